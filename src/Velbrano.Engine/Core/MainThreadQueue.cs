using System.Collections.Concurrent;

namespace Velbrano.Engine.Core;

/// <summary>Work posted from any thread, run on the main thread between frames in the order posted.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;

    internal MainThreadQueue(Log log) { _log = log; }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Work waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued while running waits for the next drain.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { _log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
