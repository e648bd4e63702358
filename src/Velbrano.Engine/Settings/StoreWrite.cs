namespace Velbrano.Engine.Settings;

/// <summary>
/// A write handed to the settings writer: it is done once it is committed or has failed, never
/// before. <see cref="Then"/> runs its continuation on the main thread of the world that owns the
/// store (between frames), so game code never waits for the disk.
/// </summary>
public sealed class StoreWrite
{
    private readonly object _lock = new();
    private readonly MainThreadQueue? _main;
    private List<Action<bool>>? _then;
    private volatile bool _done;
    private bool _settling;
    private bool _committed;

    internal StoreWrite(MainThreadQueue? main, string what)
    {
        _main = main;
        What = what;
    }

    /// <summary>What the write is about, for messages ("setting 'coins'", "the funds of 'coins'").</summary>
    public string What { get; }

    /// <summary>True once the write is committed or has failed.</summary>
    public bool IsDone => _done;

    /// <summary>True when the write is committed (false while it is pending, or after it failed).</summary>
    public bool Committed { get { lock (_lock) return _done && _committed; } }

    /// <summary>Why it failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>A write that is already settled.</summary>
    public static StoreWrite Settled(bool committed, string what = "", string? error = null)
    {
        var w = new StoreWrite(null, what);
        w.Complete(committed, error);
        return w;
    }

    /// <summary>
    /// Runs <paramref name="done"/> with the outcome once the write is settled: on the main thread
    /// (posted to its queue), or at once when it is already settled and this is called there.
    /// </summary>
    public StoreWrite Then(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        bool now;
        lock (_lock)
        {
            now = _done;
            if (!now) (_then ??= new()).Add(done);
        }
        if (now) done(_committed);
        return this;
    }

    /// <summary>Blocks until the write is settled or the time is up (tools and tests; never on the frame loop). True when it is committed.</summary>
    public bool Wait(TimeSpan timeout)
    {
        lock (_lock)
        {
            bool forever = timeout == Timeout.InfiniteTimeSpan;
            var end = forever ? DateTime.MaxValue : DateTime.UtcNow + timeout;
            while (!_done)
            {
                if (forever) { Monitor.Wait(_lock); continue; }
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return _committed;
        }
    }

    internal void Complete(bool committed, string? error = null)
    {
        List<Action<bool>>? then;
        lock (_lock)
        {
            if (_done || _settling) return;
            _settling = true;
            _committed = committed;
            Error = error;
            then = _then;
            _then = null;
            if (_main != null)
            {
                // Done at once; the continuations run on the main thread between frames.
                _done = true;
                Monitor.PulseAll(_lock);
            }
        }
        if (_main != null)
        {
            if (then != null) foreach (var t in then) _main.Post(() => t(committed));
            return;
        }
        // Without a main thread the continuations run here, before anyone waiting sees the write
        // done, so that what they update is in place when Wait returns.
        while (true)
        {
            if (then != null) foreach (var t in then) t(committed);
            lock (_lock)
            {
                then = _then;
                _then = null;
                if (then == null)
                {
                    _done = true;
                    Monitor.PulseAll(_lock);
                    return;
                }
            }
        }
    }
}
