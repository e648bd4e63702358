/*
 * Checks how a rider stays seated, is thrown off in a crash and comes back, together with the
 * animator parameters and limb pins that go with riding. Each test builds its own RiderRig, sets
 * the bike's speed, gear, grounded flag or steering by hand, and then runs frames, because the
 * result is decided inside the frame. The earlier tests mostly call rig.Frame with the collider
 * the probe is to report, or null for no hit, so no geometry has to line up. The later ones place
 * blocks and run World.Frame, so that the real ray, limb solving and ragdoll physics take part.
 * AssertOnBike and AssertThrown describe the two states that the crash tests tell apart.
 */
using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

/// <summary>
/// The expected values hang together on a few numbers: a crash needs a speed above 5000, the rest
/// time starts at 5 s, and a frame lasts 0.02 s (50 frames take the timer from 5 to 4). Changing
/// one of them shifts the frame counts and data rows of several tests.
/// </summary>
public class RiderAnimationTests
{
    /// <summary>
    /// The seated state in full: parented to the seat at the stored local pose, animator running,
    /// ragdoll held and crash flag down. The pose is compared in the seat's space, so it holds
    /// wherever the bike stands and however it leans.
    /// </summary>
    private static void AssertOnBike(RiderRig rig)
    {
        var rider = rig.Rider.Root.Node;
        Assert.Same(rig.Seat, rider.Parent);
        Assert.Equal(rig.Animation.myPosition, rider.LocalPosition);
        Assert.True(Rotations.Angle(rig.Animation.myRotation, rider.LocalRotation) < 0.01f);
        Assert.True(rig.Rider.Animator.Enabled);
        Assert.True(rig.RagdollOff);
        Assert.False(rig.Control.crash);
    }

    /// <summary>
    /// The opposite state: no parent, animator off so that it cannot pose the limbs against the
    /// physics, ragdoll limp and crash flag up.
    /// </summary>
    private static void AssertThrown(RiderRig rig)
    {
        Assert.Null(rig.Rider.Root.Node.Parent);
        Assert.False(rig.Rider.Animator.Enabled);
        Assert.True(rig.RagdollOn);
        Assert.True(rig.Control.crash);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(220f, false)]
    [InlineData(5000f, false)]   // the test is "above", not "at"
    [InlineData(5001f, true)]
    [InlineData(-6000f, false)]  // going backwards fast is not a crash
    public void A_probe_hit_throws_the_rider_only_above_the_crash_speed(float speed, bool thrown)
    {
        var rig = RiderRig.Create();
        var wall = rig.Wall();
        rig.Control.speed = speed;
        // Taken before the frame, so that a detach which kept the local pose instead of the world
        // pose would show as a jump.
        Vector3 before = rig.Rider.Root.Node.Position;

        rig.Frame(wall);

        if (thrown)
        {
            AssertThrown(rig);
            // The timer still holds the whole rest time after the crash frame, so that frame takes
            // nothing off it.
            Assert.Equal(rig.Animation.RestTime, rig.Animation.timer);
            // Detached where it was: the rider does not jump in the world.
            Assert.True(Vector3.Distance(before, rig.Rider.Root.Node.Position) < 1e-4f);
        }
        else
        {
            AssertOnBike(rig);
            Assert.Equal(0f, rig.Animation.timer);
        }
    }

    public static TheoryData<string> OwnParts => new() { "body", "seat", "rider", "wheel" };

    [Theory]
    [MemberData(nameof(OwnParts))]
    public void A_probe_hit_on_the_bike_itself_never_counts(string part)
    {
        var rig = RiderRig.Create();
        Collider own = part switch
        {
            "body" => rig.BodyCollider,
            "seat" => rig.Seat.Object.AddComponent<SphereCollider>(),
            "rider" => rig.Rider.Segments[2].GetComponent<Collider>()!,
            _ => rig.Control.bikeWheels.wheels.wheelFront!.Object.AddComponent<BoxCollider>(),
        };
        // Well above 5000, so speed alone would throw the rider; only the test for the bike's own
        // parts can keep him seated. The four cases cover colliders on the body, the seat, a rider
        // segment and the front wheel.
        rig.Control.speed = 9000f;

        rig.Frame(own);

        AssertOnBike(rig);
    }

    [Fact]
    public void Without_a_probe_hit_nothing_happens_at_any_speed()
    {
        var rig = RiderRig.Create();
        rig.Control.speed = 9000f;
        rig.Frame(null);
        AssertOnBike(rig);
    }

