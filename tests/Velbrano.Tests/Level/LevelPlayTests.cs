/*
 * Plays a level from its instruction window to the success, failure, pause, refill or video-offer
 * window, and checks the clock, coins, completion, analytics events and next scene along the way.
 * Each test builds its own LevelRig and moves it on with clicks, keys and timed runs; Start and
 * CollectAll bring it to a running clock and to finished checkpoints. A scene change replaces the
 * controller, so tests that go on afterwards read rig.G again, while the local g still refers to
 * the old one. The lengths passed to Run follow the game's delays, so a changed delay needs
 * changed waits here.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velbrano.Game.Bike;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Level;

/// <summary>Level 1 played through its real windows: pointer clicks, keys and the bike in the trigger volumes.</summary>
[ExpectLogError("Level configuration error")] // levels without a layout of their own play record 0
public sealed class LevelPlayTests
{
    /// <summary>
    /// Two digits on both sides and nothing else, so a minus sign fails: 00:00 matches, 00:-1 does
    /// not.
    /// </summary>
    private static readonly Regex Clock = new(@"^\d\d:\d\d$");

    private static string Time(LevelRig rig) => rig.G.txt_time!.text;

    /// <summary>
    /// The countdown is held until the instruction is closed, so a test that calls this begins with
    /// a running clock of about 30 s.
    /// </summary>
    private static void Start(LevelRig rig)
    {
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
    }

    /// <summary>
    /// Leaves the run open: the checkpoints alone do not end it, but the parking bay counts once
    /// they are done.
    /// </summary>
    private static void CollectAll(LevelRig rig)
    {
        foreach (var c in Level1Layout.Checkpoints) rig.RideInto(c);
    }

    /// <summary>
    /// Reads the saved data from a second process, so a value that lives only in this process's
    /// memory does not pass. The answer is two lines, the coin balance and the state of the level,
    /// for example 500, then open. Carriage returns are dropped so that one expected string fits on
    /// any platform.
    /// </summary>
    private static string Probe(string dataDir, string level)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(Path.Combine(dataDir, "settings.db"));
        psi.ArgumentList.Add("--wallet");
        psi.ArgumentList.Add("coins");
        psi.ArgumentList.Add(level);
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait: a child that fills the pipe while nobody
        // reads it would block and not exit.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return output.Trim().Replace("\r", "");
    }

    /// <summary>
    /// The order matters here: parking is tried before the checkpoints to show that it has no
    /// effect, then again after them, when the same bay ends the run.
    /// </summary>
    [Fact]
    public void Instruction_checkpoints_parking_reward_and_next_level()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        var g = rig.G;
        Assert.True(g.Instruction!.ActiveSelf);
        Assert.Equal("00:30", Time(rig));
        rig.Run(2f);
        Assert.Equal("00:30", Time(rig)); // held while the instruction shows
        Assert.False(rig.InterstitialAsked(4));

        rig.Click(g.Instruction, "OK");
        Assert.False(g.Instruction.ActiveSelf);
        Assert.True(rig.InterstitialAsked(4));
        rig.Run(1f);
        Assert.Equal("00:29", Time(rig));

        // Taken before the reward is paid, so the later checks measure the gain and do not depend
        // on the starting balance.
        int before = GlobalValue.SavedCoins;
        var antra = rig.Bike.GetComponent<GameAntra>()!;
        // The parking bay before the checkpoints: nothing happens and the bay stays.
        rig.RideInto(Level1Layout.Parking);
        Assert.False(g.RunEnded);
        Assert.False(antra.CheckpointsDone);
        // The tag search can also return inactive objects, so the filter counts just the bay in
        // play.
        Assert.Single(rig.World.FindAllWithTag("Parking"), p => p.ActiveInHierarchy);

        CollectAll(rig);
        Assert.Equal(3, antra.count);
        Assert.True(antra.isCollected);
        Assert.True(antra.CheckpointsDone);
        Assert.DoesNotContain(rig.World.FindAllWithTag("CheckPoint"), c => c.ActiveInHierarchy);

        rig.RideInto(Level1Layout.Parking);
        Assert.True(g.RunEnded);
        rig.Run(2.1f);
        Assert.True(g.Pnl_Success!.ActiveSelf);
        // The reward is read from the controller, not fixed: a value from 122 to 245 passes, but
        // the same number must then show in the window and be added to the balance.
        int reward = g.lvlScore;
        Assert.InRange(reward, 122, 245);
        Assert.Equal(reward.ToString(), g.totalscoreText!.text);
        Assert.Equal(before + reward, GlobalValue.SavedCoins);
        // Another process reading the same data folder sees the new balance.
        Assert.Equal($"{before + reward}\nopen", Probe(rig.DataDir, "Level 1"));

        rig.Click(g.Pnl_Success, "Next");
        // Leaving the window is what marks the level: the probe above still read open while the
        // window showed, and the profile has the completion as soon as Next is pressed.
        Assert.True(rig.Package.Profile.IsCompleted("Level 1"));
        Assert.NotNull(rig.Package.Profile.BestTime("Level 1"));
        Assert.True(rig.InterstitialAsked(1));
        // The event numbers levels from zero, so Level 1 is reported as Level no 0. The same line
        // must also stand in the analytics file in the data folder.
        var line = Assert.Single(AnalyticsService.For(rig.World).Recent);
        Assert.Contains("\"event\":\"level_success\"", line);
        Assert.Contains("\"level_name\":\"Level no 0\",\"Score\":300", line);
        Assert.Contains(line, File.ReadAllLines(Path.Combine(rig.DataDir, AnalyticsService.FileName)));
        // The route to the next level takes time after the press; only then is there a new
        // controller to compare with g.
        rig.Run(2.1f);
        Assert.Equal("Level 2", rig.Package.CurrentName);
        Assert.NotSame(g, rig.G);
        Assert.Equal(1f, rig.World.Time.Scale);
        Assert.Equal($"{before + reward}\ncompleted", Probe(rig.DataDir, "Level 1"));
    }

    /// <summary>
    /// Goes through both answers to the offer in one run: the video first, which puts the bike back
    /// in play, then a second time-up that is declined and leads to the failure window.
    /// </summary>
    [Fact]
    public void Time_up_offers_a_video_that_gives_60_seconds_and_the_level_can_time_out_again_then_decline_fails_and_restart_plays_again()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        var body = rig.Bike.GetComponent<RigidBody>()!;
        g.interval = 1.5f; // a short run
        // The limit of 120 steps stops the loop if the clock does not run out, and the assert
        // after it then fails.
        for (int i = 0; i < 120 && !g.isComplete; i++)
        {
            rig.Step();
            Assert.Matches(Clock, Time(rig)); // never a negative time
        }
        Assert.True(g.isComplete);
        Assert.Equal("00:00", Time(rig));
        Assert.True(body.IsKinematic);

        // The offer opens 1.5 s after time-up; the bike stays held while it is open, throttle or not.
        rig.Input.SetKey(Key.Up, true);
        rig.Run(1.4f);
        Assert.False(g.WinWatchVideo!.ActiveSelf);
        rig.Run(0.2f);
        Assert.True(g.WinWatchVideo.ActiveSelf);
        var held = rig.Bike.Node.Position;
        rig.Run(2f);
        Assert.True(body.IsKinematic);
        Assert.True(Vector3.Distance(held, rig.Bike.Node.Position) < 0.05f);
        rig.Input.SetKey(Key.Up, false);

        // Watch: the network reports the video watched to the end.
        rig.Click(g.WinWatchVideo, "Watch");
        // Raises the ad network's callback directly, since the reward hangs on the video being
        // completed and not on the Watch click.
        rig.Ads.onRewardedVideoAdCompleted();
        Assert.Equal(60f, g.interval);
        Assert.False(g.WinWatchVideo.ActiveSelf);
        Assert.False(body.IsKinematic);
        Assert.False(g.isComplete);
        rig.Run(1f);
        Assert.Equal("00:59", Time(rig));

        // It can time out again.
        g.interval = 0.5f;
        // 0.5 s of clock and the 1.5 s delay make 2.0 s, so the offer is open by 2.2 s.
        rig.Run(2.2f);
        Assert.True(g.isComplete);
        Assert.True(g.WinWatchVideo.ActiveSelf);

        // Decline with the keyboard, while the touch controls show.
        Assert.True(g.Cnv_controls!.ActiveInHierarchy);
        rig.PressWithKeyboard(LevelRig.ButtonOf(g.WinWatchVideo, "Decline"));
        rig.Run(2.6f);
        Assert.True(g.Pnl_Failure!.ActiveSelf);
        Assert.Equal("0", g.failureTotalScoreText!.text);
        rig.Run(2.1f);
        // The failure window slows time almost to a stop instead of setting it to 0; the restart
        // below must bring the scale back to 1.
        Assert.Equal(0.0009f, rig.World.Time.Scale);

        rig.Click(g.Pnl_Failure, "Restart");
        rig.Step(2);
        Assert.NotSame(g, rig.G);
        Assert.Equal("Level 1", rig.Package.CurrentName);
        Assert.Equal(1f, rig.World.Time.Scale);
        Assert.True(rig.InterstitialAsked(2));
        Assert.Contains(AnalyticsService.For(rig.World).Recent, l => l.Contains("\"event\":\"level_fail\"") && l.Contains("\"level_name\":\"Level no 0\""));
        Assert.True(rig.G.Instruction!.ActiveSelf);
        Assert.Equal("00:30", Time(rig));
    }

    [Fact]
    public void Pause_holds_the_countdown_and_resume_continues_from_the_same_time()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        rig.Run(1.5f);
        // Escape pauses, the gamepad's back button resumes, the pause button and Resume do the same.
        rig.Tap(Key.Escape);
        Assert.True(g.Pnl_Pause!.ActiveSelf);
        Assert.Equal(0f, rig.World.Time.Scale);
        float left = g.interval;
        rig.Run(3f);
        // Exact equality is meant: at scale 0 not even a fraction of a frame may be taken off.
        Assert.Equal(left, g.interval);
        rig.TapPad(GamepadButton.Back);
        Assert.False(g.Pnl_Pause.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.Scale);
        Assert.True(rig.InterstitialAsked(1));
        Assert.InRange(g.interval, left - 0.05f, left); // the resume frame itself counts
        rig.Run(1f);
        // Allows for the second just run and the resume frame: from 20 s left, the clock must
        // stand between 18.93 and 19.05.
        Assert.InRange(g.interval, left - 1.07f, left - 0.95f);

        rig.Click(g.Pnl_OnScreen, "PauseButton");
        Assert.True(g.Pnl_Pause.ActiveSelf);
        // Read again, because the clock has run on since the first pause.
        left = g.interval;
        rig.Run(1f);
        // The gamepad: the window opens with Resume focused, A presses it.
        Assert.Equal("Resume", rig.World.UI.Selected?.Object.Name);
        rig.TapPad(GamepadButton.A);
        Assert.False(g.Pnl_Pause.ActiveSelf);
        Assert.InRange(g.interval, left - 0.05f, left);
    }

    [Fact]
    public void Free_ride_starts_from_the_record_time_and_a_refill_gives_45_seconds()
    {
        using var rig = new LevelRig();
        // Set before the scene loads, because the starting time is already chosen when Play
        // returns.
        mainmenu.freeMode = true;
        rig.Play("Level 1");
        var g = rig.G;
        Assert.Equal(102f, g.interval);
        rig.Click(g.Instruction, "OK");
        rig.Run(1f);
        // 102 s less the one second ridden is 101 s, shown as 01:41.
        Assert.Equal("01:41", Time(rig));
        Assert.False(g.level[0]!.levelObj!.ActiveSelf); // no level objects in free ride
        g.interval = 0.2f;
        // In free ride, time-up leads to the refill window, and the refill sets the clock to 45 s.
        rig.Run(2f);
        Assert.True(g.Refill!.ActiveSelf);
        rig.Click(g.Refill, "RefillFuel");
        Assert.Equal(45f, g.interval);
        Assert.False(g.Refill.ActiveSelf);
    }

    // ------------------------------------------------------------------ mended faults

    [Fact]
    public void After_a_success_the_countdown_holds_and_neither_time_up_nor_an_enemy_follows()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        CollectAll(rig);
        rig.RideInto(Level1Layout.Parking);
        float left = g.interval;
        rig.Run(2.1f);
        Assert.True(g.Pnl_Success!.ActiveSelf);
        // An enemy drives into the bike after the success.
        EnemyCar.Build(rig.World, rig.Bike.Node.Position - new Vector3(0f, 0.9f, 0f));
        // Longer than the 30 s a run starts with, so a clock that still counted would reach zero
        // within it.
        rig.Run(32f);
        Assert.Equal(left, g.interval);
        Assert.False(g.isComplete);
        Assert.False(g.WinWatchVideo!.ActiveSelf);
        Assert.False(g.Pnl_Failure!.ActiveSelf);
        // The freeze holds: the bike's own step no longer resets the constraints.
        var body = rig.Bike.GetComponent<RigidBody>()!;
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.False(rig.Bike.GetComponent<BikeControl>()!.Enabled);
    }

    [Fact]
    public void A_mission_success_step_ends_the_run_so_the_clock_cannot_run_out_after_it()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        g.EndRun(); // what a mission component does when its success step starts
        // 32 s outlasts the full 30 s clock, so time-up would show here if EndRun did not stop the
        // countdown.
        rig.Run(32f);
        Assert.False(g.isComplete);
        Assert.False(g.WinWatchVideo!.ActiveSelf);
        Assert.False(g.Pnl_Failure!.ActiveSelf);
    }

    [Fact]
    public void An_enemy_touching_the_bike_opens_the_offer_and_the_chaser_follows_the_bike()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        var bikePos = rig.Bike.Node.Position;
        // The chaser 25 m behind on the bike's road, facing it (it drives forward like a car).
        var car = EnemyCar.Build(rig.World, new Vector3(bikePos.X - 25f, 0f, bikePos.Z), yaw: 90f);
        var ai = car.GetComponent<Velbrano.Game.Platform.Kit.EnemyAI>()!;
        Assert.Same(ai, Velbrano.Game.Platform.Kit.EnemyAI.instance);
        ai.followTarget = rig.Bike;
        rig.Run(1.5f);
        float gap = Vector3.Distance(car.Node.Position, rig.Bike.Node.Position);
        Assert.InRange(gap, 8f, 18f); // up to 9 m/s towards the bike in under a second
        // Long enough for the chaser to reach the bike; the contact takes away the bike's Player
        // tag and the chaser's target, and the completed video gives both back.
        rig.Run(2.5f);
        Assert.True(rig.Bike.CompareTag("Untagged")); // hidden from enemies during the offer
        Assert.Null(ai.followTarget);
        rig.Run(1.6f);
        Assert.True(g.WinWatchVideo!.ActiveSelf);
        rig.Ads.onRewardedVideoAdCompleted();
        Assert.True(rig.Bike.CompareTag("Player"));
        Assert.Same(rig.Bike, ai.followTarget);
    }

    [Fact]
    public void A_crash_in_level_mode_ends_the_run_through_the_failure_path()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        // The rider comes off (the crash the rider's probe reports), and the bike's crash timer runs.
        rig.Run(0.5f);
        // Throws the rider directly, so the test needs no real collision to start the crash.
        rig.Bike.GetComponentInChildren<BikeAnimation>()!.ThrowRider();
        float before = g.interval;
        rig.Run(2.7f);
        // Less than 2.6 s may be gone after a run of 2.7 s, which shows that the crash stopped the
        // clock before the run was over.
        Assert.True(before - g.interval < 2.6f);
        Assert.True(BikeControl.crashed);
        Assert.True(g.RunEnded);
        float left = g.interval;
        rig.Run(2.6f);
        Assert.True(g.Pnl_Failure!.ActiveSelf);
        Assert.Equal(left, g.interval);
        rig.Run(2.1f);
        Assert.Equal(0.0009f, rig.World.Time.Scale);
    }

    [Fact]
    public void Next_pressed_twice_marks_reports_and_routes_once()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        CollectAll(rig);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        var next = LevelRig.ButtonOf(g.Pnl_Success, "Next");
        rig.Click(next);
        // The first press makes Next and Restart unusable at once, so the clicks that follow must
        // add no second success event and no failure event.
        Assert.False(next.Usable);
        rig.Click(next);
        var again = LevelRig.ButtonOf(g.Pnl_Success, "Restart");
        Assert.False(again.Usable);
        rig.Click(again);
        Assert.Single(AnalyticsService.For(rig.World).Recent, l => l.Contains("level_success"));
        Assert.DoesNotContain(AnalyticsService.For(rig.World).Recent, l => l.Contains("level_fail"));
        rig.Run(2.1f);
        Assert.Equal("Level 2", rig.Package.CurrentName);
    }

    /// <summary>
    /// Next is covered by other tests; here the two remaining buttons must record the completion
    /// too, and with it unlock Level 2.
    /// </summary>
    [Theory]
    [InlineData("Restart")]
    [InlineData("Menu")]
    public void Every_way_out_of_the_success_window_keeps_the_completion(string button)
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        // Level 2 must be locked at first, or the check at the end would prove nothing about this
        // run.
        Assert.False(rig.Package.IsUnlocked("Level 2"));
        CollectAll(rig);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        Assert.True(g.Pnl_Success!.ActiveSelf);
        rig.PressWithKeyboard(LevelRig.ButtonOf(g.Pnl_Success, button));
        rig.Run(0.5f);
        Assert.True(rig.Package.Profile.IsCompleted("Level 1"), $"{button} on the success window lost the completion");
        Assert.True(rig.Package.IsUnlocked("Level 2"));
        Assert.DoesNotContain(AnalyticsService.For(rig.World).Recent, l => l.Contains("level_fail"));
    }

    [Fact]
    public void Next_releases_the_bike_in_play_even_when_the_shop_index_has_moved()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        var bike = rig.Bike;
        // Moves the shop's index while another bike is being ridden; the release must reach the
        // bike in the scene, not one looked up by this index.
        Purchase.nextVal = 3;
        CollectAll(rig);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, bike.GetComponent<RigidBody>()!.Constraints);
        rig.Click(g.Pnl_Success, "Next");
        // Checked right after the click, while the old scene and its bike are still there.
        Assert.Equal(RigidbodyConstraints.None, bike.GetComponent<RigidBody>()!.Constraints);
    }

    /// <summary>
    /// Takes away the optional helpers: the analytics object is destroyed and Level 1 has no
    /// chaser, so both static references are null while the level is finished.
    /// </summary>
    [Fact]
    public void Without_analytics_or_a_chaser_the_level_still_routes_and_the_controller_is_forgotten_with_its_scene()
    {
        using var rig = new LevelRig();
        Start(rig);
        var g = rig.G;
        rig.World.Destroy(rig.World.FindObjectOfType<FbAnalytics>()!.Object);
        rig.Step();
        Assert.Null(FbAnalytics.f_base);
        Assert.Null(Velbrano.Game.Platform.Kit.EnemyAI.instance);
        CollectAll(rig);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        rig.Click(g.Pnl_Success, "Next");
        Assert.Empty(AnalyticsService.For(rig.World).Recent);
        rig.Run(2.1f);
        Assert.Equal("Level 2", rig.Package.CurrentName);
        // A scene without a level controller: the static reference must be cleared, not left on
        // the old one.
        rig.World.LoadScene("BikeTest");
        rig.Step(2);
        Assert.Null(gameplay.ins);
    }

    /// <summary>
    /// The cases cover text, a negative, a fraction, a leading space and a number beyond the
    /// records. The space matters: a lenient parse would read it as 0 and report nothing.
    /// </summary>
    [Theory]
    [InlineData("seven")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData(" 0")]
    [InlineData("99")]
    public void A_bad_level_argument_is_reported_and_record_0_is_played(string argument)
    {
        using var rig = new LevelRig();
        // The one-level package has to be in place before Play, which looks the level up by its
        // name.
        LevelPackage.Use(rig.World, LevelConfig.Parse(
            $$"""{"levels": [{"name":"Odd","order":1,"kind":"level","group":"G","argument":"{{argument.Replace("\"", "")}}","scene":"GamePlay"}]}""", "test"));
        rig.Play("Odd");
        Assert.Contains(rig.Errors, e => e.StartsWith("Level configuration error") && e.Contains("record 0"));
        Assert.Equal(0, rig.G.argument);
        Assert.True(rig.G.level[0]!.levelObj!.ActiveSelf);
        // The bike standing at record 0's spawn shows that the fallback is really played and not
        // just stored in argument.
        var spawn = rig.G.level[0]!.LevelPos!.Node.Position;
        Assert.True(Vector3.Distance(spawn, rig.Bike.Node.Position) < 0.5f);
    }
}
