using Microsoft.Data.Sqlite;

namespace Velbrano.Engine.Settings;

/// <summary>
/// The persistent key-value settings store (int, float and string values) on SQLite. Reads are
/// served from memory at once; writes change memory at once and are committed by the store's
/// writer thread (WAL mode, full sync), so the frame loop never waits for the disk, a lock held by
/// another process or a slow database: the writer retries until the write goes through.
/// <see cref="Transact"/> hands back a <see cref="StoreWrite"/> that is done only after its
/// commit. At <see cref="Dispose"/> pending writes get <see cref="FlushTimeout"/> to commit;
/// whatever is still pending then is logged by key. Keys and values are always bound as
/// parameters. A database that is really damaged is moved aside with a warning and the store
/// starts empty.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind kind, long i, double f, string? s)> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Log _log;
    private SqliteConnection? _db;
    private SettingsWriter? _writer;
    private MainThreadQueue? _main;

    private SettingsStore(Log log) { _log = log; }

    /// <summary>How long <see cref="Dispose"/> waits for pending writes to commit (default 2 s).</summary>
    public TimeSpan FlushTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Continuations of <see cref="StoreWrite.Then"/> run through this queue (the world sets its main-thread queue).</summary>
    internal void UseMainThread(MainThreadQueue queue) => _main = queue;

    /// <summary>A store that keeps values in memory only (tests, or when no data folder is wanted).</summary>
    public static SettingsStore InMemory(Log log) => new(log);

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    /// <remarks>
    /// A file that is really corrupt (not a database, or failing its integrity check) is moved
    /// aside and the store starts empty. Anything else that keeps the file from opening (a folder
    /// in its place, no permission, a read-only disk) throws <see cref="DataFolderException"/>
    /// naming the file and what to do, and the file is left as it is.
    /// </remarks>
    public static SettingsStore Open(string path, Log log)
    {
        var store = new SettingsStore(log) { Path = path };
        string shown = DataFolder.Shown(path);
        if (Directory.Exists(path))
            throw new DataFolderException($"The settings file '{shown}' is a folder. Move or remove it, or choose another data folder with --data-dir.");
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            store.OpenDatabase(path);
        }
        catch (Exception e) when (IsCorrupt(e) && File.Exists(path))
        {
            store.CloseDatabase();
            string aside;
            try { aside = MoveAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException($"The settings file '{shown}' is damaged ({Log.Outside(e.Message)}) and cannot be moved aside ({Log.Outside(m.Message)}). Move it away by hand, or choose another data folder with --data-dir.", e);
            }
            log.Warning($"Settings database {path} could not be read ({e.Message}); moved it to {aside} and started with empty settings.");
            store._values.Clear();
            try { store.OpenDatabase(path); }
            catch (Exception again) when (again is SqliteException or InvalidDataException or ReadOnlySettingsException)
            {
                store.CloseDatabase();
                throw Unusable(shown, again);
            }
        }
        catch (ReadOnlySettingsException e)
        {
            store.CloseDatabase();
            throw new DataFolderException($"The settings file '{shown}' can be read but not written ({Log.Outside(e.Why, 120)}). Make it writable by you (its owner, permissions and immutable flag, and those of the '-wal' and '-shm' files beside it), or choose another data folder with --data-dir.", e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED: still held after the wait
        {
            store.CloseDatabase();
            throw new DataFolderException($"Another program is using the settings file '{shown}' (it stayed locked for {OpenWait.TotalSeconds:0} s). Close it, or use --data-dir to play with another data folder.", e);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            store.CloseDatabase();
            if (e is DataFolderException) throw;
            throw Unusable(shown, e);
        }
        store._writer = new SettingsWriter(path, log);
        return store;
    }

    /// <summary>How long the start waits for a lock another program holds on the settings file.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(5);

    private static DataFolderException Unusable(string shown, Exception e) =>
        new($"The settings file '{shown}' cannot be opened ({Log.Outside(e.Message)}). Check that the file and its folder are writable, or choose another data folder with --data-dir.", e);

    // Not a database, or damaged inside: the only faults for which the file is moved aside.
    private static bool IsCorrupt(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: 11 or 26 }; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? Path { get; private set; }

    // The main thread's connection to the database: the settings are read through it at start,
    // and the tables of other stores (ReadAll).
    internal SqliteConnection? Connection => _db;

    /// <summary>
    /// A table of another store in this file (the wallet, the level profile): rows keyed by text
    /// with the given columns. Its creation is queued on the writer before any write of the
    /// store's; an existing table is used as it is. Names are lower-case identifiers.
    /// </summary>
    public StoreTable Table(string name, string key, params StoreColumn[] columns)
    {
        var table = new StoreTable(name, key, columns);
        if (_writer != null) Transact(tx => { tx?.Run(table.CreateSql); return true; }, what: $"the table '{name}'");
        return table;
    }

    /// <summary>
    /// Every row of <paramref name="table"/> as the file holds it now, for a store that starts; none
    /// when the store is in memory or the table is not made yet. A file that cannot be read
    /// throws a <see cref="StoreException"/> naming the table.
    /// </summary>
    public IReadOnlyList<StoreRow> ReadAll(StoreTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var rows = new List<StoreRow>();
        lock (_lock)
        {
            if (_db == null) return rows;
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = table.SelectAllSql;
                using var r = cmd.ExecuteReader();
                while (r.Read()) rows.Add(table.ReadRow(r));
            }
            catch (SqliteException e) when (e.Message.Contains("no such table", StringComparison.Ordinal))
            {
                // A new file: the writer makes the table before the store's first write.
            }
            catch (SqliteException e)
            {
                throw new StoreException($"Could not read the table '{table.Name}': {e.Message}", e);
            }
        }
        return rows;
    }

    private void OpenDatabase(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = (int)OpenWait.TotalSeconds }.ToString();
        CheckSideFilesWritable(path);
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"integrity check says: {result}");
        }
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);");
        CheckWritable(path);
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, fvalue, svalue FROM settings;";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            // A row written by something else (a table made without the NOT NULL rules) may lack
            // its key or kind: it is left in the file and not read.
            if (r.IsDBNull(0) || r.IsDBNull(1)) { skipped++; continue; }
            var kind = (Kind)r.GetInt64(1);
            if (kind is not (Kind.Int or Kind.Float or Kind.String)) { skipped++; continue; }
            _values[r.GetString(0)] = (kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), r.IsDBNull(3) ? 0 : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetString(4));
        }
        if (skipped > 0) _log.Warning($"Settings database {path}: {skipped} row(s) without a key or with an unknown kind were not read.");
    }

    /// <summary>
    /// A file the game may read but not write (another owner, an immutable file) would open
    /// without a word and then refuse every save: it stops the start instead. SQLite quietly opens
    /// such a database read-only, which the connection then says.
    /// </summary>
    private void CheckWritable(string path)
    {
        if (SQLitePCL.raw.sqlite3_db_readonly(_db!.Handle, "main") == 1)
            throw new ReadOnlySettingsException(path, "the system opened it read-only");
    }

    /// <summary>
    /// The write-ahead log and its index beside the database ('-wal', '-shm'), when they are
    /// there, must take writes too, or every save would fail. The system is asked without opening
    /// them (see <see cref="WriteCheck"/>), so another game writing at the time does not matter.
    /// </summary>
    private static void CheckSideFilesWritable(string path)
    {
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            string side = path + suffix;
            if (!File.Exists(side)) continue;
            if (WriteCheck.Refusal(side) is string why)
                throw new ReadOnlySettingsException(path, $"its '{suffix}' file cannot be written: {Log.Readable(why, 80)}");
        }
    }

    /// <summary>The settings file (or the files beside it) can be read but not written.</summary>
    private sealed class ReadOnlySettingsException(string path, string why) : Exception($"{path}: {why}")
    {
        public string Why { get; } = why;
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void CloseDatabase()
    {
        _db?.Dispose();
        _db = null;
    }

    private static string MoveAside(string path)
    {
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        int n = 1;
        while (File.Exists(aside)) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{n++}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    /// <summary>A value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    /// <summary>The int stored under key, or <paramref name="fallback"/> when there is none (or it holds another type).</summary>
    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : fallback;
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none of that kind.</summary>
    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.f : fallback;
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none of that kind.</summary>
    public string GetString(string key, string fallback = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s ?? fallback : fallback;
    }

    /// <summary>Stores an int: memory changes at once, the file soon after (see the class summary).</summary>
    public void SetInt(string key, int value) => Write(key, (Kind.Int, value, 0, null));
    /// <summary>Stores a float: memory changes at once, the file soon after.</summary>
    public void SetFloat(string key, float value) => Write(key, (Kind.Float, 0, value, null));
    /// <summary>Stores a text (null as empty): memory changes at once, the file soon after.</summary>
    public void SetString(string key, string value) => Write(key, (Kind.String, 0, 0, value ?? ""));

    /// <summary>A snapshot of the keys held in memory now.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (_lock) return _values.Keys.ToArray(); } }

    private void Write(string key, (Kind kind, long i, double f, string? s) v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = v;
            _changedAt[key] = ++_changes;
        }
        _writer?.Put(key, (long)v.kind, v.i, v.f, v.s);
    }

    /// <summary>Removes a key: memory changes at once, the file soon after.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values.Remove(key);
            _changedAt[key] = ++_changes;
        }
        _writer?.Delete(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _changedAt.Clear();
            _clearedAt = ++_changes;
        }
        _writer?.DeleteAll();
    }

    // Which change of this store last touched a key in memory, so that a value read back from the
    // file never overwrites a change made here after the read was asked for.
    private readonly Dictionary<string, long> _changedAt = new(StringComparer.Ordinal);
    private long _changes, _clearedAt;

    /// <summary>
    /// Reads <paramref name="keys"/> back from the file, after every write queued before it, so
    /// that what another process stored (a purchase in a second window) shows here too. Done once
    /// read; a key changed in this store after the call keeps its newer value, and a key the file
    /// no longer holds is forgotten. An in-memory store has nothing to read: done at once.
    /// </summary>
    public StoreWrite Reread(IReadOnlyCollection<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var write = new StoreWrite(_main, "a read of the settings");
        if (_writer == null || keys.Count == 0)
        {
            write.Complete(true);
            return write;
        }
        long asked;
        lock (_lock) asked = _changes;
        var wanted = keys.ToArray();
        var found = new Dictionary<string, (Kind kind, long i, double f, string? s)>(StringComparer.Ordinal);
        _writer.Transaction(tx =>
        {
            found.Clear();
            using var cmd = tx!.Connection!.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT kind, ivalue, fvalue, svalue FROM settings WHERE key = $key;";
            var p = cmd.Parameters.Add("$key", SqliteType.Text);
            foreach (var key in wanted)
            {
                p.Value = key;
                using var r = cmd.ExecuteReader();
                if (!r.Read() || r.IsDBNull(0)) continue;
                var kind = (Kind)r.GetInt64(0);
                if (kind is not (Kind.Int or Kind.Float or Kind.String)) continue;
                found[key] = (kind, r.IsDBNull(1) ? 0 : r.GetInt64(1), r.IsDBNull(2) ? 0 : r.GetDouble(2), r.IsDBNull(3) ? null : r.GetString(3));
            }
            return true;
        }, null, 0, write, () =>
        {
            lock (_lock)
            {
                if (_clearedAt > asked) return;
                foreach (var key in wanted)
                {
                    if (_changedAt.TryGetValue(key, out long at) && at > asked) continue;
                    if (found.TryGetValue(key, out var v)) _values[key] = v;
                    else _values.Remove(key);
                }
            }
        });
        return write;
    }

    /// <summary>Writes queued or being retried (0 for an in-memory store).</summary>
    public int PendingWrites => _writer?.Pending ?? 0;

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for every queued write to commit, then folds the
    /// write-ahead log into the database file, leaving one self-contained file behind when the
    /// game quits. True when nothing is left pending. For exits and tests: never on the frame loop.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_writer == null) return true;
        bool done = _writer.WaitIdle(timeout);
        if (done) _writer.Checkpoint();
        return done;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for every queued write to commit (tools and tests; never on the frame loop). True when nothing is left pending.</summary>
    public bool WaitForWrites(TimeSpan timeout) => _writer?.WaitIdle(timeout) ?? true;

    /// <summary><see cref="Flush(TimeSpan)"/> with <see cref="FlushTimeout"/>.</summary>
    public bool Flush() => Flush(FlushTimeout);

    /// <summary>
    /// Runs <paramref name="work"/> and, when <paramref name="intKey"/> is given, the write of that
    /// int setting in one transaction on the writer's connection (the argument is null for an
    /// in-memory store, where it all happens at once). The returned write is done only after the
    /// commit, and the setting's in-memory value changes only then; work that returns false, or
    /// that throws, rolls everything back (not committed, with the reason in
    /// <see cref="StoreWrite.Error"/>). A locked database is retried off the frame loop, so the
    /// work may run more than once: it must only issue its statements. Other stores that share
    /// the file (currency, level profile) make their writes through here so a purchase is all or
    /// nothing. <paramref name="what"/> names the write in messages.
    /// </summary>
    public StoreWrite Transact(Func<StoreTransaction?, bool> work, string? intKey = null, int intValue = 0, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        what ??= intKey != null ? $"setting '{intKey}'" : "a transaction";
        var write = new StoreWrite(_main, what);
        if (_writer == null)
        {
            bool ok;
            try { ok = work(null); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                write.Complete(false, e.Message);
                return write;
            }
            if (ok && intKey != null) lock (_lock) _values[intKey] = (Kind.Int, intValue, 0, null);
            write.Complete(ok);
            return write;
        }
        _writer.Transaction(tx => work(tx == null ? null : new StoreTransaction(tx)), intKey, intValue, write, () =>
        {
            if (intKey != null) lock (_lock) _values[intKey] = (Kind.Int, intValue, 0, null);
        });
        return write;
    }

    /// <summary>Commits what it can within <see cref="FlushTimeout"/>, logs by key what it could not, and closes the database.</summary>
    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        writer?.Close(FlushTimeout);
        lock (_lock) CloseDatabase();
    }
}
