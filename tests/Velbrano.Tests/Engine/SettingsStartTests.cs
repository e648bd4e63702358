/*
 * Starts the game as a separate process on a data directory of its own, then again once the
 * settings database has been made unwritable or locked by another process. The first run creates
 * the database and has to succeed, so that the second run's exit code 2 and single error line can
 * be put down to the obstacle alone. Files that get frozen are remembered in a list, which Dispose
 * works through before it deletes the directory.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Velbrano.Tests.Engine;

/// <summary>The real executable started on a settings file it may read but not write, or one another program holds.</summary>
public sealed class SettingsStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-start-").FullName;
    /// <summary>
    /// Holds files whose write protection really was applied; Dispose undoes each entry, so a path
    /// is added after the freeze has succeeded.
    /// </summary>
    private readonly List<string> _frozen = new();

    private string Data => Path.Combine(_dir, "data");
    private string Db => Path.Combine(Data, "settings.db");

    public void Dispose()
    {
        // Thawing has to come first: an immutable file cannot be deleted, so the directory would
        // be left behind.
        foreach (var f in _frozen) Thaw(f);
        SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Makes <paramref name="file"/> readable but not writable for the game: the immutable flag
    /// where the tests run as root (who may write any file whatever its mode), else no write
    /// permission. False when neither can be had here.
    /// </summary>
    private bool Freeze(string file)
    {
        // The '-wal' and '-shm' files may be gone once the first run has closed the database, so
        // an empty one is put there to be frozen.
        if (!File.Exists(file)) File.WriteAllBytes(file, Array.Empty<byte>());
        if (OperatingSystem.IsWindows()) return false;
        if (!IsRoot)
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            _frozen.Add(file);
            return true;
        }
        // A non-zero result covers a missing chattr (-1) as well as a file system that refuses the
        // flag; the caller then ends its test early.
        if (Run("chattr", "+i", file) != 0) return false;
        _frozen.Add(file);
        return true;
    }

    private static void Thaw(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        if (IsRoot) Run("chattr", "-i", file);
        else File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Gives the tool's exit code, or -1 when it cannot be started, so that callers need a single
    /// comparison with 0.
    /// </summary>
    private static int Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; } // no such tool
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("settings.db", "the system opened it read-only")]
    [InlineData("settings.db-wal", "its '-wal' file cannot be written")]
    [InlineData("settings.db-shm", "its '-shm' file cannot be written")]
    public void A_settings_file_that_can_be_read_but_not_written_stops_the_start_with_one_line_and_exit_2(string file, string reason)
    {
        // Without this good run there would be no database yet, and the second run would be
        // testing creation, not a file it can read but not write.
        var first = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", Data });
        Assert.True(first.ExitCode == 0, first.ToString());
        if (!Freeze(Path.Combine(Data, file))) return; // no way to make a file read-only here
        var run = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", Data });
        Assert.True(run.ExitCode == 2, run.ToString());
        string line = Assert.Single(Lines(run.Err));
        // The expected text stops before the closing bracket, so the message may add detail after
        // the reason.
        Assert.Contains($"The settings file '{Db}' can be read but not written ({reason}", line);
        Assert.Contains("--data-dir", line);
        // Searches the whole output, not just the error stream, for SQLite's own wording.
        Assert.DoesNotContain("readonly database", run.All); // it never got as far as a refused save
    }

    [Fact]
    public void A_settings_file_another_program_holds_stops_the_start_after_a_bounded_wait_with_its_own_advice()
    {
        var first = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", Data });
        Assert.True(first.ExitCode == 0, first.ToString());
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll"), Db, "--hold-exclusive" }) psi.ArgumentList.Add(a);
        using var holder = Process.Start(psi)!;
        try
        {
            // ReadLine blocks until the probe reports its lock; starting the game sooner could let
            // it open the database first. Should the probe exit early, ReadLine returns null and
            // the assertion fails.
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            var clock = Stopwatch.StartNew();
            var run = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", Data });
            Assert.True(run.ExitCode == 2, run.ToString());
            // The lower bound, with one second of slack, shows that the game waited for the lock
            // and did not give up at once; the upper bound shows that the wait ends, and leaves
            // room for process start-up.
            Assert.InRange(clock.Elapsed.TotalSeconds, SettingsStore.OpenWait.TotalSeconds - 1, 40);
            string line = Assert.Single(Lines(run.Err));
            Assert.Contains($"Another program is using the settings file '{Db}'", line);
            Assert.Contains("Close it, or use --data-dir", line);
            Assert.DoesNotContain("writable", line);
        }
        finally
        {
            // Runs even when an assertion fails, so that the probe does not outlive the test and
            // keep the database open while Dispose deletes it. It gets ten seconds to leave by
            // itself.
            holder.StandardInput.WriteLine();
            if (!holder.WaitForExit(10_000)) holder.Kill();
        }
    }
}
