using Microsoft.Data.Sqlite;

namespace Velbrano.Engine;

/// <summary>
/// The persistent key-value settings store (int, float and string values) on SQLite. Reads are
/// served from memory; every write is committed at once in WAL mode with full sync, so a process
/// killed right after a write loses nothing. Keys and values are always bound as parameters.
/// A database that cannot be read is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind kind, long i, double f, string? s)> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Log _log;
    private SqliteConnection? _db;

    private SettingsStore(Log log) { _log = log; }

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
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                store.CloseDatabase();
                throw Unusable(shown, again);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            store.CloseDatabase();
            if (e is DataFolderException) throw;
            throw Unusable(shown, e);
        }
        return store;
    }

    private static DataFolderException Unusable(string shown, Exception e) =>
        new($"The settings file '{shown}' cannot be opened ({Log.Outside(e.Message)}). Check that the file and its folder are writable, or choose another data folder with --data-dir.", e);

    // Not a database, or damaged inside: the only faults for which the file is moved aside.
    private static bool IsCorrupt(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: 11 or 26 }; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? Path { get; private set; }

    /// <summary>The open database, for other stores that share the file (currency, profile).</summary>
    public SqliteConnection? Connection => _db;

    private void OpenDatabase(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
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

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    /// <summary>The int stored under key, or <paramref name="fallback"/> when there is none (or it holds another type).</summary>
    public int GetInt(string key, int fallback = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s ?? fallback : fallback;
    }

    public void SetInt(string key, int value) => Write(key, (Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Write(key, (Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values.Remove(key);
            if (_db == null) return;
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "DELETE FROM settings WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            if (_db != null) Exec("DELETE FROM settings;");
        }
    }

    public IReadOnlyCollection<string> Keys { get { lock (_lock) return _values.Keys.ToArray(); } }

    private void Write(string key, (Kind kind, long i, double f, string? s) v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_db != null)
            {
                try
                {
                    using var cmd = _db.CreateCommand();
                    cmd.CommandText = "INSERT INTO settings (key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $i, $f, $s) " +
                                      "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue;";
                    cmd.Parameters.AddWithValue("$key", key);
                    cmd.Parameters.AddWithValue("$kind", (long)v.kind);
                    cmd.Parameters.AddWithValue("$i", v.i);
                    cmd.Parameters.AddWithValue("$f", v.f);
                    cmd.Parameters.AddWithValue("$s", (object?)v.s ?? DBNull.Value);
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    // Keep playing: the value stays in memory for this run.
                    _log.Error($"Could not save setting '{key}': {e.Message}");
                }
            }
            _values[key] = v;
        }
    }

    /// <summary>
    /// Folds the write-ahead log into the database file (every write is already committed; this
    /// leaves one self-contained file behind when the game quits). Failures are logged.
    /// </summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_db == null) return;
            try { Exec("PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException e) { _log.Warning($"Could not fold the settings log into {Path}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> and, when <paramref name="intKey"/> is given, the write of that
    /// int setting in one transaction on this store's database (the argument is null for an
    /// in-memory store). True only after the commit; the setting's in-memory value changes only
    /// then. Work that returns false rolls everything back (false). A failing write or commit rolls
    /// back and throws, leaving memory as it was. Other stores that share the file (currency,
    /// level profile) make their writes through here so a purchase is all or nothing.
    /// </summary>
    public bool Transact(Func<SqliteTransaction?, bool> work, string? intKey = null, int intValue = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock)
        {
            if (_db == null)
            {
                if (!work(null)) return false;
                if (intKey != null) _values[intKey] = (Kind.Int, intValue, 0, null);
                return true;
            }
            using var tx = _db.BeginTransaction();
            if (!work(tx)) { tx.Rollback(); return false; }
            if (intKey != null)
            {
                using var cmd = _db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO settings (key, kind, ivalue, fvalue, svalue) VALUES ($key, $kind, $i, 0, NULL) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, svalue = excluded.svalue;";
                cmd.Parameters.AddWithValue("$key", intKey);
                cmd.Parameters.AddWithValue("$kind", (long)Kind.Int);
                cmd.Parameters.AddWithValue("$i", (long)intValue);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (intKey != null) _values[intKey] = (Kind.Int, intValue, 0, null);
            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock) CloseDatabase();
    }
}
