using Velbrano.Game.Content;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level.Replay;

/// <summary>
/// The recorded runs of a world: the best run of each level per bike, kept in the data folder's
/// <c>replays</c> folder (one file per level and bike, pointed at by the level profile), and the
/// guide runs shipped with the game.
///
/// A best run is written to a temporary file in the same folder, flushed to disk and only then
/// renamed over the old one, so a game killed while writing leaves the old best (and at worst a
/// temporary file, which is never read and is cleared the next time the folder is opened). Files
/// are only ever looked for under names made here from the level and bike names, inside that
/// folder. Every file read is checked in full (<see cref="RunFile"/>) and against the game: the
/// level must exist, the bike and its tuning's hash must match, the step length must be ours. A
/// file that fails is refused with one line in the log and the level plays without it.
/// </summary>
public sealed class ReplayStore : IDisposable
{
    public const string FolderName = "replays";
    public const string Extension = ".vbrun";
    private const string TempExtension = ".tmp";
    private const string GuidePrefix = "Velbrano.Game.content.level.guides.";

    private readonly World _world;
    private readonly Dictionary<string, RunRecording?> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RunRecording?> _guides = new(StringComparer.Ordinal);
    private readonly List<Task> _writes = new();
    private bool _folderChecked;

    private ReplayStore(World world) => _world = world;

    /// <summary>The store of <paramref name="world"/>.</summary>
    public static ReplayStore For(World world) => world.Service(static w => new ReplayStore(w));

    /// <summary>The replays folder, or null when the world has no data folder.</summary>
    public string? Folder => _world.DataFolder is { } d ? Path.Combine(d, FolderName) : null;

    /// <summary>The run the replay viewer plays next (set by "Watch").</summary>
    public RunRecording? Watching { get; set; }

    /// <summary>Called after the temporary file is written and before it replaces the old one (tests stand a kill in here).</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>The file name of the best run of a level on a bike: only letters and digits of each, so it can never leave the folder.</summary>
    public static string FileName(string level, string bike) => Slug(level) + "__" + Slug(bike) + Extension;

    private static string Slug(string s)
    {
        var chars = s.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_').ToArray();
        var slug = new string(chars);
        return slug.Length == 0 ? "_" : slug.Length > 48 ? slug[..48] : slug;
    }

    // ------------------------------------------------------------------ best runs

    /// <summary>Time left of the stored best run of a level on a bike, or null.</summary>
    public float? BestTime(string level, string bike) => Best(level, bike)?.TimeLeft;

    /// <summary>The best run of <paramref name="level"/> on <paramref name="bike"/>, or null (none, or refused).</summary>
    public RunRecording? Best(string level, string bike)
    {
        string name = FileName(level, bike);
        if (_loaded.TryGetValue(name, out var known)) return known;
        RunRecording? run = null;
        var folder = Folder;
        if (folder != null)
        {
            ClearStaleTemporaries(folder);
            string path = Path.Combine(folder, name);
            if (File.Exists(path)) run = Read(path, $"{FolderName}/{name}", level, bike);
        }
        _loaded[name] = run;
        return run;
    }

    /// <summary>The best of the level's stored runs on any bike, or null.</summary>
    public RunRecording? BestOnAnyBike(string level)
    {
        RunRecording? best = null;
        foreach (var t in Bikes.All)
            if (Best(level, t.Name) is { } r && (best == null || r.TimeLeft > best.TimeLeft)) best = r;
        return best;
    }

    /// <summary>
    /// Keeps <paramref name="run"/> as the best of its level and bike when it succeeded with more
    /// time left than the stored one. The file is written off the frame loop; the level profile
    /// points to it once it is in place. True when the run will be kept.
    /// </summary>
    public bool Offer(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Result != RunResult.Success) return false;
        if (BestTime(run.Level, run.Bike) is float best && run.TimeLeft <= best) return false;
        var folder = Folder;
        string name = FileName(run.Level, run.Bike);
        _loaded[name] = run;
        if (folder == null) return true;
        byte[] bytes = RunFile.Encode(run);
        var profile = LevelPackage.For(_world).Profile;
        var log = _world.Log;
        var hook = BeforeReplace;
        string level = run.Level, bike = run.Bike;
        float time = run.TimeLeft;
        var main = _world.MainThread;
        // One file at a time, in the order offered: a later best is never overtaken by an earlier one.
        Task task;
        lock (_writes)
        {
            var previous = _writes.Count > 0 ? _writes[^1] : Task.CompletedTask;
            task = previous.ContinueWith(_ => Write(), TaskScheduler.Default);
            _writes.Add(task);
        }
        return true;