    /// <summary>
    /// No frame runs between set-up and the checks, so the ragdoll must already be held when Create
    /// returns. Waiting for the first update would let an earlier physics step move the limbs.
    /// </summary>
    [Fact]
    public void The_ragdoll_is_off_from_set_up_so_early_physics_steps_never_simulate_it()
    {
        var rig = RiderRig.Create();
        Assert.True(rig.RagdollOff);
        Assert.Same(rig.Rider.Animator, rig.Animation.animator);
        Assert.Same(rig.Control, rig.Animation.BikeScript);
        Assert.Same(rig.Body, rig.Animation.bikeBody);
    }

    [Fact]
    public void Parts_added_to_the_rider_while_riding_follow_the_ragdoll_switch()
    {
        var rig = RiderRig.Create();
        var w = rig.World;
        for (int i = 0; i < 5; i++) w.Frame(RiderRig.Dt);
        Assert.True(rig.RagdollOff);

        // A part fitted while riding (a backpack with its own body and collider), and one that
        // was hidden at set-up and is shown now: the next frame holds both still like the rest.
        var parent = rig.Rider.Segments[0].Node;
        var pack = w.CreateObject("Backpack", parent);
        var packBody = pack.AddComponent<RigidBody>();
        var packShape = pack.AddComponent<BoxCollider>();
        var hidden = w.CreateObject("Hidden", parent);
        hidden.SetActive(false);
        var hiddenBody = hidden.AddComponent<RigidBody>();
        var hiddenShape = hidden.AddComponent<SphereCollider>();
        w.Frame(RiderRig.Dt);
        Assert.True(packBody.IsKinematic && !packShape.Enabled);
        // A hidden part is left as it is while inactive, which is why its body is still dynamic
        // here; the first frame after it is shown brings it into line.
        Assert.False(hiddenBody.IsKinematic);
        hidden.SetActive(true);
        w.Frame(RiderRig.Dt);
        Assert.True(hiddenBody.IsKinematic && !hiddenShape.Enabled);

        // Thrown off, every part goes limp; back on the bike, every part is held again.
        rig.Animation.RestTime = 0.1f;
        // Called directly, without a probe hit or any speed. The checks follow with no frame
        // between, so the switch to limp has to happen inside the call.
        rig.Animation.ThrowRider();
        Assert.True(rig.RagdollOn);
        Assert.True(!packBody.IsKinematic && packShape.Enabled && !hiddenBody.IsKinematic && hiddenShape.Enabled);
        // Ten frames are 0.2 s, twice the shortened rest time, so the rider is back on the seat
        // when the loop ends.
        for (int i = 0; i < 10; i++) w.Frame(RiderRig.Dt);
        Assert.True(rig.RagdollOff);
        Assert.True(packBody.IsKinematic && !packShape.Enabled && hiddenBody.IsKinematic && !hiddenShape.Enabled);
    }

    [Fact]
    public void The_thrown_rider_keeps_the_bike_s_momentum()
    {
        var rig = RiderRig.Create();
        rig.Body.Velocity = new Vector3(1f, 0f, 25f);
        rig.Control.speed = 6000f;
        rig.Frame(rig.Wall());
        // Each segment gets the bike's velocity unchanged, so the body leaves as one piece;
        // differing speeds would pull at the joints from the first step.
        Assert.All(rig.Rider.Segments, b => Assert.Equal(new Vector3(1f, 0f, 25f), b.Velocity));
    }

    /// <summary>
    /// The rows sit closely on both sides of the end: with a rest time of 5 s, 4.9 s is 245 frames
    /// and still thrown, while 5.02 s is 251 frames, one more than the nominal 250, and back on the
    /// bike.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.9f, false)]
    [InlineData(5f, 5.02f, true)]
    [InlineData(1f, 0.96f, false)]
    [InlineData(1f, 1.02f, true)]
    public void After_the_rest_time_the_rider_is_back_and_the_bike_stands_up(float restTime, float after, bool back)
    {
        var rig = RiderRig.Create(yaw: 30f);
        rig.Animation.RestTime = restTime;
        // The crashed bike lies on its side.
        rig.Bike.Node.Rotation = Rotations.Euler(0f, 30f, 70f);
        rig.Control.speed = 6000f;
        rig.Frame(rig.Wall());
        rig.Control.speed = 0f;
        // Drops whatever the crash frame queued on the body, so that a force or rotation found
        // later comes from the frames after it.
        rig.Body.ClearPending();

        int frames = (int)MathF.Round(after / RiderRig.Dt);
        for (int i = 0; i < frames; i++) rig.Frame(null);

        if (back)
        {
            AssertOnBike(rig);
            Assert.Equal(new Vector3(0f, 10000f, 0f), rig.Body.PendingForce);
            Assert.NotNull(rig.Body.PendingRotation);
            // The bike lay at yaw 30 and roll 70; the queued rotation keeps the heading of 30 and
            // takes out the roll.
            Assert.True(Rotations.Angle(Rotations.Euler(0f, 30f, 0f), rig.Body.PendingRotation!.Value) < 0.05f);
            // Only the frame that ends the crash rights the bike.
            rig.Body.ClearPending();
            rig.Frame(null);
            Assert.Equal(Vector3.Zero, rig.Body.PendingForce);
            Assert.Null(rig.Body.PendingRotation);
        }
        else
        {
            AssertThrown(rig);
            Assert.True(rig.Animation.timer > 0f);
            Assert.Equal(Vector3.Zero, rig.Body.PendingForce);
        }
    }

