/*
 * Checks the settings store while a helper process holds the database's write lock. Plain values
 * are set and a purchase-like transaction is queued against that lock, and the tests compare what
 * the store reports from memory with what a separate connection finds on disk. One test then frees
 * the lock and follows the transaction to its callback; the other disposes the store with the lock
 * still held and reads the error it logs. The lock holder also serves the quit signal tests.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Velbrano.Tests.Engine;

/// <summary>A second process holds the settings database's write lock while the game plays on.</summary>
public sealed class SettingsLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-lock-").FullName;
    private string DbPath => Path.Combine(_dir, "settings.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    /// <summary>Another process that takes the write lock and keeps it until released.</summary>
    internal sealed class LockHolder : IDisposable
    {
        private readonly Process _p;

        /// <summary>
        /// Blocks until the helper prints "locked", so the lock is held by the time the constructor
        /// returns. A helper that ends early gives a null line and fails the comparison; a silent
        /// one times out after 60 seconds.
        /// </summary>
        public LockHolder(string db)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll"));
            psi.ArgumentList.Add(db);
            psi.ArgumentList.Add("--hold");
            _p = Process.Start(psi)!;
            var line = _p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            Assert.Equal("locked", line);
        }

        public void Release()
        {
            // Makes a second call harmless, so a test can release the lock early and still dispose
            // the holder afterwards.
            if (_p.HasExited) return;
            _p.StandardInput.WriteLine("release");
            _p.StandardInput.Flush();
            Assert.True(_p.WaitForExit(30_000), "the lock holder did not let go");
        }

        public void Dispose()
        {
            // If the helper does not let go in time, Release throws, and the finally part still
            // ends the process before that failure goes on.
            try { Release(); }
            finally { if (!_p.HasExited) _p.Kill(); _p.Dispose(); }
        }
    }

    /// <summary>
    /// Reads through its own unpooled, read-only connection, so it sees what is committed on disk
    /// and not the store's memory. A missing row and a stored NULL both give null.
    /// </summary>
    private long? Committed(string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ivalue FROM settings WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>
    /// Queues a transaction that writes a row to a table of its own. Once it commits, the store
    /// also reads 1 under the same key. The last argument is the wording used if the write has to
    /// be reported as not saved.
    /// </summary>
    private static StoreWrite Unlock(SettingsStore store, string key)
    {
        var unlocks = store.Table("unlocks", "k", new StoreColumn("at", StoreType.Integer));
        return store.Transact(tx =>
        {
            tx!.Put(unlocks, key, 1L);
            return true;
        }, key, 1, $"the unlock of '{key}'");
    }

    [Fact]
    public void While_another_process_holds_the_lock_frames_go_on_reads_come_from_memory_and_nothing_is_reported_done_too_early()
    {
        var log = new Log(console: false);
        using var store = SettingsStore.Open(DbPath, log);
        using var world = new World(new WorldOptions { Log = log, Settings = store });
        // Flushed before the lock is taken, so the database already exists and this write is not
        // among those left waiting.
        store.SetInt("opt_vsync", 1);
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));

        bool? outcome = null;
        StoreWrite unlock;
        using (var holder = new LockHolder(DbPath))
        {
            store.SetInt("coins", 250);
            store.SetString("name", "Tilt");
            unlock = Unlock(store, "Bike_2").Then(ok => outcome = ok);
            for (int i = 0; i < 30; i++) world.Frame(TestWorld.Frame);
            Thread.Sleep(300); // the writer meets the lock and keeps retrying

            // Plain values can be read as soon as they are set, though the separate connection
            // below still finds nothing on disk.
            Assert.Equal(250, store.GetInt("coins"));
            Assert.Equal("Tilt", store.GetString("name"));
            Assert.False(unlock.IsDone);
            Assert.Null(outcome);
            Assert.Equal(0, store.GetInt("Bike_2")); // a purchase is not in memory before its commit
            // The two plain values and the transaction make three.
            Assert.True(store.PendingWrites >= 3);
            Assert.Null(Committed("coins"));
            holder.Release();
        }
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.True(unlock.Committed);
        Assert.Null(outcome); // reported on the main thread, between frames
        // The commit alone does not run the callback; the world's next frame does, so `outcome` is
        // still null just before this call and true after it.
        world.Frame(TestWorld.Frame);
        Assert.True(outcome);
        Assert.Equal(1, store.GetInt("Bike_2"));
        Assert.Equal(250, Committed("coins"));
    }

    [Fact]
    [ExpectLogError("Not saved before the game closed")]
    public void At_exit_a_lock_that_stays_bounds_the_wait_and_what_was_not_saved_is_logged_by_key()
    {
        var log = new Log(console: false);
        var errors = new List<string>();
        // A list is not safe for use from several threads, so the handler takes a lock in case an
        // entry is logged off the test's thread.
        log.Logged += (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
        var store = SettingsStore.Open(DbPath, log);
        store.SetInt("kept", 1);
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        using var holder = new LockHolder(DbPath);
        store.SetInt("coins", 900);
        store.SetFloat("volume", 0.5f);
        var unlock = Unlock(store, "Bike_4");
        // Must be set before Dispose, which waits at most about this long for the pending writes.
        store.FlushTimeout = TimeSpan.FromMilliseconds(300);

        store.Dispose(); // returns while the other process still holds the lock

        // Done means decided, not saved: a transaction given up at exit is done and not committed.
        Assert.True(unlock.IsDone);
        Assert.False(unlock.Committed);
        // All three unsaved writes must be named in a single error entry.
        string line = Assert.Single(errors);
        Assert.Contains("'coins'", line);
        Assert.Contains("'volume'", line);
        Assert.Contains("the unlock of 'Bike_4'", line);
        holder.Release();
        // A fresh store has no memory of the earlier one, so it shows what reached the disk: the
        // value flushed before the lock and not the one set during it.
        using var again = SettingsStore.Open(DbPath, new Log(console: false));
        Assert.Equal(1, again.GetInt("kept"));
        Assert.False(again.HasKey("coins"));
    }
}
