/*
 * Checks what a single physics step of BikeControl does to brake and motor torque, slip, steering
 * and the control fields. Each test builds a rig, writes the starting state straight into the bike
 * and its wheels, calls the step and reads the fields back. The step runs without advancing the
 * world, so speed and wheel spin must be set beforehand and no ground contact is given. Starting
 * values are often chosen to differ from the expected result, so that a value left untouched
 * cannot pass for one that was set.
 */
using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeStepTests
{
    /// <summary>
    /// The tuning runs inside the rig's set-up batch, but the gear is set after Create returns,
    /// because a manual bike comes out of set-up in neutral. Automatic shifting is off so that the
    /// gear under test stays put.
    /// </summary>
    private static BikeRig Manual(int gear, Action<BikeControl>? tune = null) => BikeRig.Create(b =>
    {
        b.bikeSetting.automaticGear = false;
        tune?.Invoke(b);
    }).With(r => { r.Bike.NeutralGear = false; r.Bike.currentGear = gear; });

    [Fact]
    public void Releasing_the_throttle_brakes_both_wheels_with_3000_and_stops_the_motor()
    {
        var r = Manual(2);
        // Torque left from driving, so the zero below proves that the step cleared it.
        r.Back.MotorTorque = 500f;
        r.SetSpeed(30f);
        r.StepWith(accel: 0f);
        Assert.Equal((3000f, 3000f), (r.Front.BrakeTorque, r.Back.BrakeTorque));
        Assert.Equal(0f, r.Back.MotorTorque);
    }

    [Fact]
    public void Throttle_pulled_back_brakes_both_wheels_and_holds_the_wheel_meshes()
    {
        var r = Manual(3);
        r.SetSpeed(50f);
        // Three different angles show which one wins: the old 10 and 20 are replaced by 123. The
        // front wheel has no spin and stays there, while the back adds 400 rpm × 6 degrees per
        // second × 0.02 s = 48 and ends at 171.
        r.Bike.w_rotate = 123f;
        r.Bike.wheels[0].rotation = 10f;
        r.Bike.wheels[1].rotation = 20f;
        r.Bike.wantedRPM = 900f;
        r.Back.MotorTorque = 500f;
        BikeRig.SetRpm(r.Back, 400f);    // rolling: 48 degrees of spin this step
        r.StepWith(accel: -1f);
        Assert.Equal((8000f, 8000f), (r.Front.BrakeTorque, r.Back.BrakeTorque));
        Assert.Equal(0f, r.Bike.wantedRPM);
        // Held at the stored angle plus only this step's spin.
        Assert.Equal(123f, r.Bike.wheels[0].rotation, 3);
        Assert.Equal(171f, r.Bike.wheels[1].rotation, 3);
        Assert.Equal(0f, r.Back.MotorTorque); // the turning wheel is ahead of the wanted speed 0
    }

    [Fact]
    public void Brake_button_with_throttle_is_a_burnout_on_the_back_wheel_only()
    {
        var r = Manual(1);
        r.SetSpeed(20f);
        // An arbitrary value that no braking branch tested here sets, so finding it again means
        // the front wheel was left alone.
        r.Front.BrakeTorque = 777f;
        r.Bike.slip = 1f;
        r.StepWith(accel: 1f, brake: true);
        Assert.Equal(777f, r.Front.BrakeTorque);            // the front keeps its last brake torque
        Assert.Equal(8000f, r.Back.BrakeTorque);
        // The slip covers a hundredth of the way from 1 to 3, which is 0.02, and does so once
        // because only the back wheel is burning out.
        Assert.Equal(1.02f, r.Bike.slip, 4);                // towards slipBrake at accel × 0.01
        Assert.Equal(1f / 1.02f, r.Back.ForwardFriction.stiffness, 4);
        Assert.Equal(1f / 1.02f, r.Back.SidewaysFriction.stiffness, 4);
        Assert.Equal(1f, r.Front.ForwardFriction.stiffness);
        Assert.Equal(0f, r.Back.MotorTorque);
        Assert.Equal(0.05f * 700f * 9f, r.Bike.motorRPM, 2); // engine revs against the brake: accel × idleRPM
        for (int i = 0; i < 300; i++) r.StepWith(accel: 1f, brake: true);
        // After 301 steps in all, 0.99 to the power 301, about 0.049, of the gap of 2 is left, so
        // the slip is near 2.903.
        Assert.InRange(r.Bike.slip, 2.9f, 3f);
        Assert.InRange(r.Back.SidewaysFriction.stiffness, 1f / 3f, 1f / 2.9f);
    }

    [Theory]
    // speed → slip after one braking step from 2 (throttle back, no button; both wheels move it)
    [InlineData(30f, 1.996004f)]   // 2 → 1.998 → 1.996004 at 0.002 while moving
    [InlineData(0.5f, 1.9604f)]    // 2 → 1.98 → 1.9604 at 0.02 when nearly stopped
    public void Plain_braking_brings_the_slip_back_towards_one_slowly_at_speed(float speed, float expected)
    {
        var r = Manual(3);
        r.SetSpeed(speed);
        r.Bike.slip = 2f;
        r.StepWith(accel: -1f);
        Assert.Equal(expected, r.Bike.slip, 5);
    }

    [Fact]
    public void First_rolling_step_after_set_up_gives_the_back_wheel_a_very_high_grip()
    {
        var r = Manual(1);
        r.StepWith(accel: 0.5f);
        // The slip starts at 0 and each wheel in turn moves it 2 % of the way to 1: 0 → 0.02 →
        // 0.0396. Grip is its reciprocal, about 25 times the normal stiffness.
        Assert.Equal(0.0396f, r.Bike.slip, 4);
        Assert.Equal(1f / 0.0396f, r.Back.ForwardFriction.stiffness, 1);
    }

    [Fact]
    public void A_feather_light_burnout_from_rest_keeps_the_grip_finite()
    {
        var r = Manual(1);
        // From a slip of 0 this throttle adds about 3 × 0.01 × 0.000001, which is 3e-8, and the
        // reciprocal would be around 33 million. MinSlip puts a floor under the divisor.
        r.StepWith(accel: 1e-6f, brake: true);
        Assert.True(float.IsFinite(r.Back.ForwardFriction.stiffness));
        Assert.Equal(1f / BikeControl.MinSlip, r.Back.ForwardFriction.stiffness, 1);
    }

    [Theory]
    // gear, speed, Backward, accel input → motor torque is the drive torque (true) or cut with brake 2000 (false)
    [InlineData(1, 219f, false, 1f, true)]
    [InlineData(1, 220f, false, 1f, false)]
    [InlineData(5, 300f, false, 1f, false)]
    [InlineData(0, 59f, false, 1f, true)]
    [InlineData(0, 60f, false, 1f, false)]
    public void Drive_torque_stops_at_the_gear_speed_limit_and_the_wheel_is_held(int gear, float speed, bool backward, float accel, bool driven)
    {
        // Backward is false in each row and the bike is moving too fast to count as standing, so
        // in gear 0 the throttle is not inverted into braking. The limits themselves, 220 forward
        // and 60 in reverse, already cut the drive.
        var r = Manual(gear);
        r.SetSpeed(speed);
        r.Bike.Backward = backward;
        r.Back.MotorTorque = 100f;
        r.StepWith(accel);
        if (driven)
        {
            // The torque moves a tenth of the way from its old value to ten times the drive
            // torque: 0.9 × 100 + 0.1 × 10 × driveTorque.
            Assert.Equal(r.Bike.driveTorque + 90f, r.Back.MotorTorque, 3);
            Assert.NotEqual(0f, r.Back.MotorTorque);
            Assert.Equal(0f, r.Back.BrakeTorque);
        }
        else
        {
            Assert.Equal(0f, r.Back.MotorTorque);
            Assert.Equal(2000f, r.Back.BrakeTorque);
        }
        Assert.Equal(0f, r.Front.MotorTorque); // the front wheel is never driven
    }

    [Fact]
    public void Applied_torque_builds_up_towards_ten_times_the_drive_torque()
    {
        var r = Manual(1);
        r.SetSpeed(20f);
        // Each step leaves 0.9 of the remaining gap, so after 200 steps practically nothing of it
        // is left.
        for (int i = 0; i < 200; i++) r.StepWith(accel: 1f);
        Assert.Equal(10f * r.Bike.driveTorque, r.Back.MotorTorque, 0);
    }

    [Theory]
    // what differs from a driven step → no motor torque
    [InlineData("wheel faster than wanted")]
    [InlineData("neutral")]
    [InlineData("brake")]
    public void No_motor_torque_when_the_wheel_is_ahead_in_neutral_or_braking(string why)
    {
        var r = Manual(2);
        r.SetSpeed(40f);
        // Without a cut, nine tenths of this 400 would carry over into the next step.
        r.Back.MotorTorque = 400f;
        if (why == "wheel faster than wanted") BikeRig.SetRpm(r.Back, 2000f);
        // Neutral is the flag together with gear 0; the flag alone on another gear would be a
        // different state.
        if (why == "neutral") { r.Bike.NeutralGear = true; r.Bike.currentGear = 0; }
        r.StepWith(accel: 1f, brake: why == "brake");
        Assert.Equal(0f, r.Back.MotorTorque);
    }

    /// <summary>
    /// The angles follow 900 / speed, held between 1 and 30 degrees: 45 gives 20, while 5000 would
    /// give 0.18 and is held at 1.
    /// </summary>
    [Theory]
    // speed → front steering angle at full lock with the default maxSteerAngle 30
    [InlineData(0f, 30f)]
    [InlineData(30f, 30f)]
    [InlineData(45f, 20f)]
    [InlineData(60f, 15f)]
    [InlineData(300f, 3f)]
    [InlineData(900f, 1f)]
    [InlineData(5000f, 1f)]
    public void Steering_lock_shrinks_with_speed_and_the_back_wheel_never_steers(float speed, float angle)
    {
        foreach (float steer in new[] { 1f, -0.5f })
        {
            var r = Manual(3);
            r.SetSpeed(speed);
            // Already at the input's value, because the step moves the steering by a limited
            // amount and would otherwise not reach full lock in time.
            r.Bike.steer = steer;
            r.StepWith(accel: 0f, steer: steer);
            Assert.Equal(steer * angle, r.Front.SteerAngle, 3);
            Assert.Equal(0f, r.Back.SteerAngle);
        }
    }

    [Fact]
    public void Steering_input_moves_at_most_one_steering_step_per_physics_step()
    {
        var r = Manual(1);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { r.StepWith(accel: 0f, steer: 1f); seen.Add(r.Bike.steer); }
        Assert.Equal(BikeControl.SteerStep, seen[0], 4);
        // The second step stops exactly at the input instead of going on to twice SteerStep.
        Assert.Equal(1f, seen[1]);
        Assert.Equal(1f, seen[3]);
        // And back the other way: from full right to full left passes through straight.
        for (int i = 0; i < 2; i++) r.StepWith(accel: 0f, steer: -1f);
        Assert.Equal(1f - 2f * BikeControl.SteerStep, r.Bike.steer, 4);
    }

    [Theory]
    [InlineData(true)]   // under control but crashed: steering zeroed, throttle ignored
    [InlineData(false)]  // not under control
    public void Without_control_or_after_a_crash_the_controls_read_nothing(bool active)
    {
        var r = Manual(2);
        r.Bike.activeControl = active;
        // One flag drives both settings, so each row has a single reason for the controls to be
        // dead: a crash under control, or no control without a crash.
        r.Bike.crash = active;
        r.Bike.steer = 0.7f;
        r.Bike.brake = true;
        r.Bike.shift = true;
        r.StepWith(accel: 1f, brake: true, shift: true, steer: 1f);
        Assert.Equal((0f, 0f, false, false), (r.Bike.steer, r.Bike.accel, r.Bike.brake, r.Bike.shift));
    }

    [Fact]
    public void Controls_are_read_from_the_named_axes_button_and_shift_keys()
    {
        var r = Manual(2);
        // Calls Step directly because StepWith sets the left shift key, and this test covers the
        // right one. Gear 2 keeps the reverse handling from inverting the throttle.
        r.World.Input.SetKey(Key.RightShift, true);
        r.World.Input.SetVirtualAxis("Vertical", -0.25f);
        r.World.Input.SetVirtualButton("Jump", true);
        r.Bike.Step(BikeRig.Dt);
        Assert.Equal((-0.25f, true, true), (r.Bike.accel, r.Bike.brake, r.Bike.shift));
    }

    [Fact]
    public void Speed_is_the_body_speed_times_2_7()
    {
        var r = Manual(2);
        // A velocity of length 5 across two axes, so the result of 13.5 shows that the whole
        // length counts and not just the forward part.
        r.Body.Velocity = new Vector3(3f, 0f, 4f);
        r.StepWith(0f);
        Assert.Equal(13.5f, r.Bike.speed, 4);
    }
}

internal static class RigExtensions
{
    /// <summary>
    /// Returns the same rig it was given, so that changes needed after set-up can be chained onto
    /// Create in one expression.
    /// </summary>
    public static BikeRig With(this BikeRig r, Action<BikeRig> a) { a(r); return r; }
}
