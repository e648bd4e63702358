namespace Velbrano.Engine.Timing;

/// <summary>
/// The engine's clocks. <see cref="Delta"/> is the scaled frame time, except inside a physics
/// step, where it is the fixed step (so code shared by both reads the right step).
/// </summary>
public sealed class Time
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _scale = 1f;
    private double _gameTime, _levelTime, _unscaledTime, _playUnscaledTime;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float Delta => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>The fixed physics step (0.02 s).</summary>
    public float FixedDelta => FixedStep;

    /// <summary>The global time scale: 1 is normal, 0 freezes scaled time. Negative values are refused.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            _scale = value;
        }
    }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public float LevelTime => (float)_levelTime;

    /// <summary>Scaled seconds since the game started.</summary>
    public float GameTime => (float)_gameTime;

    /// <summary>Real seconds since the game started.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    internal double GameTimeExact => _gameTime;
    internal double UnscaledTimeExact => _unscaledTime;

    /// <summary>Real seconds the game has run, not counting frames of a suspended world (real-time waits of timed sequences use it).</summary>
    internal double PlayUnscaledTimeExact => _playUnscaledTime;

    /// <summary>Real seconds the game has run, not counting frames of a suspended world (the time a player has played).</summary>
    public double PlayTime => _playUnscaledTime;

    /// <summary>Scene loads since the start (the first scene loaded makes it 1).</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>True in a frame of a suspended world: scaled time stands still, the scale itself is kept.</summary>
    public bool Suspended { get; private set; }

    /// <summary>Frames begun since the start (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since the start.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics-step hooks and the physics world run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far rendering is between the last physics step and the next, in [0, 1).</summary>
    public float PhysicsAlpha { get; internal set; }

    internal void BeginFrame(float unscaledDt, bool suspended = false)
    {
        FrameCount++;
        Suspended = suspended;
        UnscaledDelta = unscaledDt;
        // A suspended frame leaves the scale alone (game code may set it meanwhile); it only adds no scaled time.
        FrameDelta = suspended ? 0f : unscaledDt * _scale;
        _unscaledTime += unscaledDt;
        if (!suspended) _playUnscaledTime += unscaledDt;
        _gameTime += FrameDelta;
        _levelTime += FrameDelta;
    }

    internal void RestartLevelTime()
    {
        _levelTime = 0;
        SceneLoadCount++;
    }
}
