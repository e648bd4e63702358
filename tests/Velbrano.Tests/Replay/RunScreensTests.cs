/*
 * Drives the real screens through a LevelRig and compares what they show with the configuration or
 * recording behind them. Each test builds its own rig, plays or makes up a run, then finds the
 * screen's component in the loaded scene and checks its fields. FinishLevel1With gives an exact
 * time left by holding the clock, so medal edges and replay times can be compared as equal floats.
 * Where a test offers a best run, SettleReplays must come before the scene that uses it, because
 * the store writes in the background. Scene loads replace the game object, so rig.G and the
 * components found through it belong to one load only.
 */
using System.Globalization;
using Velbrano.Game.Bike;
using Velbrano.Game.Content.Ui;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Levels;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Replay;

/// <summary>
/// What a player sees of recorded runs: the medal on the success card and the level select, the
/// split banners, "Show me the way", R, and the replay viewer.
/// </summary>
public class RunScreensTests
{
    /// <summary>
    /// Searches the world on each call instead of keeping the component, so the result belongs to
    /// the scene loaded at that moment.
    /// </summary>
    private static RunReport Report(LevelRig rig) => rig.World.FindObjectOfType<RunReport>()!;

    /// <summary>Takes level 1's checkpoints, then parks with the clock held at <paramref name="timeLeft"/>.</summary>
    private static void FinishLevel1With(LevelRig rig, float timeLeft, float standFirst = 0f)
    {
        // Dismissing the instruction starts the run and its recording; until then there is no run
        // for the checkpoints to be recorded in.
        rig.Click(rig.G.Instruction, "OK");
        // Standing still is recorded too, so this lengthens the run without changing its result.
        // The viewer test uses it to have enough steps to play, pause and step through.
        if (standFirst > 0f) rig.Run(standFirst);
        foreach (var c in Level1Layout.Checkpoints) rig.RideInto(c);
        // The clock is stopped before its value is set and before the bike parks. If it still ran,
        // parking would use up some time and a case exactly on a threshold would slip below it.
        rig.G.StopTime(true);
        rig.G.interval = timeLeft;
        rig.RideInto(Level1Layout.Parking);
        // Gives the success sequence time to open its window, which callers click straight after
        // this returns.
        rig.Run(3f);
        Assert.Equal(timeLeft, rig.G.SuccessTime);
        Assert.True(rig.G.Pnl_Success!.ActiveSelf, "the success window did not open");
    }

    // Each case is a time left relative to one of level 1's thresholds (read from its configuration,
    // which the guides set), the medal it must earn and the threshold the card names next.
    public static TheoryData<string, float, Medal, string> Edges => new()
    {
        { "gold", 0f, Medal.Gold, "" },
        { "gold", -0.01f, Medal.Silver, "gold" },
        { "silver", 0f, Medal.Silver, "gold" },
        { "silver", -0.01f, Medal.Bronze, "silver" },
        { "bronze", 0.5f, Medal.Bronze, "silver" },
    };

