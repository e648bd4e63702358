namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// The player's level profile: which levels are completed and each level's best remaining time
/// (seconds left on the countdown at a success; higher is better). Kept in the "level_profile"
/// table of the settings database; every change is committed before it is reported done, and
/// memory only changes after the commit. The "level_replays" table points at each level's best
/// recorded run per bike (a file name inside the data folder's replays folder, and its time left).
/// A level tried and not finished (a failure or a restart) is marked in the settings as
/// "level_tried.NAME", so the level select can say so.
/// </summary>
public sealed class LevelProfile
{
    private const string CompletedColumn = "completed", BestColumn = "best_time";

    private readonly SettingsStore _settings;
    private readonly Log _log;
    private readonly StoreTable _table;
    private readonly Dictionary<string, (bool completed, float? best)> _rows = new(StringComparer.Ordinal);
    private const string LevelColumn = "level", BikeColumn = "bike", FileColumn = "file", TimeLeftColumn = "time_left";
    private readonly StoreTable _replayTable;
    private readonly Dictionary<(string level, string bike), (string file, float time)> _replays = new();

    public LevelProfile(SettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
        // One row per level name: completed (0 or 1) and the best remaining time, made before any write of ours.
        _table = settings.Table("level_profile", "name",
            new StoreColumn(CompletedColumn, StoreType.Integer), new StoreColumn(BestColumn, StoreType.Real, Nullable: true));
        // One row per level and bike (key "level\nbike"): the best run's file and its time left.
        _replayTable = settings.Table("level_replays", "key",
            new StoreColumn(LevelColumn, StoreType.Text), new StoreColumn(BikeColumn, StoreType.Text),
            new StoreColumn(FileColumn, StoreType.Text), new StoreColumn(TimeLeftColumn, StoreType.Real));
        try
        {
            foreach (var row in settings.ReadAll(_table))
                _rows[row.Key] = (row.Integer(CompletedColumn) is long c && c != 0, Best(row));
            foreach (var row in settings.ReadAll(_replayTable))
                if (row.Text(LevelColumn) is { } level && row.Text(BikeColumn) is { } bike && row.Text(FileColumn) is { } file
                    && row.Real(TimeLeftColumn) is double t && double.IsFinite(t) && t >= 0)
                    _replays[(level, bike)] = (file, (float)t);
        }
        catch (StoreException e)
        {
            _log.Error($"Could not read the level profile: {e.Message}. Starting with no completed levels.");
        }
    }

    // A stored best time: a finite number of seconds, at least 0; anything else is no time.
    private static float? Best(StoreRow row) =>
        row.Real(BestColumn) is double d && double.IsFinite(d) && d >= 0 ? (float)d : null;

    /// <summary>The best recorded run of <paramref name="levelName"/> on <paramref name="bike"/>: its file name in the replays folder and its time left, or null.</summary>
    public (string file, float timeLeft)? Replay(string levelName, string bike) =>
        _replays.TryGetValue((levelName, bike), out var r) ? r : null;

    /// <summary>Points the level's best run on <paramref name="bike"/> at <paramref name="file"/> (committed off the frame loop; memory follows the commit).</summary>
    public StoreWrite SetReplay(string levelName, string bike, string file, float timeLeft)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        ArgumentNullException.ThrowIfNull(bike);
        ArgumentNullException.ThrowIfNull(file);
        var write = _settings.Transact(tx =>
        {
            if (tx == null) return true;
            tx.Put(_replayTable, levelName + "\n" + bike, levelName, bike, file, (double)timeLeft);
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

    /// <summary>The settings key of the mark of a level tried and not (yet) finished.</summary>
    public static string TriedKey(string levelName) => "level_tried." + levelName;

    // The keys made once per level, so the level select's cards ask every frame without making text.
    private readonly Dictionary<string, string> _triedKeys = new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="levelName"/> was played to a failure or restarted at least once.</summary>
    public bool IsTried(string levelName)
    {
        if (!_triedKeys.TryGetValue(levelName, out var key)) _triedKeys[levelName] = key = TriedKey(levelName);
        return _settings.GetInt(key, 0) == 1;
    }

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
            // The better time wins against what the file holds inside the transaction, so
            // completions queued one after another (or from another process) keep the best.
            float? stored = tx.Find(_table, levelName) is { } row ? Best(row) : null;
            float? best = time is float t2 && (stored == null || t2 > stored) ? t2 : stored;
            tx.Put(_table, levelName, 1L, best is float b ? (double)b : null);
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
