using Velbrano.Game.Content;
using Velbrano.Game.Level.Replay;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Replay;

/// <summary>
/// A level run is recorded step by step, a success is kept as the level's best, and the next run
/// of the level has the best run riding beside it as a ghost that follows the recording exactly.
/// </summary>
public class RecordingTests
{
    [Fact]
    public void A_recorded_run_played_back_puts_the_ghost_on_every_recorded_step_and_ends_on_the_last()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        Assert.Equal(GhostKind.None, rig.Director().Showing); // nothing recorded yet
        float t = rig.RideWithBot(0);
        Assert.True(rig.G.SuccessTime.HasValue, $"the scripted rider did not finish level 1 (ended {rig.G.RunEnded} after {t} s, bike at {rig.Bike.Node.Position}; {string.Join(" | ", rig.Lines.Select(l => l.line))})");
        var recorder = rig.Recorder();
        Assert.True(recorder.Finished);
        var recorded = recorder.Run!;
        Assert.Equal(RunResult.Success, recorded.Result);
        Assert.Equal(rig.G.SuccessTime!.Value, recorded.TimeLeft);
        Assert.Equal(Bikes.Road, recorded.Bike);
        Assert.Equal(TuningHash.Of(Bikes.Road), recorded.TuningHash);
        // Three checkpoints and the goal, in order, the goal on the last step.
        Assert.Equal(new[] { RunEventKind.Checkpoint, RunEventKind.Checkpoint, RunEventKind.Checkpoint, RunEventKind.Goal },
            recorded.Events.ToArray().Where(e => e.IsSplit).Select(e => e.Kind));
        Assert.Equal(recorded.StepCount - 1, recorded.SplitStep(3));
        Assert.True(recorder.KeptAsBest);
        rig.SettleReplays();

        // The file holds exactly the recording.
        string file = Path.Combine(rig.DataDir, ReplayStore.FolderName, ReplayStore.FileName("Level 1", Bikes.Road));
        var read = RunFile.Decode(File.ReadAllBytes(file));
        Assert.Equal(recorded.StepCount, read.StepCount);
        Assert.True(recorded.Steps.SequenceEqual(read.Steps), "a step read back differs from the one recorded");
        Assert.True(recorded.Events.SequenceEqual(read.Events));
        // The level profile points to it.
        Assert.Equal((ReplayStore.FileName("Level 1", Bikes.Road), recorded.TimeLeft), rig.Package.Profile.Replay("Level 1", Bikes.Road));

