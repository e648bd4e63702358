using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level.Replay;

/// <summary>
/// Records the level run in play: from the physics step in which the countdown first runs, the
/// ridden bike at every step (pose, wheel spin and steering, lean and wheelie, speed, gear, boost,
/// the clock) and the run's events (checkpoints, pick-ups, drops, the goal, a crash, time granted),
/// until the run ends. A success is offered to the <see cref="ReplayStore"/> as the level's best.
/// The recording is made up front for several minutes, so a step allocates nothing.
/// </summary>
public sealed class RunRecorder : Component
{
    private RunRecording? _run;
    private bool _finished;
    private int _checkpoints, _held, _picked;
    private bool _crashed;
    private float _lastTime;

    /// <summary>The run being (or last) recorded, or null before the countdown started.</summary>
    public RunRecording? Run => _run;

    /// <summary>The run has ended and its recording is complete.</summary>
    public bool Finished => _finished;

    /// <summary>Raised once a split point (checkpoint, mission step, goal) is recorded.</summary>
    public event Action<RunEvent>? Split;

    /// <summary>Raised once when the run ends, with its recording.</summary>
    public event Action<RunRecording>? Ended;

    /// <summary>The best run was replaced by this one.</summary>
    public bool KeptAsBest { get; private set; }

    /// <summary>The level name a free ride is recorded under (it is never kept: only finished levels are).</summary>
    public const string FreeRide = "Free ride";

    /// <summary>The template name of the bike in play.</summary>
    public static string BikeName(gameplay g)
    {
        int i = gameplay.playerIndex;
        return i >= 0 && i < Bikes.All.Count ? Bikes.All[i].Name : g.Bike?.Name ?? "";
    }

    protected override void OnPhysicsStep() => RecordStep();

    /// <summary>One physics step's recording (the step hook; the benchmark calls it directly).</summary>
    internal void RecordStep()
    {
        var g = gameplay.ins;
        if (_finished || g == null || !g.IsAlive) return;
        var bike = g.Bike;
        var control = bike?.GetComponent<BikeControl>();
        var body = control?.Body;
        if (bike == null || control == null || body == null) return;
        if (_run == null)
        {
            // The run starts with the countdown.
            if (g.timeStop || g.RunEnded || g.Instruction is { ActiveSelf: true }) return;
            string level = mainmenu.freeMode ? FreeRide : LevelPackage.For(World).CurrentName ?? "";
            if (level.Length == 0) return;
            string bikeName = BikeName(g);
            _run = new RunRecording(level, bikeName, TuningHash.Of(bikeName), Time.FixedStep);
            _lastTime = g.interval;
        }

        var step = new RunStep
        {
            Position = body.Position,
            Rotation = body.Rotation,
            Speed = control.speed,
            Gear = control.currentGear,
            Boost = (int)MathF.Round(control.powerShift),
            Rpm = (int)MathF.Round(control.motorRPM),
            Lean = control.MotorRotation,
            Wheelie = control.Wheelie,
            TimeLeft = MathF.Max(0f, g.interval),
            Flags = (control.shifting ? RunStepFlags.Boosting : 0) | (control.brake ? RunStepFlags.Braking : 0)
                  | (control.crash ? RunStepFlags.Crashed : 0) | (control.grounded ? 0 : RunStepFlags.Airborne),
        };
        var wheels = control.wheels;
        if (wheels.Length > 1)
        {
            step.FrontSpin = wheels[0].rotation;
            step.BackSpin = wheels[1].rotation;
            step.Steer = wheels[0].collider?.SteerAngle ?? 0f;
        }
        _run.Add(step);
        NoteEvents(g, bike, control);

        if (g.RunEnded)
        {
            _finished = true;
            bool success = g.SuccessTime.HasValue;
            _run.Result = success ? RunResult.Success : RunResult.Failure;
            _run.TimeLeft = g.SuccessTime ?? 0f;
            if (success) Note(RunEventKind.Goal, 0);
            Ended?.Invoke(_run);
            if (success) KeptAsBest = ReplayStore.For(World).Offer(_run);
        }
    }

    private void NoteEvents(gameplay g, SceneObject bike, BikeControl control)
    {
        var run = _run!;
        if (bike.GetComponent<GameAntra>() is { } rules && rules.count > _checkpoints)
        {
            _checkpoints = rules.count;
            Note(RunEventKind.Checkpoint, _checkpoints);
        }
        if (bike.GetComponent<Parking>() is { } mission)
        {
            if (mission.x == 1 && _held == 0) Note(RunEventKind.Drop, 0);
            _held = mission.x;
        }
        if (Parking.secPosVal == 1 && _picked == 0) Note(RunEventKind.PickUp, 0);
        _picked = Parking.secPosVal;
        if (control.crash && !_crashed) Note(RunEventKind.Crash, 0);
        _crashed = control.crash;
        if (g.interval > _lastTime + 1f) run.AddEvent(RunEventKind.TimeGranted, (int)g.interval);
        _lastTime = g.interval;
    }

    private void Note(RunEventKind kind, int value)
    {
        _run!.AddEvent(kind, value);
        var e = _run.Event(_run.EventCount - 1);
        if (e.IsSplit) Split?.Invoke(e);
    }
}