    [Fact]
    public void A_second_hit_while_thrown_restarts_the_rest_time_without_replaying_the_detach()
    {
        var rig = RiderRig.Create();
        var wall = rig.Wall();
        rig.Control.speed = 6000f;
        rig.Frame(wall);
        var crashSound = rig.Bike.GetComponent<AudioSource>()!;
        // Silenced by hand so that the sound can tell the two hits apart: if the second hit ran
        // the detach again, it would be playing at the end.
        crashSound.Stop();
        for (int i = 0; i < 50; i++) rig.Frame(null);
        // 50 frames of 0.02 s take 1 s off the 5; compared to three decimals because the repeated
        // subtraction gathers rounding error.
        Assert.Equal(4f, rig.Animation.timer, 3);
        // The rider is tumbling his own way by now; the bike goes on at another speed.
        foreach (var b in rig.Rider.Segments) b.Velocity = new Vector3(0f, -3f, 2f);
        // Unlike the velocity just given to the segments, so copying the bike's momentum a second
        // time would be seen in the last check.
        rig.Body.Velocity = new Vector3(0f, 0f, 40f);

        rig.Frame(wall);

        Assert.Equal(5f, rig.Animation.timer);
        Assert.False(crashSound.IsPlaying);
        AssertThrown(rig);
        Assert.All(rig.Rider.Segments, b => Assert.Equal(new Vector3(0f, -3f, 2f), b.Velocity));
    }

    /// <summary>
    /// The parameter outlives the contact by about 0.2 s, so small bumps do not start the airborne
    /// pose: 0.18 s is 9 frames and still grounded, 0.22 s is 11 frames and no longer.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.18f, true)]
    [InlineData(0.22f, false)]
    [InlineData(1f, false)]
    public void A_short_airborne_moment_keeps_the_grounded_parameter(float airborne, bool groundedParameter)
    {
        var rig = RiderRig.Create();
        // One grounded frame first, so that the airborne time is counted from a full hold.
        rig.Control.grounded = true;
        rig.Frame(null);
        rig.Control.grounded = false;
        int frames = (int)MathF.Round(airborne / RiderRig.Dt);
        for (int i = 0; i < frames; i++) rig.Frame(null);
        Assert.Equal(groundedParameter, rig.Rider.Animator.GetBool("grounded"));

        rig.Control.grounded = true;
        rig.Frame(null);
        Assert.True(rig.Rider.Animator.GetBool("grounded"));
        // A single frame on the ground refills the hold completely, however long the bike was in
        // the air.
        Assert.Equal(2f, rig.Animation.groundedTime);
    }

    /// <summary>
    /// The sign turns only when both conditions hold, a gear below 1 and the Backward flag. Gear 0
    /// without the flag stays at 30, and so does gear 1 with it.
    /// </summary>
    [Theory]
    [InlineData(0, true, 30f, -30f)]
    [InlineData(-1, true, 30f, -30f)]
    [InlineData(0, false, 30f, 30f)]
    [InlineData(1, true, 30f, 30f)]
    [InlineData(3, false, 120f, 120f)]
    public void The_speed_parameter_is_negative_only_when_reversing(int gear, bool backward, float speed, float expected)
    {
        var rig = RiderRig.Create();
        rig.Control.currentGear = gear;
        rig.Control.Backward = backward;
        rig.Control.speed = speed;
        rig.Frame(null);
        Assert.Equal(expected, rig.Rider.Animator.GetFloat("speed"));
    }

