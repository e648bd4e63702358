namespace Velbrano.Engine.Hosting;

/// <summary>A data folder (or a file in it) the game cannot use; the message names the path and what to do.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Where the player's data lives: $XDG_DATA_HOME/velbrano, else ~/.local/share/velbrano, unless overridden.</summary>
public static class DataFolder
{
    /// <summary>Longest data folder path taken (the system's limit is 4,096 bytes, with room for the file names in it).</summary>
    public const int MaxPathLength = 3800;

    /// <summary>Longest name of one folder in the path (the system's limit).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>The full path of the data folder (the override when given, else the default); checks its shape, makes nothing.</summary>
    public static string Resolve(string? overrideDir = null)
    {
        if (overrideDir != null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new DataFolderException("The data folder given with --data-dir is empty: name a folder, or leave the option out for the default.");
            CheckShape(overrideDir);
            return Path.GetFullPath(overrideDir);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(), ".local", "share");
        string dir = Path.Combine(baseDir, "velbrano");
        CheckShape(dir);
        return dir;
    }

    /// <summary>
    /// The player's home folder: $HOME, or when it is not set the account's home from the
    /// system's user list. A home that is not an absolute path would put the player's progress
    /// wherever the game happened to be started, so it stops the start instead.
    /// </summary>
    private static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            throw new DataFolderException(string.IsNullOrWhiteSpace(home)
                ? "There is no home folder to keep the game's data in ($HOME is not set and the account has none). Set XDG_DATA_HOME to an absolute folder, or choose one with --data-dir."
                : $"The home folder '{Shown(home)}' ($HOME) is not an absolute path, so the game's data would depend on where it was started. Set HOME or XDG_DATA_HOME to an absolute folder, or choose one with --data-dir.");
        return home;
    }

    /// <summary>
    /// Makes the folder (and its parents) if needed and checks that the game can write in it;
    /// throws <see cref="DataFolderException"/> with a one-line message otherwise.
    /// </summary>
    public static void Prepare(string dir)
    {
        string shown = Shown(dir);
        if (File.Exists(dir))
            throw new DataFolderException($"The data folder '{shown}' is a file, not a folder. Move the file away, or choose another folder with --data-dir.");
        for (string? up = Path.GetDirectoryName(dir); up != null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
                throw new DataFolderException($"The data folder '{shown}' cannot be made: '{Shown(up)}' is a file, not a folder. Move the file away, or choose another folder with --data-dir.");
            if (Directory.Exists(up)) break;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? "permission denied" : Log.Outside(e.Message);
            throw new DataFolderException($"The data folder '{shown}' cannot be made ({why}). Choose another folder with --data-dir.", e);
        }
        // A folder may exist and still refuse files (read-only, another owner): try one.
        string probe = Path.Combine(dir, $".velbrano-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? "permission denied" : Log.Outside(e.Message);
            throw new DataFolderException($"The game cannot write in the data folder '{shown}' ({why}). Make it writable, or choose another folder with --data-dir.", e);
        }
    }

    /// <summary>A path for a one-line message: escaped and cut.</summary>
    public static string Shown(string path) => Log.Outside(path, 160);

    private static void CheckShape(string dir)
    {
        if (dir.Contains('\0'))
            throw new DataFolderException("The data folder name holds a NUL character. Choose another folder with --data-dir.");
        if (dir.Length > MaxPathLength)
            throw new DataFolderException($"The data folder path '{Shown(dir)}' is {dir.Length:N0} characters long; at most {MaxPathLength:N0} are taken. Choose a shorter one with --data-dir.");
        foreach (var part in dir.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                throw new DataFolderException($"The data folder path '{Shown(dir)}' has a folder name longer than {MaxNameBytes} bytes, which the system cannot store. Choose another folder with --data-dir.");
    }
}
