using System.Numerics;
using System.Diagnostics;

namespace Velbrano.Engine.Raylib;

/// <summary>Breaks text into lines and places them in a rectangle; measuring is handed in, so this runs without a window.</summary>
internal static class TextLayout
{
    /// <summary>
    /// The lines of <paramref name="text"/>: split at line breaks, and with <paramref name="wrap"/>
    /// also between words so that no line is wider than <paramref name="maxWidth"/> (a word wider
    /// than that on its own is broken between characters).
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(raw) <= maxWidth) { lines.Add(raw); continue; }
            string current = "";
            foreach (var word in raw.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A word that alone is too wide is cut where it overflows.
                while (current.Length > 1 && measure(current) > maxWidth)
                {
                    int n = current.Length - 1;
                    while (n > 1 && measure(current[..n]) > maxWidth) n--;
                    lines.Add(current[..n]);
                    current = current[n..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The top of a block of text <paramref name="height"/> high in a rectangle.</summary>
    public static float Top(Rect rect, TextAnchor anchor, float height) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.y,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.y + (rect.height - height) / 2,
        _ => rect.y + rect.height - height,
    };

    /// <summary>The left end of a line <paramref name="width"/> wide in a rectangle.</summary>
    public static float Left(Rect rect, TextAnchor anchor, float width) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.x,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.x + (rect.width - width) / 2,
        _ => rect.x + rect.width - width,
    };
}

/// <summary>Finds a TrueType font on this system at run time.</summary>
internal static class FontLocator
{
    private static readonly string[] Regular = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf" };
    private static readonly string[] Bold = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" };

    /// <summary>Folders where systems keep their fonts.</summary>
    public static IEnumerable<string> SystemFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) { yield return Path.Combine(home, ".fonts"); yield return Path.Combine(home, ".local/share/fonts"); }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) yield return win;
    }

    /// <summary>A usable font file: the font configuration's answer first, then a search of the font folders; null when there is none.</summary>
    public static string? Find(bool bold)
    {
        var fc = FromFontConfig(bold);
        if (fc != null) return fc;
        return Scan(SystemFolders(), bold);
    }

    /// <summary>Asks fc-match for a sans font; null when the tool is missing, slow or answers with something unusable.</summary>
    private static string? FromFontConfig(bool bold)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", bold ? "DejaVu Sans:bold" : "DejaVu Sans" })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            string path = output.Result.Trim();
            return IsFontFile(path) ? path : null;
        }
        catch
        {
            return null;
        }
    }

    /// <summary>The preferred font below the folders: known sans fonts by name, then any font whose name matches the weight, then any font.</summary>
    public static string? Scan(IEnumerable<string> folders, bool bold)
    {
        var files = new List<string>();
        foreach (var dir in folders)
        {
            try
            {
                if (Directory.Exists(dir))
                    files.AddRange(Directory.EnumerateFiles(dir, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 })
                        .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var name in bold ? Bold : Regular)
        {
            var hit = files.FirstOrDefault(f => Path.GetFileName(f) == name && IsFontFile(f));
            if (hit != null) return hit;
        }
        bool IsBoldName(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        var weight = files.FirstOrDefault(f => IsBoldName(f) == bold && !Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase) && IsFontFile(f));
        return weight ?? files.FirstOrDefault(IsFontFile);
    }

    /// <summary>An existing file that starts like a TrueType or OpenType font.</summary>
    public static bool IsFontFile(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
            Span<byte> head = stackalloc byte[4];
            using var f = File.OpenRead(path);
            if (f.Length < 12 || f.Read(head) != 4) return false;
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
