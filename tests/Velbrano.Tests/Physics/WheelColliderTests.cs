/*
 * Checks the wheel collider on a two-wheeled rig: suspension, drive, brakes, steering, slip and
 * the friction curve behind them. Most tests call Rig, which lays a large ground, drops the rig
 * from just above its rest height and lets it settle; they then set torques or angles, step the
 * world and read the wheel's ground hit and rpm. Expected values come from force balances worked
 * out beside the checks. The last tests need no world: they evaluate curves directly or assign bad
 * settings to a bare wheel.
 */
namespace Velbrano.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// Returns a settled rig together with its world. The caller owns the world and must dispose
    /// it.
    /// </summary>
    private static (World w, WheelRig rig) Rig(float mass = WheelRig.Mass, float drag = 0f, float settle = 2f)
    {
        var w = PhysicsKit.World();
        // The slab reaches 1000 m each way, so long drives at speed stay on it.
        PhysicsKit.Ground(w, 0f, 2000f);
        // Starting 5 cm above the predicted rest height makes the suspension find its own balance
        // instead of being placed in it.
        var rig = new WheelRig(w, new Vector3(0, WheelRig.RestHeight(mass) + 0.05f, 0), mass: mass, drag: drag);
        PhysicsKit.Seconds(w, settle);
        return (w, rig);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(400f)]
    public void The_rig_settles_at_the_compression_spring_and_load_predict(float mass)
    {
        var (w, rig) = Rig(mass, settle: 3f);
        // A using declaration cannot take part of a deconstructed tuple, so a second variable
        // holds the world for disposal.
        using var owner = w;
        float predicted = WheelRig.PredictedCompression(mass);
        Assert.Equal(WheelRig.RestHeight(mass), rig.Body.Position.Y, 0.003f);
        foreach (var wheel in new[] { rig.Front, rig.Back })
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.True(wheel.IsGrounded);
            Assert.Equal(predicted, wheel.Compression, 0.002f);
            // Each of the two wheels carries half the weight: 150 kg gives 735.75 N per wheel,
            // with a tolerance of 1 % of the whole weight.
            Assert.Equal(mass * 9.81f / 2f, hit.force, mass * 9.81f * 0.01f);
            Assert.Equal(0f, hit.point.Y, 3);
            Assert.Equal(1f, hit.normal.Y, 3);
            Assert.Equal("Ground", hit.collider.Object.Name);
            Assert.Equal(1f, hit.forwardDir.Z, 3);
            Assert.Equal(1f, hit.sidewaysDir.X, 3);
            Assert.Equal(0f, wheel.Rpm, 1);
        }
        // The wheel's pose sits on the ground.
        rig.Front.GetWorldPose(out var pos, out _);
        // With the ground at y = 0, a wheel that just touches it has its centre one radius up.
        Assert.Equal(WheelRig.Radius, pos.Y, 2);
    }

    [Fact]
    public void The_rig_stands_and_drives_on_a_triangle_mesh_along_its_grid_lines()
    {
        using var w = PhysicsKit.World();
        // Wheels at x = 0 run exactly down a line of shared triangle edges.
        var grid = ColliderAndQueryTests.Grid(w);
        grid.Node.LocalScale = new Vector3(10f, 1f, 10f);
        grid.MeshChanged();
        var rig = new WheelRig(w, new Vector3(0, WheelRig.RestHeight(WheelRig.Mass) + 0.05f, 0), drag: 0.5f);
        PhysicsKit.Seconds(w, 2f);
        Assert.True(rig.Front.GetGroundHit(out var hit));
        Assert.Same(grid, hit.collider);
        Assert.Equal(WheelRig.RestHeight(WheelRig.Mass), rig.Body.Position.Y, 0.003f);
        rig.Back.MotorTorque = 100f;
        // Contact is checked after each step, because a miss of a single step at a triangle edge
        // would leave no trace in the final pose.
        for (int i = 0; i < 200; i++)
        {
            PhysicsKit.Steps(w, 1);
            Assert.True(rig.Front.IsGrounded && rig.Back.IsGrounded, $"a wheel lost the ground at step {i}, z = {rig.Body.Position.Z}");
        }
        Assert.True(rig.Body.Position.Z > 3f);
    }

    [Fact]
    public void At_high_speed_the_rig_runs_level_and_steady()
    {
        var (w, rig) = Rig(settle: 1f);
        using var owner = w;
        rig.Back.MotorTorque = 2000f; // far beyond grip at first: it spins up, then hauls the rig up to speed
        float rest = WheelRig.RestHeight(WheelRig.Mass);
        float worstHeight = 0f, worstPitch = 0f;
        for (int i = 0; i < 600; i++)
        {
            PhysicsKit.Steps(w, 1);
            // Skips the wheel spin and pitching of the start, so only running at 25 m/s or more is
            // judged.
            if (rig.ForwardSpeed < 25f) continue;
            worstHeight = MathF.Max(worstHeight, MathF.Abs(rig.Body.Position.Y - rest));
            // The upward part of the forward vector is the sine of the pitch angle; the limit of
            // 0.05 is about 2.9°.
            worstPitch = MathF.Max(worstPitch, MathF.Abs(Vector3.Dot(rig.Body.Node.Forward, Vector3.UnitY)));
            Assert.True(rig.Front.IsGrounded && rig.Back.IsGrounded, $"a wheel left the ground at {rig.ForwardSpeed} m/s");
        }
        // This also guards the two checks below: had the rig never reached 25 m/s, both worst
        // values would still be 0 and pass.
        Assert.True(rig.ForwardSpeed > 30f, $"only reached {rig.ForwardSpeed} m/s");
        Assert.True(worstHeight < 0.03f, $"bounced {worstHeight} m");
        Assert.True(worstPitch < 0.05f, $"pitched {MathF.Asin(worstPitch) * Rotations.Rad2Deg}°");
        Assert.True(MathF.Abs(rig.Body.Position.X) < 0.1f, "it runs straight");
    }

    [Theory]
    [InlineData(1f, 1000f)]    // a 1 kg body on 35 kN/m springs with heavy wheels
    [InlineData(5f, 20f)]
    public void A_light_body_on_stiff_springs_settles_instead_of_blowing_up(float mass, float wheelMass)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w, 0f, 2000f);
        // The rest height for zero load is used because so light a body hardly compresses the
        // springs.
        var rig = new WheelRig(w, new Vector3(0, WheelRig.RestHeight(0f) + 0.05f, 0), mass: mass);
        rig.Front.Mass = rig.Back.Mass = wheelMass;
        PhysicsKit.Seconds(w, 3f);
        Assert.True(rig.Body.Velocity.Length() < 0.01f, $"moving at {rig.Body.Velocity}");
        // The body may sink by up to the whole suspension travel, but may not hover more than 1 cm
        // above the unloaded height.
        Assert.InRange(rig.Body.Position.Y, WheelRig.RestHeight(0f) - WheelRig.Travel, WheelRig.RestHeight(0f) + 0.01f);
        Assert.True(rig.Front.IsGrounded && rig.Back.IsGrounded);
        rig.Back.MotorTorque = 50f;
        PhysicsKit.Seconds(w, 2f);
        // The finite check matters because positive infinity would satisfy the distance test on
        // its own.
        Assert.True(float.IsFinite(rig.Body.Position.Z) && rig.Body.Position.Z > 0.2f, $"at {rig.Body.Position}");
    }

    [Fact]
    public void A_rig_at_rest_does_not_jitter_or_creep()
    {
        var (w, rig) = Rig(settle: 3f);
        using var owner = w;
        var start = rig.Body.Position;
        var startRot = rig.Body.Rotation;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            PhysicsKit.Steps(w, 1);
            // The peak speed catches shaking about one spot, which the distance from start to end
            // would miss.
            maxSpeed = MathF.Max(maxSpeed, rig.Body.Velocity.Length());
        }
        Assert.True(Vector3.Distance(start, rig.Body.Position) < 1e-3f, $"crept from {start} to {rig.Body.Position}");
        Assert.True(Rotations.Angle(startRot, rig.Body.Rotation) < 0.05f);
        Assert.True(maxSpeed < 0.01f, $"jittered at up to {maxSpeed} m/s");
    }

    [Fact]
    public void Constant_motor_torque_reaches_the_steady_speed_drag_allows()
    {
        const float torque = 100f, drag = 0.5f;
        var (w, rig) = Rig(drag: drag);
        using var owner = w;
        rig.Back.MotorTorque = torque;
        PhysicsKit.Seconds(w, 12f);
        float v12 = rig.ForwardSpeed;
        PhysicsKit.Seconds(w, 2f);
        float v14 = rig.ForwardSpeed;
        // Drive force T / R less rolling resistance c·m·g, against drag m·λ·v (per step v ← v / (1 + λ·dt)).
        float drive = torque / WheelRig.Radius - rig.Back.RollingResistance * WheelRig.Mass * 9.81f;
        // The speed is steady when the loss to drag in a step, v · λ·dt / (1 + λ·dt), equals the
        // gain, drive · dt / m. Solving for v leaves the factor 1 + λ·dt, here 1.01.
        float expected = drive * (1f + drag * Time.FixedStep) / (WheelRig.Mass * drag);
        // With a drag of 0.5 the gap to the final speed shrinks by a factor e every 2 s, so after
        // 12 s about 0.25 % is left.
        Assert.True(MathF.Abs(v14 - v12) < 0.01f * v14, $"still changing: {v12} then {v14}");
        Assert.Equal(expected, v14, expected * 0.05f);
        // The driven wheel turns forwards at about the road speed; rpm is signed.
        Assert.True(rig.Back.Rpm > 0f);
        // Converts road speed to turns per minute. The front wheel has no motor, so it follows the
        // road without the slip of driving.
        Assert.Equal(v14 / WheelRig.Radius * 60f / (2f * MathF.PI), rig.Front.Rpm, rig.Front.Rpm * 0.05f);
        Assert.True(rig.Back.GetGroundHit(out var hit) && hit.forwardSlip > 0f, "a driving wheel spins a little faster than it rolls");
        Assert.True(MathF.Abs(rig.Body.Position.X) < 0.05f, "it runs straight");

        rig.Back.MotorTorque = -torque;
        PhysicsKit.Seconds(w, 12f);
        // Reversed torque must first undo the forward speed and then build up the same speed
        // backwards, so 90 % of it is accepted.
        Assert.True(rig.ForwardSpeed < -0.9f * expected);
        Assert.True(rig.Front.Rpm < 0f);
    }

    [Fact]
    public void Brake_torque_stops_the_rig_and_it_stays_stopped()
    {
        // With so little drag the rig would keep about 80 % of its speed over 4 s, so a full stop
        // has to come from the brakes.
        var (w, rig) = Rig(drag: 0.05f);
        using var owner = w;
        rig.Back.MotorTorque = 300f;
        PhysicsKit.Seconds(w, 4f);
        Assert.True(rig.ForwardSpeed > 5f, $"only at {rig.ForwardSpeed}");
        rig.Back.MotorTorque = 0f;
        rig.Front.BrakeTorque = rig.Back.BrakeTorque = 400f;
        PhysicsKit.Seconds(w, 4f);
        Assert.True(MathF.Abs(rig.ForwardSpeed) < 0.01f, $"still at {rig.ForwardSpeed}");
        // Compared exactly: a braked wheel must lock at zero, not swing about it.
        Assert.Equal(0f, rig.Back.Rpm);
        var at = rig.Body.Position;
        PhysicsKit.Seconds(w, 2f);
        Assert.True(Vector3.Distance(at, rig.Body.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(400f, true)]   // braked: holds
    [InlineData(0f, false)]    // free wheels: rolls away
    public void A_braked_rig_holds_on_a_moderate_slope(float brake, bool holds)
    {
        using var w = PhysicsKit.World();
        var slope = Rotations.Euler(-10f, 0, 0); // rising towards +z
        PhysicsKit.Ground(w, 0f, 200f, slope);
        // The slope's top face passes through the origin, so the rig is placed along the slope's
        // normal to start at the right height above it, turned to match.
        var up = Vector3.Transform(Vector3.UnitY, slope);
        var rig = new WheelRig(w, up * (WheelRig.RestHeight(WheelRig.Mass) + 0.02f), slope);
        rig.Front.BrakeTorque = rig.Back.BrakeTorque = brake;
        PhysicsKit.Seconds(w, 2f);
        // Measuring starts after 2 s, so the small drop and settling do not count as sliding.
        var at = rig.Body.Position;
        PhysicsKit.Seconds(w, 5f);
        float moved = Vector3.Distance(at, rig.Body.Position);
        // The two limits lie far apart on purpose of the case: a held rig may creep 5 mm, while a
        // free one, pulled by about 1.7 m/s² on 10°, must pass 1 m easily.
        if (holds) Assert.True(moved < 0.005f, $"slid {moved} m");
        else Assert.True(moved > 1f, $"only rolled {moved} m");
    }

    [Theory]
    [InlineData(1f)]    // sliding to its right
    [InlineData(-1f)]   // to its left
    public void Pushed_sideways_at_speed_the_tyres_report_a_large_sideways_slip(float side)
    {
        var (w, rig) = Rig();
        using var owner = w;
        rig.Body.Velocity = new Vector3(0, 0, 12f);
        // The speed was given to the body alone; a few steps let the wheels spin up to it before
        // the calm slip is read.
        PhysicsKit.Steps(w, 5);
        Assert.True(rig.Back.GetGroundHit(out var calm) && MathF.Abs(calm.sidewaysSlip) < 0.05f);
        // At 9 m/s sideways against 12 forwards, the rig travels about 37° off its heading.
        rig.Body.AddForce(new Vector3(side * 9f, 0, 0), ForceMode.VelocityChange);
        PhysicsKit.Steps(w, 1);
        foreach (var wheel in new[] { rig.Front, rig.Back })
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            // Slip has the sign of the slide, so multiplying by side gives a positive value for
            // both directions.
            Assert.True(hit.sidewaysSlip * side > 0.5f, $"{wheel.Object.Name} slip {hit.sidewaysSlip}");
        }
        // The tyres pull the slide back.
        float before = rig.Body.Velocity.X;
        PhysicsKit.Steps(w, 10);
        // Magnitudes are compared so that one check serves slides to either side.
        Assert.True(MathF.Abs(rig.Body.Velocity.X) < MathF.Abs(before) - 0.5f);
    }

    [Fact]
    public void A_driven_wheel_on_low_stiffness_spins_up_with_a_larger_forward_slip()
    {
        // Each call builds and disposes its own world, so the two stiffness values are compared
        // from the same settled start.
        float SlipAt(float stiffness)
        {
            var (w, rig) = Rig();
            using var owner = w;
            var curve = WheelFrictionCurve.DefaultForward;
            curve.stiffness = stiffness;
            rig.Back.ForwardFriction = curve;
            rig.Back.MotorTorque = 180f; // 600 N at the road: within the grip of stiffness 1, five times that of 0.2
            PhysicsKit.Seconds(w, 0.5f);
            Assert.True(rig.Back.GetGroundHit(out var hit));
            return hit.forwardSlip;
        }
        float grippy = SlipAt(1f), slippery = SlipAt(0.2f);
        Assert.True(slippery > 0.5f, $"low stiffness slip {slippery}");
        Assert.True(slippery > grippy + 0.2f, $"grippy {grippy}, slippery {slippery}");
    }

    [Fact]
    public void Steering_turns_the_rig_to_the_right_for_a_positive_angle()
    {
        var (w, rig) = Rig(drag: 0.2f);
        using var owner = w;
        rig.Back.MotorTorque = 150f;
        rig.Front.SteerAngle = 15f;
        PhysicsKit.Seconds(w, 3f);
        float heading = Rotations.ToEuler(rig.Body.Rotation).Y;
        // A left turn would read as negative or as more than 180, so either form fails the range.
        Assert.InRange(heading, 10f, 180f); // turned right (clockwise seen from above)
        Assert.True(rig.Body.Position.X > 0.5f);
        Assert.True(rig.Front.GetGroundHit(out var hit));
        // This dot product is the sine of the angle between tyre and body; a steer angle of 15°
        // gives about 0.26.
        Assert.True(Vector3.Dot(hit.forwardDir, rig.Body.Node.Right) > 0.2f, "the front tyre points right of the body");
        Assert.True(MathF.Abs(Vector3.Dot(rig.Body.Node.Right, Vector3.UnitY)) < 0.01f, "roll stays frozen in the turn");
    }

    [Fact]
    public void A_disabled_wheel_applies_nothing_and_reports_no_hit()
    {
        var (w, rig) = Rig();
        using var owner = w;
        rig.Front.Enabled = false;
        rig.Back.Enabled = false;
        // No step has run since the wheel was disabled, so the hit from the last step must be
        // dropped at once.
        Assert.False(rig.Front.GetGroundHit(out var hit));
        Assert.Null(hit.collider);
        Assert.False(rig.Back.IsGrounded);
        rig.Back.MotorTorque = 500f;
        PhysicsKit.Seconds(w, 2f);
        // The body drops onto its own box and does not drive.
        Assert.Equal(0.2f, rig.Body.Position.Y, 1);
        // The torque set on the disabled wheel must not move the body along the road.
        Assert.True(MathF.Abs(rig.Body.Position.Z) < 0.05f);
        Assert.False(rig.Back.GetGroundHit(out _));
        rig.Back.Enabled = rig.Front.Enabled = true;
        rig.Body.Position += new Vector3(0, 0.4f, 0); // wheels above the road again
        PhysicsKit.Seconds(w, 2f);
        Assert.True(rig.Back.IsGrounded);
        // The torque of 500 was set while the wheel was off and is not set again, so it has to
        // survive enabling.
        Assert.True(rig.Body.Position.Z > 0.5f, "enabled again, it drives");
    }

    [Fact]
    public void In_the_air_the_wheel_is_not_grounded_and_motor_torque_spins_it_freely()
    {
        using var w = PhysicsKit.World();
        var rig = new WheelRig(w, new Vector3(0, 50, 0));
        rig.Body.UseGravity = false;
        rig.Back.MotorTorque = 9f; // inertia 0.5 · 20 · 0.3² = 0.9 kg·m²: 10 rad/s²
        PhysicsKit.Seconds(w, 1f);
        Assert.False(rig.Back.IsGrounded);
        // 10 rad/s is about 95.5 turns per minute.
        Assert.Equal(10f * 60f / (2f * MathF.PI), rig.Back.Rpm, 1f);
        rig.Back.MotorTorque = 0f;
        // 4.5 N·m on 0.9 kg·m² slows the wheel by 5 rad/s², so it stops after 2 of the 3 s. The
        // brake must then hold it at exactly 0 and not drive it backwards.
        rig.Back.BrakeTorque = 4.5f;
        PhysicsKit.Seconds(w, 3f);
        Assert.Equal(0f, rig.Back.Rpm);
    }

    /// <summary>
    /// Negative slips expect the value of their magnitude, and infinite slip expects the flat tail
    /// instead of NaN. A slip of 0.6 is half way from 0.4 to 0.8, so it gives the mean of 1 and
    /// 0.5.
    /// </summary>
    public static TheoryData<float, float> CurvePoints => new()
    {
        // Default forward curve: (0, 0) → (0.4, 1) → (0.8, 0.5) → flat.
        { 0f, 0f }, { 0.2f, 0.5f }, { 0.4f, 1f }, { 0.6f, 0.75f }, { 0.8f, 0.5f }, { 2f, 0.5f }, { 50f, 0.5f },
        { -0.2f, 0.5f }, { -0.6f, 0.75f }, { float.PositiveInfinity, 0.5f },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void The_friction_curve_rises_to_the_extremum_falls_to_the_asymptote_then_stays_flat(float slip, float expected)
    {
        var c = WheelFrictionCurve.DefaultForward;
        Assert.Equal(expected, c.Evaluate(slip), 4);
        // Stiffness scales the result, not the slip, so the same points must come out at half
        // height.
        c.stiffness = 0.5f;
        Assert.Equal(expected * 0.5f, c.Evaluate(slip), 4);
    }

    [Theory]
    [InlineData(0.1f, 1.0f)]    // rising: half of the extremum value 1, times stiffness 2
    [InlineData(0.2f, 2.0f)]    // the extremum
    [InlineData(0.35f, 1.3f)]   // half way down to the asymptote value 0.3
    [InlineData(0.5f, 0.6f)]    // the asymptote
    [InlineData(1.4f, 0.6f)]    // flat beyond it
    public void A_curve_of_its_own_points_scales_with_stiffness(float slip, float expected)
    {
        // The arguments are extremum slip and value, asymptote slip and value, then stiffness. At
        // 0.35 the curve is at (1 + 0.3) / 2 = 0.65, which stiffness doubles to 1.3.
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.3f, 2f);
        Assert.Equal(expected, curve.Evaluate(slip), 4);
        Assert.Equal(expected, curve.Evaluate(-slip), 4);
    }

    [Fact]
    public void A_curve_whose_asymptote_comes_before_its_extremum_is_refused()
    {
        // Here w is a wheel outside any world; its setters have to check their input without one.
        var w = new WheelCollider();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => w.ForwardFriction = new WheelFrictionCurve(0.5f, 1f, 0.2f, 0.3f, 1f));
        Assert.Contains("asymptote", e.Message);
        // The points are in order this time, so the negative stiffness alone must cause the
        // refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.3f, -1f));
        // The refused curve must not have replaced the default.
        Assert.Equal(WheelFrictionCurve.DefaultForward.extremumSlip, w.ForwardFriction.extremumSlip);
    }

    [Fact]
    public void Bad_wheel_settings_are_refused_with_clear_errors()
    {
        var w = new WheelCollider();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Radius = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.BrakeTorque = -1f);
        // Negative motor torque is valid and drives backwards, so here it is only NaN that is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.MotorTorque = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.SuspensionSpring = new JointSpring(100f, 10f, 1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.SuspensionDistance = float.PositiveInfinity);
        Assert.Equal(0.5f, w.Radius);
    }
}