    [Theory]
    [InlineData(60f, true, 0.8f, 0.8f)]     // fast and grounded: the steering as it is
    [InlineData(50f, true, 0.8f, 0.6f)]     // not above 50: falls from 0.8 at 10 per second
    [InlineData(60f, false, 0.8f, 0.8f)]    // the hold keeps "grounded" for this frame
    public void The_lean_parameter_follows_the_steering_only_at_speed(float speed, bool groundedBike, float steer, float expected)
    {
        var rig = RiderRig.Create();
        // The smoothed value the frame starts from. In the row at speed 50 it loses 10 × 0.02 =
        // 0.2 and ends at 0.6, although the bike's own steering is still 0.8.
        rig.Animation.steer = 0.8f;
        rig.Control.speed = speed;
        rig.Control.grounded = groundedBike;
        rig.Control.steer = steer;
        rig.Frame(null);
        Assert.Equal(expected, rig.Rider.Animator.GetFloat("right"), 4);
    }

    [Fact]
    public void While_thrown_the_animation_parameters_are_left_alone()
    {
        var rig = RiderRig.Create();
        rig.Control.speed = 6000f;
        rig.Frame(rig.Wall());
        // Read after the crash frame; the speed then changes to 10, so a parameter that was still
        // being written would differ.
        float before = rig.Rider.Animator.GetFloat("speed");
        rig.Control.speed = 10f;
        rig.Frame(null);
        Assert.Equal(before, rig.Rider.Animator.GetFloat("speed"));
    }

    [Fact]
    public void With_IK_on_all_four_limbs_are_pinned_to_their_points()
    {
        // Moved and turned away from the origin, so that goals given in the bike's local space
        // would miss the points' world positions and rotations.
        var rig = RiderRig.Create(at: new Vector3(3f, 0f, 4f), yaw: 45f);
        rig.Animation.ikActive = true;
        rig.Animation.CallIK();
        var a = rig.Rider.Animator;
        foreach (var (goal, point) in new[]
                 {
                     (AvatarIKGoal.LeftHand, rig.Points.leftHand!), (AvatarIKGoal.RightHand, rig.Points.rightHand!),
                     (AvatarIKGoal.LeftFoot, rig.Points.leftFoot!), (AvatarIKGoal.RightFoot, rig.Points.rightFoot!),
                 })
        {
            Assert.Equal(1f, a.GetIKPositionWeight(goal));
            Assert.Equal(1f, a.GetIKRotationWeight(goal));
            Assert.True(Vector3.Distance(point.Position, a.GetIKPosition(goal)) < 1e-5f);
            Assert.True(Rotations.Angle(point.Rotation, a.GetIKRotation(goal)) < 0.01f);
        }
    }

