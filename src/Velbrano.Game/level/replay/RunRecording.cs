namespace Velbrano.Game.Level.Replay;

/// <summary>How a recorded run ended.</summary>
public enum RunResult : byte { Unfinished = 0, Success = 1, Failure = 2 }

/// <summary>What happened during a run, at a physics step.</summary>
public enum RunEventKind : byte
{
    /// <summary>A checkpoint was taken (value: how many so far).</summary>
    Checkpoint = 1,
    /// <summary>A container was picked up.</summary>
    PickUp = 2,
    /// <summary>The bike was held at a mission position (a fire watered, aid packs dropped).</summary>
    Drop = 3,
    /// <summary>The goal was reached: the run succeeded.</summary>
    Goal = 4,
    /// <summary>The rider came off.</summary>
    Crash = 5,
    /// <summary>More time was granted (value: the new time left in whole seconds).</summary>
    TimeGranted = 6,
}

/// <summary>One event of a run: its step, kind and a small value.</summary>
public readonly record struct RunEvent(int Step, RunEventKind Kind, int Value)
{
    /// <summary>Checkpoints, mission steps and the goal are the run's split points.</summary>
    public bool IsSplit => Kind is RunEventKind.Checkpoint or RunEventKind.PickUp or RunEventKind.Drop or RunEventKind.Goal;
}

/// <summary>
/// The ridden bike at one physics step. Values are held at the precision the file keeps
/// (millimetres, hundredths of a degree, milliseconds), so a recording read back from its file
/// is exactly the one that was recorded.
/// </summary>
public struct RunStep
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Spin angle of the front and back wheel (degrees).</summary>
    public float FrontSpin, BackSpin;
    /// <summary>Front-wheel steering angle (degrees).</summary>
    public float Steer;
    /// <summary>Visual lean and wheelie of the body (degrees).</summary>
    public float Lean, Wheelie;
    /// <summary>Speed in the bike's units.</summary>
    public float Speed;
    /// <summary>Countdown time left (seconds).</summary>
    public float TimeLeft;
    /// <summary>Gear index (0 reverse).</summary>
    public int Gear;
    /// <summary>Boost charge 0 to 100.</summary>
    public int Boost;
    /// <summary><see cref="RunStepFlags"/>.</summary>
    public int Flags;
    /// <summary>Engine speed in whole revolutions per minute (0 in runs recorded before it was kept).</summary>
    public int Rpm;
}

/// <summary>Bits of <see cref="RunStep.Flags"/>.</summary>
public static class RunStepFlags
{
    public const int Boosting = 1, Braking = 2, Crashed = 4, Airborne = 8;
}

/// <summary>
/// A recorded run: what was ridden (level, bike, the tuning's hash, the step length), how it
/// ended and the bike at every physics step from the start of the countdown, with the run's
/// events. Recording into it allocates nothing while the capacity lasts (it is made for several
/// minutes of riding up front).
/// </summary>
public sealed class RunRecording
{
    /// <summary>Steps held up front: five minutes at the fixed step.</summary>
    public const int DefaultCapacity = 15000;

    private RunStep[] _steps;
    private RunEvent[] _events;

    public RunRecording(string level, string bike, ulong tuningHash, float stepLength, int capacity = DefaultCapacity)
    {
        Level = level ?? throw new ArgumentNullException(nameof(level));
        Bike = bike ?? throw new ArgumentNullException(nameof(bike));
        TuningHash = tuningHash;
        StepLength = stepLength;
        _steps = new RunStep[Math.Max(1, capacity)];
        _events = new RunEvent[64];
    }

    public string Level { get; }
    public string Bike { get; }
    public ulong TuningHash { get; }
    /// <summary>Seconds per recorded step.</summary>
    public float StepLength { get; }
    public RunResult Result { get; set; }
    /// <summary>Countdown time left when the run ended (seconds; the level's score).</summary>
    public float TimeLeft { get; set; }

    public int StepCount { get; private set; }
    public int EventCount { get; private set; }

    /// <summary>Seconds from the start of the countdown to the last step.</summary>
    public float Duration => StepCount * StepLength;

    public ref readonly RunStep Step(int i)
    {
        if ((uint)i >= (uint)StepCount) throw new ArgumentOutOfRangeException(nameof(i), $"step {i} of {StepCount}");
        return ref _steps[i];
    }

    public RunEvent Event(int i)
    {
        if ((uint)i >= (uint)EventCount) throw new ArgumentOutOfRangeException(nameof(i), $"event {i} of {EventCount}");
        return _events[i];
    }

    public ReadOnlySpan<RunStep> Steps => _steps.AsSpan(0, StepCount);
    public ReadOnlySpan<RunEvent> Events => _events.AsSpan(0, EventCount);

    /// <summary>Adds a step, rounded to the file's precision.</summary>
    public void Add(in RunStep step)
    {
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        ref var s = ref _steps[StepCount];
        s = step;
        RunFile.Round(ref s, StepCount > 0 ? _steps[StepCount - 1].Rotation : Quaternion.Identity);
        StepCount++;
    }

    /// <summary>Adds a step read from a file, already at the file's precision.</summary>
    internal void AddRaw(in RunStep step)
    {
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[StepCount++] = step;
    }

    /// <summary>Adds an event at the step about to be recorded (or the last one).</summary>
    public void AddEvent(RunEventKind kind, int value = 0) => AddEvent(new RunEvent(Math.Max(0, StepCount - 1), kind, value));

    public void AddEvent(RunEvent e)
    {
        if (EventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[EventCount++] = e;
    }

    /// <summary>The step at which the <paramref name="n"/>-th split (0-based) fell, or −1.</summary>
    public int SplitStep(int n)
    {
        for (int i = 0; i < EventCount; i++)
            if (_events[i].IsSplit && n-- == 0) return _events[i].Step;
        return -1;
    }

    /// <summary>How many split points the run passed.</summary>
    public int SplitCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < EventCount; i++) if (_events[i].IsSplit) n++;
            return n;
        }
    }

    /// <summary>Empties the recording (capacity kept).</summary>
    public void Clear()
    {
        StepCount = 0;
        EventCount = 0;
        Result = RunResult.Unfinished;
        TimeLeft = 0f;
    }
}
