/*
 * These tests check that settings reach the disk and come back intact through SettingsStore. Each
 * one works on a database in a temporary folder of its own, which Dispose removes. Values are
 * written by one store or process and read by a newly opened store, so the checks rest on the file
 * and not on memory. The last test starts from a damaged file instead.
 */
using System.Diagnostics;

namespace Velbrano.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-settings-").FullName;
    private string DbPath => Path.Combine(_dir, "settings.db");

    public void Dispose() => TempDirs.Remove(_dir);

    [Fact]
    public async Task Writes_survive_a_killed_process()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(DbPath);
        psi.ArgumentList.Add("50");
        using var p = Process.Start(psi)!;
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // The kill has to wait for this line; an earlier one could strike before all the values
        // checked below were written.
        Assert.Equal("written", line);
        p.Kill(entireProcessTree: true); // no clean shutdown: no checkpoint, no close
        p.WaitForExit();

        using var store = SettingsStore.Open(DbPath, new Log(console: false));
        for (int i = 0; i < 50; i++)
        {
            // For i = 3 the values are 30 and 3.5, and the string's quotes and SQL must come back
            // as plain text.
            Assert.Equal(i * 10, store.GetInt("coins" + i));
            Assert.Equal(i + 0.5f, store.GetFloat("f" + i));
            Assert.Equal("it's \"quoted\"; DROP TABLE settings; --" + i, store.GetString("s" + i));
        }
    }

    [Fact]
    public void Values_are_typed_and_keys_can_be_checked_and_deleted()
    {
        // The block disposes the store, so the one opened below has to read from disk.
        using (var store = SettingsStore.Open(DbPath, new Log(console: false)))
        {
            store.SetInt("n", 7);
            store.SetFloat("x", 1.25f);
            store.SetString("s", "Tilt");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.SetInt("n", 8); // overwrite
        }
        using var again = SettingsStore.Open(DbPath, new Log(console: false));
        Assert.Equal(8, again.GetInt("n"));
        Assert.Equal(1.25f, again.GetFloat("x"));
        Assert.Equal("Tilt", again.GetString("s"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("gone", -1));
        // A key read as another type gives the fallback, not a coerced value.
        Assert.Equal(-1, again.GetInt("s", -1));
        Assert.Equal("none", again.GetString("n", "none"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("SQLite format 3\0 truncated header")]
    public void A_corrupt_database_is_moved_aside_and_the_game_starts_with_empty_settings(string content)
    {
        // The second case begins with the real SQLite file signature, so the damage lies after it.
        File.WriteAllText(DbPath, content + new string('x', 5000));
        var warnings = new List<string>();
        var log = new Log(console: false);
        log.Logged += (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };

        using var store = SettingsStore.Open(DbPath, log);
        Assert.Empty(store.Keys);
        store.SetInt("coins", 5);
        Assert.Equal(5, store.GetInt("coins"));
        Assert.Single(warnings);
        var aside = Directory.GetFiles(_dir, "settings.db.corrupt-*");
        Assert.Single(aside);
        // Five characters are enough to show that the old content was kept under the new name and
        // not deleted.
        Assert.StartsWith(content[..5], File.ReadAllText(aside[0]));
    }
}