    [Fact]
    public void With_IK_off_only_the_right_hand_is_released()
    {
        var rig = RiderRig.Create();
        var a = rig.Rider.Animator;
        // A weight of 0.5 is neither the 1 of a pinned limb nor the 0 of a released one, so a goal
        // that still reads 0.5 was not written.
        foreach (var g in Enum.GetValues<AvatarIKGoal>()) { a.SetIKPositionWeight(g, 0.5f); a.SetIKRotationWeight(g, 0.5f); }
        rig.Animation.ikActive = false;
        rig.Animation.CallIK();
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0.5f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0.5f, a.GetIKPositionWeight(AvatarIKGoal.RightFoot));
    }

    [Fact]
    public void With_the_animator_off_the_IK_pass_sets_nothing()
    {
        var rig = RiderRig.Create();
        rig.Rider.Animator.Enabled = false;
        rig.Animation.ikActive = true;
        rig.Animation.CallIK();
        Assert.Equal(0f, rig.Rider.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void A_seatless_bike_is_a_clear_error_instead_of_a_rider_dropped_at_the_world_root()
    {
        var rig = RiderRig.Create();
        // Removed after set-up, so the error has to come from the frame that needs the seat, and
        // its message must name the missing setting.
        rig.Control.bikeSetting.MainBody = null;
        var e = Assert.Throws<InvalidOperationException>(() => rig.Frame(null));
        Assert.Contains("MainBody", e.Message);
    }

    // ------------------------------------------------------------------ in a running world

    private static RiderRig Standing()
    {
        // Kinematic and without gravity, so the bike keeps its place while the world runs and the
        // distances from the probe to the blocks stay exact.
        var rig = RiderRig.Create();
        rig.Body.IsKinematic = true;
        rig.Body.UseGravity = false;
        return rig;
    }

    private static void Block(World world, string name, Vector3 centre, Vector3 size, Node? parent = null)
    {
        var o = world.CreateObject(name, parent);
        // With a parent the centre is local to it, so the block belongs to the bike; without one
        // it is a world position.
        if (parent == null) o.Node.Position = centre; else o.Node.LocalPosition = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData(0.5f, 6000f, true)]
    [InlineData(0.5f, 220f, false)]
    [InlineData(0.95f, 6000f, true)]
    [InlineData(1.2f, 6000f, false)]   // beyond the probe's 1 m
    public void The_probe_ray_finds_a_wall_ahead_within_its_reach(float gap, float speed, bool thrown)
    {
        var rig = Standing();
        // The probe sits at (0, 0.5, 1) looking along +Z.
        Block(rig.World, "Wall", new Vector3(0f, 0.5f, 1f + gap + 0.2f), new Vector3(3f, 2f, 0.4f));
        rig.Control.speed = speed;
        rig.World.Frame(0.02f);
        Assert.Equal(thrown, rig.Control.crash);
        Assert.Equal(thrown, rig.Rider.Root.Node.Parent == null);
    }

    [Fact]
    public void The_probe_ray_ignores_the_bike_s_own_parts_in_front_of_it()
    {
        var rig = Standing();
        // Its near face is 0.3 m ahead of the probe, closer than walls that do throw the rider at
        // this speed; being a child of the bike is what makes it harmless.
        Block(rig.World, "Fender", new Vector3(0f, 0.5f, 1.4f), new Vector3(0.3f, 0.3f, 0.2f), rig.Bike.Node);
        rig.Control.speed = 6000f;
        rig.World.Frame(0.02f);
        Assert.False(rig.Control.crash);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void In_the_air_the_probe_looks_ahead_and_down_for_the_landing(bool grounded, bool thrown)
    {
        var rig = Standing();
        // A low block: under the straight-ahead ray, in the way of the ray that dips 1 in 4.
        Block(rig.World, "Kerb", new Vector3(0f, 0.2f, 1.9f), new Vector3(3f, 0.4f, 0.6f));
        rig.Control.speed = 6000f;
        rig.Control.grounded = grounded;
        rig.World.Frame(0.02f);
        Assert.Equal(thrown, rig.Control.crash);
    }

    [Fact]
    public void Riding_holds_hands_on_the_grips_and_feet_on_the_pegs()
    {
        var rig = Standing();
        rig.Control.speed = 80f;
        for (int i = 0; i < 3; i++) rig.World.Frame(0.02f);
        var r = rig.Rider;
        foreach (var (end, point) in new[]
                 {
                     (r.HandLeft, rig.Points.leftHand!), (r.HandRight, rig.Points.rightHand!),
                     (r.FootLeft, rig.Points.leftFoot!), (r.FootRight, rig.Points.rightFoot!),
                 })
        {
            Assert.True(Vector3.Distance(point.Position, end.Position) < 0.01f, $"{end.Object.Name} at {end.Position}, its point at {point.Position}");
            Assert.True(Rotations.Angle(point.Rotation, end.Rotation) < 1f);
        }
        // Elbows bend outwards, knees forwards.
        Assert.True(r.LowerArmLeft.Position.X < r.HandLeft.Position.X);
        // The bike stands unturned, so world X is its sideways axis, with left towards −X, and +Z
        // is forwards.
        Assert.True(r.LowerArmRight.Position.X > r.HandRight.Position.X);
        Assert.True(r.LowerLegLeft.Position.Z > r.UpperLegLeft.Position.Z);
    }

    [Fact]
    public void A_thrown_rider_falls_as_a_ragdoll_that_holds_together()
    {
        var rig = Standing();
        var ground = rig.World.CreateObject("Ground");
        // Half the block's height below zero, which puts the ground surface at y = 0.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        rig.World.Frame(0.02f);
        rig.Control.speed = 6000f;
        rig.Frame(rig.Wall());
        rig.Control.speed = 0f;
        float start = rig.Rider.Hips.Position.Y;
        // 120 frames are 2.4 s, long enough to fall and settle but short of the 5 s rest time, so
        // the rider is still a ragdoll when he is measured.
        for (int i = 0; i < 120; i++) rig.World.Frame(0.02f);
        Assert.True(rig.Control.crash);
        Assert.True(rig.Rider.Hips.Position.Y < start - 0.2f, $"the hips fell from {start} to {rig.Rider.Hips.Position.Y}");
        // The small allowance below the surface accepts contact overlap but catches hips that sink
        // through the ground.
        Assert.True(rig.Rider.Hips.Position.Y > -0.1f, "and stay on the ground");
        Assert.All(rig.Rider.Joints, j => Assert.True(j.Separation < 0.08f, $"{j.Object.Name} came {j.Separation} m apart"));
    }
}
