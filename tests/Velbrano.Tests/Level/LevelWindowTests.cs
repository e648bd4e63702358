using Velbrano.Game.Bike;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Level;

/// <summary>The level's windows as a keyboard or gamepad player meets them, and what the screen shows around them.</summary>
[ExpectLogError("Level configuration error")]
public sealed class LevelWindowTests
{
    /// <summary>
    /// Null when nothing is selected, which is the normal state while riding.
    /// </summary>
    private static string? Focused(LevelRig rig) => rig.World.UI.Selected?.Object.Name;

    /// <summary>
    /// Being drawn is not enough: the canvas must be active and enabled, and must have laid the
    /// element out. A null element counts as not shown.
    /// </summary>
    private static bool Shown(UIElement? e) => e != null && e.IsDrawn && e.Canvas is { IsActiveAndEnabled: true } c && c.LaidOutElements.Contains(e);

    [Fact]
    public void Every_window_opens_with_its_main_button_focused_so_Enter_presses_it()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        var g = rig.G;
        rig.Step();
        Assert.Equal("OK", Focused(rig));
        rig.Tap(Key.Enter);
        Assert.False(g.Instruction!.ActiveSelf);
        Assert.False(g.timeStop);

        // Braking and steering while pausing: the held keys do not move the focus off Resume.
        rig.Input.SetKey(Key.Down, true);
        rig.Input.SetKey(Key.Right, true);
        rig.Tap(Key.Escape);
        rig.Run(1f);
        Assert.Equal("Resume", Focused(rig));
        rig.Input.SetKey(Key.Down, false);
        rig.Input.SetKey(Key.Right, false);
        rig.Tap(Key.Enter);
        Assert.False(g.Pnl_Pause!.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.Scale);

        // Time-up: the offer opens on the video button; the player moves to "No, thanks" with a new press.
        g.interval = 0.3f;
        rig.Input.SetKey(Key.Right, true); // still steering when the offer opens
        rig.Run(2.2f);
        Assert.True(g.WinWatchVideo!.ActiveSelf);
        var watch = LevelRig.ButtonOf(g.WinWatchVideo, "Watch");
        Assert.NotEqual("Decline", Focused(rig));
        // The video button waits for a video; one comes in.
        Assert.False(watch.Usable);
        Velbrano.Game.Ads.adAvailable.VideoRewardLoaded = Velbrano.Game.Ads.adAvailable.Loaded;
        rig.Step(2);
        Assert.Equal("Watch", Focused(rig));
        rig.Input.SetKey(Key.Right, false);
        rig.Step();
        rig.Tap(Key.Right);
        Assert.Equal("Decline", Focused(rig));
        rig.Tap(Key.Enter);
        rig.Run(2.6f);
        Assert.True(g.Pnl_Failure!.ActiveSelf);
        Assert.Equal("Restart", Focused(rig)); // "Try again", not "Main menu"
        rig.Tap(Key.Enter);
        rig.Step(2);
        Assert.NotSame(g, rig.G);
        Assert.Equal("Level 1", rig.Package.CurrentName);

