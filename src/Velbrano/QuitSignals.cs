using System.Runtime.InteropServices;

namespace Velbrano;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a log-out, a service manager stopping the game, Ctrl+C in the
/// terminal) quit the game the way its own quit does: the frame ends, pending settings get the
/// usual time to be written, anything still unsaved is logged by key, and the exit code is 0.
/// A second signal of the same kind, while the first is being handled, ends the process at once
/// the system's way (for a game that is stuck).
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly object _lock = new();
    private readonly HashSet<PosixSignal> _seen = new();
    private World? _world;
    private string? _early;

    public QuitSignals()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { } // the default handling stays
        }
    }

    /// <summary>True once a signal asked the game to quit (before or after the world was made).</summary>
    public bool Received { get { lock (_lock) return _seen.Count > 0; } }

    /// <summary>The world a signal quits from now on; a signal that came before it quits it at once.</summary>
    public void Attach(World world)
    {
        string? early;
        lock (_lock)
        {
            _world = world;
            early = _early;
        }
        if (early != null) world.RequestQuit(early);
    }

    private void OnSignal(PosixSignalContext context)
    {
        string name = context.Signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGHUP => "SIGHUP",
            _ => context.Signal.ToString(),
        };
        World? world;
        lock (_lock)
        {
            // The second of a kind is left to the system: the process ends.
            if (!_seen.Add(context.Signal)) return;
            _early ??= name;
            world = _world;
        }
        context.Cancel = true;
        world?.RequestQuit(name);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
