using Velbrano.Game.Content.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Replay;

/// <summary>Helpers of the recorded-run tests on top of the level rig.</summary>
public static class ReplayRig
{
    public static RunRecorder Recorder(this LevelRig rig) => rig.G.Object.GetComponent<RunRecorder>()!;
    public static GhostDirector Director(this LevelRig rig) => rig.G.Object.GetComponent<GhostDirector>()!;
    public static ReplayStore Store(this LevelRig rig) => ReplayStore.For(rig.World);

    /// <summary>Dismisses the instruction and lets the scripted rider ride the level's line until the run ends; the seconds ridden.</summary>
    public static float RideWithBot(this LevelRig rig, int argument, float limit = 40f)
    {
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        rig.Click(rig.G.Instruction, "OK");
        var rider = rig.World.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        float t = 0f;
        while (!rig.G.RunEnded && t < limit) { rig.Step(); t += LevelRig.Frame; }
        // The recorder closes the run in the next physics step.
        rig.Step(3);
        return t;
    }

    /// <summary>Lets the best-run file being written reach the disk and the profile.</summary>
    public static void SettleReplays(this LevelRig rig)
    {
        Assert.True(rig.Store().WaitForWrites(TimeSpan.FromSeconds(30)), "the best run was not written");
        rig.World.MainThread.Drain();
        rig.Settle();
    }

    /// <summary>A made-up finished run of <paramref name="level"/> on <paramref name="bike"/> with the game's tuning, moving along +X.</summary>
    public static RunRecording MadeUpRun(string level, string bike, float timeLeft, int steps = 200, ulong? hash = null)
    {
        var run = new RunRecording(level, bike, hash ?? TuningHash.Of(bike), Time.FixedStep);
        for (int i = 0; i < steps; i++)
            run.Add(new RunStep
            {
                Position = new Vector3(i * 0.3f, 0.8f, 2f + MathF.Sin(i * 0.05f)),
                Rotation = Rotations.Euler(0f, 90f + i * 0.1f, 0f),
                FrontSpin = (i * 37f) % 360f, BackSpin = (i * 36f) % 360f, Steer = MathF.Sin(i * 0.1f) * 10f,
                Speed = 40f + i * 0.1f, TimeLeft = 30f - i * 0.02f, Gear = 1 + i / 60, Boost = 100 - i % 100,
                Rpm = 900 + i * 25, Flags = i % 40 < 10 ? RunStepFlags.Boosting : 0,
            });
        run.AddEvent(new RunEvent(50, RunEventKind.Checkpoint, 1));
        run.AddEvent(new RunEvent(steps - 1, RunEventKind.Goal, 0));
        run.Result = RunResult.Success;
        run.TimeLeft = timeLeft;
        return run;
    }
}
