using Microsoft.Data.Sqlite;

namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// The player's level profile: which levels are completed and each level's best remaining time
/// (seconds left on the countdown at a success; higher is better). Kept in the "level_profile"
/// table of the settings database; every change is committed before it is reported done, and
/// memory only changes after the commit. A level tried and not finished (a failure or a restart)
/// is marked in the settings as "level_tried.NAME", so the level select can say so.
/// </summary>
public sealed class LevelProfile
{
    private readonly SettingsStore _settings;
    private readonly Log _log;
    private readonly Dictionary<string, (bool completed, float? best)> _rows = new(StringComparer.Ordinal);

    public LevelProfile(SettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
        var db = settings.Connection;
        if (db == null) return;
        try
        {
            settings.EnsureTable("CREATE TABLE IF NOT EXISTS level_profile (name TEXT PRIMARY KEY NOT NULL, completed INTEGER NOT NULL, best_time REAL);"); // queued before any write of ours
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

    /// <summary>True when <paramref name="levelName"/> has been completed.</summary>
    public bool IsCompleted(string levelName) => _rows.TryGetValue(levelName, out var r) && r.completed;

    /// <summary>The settings key of the mark of a level tried and not (yet) finished.</summary>
    public static string TriedKey(string levelName) => "level_tried." + levelName;

    /// <summary>True when <paramref name="levelName"/> was played to a failure or restarted at least once.</summary>
    public bool IsTried(string levelName) => _settings.GetInt(TriedKey(levelName), 0) == 1;

    /// <summary>Marks <paramref name="levelName"/> as tried (once; the mark stays after a later success).</summary>
    public void MarkTried(string levelName)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        if (!IsTried(levelName)) _settings.SetInt(TriedKey(levelName), 1);
    }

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
