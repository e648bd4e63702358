using Microsoft.Data.Sqlite;

namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// The player's level profile: which levels are completed and each level's best remaining time
/// (seconds left on the countdown at a success; higher is better). Kept in the "level_profile"
/// table of the settings database; every change is committed before it is reported done, and
/// memory only changes after the commit. The "level_replays" table points at each level's best
/// recorded run per bike (a file name inside the data folder's replays folder, and its time left).
/// </summary>
public sealed class LevelProfile
{
    private readonly SettingsStore _settings;
    private readonly Log _log;
    private readonly Dictionary<string, (bool completed, float? best)> _rows = new(StringComparer.Ordinal);
    private readonly Dictionary<(string level, string bike), (string file, float time)> _replays = new();

    public LevelProfile(SettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
        var db = settings.Connection;
        if (db == null) return;
        try
        {
            settings.EnsureTable("CREATE TABLE IF NOT EXISTS level_profile (name TEXT PRIMARY KEY NOT NULL, completed INTEGER NOT NULL, best_time REAL);"); // queued before any write of ours
            settings.EnsureTable("CREATE TABLE IF NOT EXISTS level_replays (name TEXT NOT NULL, bike TEXT NOT NULL, file TEXT NOT NULL, time_left REAL NOT NULL, PRIMARY KEY (name, bike));");
            ReadReplays(db);
            using var read = db.CreateCommand();
            read.CommandText = "SELECT name, completed, best_time FROM level_profile;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                float? best = r.IsDBNull(2) ? null : (float)r.GetDouble(2);
                if (best is float b && (!float.IsFinite(b) || b < 0)) best = null;
                _rows[r.GetString(0)] = (!r.IsDBNull(1) && r.GetInt64(1) != 0, best);
            }
        }
        catch (SqliteException e) when (e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            // A new file: the writer makes the table before our first write.
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not read the level profile: {e.Message}. Starting with no completed levels.");
        }
    }

    private void ReadReplays(SqliteConnection db)
    {
        try
        {
            using var read = db.CreateCommand();
            read.CommandText = "SELECT name, bike, file, time_left FROM level_replays;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2) || r.IsDBNull(3)) continue;
                float t = (float)r.GetDouble(3);
                if (!float.IsFinite(t) || t < 0) continue;
                _replays[(r.GetString(0), r.GetString(1))] = (r.GetString(2), t);
            }
        }
        catch (SqliteException e) when (e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            // Made before our first write of a replay.
        }
    }

    /// <summary>The best recorded run of <paramref name="levelName"/> on <paramref name="bike"/>: its file name in the replays folder and its time left, or null.</summary>
    public (string file, float timeLeft)? Replay(string levelName, string bike) =>
        _replays.TryGetValue((levelName, bike), out var r) ? r : null;

    /// <summary>The bikes with a best recorded run of <paramref name="levelName"/>.</summary>
    public IEnumerable<string> ReplayBikes(string levelName) =>
        _replays.Keys.Where(k => k.level == levelName).Select(k => k.bike);

    /// <summary>Points the level's best run on <paramref name="bike"/> at <paramref name="file"/> (committed off the frame loop; memory follows the commit).</summary>
    public StoreWrite SetReplay(string levelName, string bike, string file, float timeLeft)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        ArgumentNullException.ThrowIfNull(bike);
        ArgumentNullException.ThrowIfNull(file);
        var write = _settings.Transact(tx =>
        {
            if (tx == null) return true;
            using var cmd = tx.Connection!.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO level_replays (name, bike, file, time_left) VALUES ($n, $b, $f, $t) " +
                              "ON CONFLICT(name, bike) DO UPDATE SET file = excluded.file, time_left = excluded.time_left;";
            cmd.Parameters.AddWithValue("$n", levelName);
            cmd.Parameters.AddWithValue("$b", bike);
            cmd.Parameters.AddWithValue("$f", file);
            cmd.Parameters.AddWithValue("$t", (double)timeLeft);
            cmd.ExecuteNonQuery();
            return true;
        }, what: $"the best run of '{levelName}'");
        write.Then(ok =>
        {
            if (ok) _replays[(levelName, bike)] = (file, timeLeft);
            else if (write.Error != null) _log.Error($"Could not save the best run of '{levelName}': {write.Error}");
        });
        return write;
    }

    /// <summary>True when <paramref name="levelName"/> has been completed.</summary>
    public bool IsCompleted(string levelName) => _rows.TryGetValue(levelName, out var r) && r.completed;

    /// <summary>The best remaining time of <paramref name="levelName"/> in seconds, or null.</summary>
    public float? BestTime(string levelName) => _rows.TryGetValue(levelName, out var r) ? r.best : null;

    /// <summary>
    /// Marks the level completed and, when <paramref name="remainingSeconds"/> is given and beats
    /// the stored one, keeps it as the best time. Done once committed (the settings writer commits
    /// off the frame loop); memory changes only then, and a failure is logged.
    /// </summary>
    public StoreWrite MarkCompleted(string levelName, float? remainingSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        float? time = remainingSeconds is float t && float.IsFinite(t) && t >= 0 ? t : null;
        var write = _settings.Transact(tx =>
        {
            if (tx == null) return true;
            using var cmd = tx.Connection!.CreateCommand();
            cmd.Transaction = tx;
            // The better time wins in the file itself, so completions queued one after another keep the best.
            cmd.CommandText = "INSERT INTO level_profile (name, completed, best_time) VALUES ($n, 1, $b) " +
                              "ON CONFLICT(name) DO UPDATE SET completed = 1, best_time = CASE " +
                              "WHEN excluded.best_time IS NULL THEN best_time " +
                              "WHEN best_time IS NULL OR excluded.best_time > best_time THEN excluded.best_time ELSE best_time END;";
            cmd.Parameters.AddWithValue("$n", levelName);
            cmd.Parameters.AddWithValue("$b", time is float b ? b : DBNull.Value);
            cmd.ExecuteNonQuery();
            return true;
        }, what: $"the completion of '{levelName}'");
        write.Then(ok =>
        {
            if (!ok)
            {
                if (write.Error != null) _log.Error($"Could not save the completion of '{levelName}': {write.Error}");
                return;
            }
            float? best = BestTime(levelName);
            if (time is float nt && (best == null || nt > best)) best = nt;
            _rows[levelName] = (true, best);
        });
        return write;
    }
}
