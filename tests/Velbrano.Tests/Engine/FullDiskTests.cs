using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Velbrano.Tests.Engine;

/// <summary>
/// A disk that takes no more bytes. The log writes to /dev/full, which answers every write with
/// "No space left on device" as a full disk does; the settings database is refused by triggers
/// that raise SQLite's own full-disk message on every change, since a small full mount needs root.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private const string Full = "/dev/full";
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-full-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    private static readonly Regex EntryStart = new(@"^\d\d:\d\d:\d\d\.\d\d\d \[(info|warning|error)\] ");

    /// <summary>Every change to the settings and currency tables fails as a full disk does.</summary>
    internal static void FillUp(string db, bool full = true)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        var sql = new System.Text.StringBuilder("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                                               "CREATE TABLE IF NOT EXISTS currency (id TEXT PRIMARY KEY NOT NULL, funds INTEGER NOT NULL);");
        foreach (var table in new[] { "settings", "currency" })
            foreach (var op in new[] { "INSERT", "UPDATE", "DELETE" })
                sql.Append(full
                    ? $"CREATE TRIGGER IF NOT EXISTS full_{table}_{op} BEFORE {op} ON {table} BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;"
                    : $"DROP TRIGGER IF EXISTS full_{table}_{op};");
        cmd.CommandText = sql.ToString();
        cmd.ExecuteNonQuery();
    }

    [Fact]
    [ExpectLogError("second")]
    public void A_log_file_that_takes_no_more_lines_is_turned_off_with_one_warning_and_logging_goes_on()
    {
        if (!File.Exists(Full)) return; // a system without /dev/full
        var seen = new List<(LogLevel level, string line)>();
        using var log = new Log(Full, console: false);
        log.Logged += (l, m) => seen.Add((l, m));
        log.Info("first");   // the disk refuses it
        log.Error("second"); // no second attempt, no second warning
        log.Info("third");
        Assert.Null(log.FilePath);
        Assert.Contains("No space left on device", log.FileProblem);
        var warning = Assert.Single(seen, s => s.level == LogLevel.Warning);
        Assert.Contains($"The log file {Full} cannot be written (No space left on device)", warning.line);
        Assert.Equal(new[] { "first", "second", "third" }, seen.Where(s => s.level != LogLevel.Warning).Select(s => s.line));
    }

    [Fact]
    public void A_log_file_removed_while_the_game_runs_is_turned_off_with_one_warning()
    {
        string path = Path.Combine(_dir, "velbrano.log");
        var warnings = new List<string>();
        using var log = new Log(path, console: false);
        log.Logged += (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        log.Info("kept");
        File.Delete(path); // the data folder cleaned by hand
        log.Info("into the removed file");
        log.Info("after");
        Assert.Null(log.FilePath);
        Assert.Contains($"The log file {path} cannot be written (the file was removed)", Assert.Single(warnings));
        Assert.False(File.Exists(path)); // nothing made again behind the player's back
    }

    [Fact]
    [ExpectLogError("Could not save")]
    public void A_refused_commit_while_the_log_cannot_be_written_fails_that_write_and_the_writer_goes_on()
    {
        if (!File.Exists(Full)) return;
        string db = Path.Combine(_dir, "settings.db");
        var log = new Log(Full, console: false);
        using var store = SettingsStore.Open(db, log);
        FillUp(db);
        store.SetInt("opt_sound", 1); // refused on the writer's thread, whose error line cannot be written either
        var purchase = store.Transact(tx => true, "bike_1", 1, "the purchase of 'bike_1'");
        Assert.False(purchase.Wait(TimeSpan.FromSeconds(30)));
        Assert.Contains("database or disk is full", purchase.Error);
        Assert.Equal(1, store.GetInt("opt_sound")); // memory keeps the value for this run
        FillUp(db, full: false);
        store.SetInt("opt_music", 1);
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)), "the writer stopped after the failure");
        using var check = SettingsStore.Open(db, new Log(console: false));
        Assert.Equal(1, check.GetInt("opt_music"));
        Assert.False(check.HasKey("opt_sound"));
        Assert.False(check.HasKey("bike_1"));
        Assert.Contains("No space left on device", log.FileProblem);
    }

    [Fact]
    public void The_game_on_a_full_disk_rides_on_says_once_that_the_log_is_off_and_reports_what_was_not_saved()
    {
        if (!File.Exists(Full)) return;
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, "velbrano.log"), Full);
        FillUp(Path.Combine(data, "settings.db")); // a first start: the starting coins cannot be saved
        var run = GameProcess.Run(new[] { "--headless", "--scene", "MainScene", "--frames", "300", "--data-dir", data });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("scene MainScene: 300 frames", run.Out);
        Assert.Single(Regex.Matches(run.Err, "cannot be written"));
        Assert.Contains("velbrano.log cannot be written (No space left on device); logging goes on without it.", run.Err);
        Assert.Contains("Could not save the funds of 'coins': SQLite Error 19: 'database or disk is full'", run.Err);
        Assert.DoesNotContain("   at ", run.Err); // no stack trace
        Assert.All(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(EntryStart, l));
    }
}