    /// <summary>
    /// Rides one case from finish to level select. With the silver case at -0.01, a silver
    /// threshold of 8.5 gives 8.49 s left: the card must show bronze and name silver at 8.5 as the
    /// next medal. A time equal to the threshold still earns the medal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void The_success_card_gives_the_medal_of_each_thresholds_edge_and_the_level_select_keeps_it(string edge, float offset, Medal medal, string nextMedal)
    {
        using var rig = new LevelRig();
        var medals = rig.Package.Config.Find("Level 1")!.Medals!;
        float Threshold(string name) => name == "gold" ? medals.Gold : name == "silver" ? medals.Silver : medals.Bronze;
        // The offsets only make sense if the thresholds lie well apart: bronze plus 0.5 must stay
        // below silver, and gold minus 0.01 must not drop under silver. A change of the configured
        // medals fails here with a clear message instead of as a wrong medal.
        Assert.True(medals.Gold > medals.Silver + 0.5f && medals.Silver > medals.Bronze + 0.5f, "level 1's thresholds are too close for this table");
        float timeLeft = Threshold(edge) + offset;
        // An empty next medal means gold was won and nothing is left to name. Otherwise the first
        // letter is raised and the threshold gets one decimal, so gold at 17 reads "Gold at 17.0 s
        // left"; the invariant culture keeps the point on any machine.
        string next = nextMedal.Length == 0 ? "The top medal!"
            : $"{char.ToUpperInvariant(nextMedal[0])}{nextMedal[1..]} at {Threshold(nextMedal).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s left";
        rig.Play("Level 1");
        FinishLevel1With(rig, timeLeft);
        var report = Report(rig);
        Assert.True(report.card!.ActiveInHierarchy);
        Assert.Equal(medal, report.Won);
        Assert.Equal(MedalTimes.Name(medal), report.medalText!.text);
        Assert.Equal(next, report.nextText!.text);
        // The splits are one line each, the first checkpoint on top; the last line is checked only
        // for its unit, since the times depend on the ride.
        Assert.StartsWith("Checkpoint 1", report.splitsText!.text);
        Assert.EndsWith(" s", report.splitsText.text.Split('\n').Last());

        rig.Click(rig.G.Pnl_Success, "Next");
        // The level select offers Watch for a kept run, so the file and the profile entry must be
        // in place before that scene is built.
        rig.SettleReplays();
        Assert.True(rig.Package.LoadLevel("Level Select"));
        rig.Step(3);
        var card = rig.World.FindObjectsOfType<LevelCard>().Single(c => c.Level!.Name == "Level 1");
        Assert.Equal(medal, card.Medal);
        Assert.True(card.WatchButton!.Object.ActiveSelf);
    }

    /// <summary>
    /// Completes three levels directly in the package, without riding, at one time for each medal.
    /// The total counts every medal, 1 + 1 + 1 = 3, while the text spells out only the total and
    /// the gold.
    /// </summary>
    [Fact]
    public void The_main_menu_counts_the_medals()
    {
        using var rig = new LevelRig();
        rig.Package.MarkCompleted("Level 1", 23f);   // gold
        rig.Package.MarkCompleted("Level 2", 9f);    // silver (gold 17, silver 8.5)
        rig.Package.MarkCompleted("Level 3", 1f);    // bronze
        rig.Settle();
        rig.World.LoadScene("mainMenu");
        rig.Step(3);
        var count = rig.World.FindObjectOfType<MedalCount>()!;
        Assert.Equal((3, 1, 1, 1), count.Count);
        Assert.Equal("3 medals, 1 gold", count.text!.text);
    }

    /// <summary>
    /// The number is the best run's step at checkpoint 1. At step 1 the best run is there before
    /// any ride can be, so the player is behind; at step 2000 the short ride arrives long before it
    /// and is ahead.
    /// </summary>
    public static TheoryData<int, bool> SplitCases => new() { { 1, false }, { 2000, true } };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public void A_split_banner_shows_the_time_against_the_best_run_at_each_checkpoint(int bestStepAtFirstCheckpoint, bool ahead)
    {
        using var rig = new LevelRig();
        var best = ReplayRig.MadeUpRun("Level 1", Bikes.Road, 25f, steps: 2600);
        // MadeUpRun has already added steps and a checkpoint at step 50. They are dropped so that
        // the only first checkpoint is the one at the case's step.
        best.Clear();
        for (int i = 0; i < 2600; i++) best.Add(new RunStep { Position = new Vector3(30f - i * 0.01f, 0.8f, -38f), Rotation = Quaternion.Identity, TimeLeft = 30f - i * 0.02f });
        best.AddEvent(new RunEvent(bestStepAtFirstCheckpoint, RunEventKind.Checkpoint, 1));
        best.AddEvent(new RunEvent(2599, RunEventKind.Goal, 0));
        best.Result = RunResult.Success;
        best.TimeLeft = 25f;
        Assert.True(rig.Store().Offer(best));
        // The best run is looked up for the level being played, so it has to be stored before
        // Play.
        rig.SettleReplays();
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        rig.Step(30);
        var banner = rig.World.FindObjectOfType<SplitBanner>()!;
        Assert.False(banner.banner!.ActiveSelf);
        rig.RideInto(Level1Layout.Checkpoints[0]);
        var run = rig.Recorder().Run!;
        int step = run.SplitStep(0);
        Assert.True(step > 0);
        Assert.True(banner.banner.ActiveSelf, "no banner at the checkpoint");
        // The expected text is worked out from the step the recorder noted, so it holds however
        // many frames the ride took. Arriving at step 60 against a best of 1 is 59 fixed steps
        // behind, shown with a plus; against 2000 it is 1940 steps ahead, shown with a minus.
        string expected = SplitBanner.Format((step - bestStepAtFirstCheckpoint) * Time.FixedStep);
        Assert.Equal(expected, banner.text!.text);
        Assert.StartsWith(ahead ? "-" : "+", banner.text.text);
        Assert.Equal(ahead ? SplitBanner.Ahead : SplitBanner.Behind, banner.pill!.Color);
        rig.Run(SplitBanner.ShowSeconds + 0.2f);
        Assert.False(banner.banner.ActiveSelf, "the banner stayed");
        // A level without a best run shows no banner.
        rig.Play("Level 2");
        rig.Click(rig.G.Instruction, "OK");
        // Only Level 1 was offered a run, so there is nothing here for a split to be measured
        // against.
        Assert.Null(rig.Director().BestRun);
    }

