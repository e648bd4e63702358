/*
 * Starts the game as a separate process against data folders that are missing, blocked, badly
 * named or holding odd rows, and judges it by exit code, error output and what is left on disk.
 * Each test prepares its fault under a temporary folder of its own, which Dispose removes.
 * AssertRefused holds the common rules for a refused start. The permission tests may go through
 * setpriv to shed root's rights, and they restore the file modes before reading the settings
 * again.
 */
using Microsoft.Data.Sqlite;

namespace Velbrano.Tests.Engine;

/// <summary>
/// Start-up with a data folder the game cannot use: the real executable, in a process of its own,
/// ends with one clear line and a non-zero exit (never a stack trace), or keeps the player's data.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-data-").FullName;

    public void Dispose()
    {
        // Tests may have taken write permission from a folder, and its entries could not be
        // deleted then, so every subfolder is opened up before removal.
        foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, (UnixFileMode)0x1ff);
        TempDirs.Remove(_dir);
    }

    /// <summary>
    /// The first piece must stand on exactly one line of the error output, so callers put the text
    /// that marks the message there. The other pieces may be anywhere in the error output.
    /// </summary>
    private static void AssertRefused(GameRun run, params string[] pieces)
    {
        Assert.True(run.ExitCode == 2, run.ToString());
        foreach (var p in pieces) Assert.Contains(p, run.Err);
        // Lines of a .NET stack trace begin with this indented "at".
        Assert.DoesNotContain("   at ", run.All);
        Assert.DoesNotContain("Unhandled exception", run.All);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(pieces[0]));
    }

    private static GameRun Game(string dataDir) => GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dataDir });

    /// <summary>
    /// Each row has a label, a function that sets up the fault and returns the path for --data-dir,
    /// and the texts expected in the error output. It is a function because this data is static,
    /// while the temporary folder belongs to a test instance. The long path is matched by "is 5,0"
    /// only, since the temporary folder's length adds to the 5,000 characters.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string[]> Faults => new()
    {
        { "settings.db is a folder", dir => { Directory.CreateDirectory(Path.Combine(dir, "d", "settings.db")); return Path.Combine(dir, "d"); },
            new[] { "The settings file", "settings.db' is a folder", "--data-dir" } },
        { "a file where the data folder should be", dir => { File.WriteAllText(Path.Combine(dir, "f"), "x"); return Path.Combine(dir, "f"); },
            new[] { "is a file, not a folder", "--data-dir" } },
        { "a file where a parent should be", dir => { File.WriteAllText(Path.Combine(dir, "f"), "x"); return Path.Combine(dir, "f", "velbrano"); },
            new[] { "cannot be made: '", "f' is a file, not a folder" } },
        { "a folder that cannot be made", _ => "/proc/velbrano-" + Guid.NewGuid().ToString("N"),
            new[] { "cannot be made", "/proc/velbrano-", "--data-dir" } },
        { "a path of 5,000 characters", dir => Path.Combine(dir, new string('x', 5000)),
            new[] { "is 5,0", "characters long", "Choose a shorter one with --data-dir" } },
        { "a folder name longer than the system takes", dir => Path.Combine(dir, new string('y', 300), "velbrano"),
            new[] { "has a folder name longer than 255 bytes", "--data-dir" } },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_data_folder_the_game_cannot_use_is_one_clear_line_and_exit_2(string what, Func<string, string> make, string[] message)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        var run = Game(make(_dir));
        AssertRefused(run, message);
        // Refusing is not enough in this case: the folder standing in the settings file's place
        // must also be left where it was.
        if (message[0] == "The settings file") Assert.True(Directory.Exists(Path.Combine(_dir, "d", "settings.db")), "the folder was moved");
    }

    [Fact]
    public void An_empty_data_dir_is_refused_instead_of_meaning_the_default_folder()
    {
        // The default location is pointed into the temporary folder, so falling back to it would
        // leave a visible "xdg" folder and would not touch the data of whoever runs the tests.
        var run = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", "" }, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") });
        AssertRefused(run, "--data-dir needs a folder name");
        Assert.False(Directory.Exists(Path.Combine(_dir, "xdg")));
    }

    [Theory]
    [InlineData("relative/home", "is not an absolute path")]
    [InlineData(".", "is not an absolute path")]
    public void A_home_folder_that_is_not_an_absolute_path_stops_the_start_instead_of_using_the_working_folder(string home, string reason)
    {
        // An empty working folder makes a misread home visible: a relative path resolved against
        // it would leave an entry here.
        string cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);
        // DOTNET_CLI_HOME gives the dotnet host a usable place of its own while HOME is bad, and
        // it lies outside the working folder that must stay empty.
        var run = GameProcess.Run(new[] { "--headless", "--frames", "2" },
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["DOTNET_CLI_HOME"] = _dir }, workingDirectory: cwd);
        AssertRefused(run, reason, "Set HOME or XDG_DATA_HOME to an absolute folder, or choose one with --data-dir.");
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void A_row_without_a_key_is_skipped_and_every_other_value_kept()
    {
        string data = Path.Combine(_dir, "nullkey");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "settings.db");
        // Pooling is off so that disposing the connection really closes the file before the game
        // opens it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The columns allow NULL so that bad rows can be stored. The row without a key and the
            // one without a kind make up the 2 in the expected message, and 'coins' is the good
            // row between them.
            cmd.CommandText = "CREATE TABLE settings (key TEXT, kind INTEGER, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                              "INSERT INTO settings VALUES (NULL, 0, 5, 0, NULL); INSERT INTO settings VALUES ('coins', 0, 500, 0, NULL);" +
                              "INSERT INTO settings VALUES ('odd', NULL, 1, 0, NULL);";
            cmd.ExecuteNonQuery();
        }
        var run = Game(data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("2 row(s) without a key or with an unknown kind were not read", run.Err);
        using var store = SettingsStore.Open(db, new Log(console: false));
        Assert.Equal(500, store.GetInt("coins"));
        // A copy with this name would mean the whole file had been set aside as damaged because of
        // two bad rows.
        Assert.Empty(Directory.GetFiles(data, "settings.db.corrupt-*"));
    }

    // Permissions bind everyone but the super-user, so as root the game runs as "nobody" for these.
    private static string[]? AsAnotherUser()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Environment.UserName != "root") return Array.Empty<string>();
        return File.Exists("/usr/bin/setpriv") ? new[] { "--reuid=65534", "--regid=65534", "--clear-groups" } : null;
    }

    private GameRun GameWithoutPrivileges(string dataDir, string[] setpriv)
    {
        if (setpriv.Length == 0) return Game(dataDir);
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Order matters: setpriv takes its own options first, then the command to run, then that
        // command's arguments.
        foreach (var a in setpriv) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in new[] { "--headless", "--frames", "2", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        // The other user may have no access to root's home, so both home variables point to the
        // temporary folder.
        psi.Environment["HOME"] = _dir;
        psi.Environment["DOTNET_CLI_HOME"] = _dir;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe could block the game and the wait would time out.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        return new GameRun(p.ExitCode, o.Result, e.Result);
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("read-only parent")]
    [InlineData("unreadable settings file")]
    public void Without_permission_the_game_says_so_and_moves_nothing_aside(string fault)
    {
        var setpriv = AsAnotherUser();
        if (setpriv == null) return; // no way to drop the super-user's rights here
        string data = Path.Combine(_dir, "p");
        Directory.CreateDirectory(data);
        // A temporary folder is created for its owner alone, so another user could not even reach
        // the data inside until this opens it.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1ff);
        string db = Path.Combine(data, "settings.db");
        using (var store = SettingsStore.Open(db, new Log(console: false))) store.SetInt("coins", 700);
        // Closes connections kept in the pool, so this process no longer holds the settings file
        // open when the game starts.
        SqliteConnection.ClearAllPools();
        string target = data;
        // What root created is opened to everyone first, so the mode set in the switch below is
        // the only obstacle the other user meets.
        if (setpriv.Length > 0) foreach (var f in Directory.GetFileSystemEntries(data).Append(data)) File.SetUnixFileMode(f, (UnixFileMode)0x1ff);
        switch (fault)
        {
            case "read-only folder": File.SetUnixFileMode(data, (UnixFileMode)0x16d); break; // r-xr-xr-x
            // The folder is read-only as in the case above, but the target is a child that does
            // not exist, so the game fails at making a folder rather than at writing in one.
            case "read-only parent": File.SetUnixFileMode(data, (UnixFileMode)0x16d); target = Path.Combine(data, "velbrano"); break;
            case "unreadable settings file": File.SetUnixFileMode(db, UnixFileMode.None); break;
        }
        var run = GameWithoutPrivileges(target, setpriv);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(fault == "unreadable settings file" ? "The settings file" : "data folder", run.Err);
        Assert.Contains(fault == "read-only parent" ? "cannot be made (permission denied)" : fault == "read-only folder" ? "cannot write in the data folder" : "cannot be opened", run.Err);
        Assert.DoesNotContain("   at ", run.All);
        // Access is given back before the last checks, which need to list the folder and open the
        // file. Finding 700 coins then shows the refused start left the settings intact.
        File.SetUnixFileMode(data, (UnixFileMode)0x1ff);
        File.SetUnixFileMode(db, (UnixFileMode)0x1b6);
        Assert.Empty(Directory.GetFiles(data, "settings.db.corrupt-*"));
        using var again = SettingsStore.Open(db, new Log(console: false));
        Assert.Equal(700, again.GetInt("coins"));
    }
}
