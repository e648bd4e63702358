/*
 * Checks what the bike controller does each frame: lean, smoothed steering, handlebar pose,
 * wheelie, roll correction, crash outcome and crash sound. Most tests build a rig with FrameOnly,
 * set the controller's fields by hand and call FrameWork directly, so each expected value can be
 * worked out from those fields and the frame length F. The crash tests run whole world frames
 * instead, because the outcome arrives through timers that the world advances. They also write the
 * static mainmenu.freeMode and BikeControl.crashed, which outlive a test, so each puts them back
 * in a finally block.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Menu;

namespace Velbrano.Tests.Bike;

public class BikeFrameTests
{
    private const float F = 1f / 60f;

    /// <summary>A bike that does only its per-frame work: the physics step is left to the test.</summary>
    private static BikeRig FrameOnly(Action<BikeControl>? tune = null)
    {
        var r = BikeRig.Create(tune);
        // Tests that check whether a crash takes control away must switch this back on first.
        r.Bike.activeControl = false;
        return r;
    }

    [Theory]
    // speed → share of the full lean
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(200f, 1f)]
    public void Lean_follows_steering_and_grows_with_speed_up_to_100(float speed, float share)
    {
        var r = FrameOnly();
        r.Bike.steer = 1f;
        r.Bike.speed = speed;
        r.Bike.steer2 = -30f;            // settled: −(steer × maxSteerAngle)
        r.Bike.MotorRotation = 0f;
        r.Bike.FrameWork(F);
        Assert.Equal(-30f, r.Bike.steer2, 3);
        // Full lean is 1.5 times the steering angle: at speed 50 that gives -30 × 1.5 × 0.5 =
        // -22.5 degrees.
        float target = -30f * 1.5f * share;
        // Starting from 0, one frame covers only the fraction F × LeanSmoothing of the target.
        Assert.Equal(target * F * BikeControl.LeanSmoothing, r.Bike.MotorRotation, 3);
        var lean = Rotations.ToEuler(r.MainBody.LocalRotation).Z;
        // Euler angles read back as 0 to 360, so a lean of -2 has to be compared as 358.
        Assert.Equal(Rotations.Wrap360(r.Bike.MotorRotation), lean, 2);
    }

    [Fact]
    public void Smoothed_steering_angle_follows_the_input_at_its_rate()
    {
        var r = FrameOnly();
        r.Bike.steer = -0.5f;
        r.Bike.FrameWork(F);
        // The target is -(-0.5 × 30) = 15, approached from 0.
        Assert.Equal(15f * F * BikeControl.BarsSmoothing, r.Bike.steer2, 3);
        for (int i = 0; i < 120; i++) r.Bike.FrameWork(F);
        Assert.Equal(15f, r.Bike.steer2, 2);
    }

    [Fact]
    public void Handlebar_turns_by_the_front_wheel_angle_from_its_rest_pose()
    {
        var r = FrameOnly();
        var rest = Rotations.Euler(10f, 0f, 0f);
        // A tilted rest pose shows that steering is added to it: the product turns the bars about
        // their own tilted y axis, and overwriting the pose would fail.
        r.Bike.SteerRotation = rest;
        r.Front.SteerAngle = 12f;
        r.Bike.FrameWork(F);
        var expected = rest * Rotations.Euler(0f, 12f, 0f);
        Assert.True(Rotations.Angle(expected, r.Steer.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Frame_work_tolerates_a_bike_without_handlebar()
    {
        var r = FrameOnly();
        r.Bike.bikeSetting.bikeSteer = null;
        r.Bike.shifting = true;
        r.Bike.speed = 60f;
        r.Bike.FrameWork(F);
        // The wheelie is worked out even though there is no handlebar to turn.
        Assert.True(r.Bike.Wheelie > 0f);
    }

    [Theory]
    // speed → wheelie after one boosted frame from 0: speedWheelie × dt / (speed / 50)
    [InlineData(100f, 30f * F / 2f)]
    [InlineData(60f, 30f * F / 1.2f)]
    [InlineData(0f, 30f * F)]        // a speed reset elsewhere does not make the angle infinite
    public void Wheelie_rises_while_boosting_more_slowly_at_speed(float speed, float expected)
    {
        var r = FrameOnly();
        r.Bike.shifting = true;
        r.Bike.speed = speed;
        r.Bike.FrameWork(F);
        // At speed 100 the divisor is 2, so one frame adds 30 / 60 / 2 = 0.25 degrees; at speed 0
        // the full 0.5 is added.
        Assert.Equal(expected, r.Bike.Wheelie, 5);
        // Raising the front is a negative turn about x, so 0.25 degrees reads back as 359.75.
        Assert.Equal(Rotations.Wrap360(-expected), Rotations.ToEuler(r.MainBody.LocalRotation).X, 2);
    }

    [Fact]
    public void Wheelie_is_held_at_the_maximum_and_falls_back_without_boost()
    {
        var r = FrameOnly();
        r.Bike.shifting = true;
        r.Bike.speed = 51f;
        // Each frame adds about 0.49 degrees, so 40 is reached after some 82 frames and the rest
        // test the limit.
        for (int i = 0; i < 300; i++) r.Bike.FrameWork(F);
        // Clamped before the rise: at most one frame's rise above the maximum.
        Assert.InRange(r.Bike.Wheelie, 40f, 40f + 30f * F / (51f / 50f) + 1e-4f);
        r.Bike.shifting = false;
        r.Bike.FrameWork(F);
        // The overshoot is clamped to 40 before the fall of 30 × 2 / 60 × 1.3 = 1.3 degrees,
        // leaving 38.7.
        Assert.Equal(40f - 30f * 2f * F * 1.3f, r.Bike.Wheelie, 3);
        for (int i = 0; i < 60; i++) r.Bike.FrameWork(F);
        // Sixty falls of 1.3 degrees exceed the 38.7 left, so an exact 0 shows the angle stops
        // there.
        Assert.Equal(0f, r.Bike.Wheelie);
    }

    [Theory]
    // world roll of the body (degrees) → flipRotate, and roll the body is turned to
    [InlineData(0f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(120f, 180f)]
    [InlineData(180f, 180f)]
    [InlineData(269f, 180f)]
    [InlineData(300f, 0f)]
    public void Roll_is_corrected_towards_upright_or_towards_upside_down(float roll, float flip)
    {
        var r = FrameOnly();
        r.Root.Node.Rotation = Rotations.Euler(0f, 35f, roll);
        r.Body.Rotation = r.Root.Node.Rotation;
        r.Bike.FrameWork(F);
        Assert.Equal(flip, r.Bike.flipRotate);
        // No physics step runs here, so the correction is still only a request on the body.
        var turned = r.Body.PendingRotation!.Value;
        var e = Rotations.ToEuler(turned);
        Assert.Equal(35f, e.Y, 2);
        // Measures the short way round: a roll of 359.99 against 0 gives 0.01, not 359.99.
        float d = MathF.Abs(Rotations.Wrap360(e.Z - flip + 180f) - 180f);
        Assert.True(d < 0.05f, $"roll {e.Z} should be {flip}");
    }

    [Fact]
    public void Crash_straightens_the_body_and_ends_the_run_2_5_s_later_in_level_mode()
    {
        bool freeBefore = mainmenu.freeMode;
        try
        {
            var (r, panel) = WithFailurePanel(freeMode: false);
            r.Bike.activeControl = true;
            r.World.Frame(F);
            BikeControl.crashed = false;
            r.Bike.Wheelie = 20f;
            r.MainBody.LocalRotation = Rotations.Euler(-20f, 0f, 15f);
            r.Bike.crash = true;
            r.World.Frame(F);
            Assert.Equal(Quaternion.Identity, r.MainBody.LocalRotation);
            Assert.Equal(0f, r.Bike.Wheelie);
            // With the crash frame this is about 2.42 s, just short of the delay; the next 0.2 s
            // passes it.
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 2.4f);
            Assert.False(BikeControl.crashed);
            Assert.False(panel.ActiveSelf);
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 0.2f);
            Assert.True(BikeControl.crashed);
            Assert.True(panel.ActiveSelf);
            Assert.False(r.Bike.activeControl);
        }
        finally { mainmenu.freeMode = freeBefore; BikeControl.crashed = false; }
    }

    [Fact]
    public void Every_crash_frame_starts_a_timer_so_the_outcome_holds_until_2_5_s_after_the_crash_ends()
    {
        bool freeBefore = mainmenu.freeMode;
        try
        {
            var (r, panel) = WithFailurePanel(freeMode: false);
            r.World.Frame(F);
            r.Bike.crash = true;
            // Timers from the first half second have finished by now, while those of later crash
            // frames are still running.
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 3f);
            Assert.True(panel.ActiveSelf);

            // Undone while the rider is still off: the timers of later crash frames end the run again.
            void Undo() { panel.SetActive(false); r.Bike.activeControl = true; BikeControl.crashed = false; }
            Undo();
            r.World.Frame(F);
            Assert.True(panel.ActiveSelf);
            Assert.False(r.Bike.activeControl);
            Assert.True(BikeControl.crashed);

            // The crash is over: the timers of its last frames still finish …
            r.Bike.crash = false;
            // Only timers started in roughly the last 0.2 s of the crash are left after this.
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 2.3f);
            Undo();
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 0.1f);
            Assert.True(panel.ActiveSelf);
            // … and 2.5 s after the last crash frame none is left.
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 0.2f);
            Undo();
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 0.5f);
            Assert.False(panel.ActiveSelf);
            Assert.True(r.Bike.activeControl);
            Assert.False(BikeControl.crashed);
            // With no sequence left, nothing can end the run later.
            Assert.Equal(0, r.World.Sequences.Count);
        }
        finally { mainmenu.freeMode = freeBefore; BikeControl.crashed = false; }
    }

    [Fact]
    public void In_free_ride_a_crash_sets_the_flag_but_keeps_control_and_shows_no_panel()
    {
        bool freeBefore = mainmenu.freeMode;
        try
        {
            var (r, panel) = WithFailurePanel(freeMode: true);
            r.Bike.activeControl = true;
            r.World.Frame(F);
            r.Bike.crash = true;
            // Runs past the 2.5 s delay, so the flag proves the timer finished and the unchanged
            // control and panel are its real result.
            Velbrano.Engine.Hosting.HeadlessHost.Run(r.World, 2.6f);
            Assert.True(BikeControl.crashed);
            Assert.True(r.Bike.activeControl);
            Assert.False(panel.ActiveSelf);
        }
        finally { mainmenu.freeMode = freeBefore; BikeControl.crashed = false; }
    }

    /// <summary>A frame-only rig in level mode or free ride whose failure panel starts hidden.</summary>
    private static (BikeRig r, SceneObject panel) WithFailurePanel(bool freeMode)
    {
        var r = FrameOnly();
        // Overwrites the static mode, so callers must save the old value before calling.
        mainmenu.freeMode = freeMode;
        var panel = r.World.CreateObject("Failure");
        panel.SetActive(false);
        r.Bike.pnl_failure = panel;
        return (r, panel);
    }

    [Fact]
    public void Every_body_contact_restarts_the_crash_sound()
    {
        var r = FrameOnly();
        var s = r.Sounds[3];
        s.Stop();
        r.Bike.ContactBegan();
        Assert.True(s.IsPlaying);
        // Moves the playhead off the start, so a time of 0 afterwards shows a restart, not
        // continued play.
        s.Time = 0.05f;
        r.Bike.ContactBegan();
        Assert.Equal(0f, s.Time);
    }
}
