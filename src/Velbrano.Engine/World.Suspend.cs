namespace Velbrano.Engine;

public sealed partial class World
{
    private int _suspensions;
    private bool _suspendedFrame;

    /// <summary>
    /// True while something holds the world suspended, and through the rest of the frame in which
    /// the last hold ended (so the key or click that ended it never reaches the scene).
    /// </summary>
    public bool IsSuspended => _suspendedFrame || Volatile.Read(ref _suspensions) > 0;

    /// <summary>
    /// Suspends the game the way a phone does behind a full-screen ad: until the returned hold is
    /// disposed, no physics step runs, scaled time and real-time sequence waits stand still, and
    /// only components that run while suspended (<see cref="Component.RunsWhileSuspended"/>) get
    /// their frame, after-frame and IK hooks, first runs and timed sequences. The GUI hooks of the
    /// others still draw (the scene stays on screen) but read no input, and the UI routes no
    /// pointer or navigation. The sound holds too: the mix is silent and no source advances, so
    /// the engine and music carry on from where they were once the ad closes. The time scale is
    /// never touched. Holds nest; it takes effect at once and ends with the frame in which the last
    /// hold is released. Any thread may call it.
    /// </summary>
    public IDisposable Suspend()
    {
        Interlocked.Increment(ref _suspensions);
        return new SuspensionHold(this);
    }

    /// <summary>True while a hold is taken; the mixer reads it from the sound device's thread.</summary>
    internal bool SoundHeld => Volatile.Read(ref _suspensions) > 0;

    private sealed class SuspensionHold(World world) : IDisposable
    {
        private int _released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Interlocked.Decrement(ref world._suspensions);
        }
    }

    /// <summary>Latches the suspension for this frame: a hold released during the frame ends with the next one.</summary>
    private bool BeginSuspendedFrame() => _suspendedFrame = Volatile.Read(ref _suspensions) > 0;

    /// <summary>A frame pass while suspended: only the components that run through a suspension.</summary>
    private void DispatchSuspended<THook>(List<Component> hooks) where THook : struct, IHook
    {
        THook hook = default;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hooks);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (!c.Live || !c.RunsWhileSuspended) continue;
            try { hook.Call(c); }
            catch (Exception e) { ReportHookFailure(c, hook.Name, e); }
        }
    }

    /// <summary>The GUI pass while suspended: everything draws, only the suspension's own components read input.</summary>
    private void DispatchGuiSuspended(List<Component> hooks)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hooks);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (!c.Live) continue;
            Input.Blocked = !c.RunsWhileSuspended;
            try { c.CallGui(); }
            catch (Exception e) { ReportHookFailure(c, "OnGui", e); }
            finally { Input.Blocked = false; }
        }
    }
}
