using System.Collections;

namespace Velbrano.Engine.Timing;

/// <summary>What a timed sequence yields to pause. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal abstract void Begin(Time time);
    internal abstract bool Done(Time time);

    /// <summary>Waits this many seconds of scaled game time (held while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Waits until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits one frame.</summary>
    public static Wait NextFrame => WaitFrame.Instance;
}

internal sealed class WaitSeconds(float seconds, bool scaled) : Wait
{
    private double _until;
    // Real-time waits count the real seconds of play: a suspended world (a full-screen ad) holds them too.
    internal override void Begin(Time t) => _until = (scaled ? t.GameTimeExact : t.PlayUnscaledTimeExact) + seconds;
    internal override bool Done(Time t) => (scaled ? t.GameTimeExact : t.PlayUnscaledTimeExact) >= _until;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(Time t) { }
    internal override bool Done(Time t) => condition();
}

internal sealed class WaitFrame : Wait
{
    public static readonly WaitFrame Instance = new();
    internal override void Begin(Time t) { }
    internal override bool Done(Time t) => true;
}

/// <summary>
/// A running timed sequence: a C# iterator that yields <see cref="Wait"/>s (or null for the next
/// frame, or another <see cref="Sequence"/> or iterator to wait for). It belongs to the component
/// that started it and ends when that component is destroyed or its object becomes inactive.
/// </summary>
public sealed class Sequence
{
    internal readonly IEnumerator Routine;
    internal Wait? Waiting;
    internal Sequence? WaitingFor;
    internal long LastAdvancedFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The component that started the sequence; its end (destroyed, or its object inactive) stops the sequence.</summary>
    public Component Owner { get; }

    /// <summary>False once the routine has finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the sequence; it will not resume.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs every timed sequence once per frame, after the frame hooks.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(World world) { _world = world; }

    /// <summary>Sequences not yet finished.</summary>
    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        if (owner.Destroyed || !owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a sequence on {owner.GetType().Name} of '{owner.Object.Name}': its object is inactive or destroyed.");
        var s = new Sequence(owner, routine);
        _running.Add(s);
        Advance(s);
        return s;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running) if (s.Owner.Object == obj) s.Stop();
    }

    /// <summary>Resumes every sequence whose wait is over; while the world is suspended only those of components that run through a suspension.</summary>
    internal void Update()
    {
        var time = _world.Time;
        bool suspended = _world.IsSuspended;
        // Index loop: sequences started while resuming others join the list and wait for the next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (s.Owner.Destroyed || !s.Owner.Object.ActiveInHierarchy) { s.Stop(); continue; }
            if (s.LastAdvancedFrame == time.FrameCount) continue;
            if (suspended && !s.Owner.RunsWhileSuspended) continue;
            if (s.WaitingFor != null) { if (s.WaitingFor.IsRunning) continue; s.WaitingFor = null; }
            else if (s.Waiting != null && !s.Waiting.Done(time)) continue;
            Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void Advance(Sequence s)
    {
        s.LastAdvancedFrame = _world.Time.FrameCount;
        s.Waiting = null;
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _world.Log.Error($"Sequence of {s.Owner.GetType().Name} on '{s.Owner.Object.Name}' failed: {e}");
            s.Stop();
            return;
        }
        if (!more || !s.IsRunning) { s.Stop(); return; }
        switch (s.Routine.Current)
        {
            case null: s.Waiting = WaitFrame.Instance; break;
            case Wait w: w.Begin(_world.Time); s.Waiting = w; break;
            case Sequence other: s.WaitingFor = other; break;
            case IEnumerator nested: s.WaitingFor = Start(s.Owner, nested); break;
            default: s.Waiting = WaitFrame.Instance; break;
        }
    }
}