    [Fact]
    public void Show_me_the_way_puts_the_guide_ahead_on_the_instruction_and_after_a_failure()
    {
        using var rig = new LevelRig();
        rig.Play("Level 2");
        var offer = rig.World.FindObjectOfType<GuideOffer>()!;
        rig.Step();
        Assert.True(offer.button!.Object.ActiveSelf, "no Show me the way on the instruction");
        Assert.Equal(GuideOffer.Label, offer.button.Label);
        rig.Click(offer.button);
        Assert.Equal(GhostKind.Guide, rig.Director().Showing);
        Assert.False(offer.button.Object.ActiveSelf);
        rig.Click(rig.G.Instruction, "OK");
        rig.Run(1f);
        var ghost = rig.Director().Ghost!;
        // A second holds about 50 physics steps; asking for more than 30 leaves room for the
        // ghost's start.
        Assert.True(ghost.Index > 30, "the guide ghost does not ride");
        // Comparing with the store's guide at the same index shows that the ghost rides the guide
        // and not some other run.
        Assert.Equal(ReplayStore.For(rig.World).Guide("Level 2")!.Step(ghost.Index).Position, ghost.run!.Step(ghost.Index).Position);

        // The clock runs out and the offer is declined: the failure window offers the guide again.
        rig.G.interval = 0.3f;
        rig.Run(2.5f);
        rig.Click(rig.G.WinWatchVideo, "Decline");
        rig.Run(3f);
        Assert.True(rig.G.Pnl_Failure!.ActiveSelf);
        rig.Step();
        Assert.True(offer.button.Object.ActiveSelf, "no Show me the way after the failure");
        rig.Click(offer.button);
        // The click reloads the level, and the frames let the new scene come up. The checks below
        // read rig.G again, so they see the new run and show that the choice of the guide outlives
        // the reload.
        rig.Step(2);
        Assert.Equal(GhostKind.Guide, rig.Director().Showing); // a new run of the level, with the guide
        Assert.True(rig.G.Instruction!.ActiveSelf);
        Assert.True(rig.InterstitialAsked(2));
    }

    /// <summary>
    /// Walks the focus with keys alone, first on the instruction and then on the failure window.
    /// Each window must open with its main button focused, and the guide button must be reachable
    /// and also possible to leave again.
    /// </summary>
    [Fact]
    public void The_arrows_reach_Show_me_the_way_and_every_button_of_its_window()
    {
        using var rig = new LevelRig();
        rig.Play("Level 2");
        rig.Step();
        // Reads the selection at the moment of the call, so the same function serves both windows.
        string? Focused() => rig.World.UI.Selected?.Object.Name;
        Assert.Equal("OK", Focused());
        rig.Tap(Key.Down);
        Assert.Equal("ShowMeTheWay", Focused());
        rig.Tap(Key.Up);
        Assert.Equal("OK", Focused());
        rig.Tap(Key.Enter);
        Assert.False(rig.G.Instruction!.ActiveSelf);

        rig.G.interval = 0.3f;
        rig.Run(2.5f);
        rig.Click(rig.G.WinWatchVideo, "Decline");
        rig.Run(3f);
        Assert.True(rig.G.Pnl_Failure!.ActiveSelf);
        Assert.Equal("Restart", Focused());
        rig.Tap(Key.Right);
        Assert.Equal("Menu", Focused());
        rig.Tap(Key.Down);
        Assert.Equal("ShowMeTheWay", Focused());
        rig.Tap(Key.Up);
        rig.Tap(Key.Left);
        Assert.Equal("Restart", Focused());
        // Main menu, pressed by keyboard after visiting the guide button, leaves the level.
        rig.Tap(Key.Right);
        rig.Tap(Key.Enter);
        rig.Step(3);
        Assert.NotEqual("GamePlay", rig.World.CurrentScene?.Name);
    }