        // R restarts the level; the best run now rides as the ghost, from the countdown's first step.
        rig.Step(200); // the success sequence
        rig.Tap(Key.R);
        rig.Step(2);
        Assert.Equal(GhostKind.BestRun, rig.Director().Showing);
        var ghost = rig.Director().Ghost!;
        Assert.True(ghost.Visible);
        Assert.Equal(-1, ghost.Index);
        rig.Click(rig.G.Instruction, "OK");
        // One physics step per frame: after each frame the ghost shows the next recorded step (drawn
        // part way to the one after, by the same fraction the physics bodies are drawn at).
        Assert.True(ghost.HiddenNear, "the ghost is drawn inside the bike in play");
        Assert.False(ghost.Model!.Object.ActiveInHierarchy);
        int expected = ghost.Index;
        Assert.True(expected is >= -1 and <= 3, $"the ghost started late (step {expected})");
        for (int n = 0; n < read.StepCount + 20; n++)
        {
            rig.World.Frame(Time.FixedStep);
            expected = Math.Min(expected + 1, read.StepCount - 1);
            Assert.Equal(expected, ghost.Index);
            ref readonly var s = ref read.Step(expected);
            ref readonly var next = ref read.Step(Math.Min(expected + 1, read.StepCount - 1));
            float alpha = rig.World.Time.PhysicsAlpha;
            var at = Vector3.Lerp(s.Position, next.Position, alpha);
            Assert.True(Vector3.Distance(at, ghost.Node.Position) < 1e-4f, $"step {expected}: ghost at {ghost.Node.Position}, recorded {at}");
            var turn = Quaternion.Slerp(s.Rotation, next.Rotation, alpha);
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(turn), ghost.Node.Rotation)) > 0.99999f, $"step {expected}: ghost turned away from the recording");
        }
        Assert.True(ghost.AtEnd);
        // At the start it stood on the bike in play and was not drawn; at the end, far ahead, it is.
        Assert.False(ghost.HiddenNear);
        Assert.True(ghost.Model!.Object.ActiveInHierarchy);
        Assert.Equal(RunResult.Success, ghost.run!.Result);
        Assert.Equal(recorded.TimeLeft, ghost.run.TimeLeft);
        // The ghost collides with nothing and casts no shadow.
        Assert.Empty(ghost.Object.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.Object.GetComponentsInChildren<RigidBody>(includeInactive: true));
        // Once its rider is seated it is baked into one mesh per moving part: four draws.
        Assert.True(ghost.Baked);
        var renderers = ghost.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Enabled).ToList();
        Assert.Equal(4, renderers.Count);
        Assert.All(renderers, r => Assert.False(r.CastShadows));
        Assert.All(renderers, r => Assert.True(r.Material!.Transparent && r.Mesh!.Colors.All(c => c.a < 0.6f), $"{r.Object.Name} is not see-through"));
    }

    [Fact]
    public void V_and_the_setting_turn_the_ghost_off_and_on()
    {
        using var rig = new LevelRig();
        Assert.True(rig.Store().Offer(ReplayRig.MadeUpRun("Level 2", Bikes.Road, 12f)));
        rig.SettleReplays();
        rig.Play("Level 2");
        Assert.Equal(GhostKind.BestRun, rig.Director().Showing);
        rig.Tap(GhostDirector.ToggleKey);
        Assert.Equal(GhostKind.None, rig.Director().Showing);
        Assert.False(rig.Director().Ghost!.Visible);
        // The choice is kept: the level played again starts without the ghost.
        rig.Play("Level 2");
        Assert.Equal(GhostKind.None, rig.Director().Showing);
        rig.Tap(GhostDirector.ToggleKey);
        Assert.Equal(GhostKind.BestRun, rig.Director().Showing);
        Assert.True(rig.Director().Ghost!.Visible);
        Assert.Equal(1, rig.World.Settings.GetInt(Game.Core.SettingsKeys.OptGhost, -1));

        // The settings window's switch is the same setting.
        rig.World.LoadScene("MainMenu");
        rig.Step(3);
        rig.Click(rig.World.FindObjectsOfType<Button>().Single(b => b.Object.Name == "Settings"));
        rig.Step(5); // the window lays itself out in the frames after it opens
        var settings = rig.World.FindObjectOfType<SettingsWindow>()!;
        Assert.Equal("On", settings.ghost!.Label);
        rig.Click(settings.ghost);
        Assert.Equal(0, rig.World.Settings.GetInt(Game.Core.SettingsKeys.OptGhost, -1));
        Assert.Equal("Off", settings.ghost.Label);
        rig.Play("Level 2");
        Assert.Equal(GhostKind.None, rig.Director().Showing);
    }

    [Fact]
    public void The_ghost_is_the_best_run_on_the_bike_in_play_or_on_any_bike_by_the_setting()
    {
        using var rig = new LevelRig();
        Assert.True(rig.Store().Offer(ReplayRig.MadeUpRun("Level 2", Bikes.Road, 12f)));
        Assert.True(rig.Store().Offer(ReplayRig.MadeUpRun("Level 2", Bikes.Dirt, 20f)));
        rig.SettleReplays();
        rig.Play("Level 2"); // on the road bike
        Assert.Equal(Bikes.Road, rig.Director().Ghost!.run!.Bike);

        rig.World.LoadScene("MainMenu");
        rig.Step(3);
        rig.Click(rig.World.FindObjectsOfType<Button>().Single(b => b.Object.Name == "Settings"));
        rig.Step(5);
        var settings = rig.World.FindObjectOfType<SettingsWindow>()!;
        Assert.Equal("This bike", settings.ghostBike!.Label);
        rig.Click(settings.ghostBike);
        Assert.Equal("Any bike", settings.ghostBike.Label);

        rig.Play("Level 2");
        var ghost = rig.Director().Ghost!;
        Assert.Equal(Bikes.Dirt, ghost.run!.Bike);
        Assert.Equal(20f, ghost.run.TimeLeft);
        // The splits stay against this bike's best.
        Assert.Equal(12f, rig.Director().BestRun!.TimeLeft);
    }

    [Fact]
    public void Free_ride_is_recorded_while_it_lasts_and_never_kept()
    {
        using var rig = new LevelRig();
        Game.Menu.mainmenu.freeMode = true;
        rig.World.LoadScene("MainScene");
        rig.Step(2);
        if (rig.G.Instruction is { ActiveSelf: true }) rig.Click(rig.G.Instruction, "OK");
        rig.Input.SetKey(Key.Up, true);
        rig.Run(2f);
        rig.Input.SetKey(Key.Up, false);
        var run = rig.Recorder().Run!;
        Assert.Equal(RunRecorder.FreeRide, run.Level);
        Assert.InRange(run.StepCount, 90, 110);
        Assert.True(run.Step(run.StepCount - 1).Speed > run.Step(0).Speed);
        Assert.Null(rig.World.FindObjectOfType<GhostDirector>()); // no ghost in free ride
        Assert.False(Directory.Exists(Path.Combine(rig.DataDir, ReplayStore.FolderName)) && Directory.EnumerateFiles(Path.Combine(rig.DataDir, ReplayStore.FolderName)).Any());
    }

    /// <summary>
    /// Level 1's guide as it was shipped before run files kept the engine speed. The scripted rider
    /// rides the same run today, so the old file must read back as the same run with the engine at rest.
    /// </summary>
    [Fact]
    public void A_run_file_of_the_first_format_still_reads_as_the_same_run_without_engine_speed()
    {
        var old = RunFile.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replay", "files", "level_1-first-format.vbrun")));
        using var rig = new LevelRig();
        var guide = ReplayStore.For(rig.World).Guide("Level 1")!;
        Assert.NotNull(guide);
        Assert.Equal((guide.Level, guide.Bike, guide.TuningHash, guide.Result, guide.TimeLeft, guide.StepCount, guide.EventCount),
            (old.Level, old.Bike, old.TuningHash, old.Result, old.TimeLeft, old.StepCount, old.EventCount));
        for (int i = 0; i < old.StepCount; i++)
        {
            var now = guide.Step(i);
            Assert.Equal(0, old.Step(i).Rpm);
            now.Rpm = 0;
            Assert.True(now.Equals(old.Step(i)), $"step {i} differs");
        }
        int top = guide.Steps.ToArray().Max(s => s.Rpm);
        Assert.True(top > 1000, $"the shipped guide keeps no engine speed (top {top})");
        // Written again, a run keeps its engine speed to the whole revolution.
        var again = RunFile.Decode(RunFile.Encode(guide));
        for (int i = 0; i < guide.StepCount; i++) Assert.Equal(guide.Step(i).Rpm, again.Step(i).Rpm);
    }
}
