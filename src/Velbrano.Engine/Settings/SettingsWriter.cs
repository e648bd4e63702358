using Microsoft.Data.Sqlite;

namespace Velbrano.Engine.Settings;

/// <summary>
/// The settings store's writer: a thread of its own with its own connection that commits queued
/// writes in order. Plain setting writes queued one after another form one batch (the last value
/// of a key wins) committed in one transaction; each store transaction commits on its own. A
/// database that is locked (by another process) or busy is retried with a growing pause, for as
/// long as it takes; any other failure gives up on that write with a logged reason.
/// </summary>
internal sealed class SettingsWriter
{
    private const string Upsert =
        "INSERT INTO settings (key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $i, $f, $s) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue;";

    private abstract class Op { }

    // A key's pending change: a value, or its removal (Kind < 0).
    private readonly record struct Edit(long Kind, long I, double F, string? S);

    private sealed class Batch : Op
    {
        public readonly Dictionary<string, Edit> Changes = new(StringComparer.Ordinal);
        public readonly List<string> Order = new();
        public bool ClearFirst;
    }

    private sealed class Tx : Op
    {
        public required Func<SqliteTransaction?, bool> Work;
        public string? IntKey;
        public int IntValue;
        public required StoreWrite Write;
        public required Action OnCommit;
    }

    private readonly string _path;
    private readonly Log _log;
    private readonly object _lock = new();
    private readonly LinkedList<Op> _queue = new();
    private readonly Thread _thread;
    private Op? _current;      // taken by the thread, not settled yet
    private bool _closing;     // no more waiting for new work: finish what is queued
    private volatile bool _abort;  // stop retrying: the exit's time is up
    private string? _lastBusyNote;

    public SettingsWriter(string path, Log log)
    {
        _path = path;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
        _thread.Start();
    }

    /// <summary>Writes queued or being retried.</summary>
    public int Pending
    {
        get
        {
            lock (_lock)
            {
                int n = _current switch { Batch b => b.Order.Count, Tx => 1, _ => 0 };
                foreach (var op in _queue) n += op is Batch b ? b.Order.Count : 1;
                return n;
            }
        }
    }

    public void Put(string key, long kind, long i, double f, string? s) => Queue(key, new Edit(kind, i, f, s));

    public void Delete(string key) => Queue(key, new Edit(-1, 0, 0, null));

    public void DeleteAll()
    {
        lock (_lock)
        {
            var b = new Batch { ClearFirst = true };
            _queue.AddLast(b);
            Monitor.PulseAll(_lock);
        }
    }

    private void Queue(string key, Edit c)
    {
        lock (_lock)
        {
            if (_queue.Last?.Value is not Batch b)
            {
                b = new Batch();
                _queue.AddLast(b);
            }
            if (!b.Changes.ContainsKey(key)) b.Order.Add(key);
            b.Changes[key] = c;
            Monitor.PulseAll(_lock);
        }
    }

    public void Transaction(Func<SqliteTransaction?, bool> work, string? intKey, int intValue, StoreWrite write, Action onCommit)
    {
        lock (_lock)
        {
            if (_closing)
            {
                write.Complete(false, "the settings store is closing");
                return;
            }
            _queue.AddLast(new Tx { Work = work, IntKey = intKey, IntValue = intValue, Write = write, OnCommit = onCommit });
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until nothing is queued or being retried; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_queue.Count > 0 || _current != null)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }

    /// <summary>Folds the write-ahead log into the database file (after <see cref="WaitIdle"/>).</summary>
    public void Checkpoint()
    {
        try
        {
            using var c = Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) { _log.Warning($"Could not fold the settings log into {_path}: {e.Message}"); }
    }

    /// <summary>Gives pending writes up to <paramref name="timeout"/>, then stops and logs by key what was not saved.</summary>
    public void Close(TimeSpan timeout)
    {
        lock (_lock) { _closing = true; Monitor.PulseAll(_lock); }
        bool idle = WaitIdle(timeout);
        _abort = true;
        lock (_lock) Monitor.PulseAll(_lock);
        _thread.Join(TimeSpan.FromSeconds(3)); // a statement waits at most a second for a lock
        if (idle) return;
        List<string> keys = new();
        List<StoreWrite> failed = new();
        lock (_lock)
        {
            if (_current != null) Collect(_current);
            foreach (var op in _queue) Collect(op);
            _current = null;
            _queue.Clear();
        }
        foreach (var w in failed) w.Complete(false, "not committed before the game closed");
        _log.Error($"Not saved before the game closed (the settings database {_path} stayed locked or busy): {string.Join(", ", keys)}.");

        void Collect(Op op)
        {
            if (op is Batch b)
            {
                if (b.ClearFirst) keys.Add("(removal of every setting)");
                foreach (var k in b.Order) keys.Add($"'{Log.Outside(k, 80)}'");
            }
            else if (op is Tx t)
            {
                keys.Add(t.Write.What);
                failed.Add(t.Write);
            }
        }
    }