    [Fact]
    public void The_arrows_reach_Watch_and_every_button_of_the_success_window()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        FinishLevel1With(rig, 10f);
        string? Focused() => rig.World.UI.Selected?.Object.Name;
        Assert.Equal("Next", Focused());
        var seen = new List<string?>();
        // Collects the focus after each press, so the order of the buttons is checked as well as
        // their presence. Three presses to the left then undo the three to the right.
        for (int i = 0; i < 3; i++) { rig.Tap(Key.Right); seen.Add(Focused()); }
        Assert.Equal(new[] { "Restart", "Menu", "Watch" }, seen);
        rig.Tap(Key.Left);
        rig.Tap(Key.Left);
        rig.Tap(Key.Left);
        Assert.Equal("Next", Focused());
        rig.Tap(Key.Enter);
        Assert.True(rig.G.completed);
    }

    [Fact]
    public void R_restarts_the_level_through_its_own_restart()
    {
        using var rig = new LevelRig();
        rig.Play("Level 4");
        rig.Click(rig.G.Instruction, "OK");
        rig.Run(1f);
        // Keeps the old game object, as rig.G gives another one after the reload; without it the
        // restart could not be told from a level that simply went on.
        var before = rig.G;
        Assert.True(rig.Recorder().Run!.StepCount > 30);
        int loads = rig.Lines.Count(l => l.line.Contains("Scene 'GamePlay' loaded"));
        rig.Tap(Key.R);
        rig.Step(2);
        Assert.NotSame(before, rig.G);
        Assert.True(rig.InterstitialAsked(2), "no restart interstitial");
        // Level 4 is reported as number 3, because the levels are counted from zero here. Leaving
        // a run by R counts as a failure.
        Assert.Contains(AnalyticsService.For(rig.World).Recent, e => e.Contains("level_fail") && e.Contains("Level no 3"));
        Assert.Equal(loads + 1, rig.Lines.Count(l => l.line.Contains("Scene 'GamePlay' loaded"))); // one reload, not two
        Assert.Null(rig.Recorder().Run); // a fresh recording, waiting for the countdown
        Assert.True(rig.G.Instruction!.ActiveSelf);
    }

    [Fact]
    public void Watch_plays_the_best_run_with_pause_step_speeds_and_escape()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        FinishLevel1With(rig, 20f, standFirst: 3f);
        rig.Click(Report(rig).watch!);
        rig.Step(2);
        var viewer = rig.World.FindObjectOfType<ReplayViewer>()!;
        Assert.NotNull(viewer);
        Assert.True(rig.Package.Profile.IsCompleted("Level 1")); // Watch counts as leaving the success window
        var run = viewer.Run!;
        Assert.Equal(20f, run.TimeLeft);
        Assert.Equal(1f, viewer.Speed);
        float at = viewer.At;
        rig.Step(30);
        // The viewer's position is in recorded steps, not seconds, so frames are converted: with
        // frames of 1/60 s and steps of 0.02 s, 30 frames would be 25 steps. One step of slack
        // covers rounding.
        Assert.InRange(viewer.At - at, 30 * LevelRig.Frame / Time.FixedStep - 1f, 30 * LevelRig.Frame / Time.FixedStep + 1f);
        rig.Tap(Key.Space);
        Assert.True(viewer.Paused);
        at = viewer.At;
        rig.Step(20);
        Assert.Equal(at, viewer.At);
        rig.Tap(Key.Right);
        // Playback can pause between two steps. A key press goes to a whole step: from 27.4 Right
        // gives 28, and Left then gives 27. On a whole step nothing is blended, so the ghost's
        // position equals the recorded one exactly.
        Assert.Equal(MathF.Floor(at) + 1f, viewer.At);
        Assert.Equal(viewer.At, viewer.ghost!.Index);
        Assert.Equal(run.Step(viewer.ghost.Index).Position, viewer.ghost.Node.Position);
        rig.Tap(Key.Left);
        Assert.Equal(MathF.Floor(at), viewer.At);
        for (int i = 0; i < 4; i++) rig.Tap(Key.Up);
        Assert.Equal(4f, viewer.Speed);
        for (int i = 0; i < 6; i++) rig.Tap(Key.Down);
        Assert.Equal(0.25f, viewer.Speed);
        rig.Tap(Key.C);
        Assert.Equal(ReplayView.Helmet, viewer.View);
        // The HUD shows the step's clock.
        Assert.Equal(LevelSelectScene.Clock(run.Step((int)viewer.At).TimeLeft), viewer.clock!.text);
        rig.Tap(Key.Escape);
        rig.Step(2);
        Assert.Equal(LevelPackage.LevelSelectSceneName, rig.World.CurrentScene!.Name);
    }

    [Fact]
    public void The_viewers_riding_display_follows_the_recorded_speed_gear_engine_and_boost()
    {
        using var rig = new LevelRig();
        var run = ReplayRig.MadeUpRun("Level 1", Bikes.Road, 12f);
        // The run is handed over through the store, and this must happen before the scene loads,
        // as the viewer takes it from there.
        ReplayStore.For(rig.World).Watching = run;
        rig.World.LoadScene(ReplayViewer.SceneName);
        rig.Step(2);
        var viewer = rig.World.FindObjectOfType<ReplayViewer>()!;
        Assert.Same(run, viewer.Run);
        var hud = viewer.hud!;
        Assert.Same(hud, rig.World.FindObjectOfType<RidingHud>());
        Assert.True(hud.Cluster!.Object.ActiveInHierarchy, "the riding display is not shown");
        // Paused, the position changes only by key presses, so the display can be compared with
        // one exact step.
        rig.Tap(Key.Space);
        Assert.True(viewer.Paused);
        // Walk through the run a key press at a time: gears 1 to 4, the engine up into the limiter,
        // the boost charge falling and refilling, burning and not.
        int walked = 0;
        while (viewer.At < 190f)
        {
            // Seven steps at a time keep the walk short yet land both inside and outside the
            // boosting stretches, which fill the first 10 of every 40 steps. At step 47, for
            // example, 47 % 40 is 7, so the boost burns, with a charge of 53. The last round ends
            // at 196 at most, inside the 200 steps.
            for (int k = 0; k < 7; k++) rig.Tap(Key.Right);
            walked++;
            ref readonly var s = ref run.Step((int)viewer.At);
            string where = $"at step {viewer.At}";
            Assert.True(((int)MathF.Round(s.Speed * RidingHud.KmhPerSpeedUnit)).ToString(CultureInfo.InvariantCulture) == hud.SpeedText, $"speed {where}: {hud.SpeedText}");
            Assert.True(s.Gear.ToString(CultureInfo.InvariantCulture) == hud.GearText, $"gear {where}: {hud.GearText}");
            // The engine bar is full at MaxRpm and stays full above it, so the expected value is
            // capped at 1.
            Assert.True(MathF.Abs(Math.Min(s.Rpm / RidingHud.MaxRpm, 1f) - hud.RpmFill) < 1e-4f, $"engine {where}: {hud.RpmFill}");
            Assert.True(MathF.Abs(s.Boost / 100f - hud.BoostFill) < 1e-4f, $"boost {where}: {hud.BoostFill}");
            bool burning = (s.Flags & RunStepFlags.Boosting) != 0;
            Assert.True(burning == (hud.BoostColor == UiStyle.PrimaryColor), $"boost colour {where}");
        }
        // Makes sure the loop really compared steps; if the viewer had started near the end, the
        // checks above would have hardly run.
        Assert.True(walked > 20);
        Assert.Equal(1f, hud.RpmFill, 4);  // the last steps are in the limiter
    }
}
