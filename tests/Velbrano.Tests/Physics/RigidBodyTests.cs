/*
 * Checks how a rigid body moves: falling and resting, forces and impulses, constraints, kinematic
 * targets, centre of mass, sleep and refused input. Two poses matter throughout: the body's
 * Position is the simulated one, while its Node shows a pose interpolated between the last two
 * steps, and writing to the node moves the body. Tests place a body, run whole steps, act on it,
 * step again and compare. Where a quantity could peak and fall back, it is sampled after each step
 * instead of only at the end.
 */
namespace Velbrano.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f, 0f)]      // a unit box dropped from 2 m
    [InlineData(50f, 0.5f)]   // a heavy box on a raised ground
    public void A_box_comes_to_rest_on_the_ground_without_drift(float mass, float groundTop)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w, groundTop);
        var box = PhysicsKit.Box(w, new Vector3(3, groundTop + 2f, -1), mass: mass);
        // The box falls 1.5 m, from 2 to 0.5 above the ground, in about 0.55 s; the rest of the 3
        // s is for settling.
        PhysicsKit.Seconds(w, 3f);
        var settled = box.Node.Position;
        Assert.Equal(groundTop + 0.5f, settled.Y, 1);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        PhysicsKit.Seconds(w, 5f);
        var later = box.Node.Position;
        // Drift is measured between two settled poses, not from the ideal height, so a constant
        // small sink into the ground does not count as drift.
        Assert.True(Vector3.Distance(settled, later) < 0.005f, $"drifted from {settled} to {later}");
        Assert.Equal(3f, later.X, 2);
        Assert.Equal(-1f, later.Z, 2);
        Assert.True(Rotations.Angle(Quaternion.Identity, box.Node.Rotation) < 1f);
    }

    [Fact]
    public void A_falling_body_follows_gravity_and_frames_between_steps_interpolate()
    {
        using var w = PhysicsKit.World();
        var ball = PhysicsKit.Ball(w, new Vector3(0, 100, 0));
        PhysicsKit.Seconds(w, 1f);
        // Free fall for 1 s: v = g t, drop ≈ g t² / 2 (the step's integration differs slightly).
        Assert.Equal(-9.81f, ball.Velocity.Y, 0);
        Assert.InRange(100f - ball.Position.Y, 4.7f, 5.1f);

        // A half-step frame shows the pose halfway between the last two steps.
        float before = ball.Position.Y;
        // No time is left over from the whole steps before, so this frame runs one step and keeps
        // half a step, which puts the shown pose midway.
        w.Frame(Time.FixedStep * 1.5f);
        float after = ball.Position.Y;
        // The body's Position above is the simulated pose; the node's is the one blended for
        // display, so the two differ here.
        float shown = ball.Node.Position.Y;
        Assert.True(after < before);
        Assert.Equal((before + after) / 2f, shown, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // 10 N on 2 kg for one step: 5 m/s² · 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // mass ignored
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float amount, float mass, float expected)
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, Vector3.Zero, mass: mass);
        b.UseGravity = false;
        PhysicsKit.Steps(w, 1);
        b.AddForce(new Vector3(amount, 0, 0), mode);
        // Exactly one step, because Force and Acceleration are multiplied by the step time while
        // the other two modes are not: 10 m/s² over 0.02 s gives 0.2 m/s.
        PhysicsKit.Steps(w, 1);
        Assert.Equal(expected, b.Velocity.X, 3);
        Assert.Equal(0f, b.Velocity.Y, 4);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, Vector3.Zero);
        b.UseGravity = false;
        PhysicsKit.Steps(w, 1);
        // The lever arm is 1 m along x, so the turning impulse is (1, 0, 0) × (0, 0, 10) = (0,
        // −10, 0), which explains the negative spin about y.
        b.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse);
        PhysicsKit.Steps(w, 1);
        // The offset must not cost any linear motion: 10 N·s on 1 kg is still 10 m/s.
        Assert.Equal(10f, b.Velocity.Z, 2);
        Assert.True(b.AngularVelocity.Y < -1f, $"angular velocity {b.AngularVelocity}"); // +z push on +x side turns about −y
    }

    public static TheoryData<string> Stoppers => new() { "kinematic", "freeze all" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Kinematic_and_freeze_all_stop_a_moving_body(string how)
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, new Vector3(0, 10, 0));
        b.Velocity = new Vector3(5, 0, 0);
        b.AngularVelocity = new Vector3(0, 3, 0);
        PhysicsKit.Steps(w, 10);
        // Proves the body was really moving, otherwise the stop below would show nothing.
        Assert.True(b.Velocity.X > 4f);
        if (how == "kinematic") b.IsKinematic = true; else b.Constraints = RigidbodyConstraints.FreezeAll;
        // The reference pose is read after the stop is set and before the next step, so even one
        // step of leftover motion counts against the test.
        var at = b.Position;
        var rot = b.Rotation;
        PhysicsKit.Seconds(w, 1f);
        Assert.True(Vector3.Distance(at, b.Position) < 1e-3f, $"moved from {at} to {b.Position}");
        Assert.True(Rotations.Angle(rot, b.Rotation) < 0.05f);
        Assert.True(b.Velocity.Length() < 1e-3f);

        // Releasing lets gravity take it again.
        if (how == "kinematic") b.IsKinematic = false; else b.Constraints = RigidbodyConstraints.None;
        // From rest, half a second of free fall is about 1.2 m, so the 0.5 m asked for below
        // leaves a wide margin.
        PhysicsKit.Seconds(w, 0.5f);
        Assert.True(b.Position.Y < at.Y - 0.5f, $"still at {b.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(137f)]
    [InlineData(-60f)]
    public void A_body_frozen_in_roll_keeps_its_roll_at_any_heading(float heading)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // A tall thin box that would fall over sideways at once.
        var b = PhysicsKit.Box(w, new Vector3(0, 1.01f, 0), new Vector3(0.2f, 2f, 1f), mass: 10f);
        // The heading is set before the first step, so the frozen axis is tested as the body's own
        // roll axis and not as world z; at 90° the two are far apart.
        b.Node.Rotation = Rotations.Euler(0, heading, 0);
        b.Constraints = RigidbodyConstraints.FreezeRotationZ;
        PhysicsKit.Steps(w, 2);
        // Shove it sideways high up and spin its heading.
        b.AddForceAtPosition(b.Node.Right * 30f, b.Position + Vector3.UnitY * 0.9f, ForceMode.Impulse);
        b.AngularVelocity = new Vector3(0, 2f, 0);
        float maxRoll = 0f;
        for (int i = 0; i < 150; i++)
        {
            PhysicsKit.Steps(w, 1);
            float roll = Vector3.Dot(b.Node.Right, Vector3.UnitY); // sin of the roll angle
            // Keeps the largest lean seen after any step, so a wobble that rights itself by the
            // end still fails.
            maxRoll = MathF.Max(maxRoll, MathF.Abs(roll));
        }
        Assert.True(maxRoll < 0.01f, $"rolled to {MathF.Asin(maxRoll) * Rotations.Rad2Deg}°");
        var heading2 = Rotations.ToEuler(b.Node.Rotation).Y;
        Assert.True(MathF.Abs(Rotations.Wrap360(heading2 - heading)) > 5f, "the heading should have turned");
        // Standing, the centre is about 1 m up. Toppled onto its side it would be near 0.1, half
        // the box's width.
        Assert.True(b.Node.Position.Y > 0.9f, "it should still stand");
    }

    [Fact]
    public void A_body_frozen_in_roll_pitches_through_straight_up_without_rolling_over()
    {
        // Nose up and over, as round a loop: the roll hold must not turn it onto its back at 90°.
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, new Vector3(0, 5, 0), new Vector3(0.4f, 0.4f, 1.6f), mass: 10f);
        b.UseGravity = false;
        b.Constraints = RigidbodyConstraints.FreezeRotationZ;
        PhysicsKit.Steps(w, 2);
        // A negative turn about x lifts the nose. At 4 rad/s, 120 steps or 2.4 s would give about
        // 550° without losses, well over a full loop.
        b.AngularVelocity = new Vector3(-4f, 0, 0);
        // The side value starts at 1, where the body's right matches world right, and would reach
        // −1 if it rolled onto its back.
        float worstSide = 1f, turned = 0f;
        var lastForward = b.Node.Forward;
        for (int i = 0; i < 120; i++)
        {
            PhysicsKit.Steps(w, 1);
            worstSide = MathF.Min(worstSide, Vector3.Dot(b.Node.Right, Vector3.UnitX));
            // Adds up the turn of each step, about 4.6° at full speed, because the angle between
            // first and last forward could never exceed 180°. The clamp is needed since rounding
            // can push the dot product just past 1, where Acos returns NaN.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(lastForward, b.Node.Forward), -1f, 1f)) * Rotations.Rad2Deg;
            lastForward = b.Node.Forward;
        }
        Assert.True(turned > 200f, $"pitched only {turned}°");
        Assert.True(worstSide > 0.99f, $"its right side swung to {worstSide} of world right (rolled over)");
    }

    [Fact]
    public void Position_freezes_use_world_axes()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, new Vector3(0, 5, 0));
        // Gravity stays on, so the frozen y has to hold against a steady pull as well as against
        // the start velocity.
        b.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionX;
        b.Velocity = new Vector3(3, 3, 3);
        PhysicsKit.Seconds(w, 1f);
        Assert.Equal(0f, b.Position.X, 3);
        Assert.Equal(5f, b.Position.Y, 3);
        // The free axis keeps its 3 m/s for one second.
        Assert.Equal(3f, b.Position.Z, 1);
    }

    [Fact]
    public void Move_position_and_rotation_take_effect_at_the_next_step()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, new Vector3(0, 5, 0));
        b.IsKinematic = true;
        PhysicsKit.Steps(w, 1);
        var target = new Vector3(2, 6, -1);
        var turn = Rotations.Euler(0, 45, 0);
        b.MovePosition(target);
        b.MoveRotation(turn);
        // The targets are only requests until a step runs, so the pose must still be the old one
        // here.
        Assert.Equal(new Vector3(0, 5, 0), b.Position);
        PhysicsKit.Steps(w, 1);
        Assert.True(Vector3.Distance(target, b.Position) < 1e-4f, $"at {b.Position}");
        Assert.True(Rotations.Angle(turn, b.Rotation) < 0.01f);
        // More steps without a new target show that the speed implied by the move does not carry
        // the body on.
        PhysicsKit.Steps(w, 5);
        Assert.True(Vector3.Distance(target, b.Position) < 1e-4f, "a kinematic body stays where it was moved");
    }

    [Fact]
    public void Moving_the_node_from_game_code_teleports_the_body()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, new Vector3(0, 5, 0));
        PhysicsKit.Steps(w, 10);
        b.Node.Position = new Vector3(10, 20, 30);
        PhysicsKit.Steps(w, 1);
        // The body was already falling at about 2 m/s, which adds roughly 0.04 m in one step; the
        // tolerance covers that.
        Assert.True(Vector3.Distance(new Vector3(10, 20, 30), b.Position) < 0.1f, $"at {b.Position}");
    }

    [Fact]
    public void A_small_nudge_of_an_interpolated_node_moves_the_body_by_the_nudge_only()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, Vector3.Zero);
        b.UseGravity = false;
        b.Velocity = new Vector3(10, 0, 0);
        PhysicsKit.Steps(w, 5);
        w.Frame(Time.FixedStep * 0.5f); // no step: the node shows a pose half a step behind
        float simulated = b.Position.X;
        // At 10 m/s a step covers 0.2 m, so half a step behind is about 0.1 m; half of that is
        // enough to show the node lags.
        Assert.True(b.Node.Position.X < simulated - 0.05f);
        // This reads the lagging shown pose and writes it back with the nudge added. Taking the
        // written pose as the new place would set the body back by 0.1 m in x, so only the
        // difference may be applied.
        b.Node.Position += new Vector3(0, 0.1f, 0);
        PhysicsKit.Steps(w, 1);
        // One more step of 0.2 m from the simulated pose, lifted by the nudge.
        Assert.Equal(simulated + 0.2f, b.Position.X, 3);
        Assert.Equal(0.1f, b.Position.Y, 3);
    }

    [Fact]
    public void Centre_of_mass_is_computed_from_the_colliders_until_set()
    {
        using var w = PhysicsKit.World();
        var o = w.CreateObject("Dumbbell");
        // The body sits on the parent and the colliders on child objects; both children must count
        // towards its centre of mass.
        var b = o.AddComponent<RigidBody>();
        b.UseGravity = false;
        var heavy = w.CreateObject("Heavy", o.Node);
        heavy.Node.LocalPosition = new Vector3(1, 0, 0);
        heavy.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var light = w.CreateObject("Light", o.Node);
        light.Node.LocalPosition = new Vector3(-1, 0, 0);
        light.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
        // The weighted mean is (1 · 1 + 0.5 · −1) / 1.5 = 1/3.
        Assert.Equal(1f / 3f, b.CenterOfMass.X, 3);  // volumes 1 and 0.5 at +1 and −1
        Assert.False(b.CenterOfMassIsSet);
        b.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), b.CenterOfMass);
        // The node is at the origin and unrotated, so the local and world centres are the same
        // here.
        Assert.Equal(new Vector3(0, -0.5f, 0), b.WorldCenterOfMass);
        b.ResetCenterOfMass();
        // Resetting must bring back the value computed from the colliders, not keep the one set by
        // hand.
        Assert.Equal(1f / 3f, b.CenterOfMass.X, 3);

        // A push through the centre of mass moves the body without turning it.
        PhysicsKit.Steps(w, 1);
        b.AddForceAtPosition(new Vector3(0, 10, 0), b.WorldCenterOfMass, ForceMode.Impulse);
        PhysicsKit.Steps(w, 10);
        Assert.True(b.AngularVelocity.Length() < 1e-3f);
        Assert.True(b.Velocity.Y > 1f);
    }

    [Fact]
    public void Moving_the_centre_of_mass_at_run_time_keeps_the_body_in_place_and_turns_it_about_the_new_centre()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, new Vector3(0, 5, 0), new Vector3(1, 2, 1));
        b.UseGravity = false;
        PhysicsKit.Steps(w, 3);
        b.CenterOfMass = new Vector3(0, -0.6f, 0);
        PhysicsKit.Steps(w, 3);
        // Only the pivot may change: shifting the centre must not shift the node with it.
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), b.Position) < 1e-4f, $"moved to {b.Position}");
        // The node's height of 5 less the offset of 0.6.
        Assert.Equal(4.4f, b.WorldCenterOfMass.Y, 4);
        b.AddForceAtPosition(new Vector3(10, 0, 0), b.WorldCenterOfMass, ForceMode.Impulse);
        PhysicsKit.Steps(w, 5);
        // Had the simulation kept the old centre, this push would have acted 0.6 m off it and
        // turned the body.
        Assert.True(b.AngularVelocity.Length() < 1e-3f, $"turned at {b.AngularVelocity}");
        // A push at the node's origin, 0.6 m above the centre, turns it about z.
        b.AddForceAtPosition(new Vector3(10, 0, 0), b.Position, ForceMode.Impulse);
        PhysicsKit.Steps(w, 1);
        // The arm (0, 0.6, 0) × (10, 0, 0) gives (0, 0, −6), hence the negative sign.
        Assert.True(b.AngularVelocity.Z < -0.5f, $"angular velocity {b.AngularVelocity}");
        // The box spans 2 m in height, so a centre 0.6 m below the middle still lies inside it,
        // provided the collider stayed with the body.
        Assert.True(b.GetComponent<BoxCollider>()!.Bounds.Contains(b.WorldCenterOfMass));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_mass_is_refused_with_a_clear_error(float mass)
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, Vector3.Zero);
        // NaN fails each ordered comparison, so a plain test for mass <= 0 would let it through;
        // it needs a check of its own.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = mass);
        Assert.Contains("mass", e.Message);
        // A refused mass must leave the former one in place.
        Assert.Equal(1f, b.Mass);
        Assert.Throws<ArgumentException>(() => b.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => b.AddForce(new Vector3(0, float.PositiveInfinity, 0)));
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_a_push_wakes_it()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // Starts at its resting height, so there is no drop to settle from.
        var b = PhysicsKit.Box(w, new Vector3(0, 0.5f, 0));
        PhysicsKit.Seconds(w, 4f);
        Assert.True(b.IsSleeping);
        b.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        PhysicsKit.Steps(w, 5);
        Assert.False(b.IsSleeping);
        // Without friction five steps at 5 m/s would cover 0.5 m; 0.1 m is enough to show the push
        // was not lost on the sleeping body.
        Assert.True(b.Position.Z > 0.1f);
    }
}