    private SqliteConnection Connect()
    {
        // A statement waits at most a second for a lock, so the thread can notice an exit.
        var cs = new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false, Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 1 }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    private void Run()
    {
        SqliteConnection? db = null;
        int pause = 5;
        while (true)
        {
            Op op;
            lock (_lock)
            {
                while (_queue.Count == 0 && !_abort && !_closing) Monitor.Wait(_lock);
                if (_abort || _queue.Count == 0) break;
                op = _queue.First!.Value;
                _queue.RemoveFirst();
                _current = op;
            }
            // The same write until it is settled.
            while (true)
            {
                if (_abort) { db?.Dispose(); return; }
                try
                {
                    db ??= Connect();
                    Execute(db, op);
                    pause = 5;
                    _lastBusyNote = null;
                    break;
                }
                catch (SqliteException e) when (IsBusy(e))
                {
                    Note($"The settings database is locked or busy ({e.Message}); the game keeps retrying in the background.");
                    Sleep(pause);
                    pause = Math.Min(pause * 2, 250);
                }
                catch (SqliteException e) when (e.SqliteErrorCode is 14) // SQLITE_CANTOPEN: the file went away for a moment
                {
                    db?.Dispose();
                    db = null;
                    Note($"The settings database cannot be opened for writing ({e.Message}); retrying.");
                    Sleep(Math.Max(pause, 100));
                    pause = Math.Min(pause * 2, 1000);
                }
                catch (Exception e)
                {
                    // A failed commit (a full disk, a read-only file, a refused row) is a failed
                    // write: reported to its caller and logged, never an end of the thread.
                    try { Fail(db, op, e); }
                    catch (Exception again)
                    {
                        if (op is Tx t) t.Write.Complete(false, e.Message);
                        try { _log.Error($"Could not save {Describe(op)}: {e.Message} (then {again.Message})"); } catch (Exception) { }
                        db?.Dispose();
                        db = null;
                    }
                    break;
                }
            }
            lock (_lock)
            {
                _current = null;
                Monitor.PulseAll(_lock);
            }
        }
        db?.Dispose();
        lock (_lock) Monitor.PulseAll(_lock);
    }

    private static string Describe(Op op) => op switch
    {
        Tx t => t.Write.What,
        Batch b => b.Order.Count == 1 ? $"setting '{Log.Outside(b.Order[0], 80)}'" : $"{b.Order.Count} settings",
        _ => "a write",
    };

    private void Sleep(int ms)
    {
        lock (_lock) { if (!_abort) Monitor.Wait(_lock, ms); }
    }

    private void Note(string line)
    {
        if (line == _lastBusyNote) return;
        _lastBusyNote = line;
        _log.Warning(line);
    }

    private static void Execute(SqliteConnection db, Op op)
    {
        if (op is Batch b)
        {
            using var tx = db.BeginTransaction();
            if (b.ClearFirst) Run(db, tx, "DELETE FROM settings;", null, default);
            foreach (var key in b.Order) Apply(db, tx, key, b.Changes[key]);
            tx.Commit();
            return;
        }
        var t = (Tx)op;
        using (var tx = db.BeginTransaction())
        {
            if (!t.Work(tx))
            {
                tx.Rollback();
                t.Write.Complete(false);
                return;
            }
            if (t.IntKey != null) Apply(db, tx, t.IntKey, new Edit(0, t.IntValue, 0, null));
            tx.Commit();
        }
        t.OnCommit();
        t.Write.Complete(true);
    }

    private static void Apply(SqliteConnection db, SqliteTransaction tx, string key, Edit c)
    {
        if (c.Kind < 0) Run(db, tx, "DELETE FROM settings WHERE key = $key;", key, c);
        else Run(db, tx, Upsert, key, c);
    }

    private static void Run(SqliteConnection db, SqliteTransaction tx, string sql, string? key, Edit c)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        if (key != null)
        {
            cmd.Parameters.AddWithValue("$key", key);
            if (c.Kind >= 0)
            {
                cmd.Parameters.AddWithValue("$kind", c.Kind);
                cmd.Parameters.AddWithValue("$i", c.I);
                cmd.Parameters.AddWithValue("$f", c.F);
                cmd.Parameters.AddWithValue("$s", (object?)c.S ?? DBNull.Value);
            }
        }
        cmd.ExecuteNonQuery();
    }

    // A write that cannot go through for another reason than a lock: settings keep their value in
    // memory for this run; a transaction reports that it was not committed.
    private void Fail(SqliteConnection? db, Op op, Exception e)
    {
        if (op is Tx t)
        {
            t.Write.Complete(false, e.Message);
            return;
        }
        var b = (Batch)op;
        if (db == null || b.Order.Count <= 1 && !b.ClearFirst)
        {
            _log.Error($"Could not save setting{(b.Order.Count == 1 ? "" : "s")} {string.Join(", ", b.Order.Select(k => $"'{Log.Outside(k, 80)}'"))}: {e.Message}");
            return;
        }
        // One at a time, so that one refused key does not keep the others from being saved.
        if (b.ClearFirst)
        {
            try { using var tx = db.BeginTransaction(); Run(db, tx, "DELETE FROM settings;", null, default); tx.Commit(); }
            catch (Exception x) when (x is SqliteException or InvalidOperationException) { _log.Error($"Could not remove every setting: {x.Message}"); }
        }
        foreach (var key in b.Order)
        {
            try { using var tx = db.BeginTransaction(); Apply(db, tx, key, b.Changes[key]); tx.Commit(); }
            catch (Exception x) when (x is SqliteException or InvalidOperationException) { _log.Error($"Could not save setting '{Log.Outside(key, 80)}': {x.Message}"); }
        }
    }
}
