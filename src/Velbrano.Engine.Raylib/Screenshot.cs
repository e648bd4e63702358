using RL = Raylib_cs.Raylib;

namespace Velbrano.Engine.Raylib;

/// <summary>Saves what the window shows as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Refuses a path that cannot take a screenshot, with the reason: empty, not ending in ".png",
    /// naming a folder, holding characters a file name cannot, or in a folder that does not exist.
    /// </summary>
    public static void CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The screenshot needs a file name.");
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0'))
            throw new ArgumentException($"The screenshot path '{path}' holds characters a file name cannot.");
        string name = Path.GetFileName(path);
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"The screenshot path '{path}' does not end in a file name.");
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.Length <= 4)
            throw new ArgumentException($"The screenshot '{path}' must be a .png file.");
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new ArgumentException($"The screenshot path '{path}' is a folder.");
        string? dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
            throw new ArgumentException($"Cannot save the screenshot '{path}': the folder '{dir}' does not exist.");
    }

    /// <summary>A fresh file name in the data folder: "screenshot-YYYYMMDD-HHMMSS.png", numbered if taken.</summary>
    public static string NextPathIn(string folder, DateTime now)
    {
        string stem = $"screenshot-{now:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    /// <summary>Reads the frame drawn so far (call before the buffers swap) and writes it; false with a logged reason on failure.</summary>
    internal static bool Capture(string path, Log log)
    {
        try { CheckPath(path); }
        catch (ArgumentException e) { log.Error(e.Message); return false; }
        Raylib_cs.Rlgl.DrawRenderBatchActive(); // what is still batched must reach the framebuffer first
        var img = RL.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string tmp = full + ".part.png";
            if (!RL.ExportImage(img, tmp)) { log.Error($"The screenshot could not be written to '{path}'."); return false; }
            File.Move(tmp, full, overwrite: true);
            log.Info($"Screenshot saved to '{full}' ({img.Width} x {img.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
        finally { RL.UnloadImage(img); }
    }
}