        void Write()
        {
            try
            {
                WriteAtomically(folder, name, bytes, hook);
                main.Post(() => profile.SetReplay(level, bike, name, time));
                log.Info($"Best run of '{level}' on {bike} kept ({time:0.00} s left, {bytes.Length} bytes).");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Could not keep the best run of '{level}': {e.Message}");
            }
        }
    }

    /// <summary>How long a closing world waits for the best runs still being written.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The world is closing: best runs still being written get <see cref="CloseWait"/> to finish
    /// (the world then runs their pointers into the level profile); one that does not is named in
    /// the log, and the best run before it stays (files are replaced whole).
    /// </summary>
    public void Dispose()
    {
        if (!WaitForWrites(CloseWait)) _world.Log.Warning($"A best run was still being written after {CloseWait.TotalSeconds:0} s when the game closed; the one before it is kept.");
    }

    /// <summary>Waits for the files being written; false when they did not finish in time.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_writes) tasks = _writes.ToArray();
        bool done;
        try { done = Task.WaitAll(tasks, timeout); }
        catch (AggregateException) { done = true; } // a failed write has logged why
        if (done) lock (_writes) _writes.RemoveAll(t => t.IsCompleted);
        return done;
    }

    private static void WriteAtomically(string folder, string name, byte[] bytes, Action<string>? beforeReplace)
    {
        Directory.CreateDirectory(folder);
        string final = Path.Combine(folder, name);
        string temp = final + TempExtension;
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(temp);
        File.Move(temp, final, overwrite: true);
    }

    private void ClearStaleTemporaries(string folder)
    {
        if (_folderChecked) return;
        _folderChecked = true;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + Extension + TempExtension))
            {
                File.Delete(f);
                _world.Log.Info($"Cleared an unfinished run file ({FolderName}/{Path.GetFileName(f)}).");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Could not clear unfinished run files: {e.Message}");
        }
    }

    private RunRecording? Read(string path, string shownAs, string level, string? bike)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > RunFile.MaxFileBytes)
            {
                Refuse(shownAs, $"it is {info.Length} bytes, more than a run file can be");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(shownAs, $"it cannot be read ({e.Message})");
            return null;
        }
        return Check(bytes, shownAs, level, bike);
    }

    /// <summary>Reads and checks a run for <paramref name="level"/> (and <paramref name="bike"/>, when given); null and one log line when refused.</summary>
    public RunRecording? Check(ReadOnlySpan<byte> bytes, string shownAs, string level, string? bike)
    {
        try
        {
            var run = RunFile.Decode(bytes);
            var config = LevelPackage.For(_world).Config;
            if (config.Find(run.Level) is not { IsPlayable: true }) throw new RunFileException($"it is of level '{Shown(run.Level)}', which does not exist");
            if (run.Level != level) throw new RunFileException($"it is of level '{Shown(run.Level)}', not '{level}'");
            if (!Bikes.All.Any(t => t.Name == run.Bike)) throw new RunFileException($"it is of bike '{Shown(run.Bike)}', which does not exist");
            if (bike != null && run.Bike != bike) throw new RunFileException($"it is of bike '{run.Bike}', not '{bike}'");
            if (run.TuningHash != TuningHash.Of(run.Bike)) throw new RunFileException($"it was recorded on another tuning of {run.Bike} (hash {run.TuningHash:x16}, now {TuningHash.Of(run.Bike):x16})");
            if (run.StepLength != Time.FixedStep) throw new RunFileException($"it was recorded at a step of {run.StepLength} s, not {Time.FixedStep} s");
            if (run.Result != RunResult.Success) throw new RunFileException("it is not of a finished run");
            if (run.StepCount == 0) throw new RunFileException("it holds no steps");
            return run;
        }
        catch (RunFileException e)
        {
            Refuse(shownAs, e.Message);
            return null;
        }
    }

    private static string Shown(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private void Refuse(string shownAs, string why) =>
        _world.Log.Warning($"Run file {shownAs} refused: {why}; the level plays without it.");

    // ------------------------------------------------------------------ guides

    private readonly HashSet<string> _guideWanted = new(StringComparer.Ordinal);

    /// <summary>The player asked to be shown the way through <paramref name="level"/> (kept across its restarts).</summary>
    public bool GuideWanted(string level) => _guideWanted.Contains(level);

    public void WantGuide(string level, bool on)
    {
        if (on) _guideWanted.Add(level); else _guideWanted.Remove(level);
    }

    /// <summary>The resource name of a level's shipped guide.</summary>
    public static string GuideFileName(string level) => Slug(level) + Extension;

    /// <summary>The shipped guide run of <paramref name="level"/>, or null (none, or refused).</summary>
    public RunRecording? Guide(string level)
    {
        if (_guides.TryGetValue(level, out var known)) return known;
        RunRecording? run = null;
        string name = GuideFileName(level);
        using (var s = typeof(ReplayStore).Assembly.GetManifestResourceStream(GuidePrefix + name))
        {
            if (s != null)
            {
                if (s.Length > RunFile.MaxFileBytes) Refuse("guides/" + name, "it is too large");
                else
                {
                    var bytes = new byte[s.Length];
                    s.ReadExactly(bytes);
                    run = Check(bytes, "guides/" + name, level, null);
                }
            }
        }
        _guides[level] = run;
        return run;
    }
}