        // Success: Next.
        g = rig.G;
        rig.Step();
        rig.Tap(Key.Enter);
        foreach (var c in Level1Layout.Checkpoints) rig.RideInto(c);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        Assert.True(g.Pnl_Success!.ActiveSelf);
        Assert.Equal("Next", Focused(rig));
        rig.TapPad(GamepadButton.A);
        Assert.True(g.completed);
    }

    [Fact]
    public void The_bike_waits_under_the_instruction_and_rides_once_it_is_dismissed()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        rig.Step();
        var body = rig.Bike.GetComponent<RigidBody>()!;
        var start = body.Position;
        // Up and Down move between the window's buttons; they must not also open the throttle
        // and send the bike off before the clock runs.
        rig.Input.SetKey(Key.Up, true);
        rig.Run(2f);
        rig.Input.SetKey(Key.Up, false);
        rig.Tap(Key.Down);
        rig.Input.SetKey(Key.Right, true);
        rig.Run(1f);
        rig.Input.SetKey(Key.Right, false);
        Assert.True(rig.G.Instruction!.ActiveSelf);
        Assert.True(rig.G.timeStop);
        Assert.True(Vector3.Distance(start, body.Position) < 0.5f, $"the bike moved {Vector3.Distance(start, body.Position):0.0} m under the instruction");

        rig.Tap(Key.Up);
        Assert.Equal("OK", Focused(rig));
        rig.Tap(Key.Enter);
        Assert.False(rig.G.Instruction!.ActiveSelf);
        rig.Input.SetKey(Key.Up, true);
        rig.Run(2f);
        rig.Input.SetKey(Key.Up, false);
        Assert.True(Vector3.Distance(start, body.Position) > 5f, "the bike did not ride after Let's ride");
    }

    [Fact]
    public void The_free_ride_refill_offer_opens_on_Refill()
    {
        using var rig = new LevelRig();
        mainmenu.freeMode = true;
        rig.Play("Level 1");
        rig.Step();
        rig.Tap(Key.Enter);
        rig.G.interval = 0.2f;
        rig.Run(2f);
        Assert.True(rig.G.Refill!.ActiveSelf);
        Assert.Equal("RefillFuel", Focused(rig));
        rig.Tap(Key.Enter);
        // A refill sets 45 s. Tap runs two frames, which can use up at most 2/60, about 0.033 s,
        // well inside the allowed 0.1 s.
        Assert.InRange(rig.G.interval, 44.9f, 45f); // the press frame counts
    }

    [Fact]
    public void Between_giving_up_and_the_failure_window_the_screen_says_the_level_failed()
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        var g = rig.G;
        g.interval = 0.3f;
        rig.Run(2.2f);
        rig.Click(g.WinWatchVideo, "Decline");
        var caption = g.FailCaption!;
        // The failure sequence keeps its own waits: 1.5 s, then 1 s, then the window.
        for (float t = 0; t < 2.4f; t += LevelRig.Frame)
        {
            // Steps one frame at a time so that a single frame without the caption, or with the
            // window too early, fails the test. The loop stops at 2.4 s, just short of the 2.5 s
            // the two waits add up to.
            rig.Step();
            Assert.True(caption.ActiveInHierarchy, $"nothing on screen {t:0.00} s after giving up");
            Assert.False(g.Pnl_Failure!.ActiveSelf);
        }
        Assert.False(LevelRig.ButtonOf(g.WinWatchVideo, "Watch").Usable); // the offer is spent
        // Brings the total to about 2.6 s, past both waits.
        rig.Run(0.2f);
        Assert.True(g.Pnl_Failure!.ActiveSelf);
        Assert.False(caption.ActiveInHierarchy);
        // The caption is hidden by now, so its text is found only with includeInactive.
        Assert.Contains(caption.GetComponentsInChildren<Text>(includeInactive: true), t => t.text == "Level failed");
    }

    [Theory]
    [InlineData("Touch")]
    [InlineData("Steer")]
    public void The_riding_display_stays_in_place_and_hides_under_the_pause_window(string scheme)
    {
        using var rig = new LevelRig();
        rig.World.Settings.SetString(SettingsKeys.optSteering, scheme);
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        var hud = rig.World.FindObjectOfType<RidingHud>()!;
        rig.Step();
        Assert.True(Shown(hud.Cluster));
        // Measured before pausing, to be compared with the place the display returns to.
        var riding = hud.Cluster!.ScreenRect;
        rig.Tap(Key.Escape);
        Assert.True(rig.G.Pnl_Pause!.ActiveSelf);
        Assert.False(Shown(hud.Cluster));
        // Escape also closes the pause window it opened.
        rig.Tap(Key.Escape);
        rig.Step();
        Assert.True(Shown(hud.Cluster));
        Assert.Equal(riding, hud.Cluster.ScreenRect);
    }

    /// <summary>
    /// Null leaves the setting unwritten, and a player who has not chosen a scheme gets no
    /// on-screen buttons, as with Steer and Tilt.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Steer", false)]
    [InlineData("Tilt", false)]
    [InlineData("Touch", true)]
    public void The_on_screen_riding_buttons_show_only_for_touch_steering(string? scheme, bool shown)
    {
        using var rig = new LevelRig();
        if (scheme != null) rig.World.Settings.SetString(SettingsKeys.optSteering, scheme);
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        rig.Step();
        var touch = rig.World.FindObjectOfType<TouchControls>()!;
        Assert.Equal(shown, Shown(touch.GetButton(TouchAction.Throttle)));
        // Pause and resume bring the controls back as they were.
        rig.Tap(Key.Escape);
        rig.Tap(Key.Escape);
        rig.Step();
        Assert.Equal(shown, Shown(touch.GetButton(TouchAction.Throttle)));
        // Either way the riding keys ride: they neither walk the HUD's buttons nor press pause.
        rig.Tap(Key.Down);
        rig.Tap(Key.Tab);
        // With nothing selected, the gamepad's A has no button to press, so the pause window must
        // stay closed.
        Assert.Null(rig.World.UI.Selected);
        rig.TapPad(GamepadButton.A);
        Assert.False(rig.G.Pnl_Pause!.ActiveSelf);
        rig.Input.SetKey(Key.Up, true);
        rig.Run(1.5f);
        rig.Input.SetKey(Key.Up, false);
        Assert.True(rig.Bike.GetComponent<BikeControl>()!.speed > 5f);
    }

    [Fact]
    public void A_new_player_starts_with_the_starting_coins_straight_in_a_level_and_gets_them_once()
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-coins-").FullName;
        try
        {
            using (var rig = new LevelRig(dir))
            {
                rig.Play("Level 1");
                Assert.True(rig.World.Settings.WaitForWrites(TimeSpan.FromSeconds(20)));
                rig.Step();
                Assert.Equal(GlobalValue.StartingCoins, GlobalValue.SavedCoins);
                Assert.Equal("1,000", rig.G.totalScore!.text); // written as the menu and the shop write it
                GlobalValue.SavedCoins = 40; // spent in the shop
                Assert.True(rig.World.Settings.WaitForWrites(TimeSpan.FromSeconds(20)));
            }
            using (var rig = new LevelRig(dir))
            {
                rig.Play("Level 1");
                Assert.True(rig.World.Settings.WaitForWrites(TimeSpan.FromSeconds(20)));
                rig.Step();
                Assert.Equal(40, GlobalValue.SavedCoins);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(270f, 16)] // riding on west, past the last checkpoint: the needle points to the bottom of the dial
    [InlineData(90f, 0)]   // turned round: straight ahead
    public void The_goal_dial_turns_round_for_a_checkpoint_left_behind_and_keeps_the_distance(float yaw, int direction)
    {
        using var rig = new LevelRig();
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        rig.RideInto(Level1Layout.Checkpoints[0]);
        rig.RideInto(Level1Layout.Checkpoints[1]);
        // 30 m beyond the third checkpoint, on the same road.
        var past = Level1Layout.Checkpoints[2] + new Vector3(-30f, 0f, 0f);
        var body = rig.Bike.GetComponent<RigidBody>()!;
        body.Position = past + new Vector3(0f, 0.9f, 0f);
        body.Rotation = Rotations.Euler(0f, yaw, 0f);
        body.Velocity = Vector3.Zero;
        rig.Run(1.5f); // the camera swings in behind the bike
        var arrow = rig.World.FindObjectOfType<GoalArrow>()!;
        var goal = arrow.CurrentGoal!.Node.Position;
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(Level1Layout.Checkpoints[2].X, Level1Layout.Checkpoints[2].Z)) < 1f);
        int d = ((arrow.Direction - direction) % 32 + 32) % 32;
        Assert.True(Math.Min(d, 32 - d) <= 2, $"needle at step {arrow.Direction}, expected about {direction}");
        Assert.Same(GoalArrow.ArrowSprite(arrow.Direction), arrow.Arrow!.Sprite);
        Assert.Matches(@"^(2[6-9]|3[0-4]) m$", arrow.Distance!.text);
    }
}
