/*
 * Checks the rider model by itself, without a bike: its structure, its ragdoll joints and its
 * riding pose. Build seats a rider on a bare node with the segments kinematic, so they follow the
 * bones, while Loose hands control to the physics, so the bones follow the segments. Ragdoll tests
 * step the world frame by frame; pose tests skip it and evaluate the pose directly through the
 * Pose helper. Segments and Ragdoll.Bones are read as parallel lists, with the pelvis at index 0,
 * so a change to their order breaks several tests.
 */
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public class RiderModelTests
{
    /// <summary>
    /// Each call makes a fresh world, handed out for tests that need to step frames. The seat is at
    /// height 1 and the rider's seat point 0.1 above it.
    /// </summary>
    private static Rider Build(out World world, RiderLook? look = null)
    {
        world = TestWorld.Create();
        var seat = world.CreateObject("Seat");
        seat.Node.Position = new Vector3(0f, 1f, 0f);
        return RiderModel.Build(seat, new Vector3(0f, 0.1f, 0f), look);
    }

    [Fact]
    public void The_rider_has_a_head_torso_arms_and_legs_as_a_ragdoll_that_starts_switched_off()
    {
        var r = Build(out _);
        Assert.Equal("Rider", r.Root.Name);
        Assert.Same(r.Pose, r.Animator.Controller);
        Assert.Same(r.Root, r.Animator.Object);
        // Eleven segments: pelvis, torso, head, and two arms and two legs of two segments each.
        Assert.Equal(11, r.Segments.Count);
        Assert.All(r.Segments, b => Assert.True(b.IsKinematic));
        Assert.All(r.Segments, b => Assert.NotNull(b.Object.GetComponent<Collider>()));
        // Colliders under the root start disabled, so a seated rider cannot push against the bike
        // it sits on.
        Assert.All(r.Root.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        Assert.NotEmpty(r.Root.GetComponentsInChildren<MeshRenderer>());
        // The head is above the hips, the feet below, the left hand on the left.
        Assert.True(r.Head.Position.Y > r.Hips.Position.Y);
        Assert.True(r.FootLeft.Position.Y < r.Hips.Position.Y);
        Assert.True(r.HandLeft.Position.X < r.HandRight.Position.X);
    }

    [Fact]
    public void Every_segment_but_the_pelvis_is_jointed_to_the_segment_its_bone_hangs_from()
    {
        var r = Build(out _);
        // Eleven segments joined as a tree need ten joints. The pelvis is the root of that tree
        // and has none, as checked at the end.
        Assert.Equal(10, r.Joints.Count);
        // The ragdoll is flat under the root, so no segment's pose is dragged by another's.
        Assert.All(r.Segments, b => Assert.Same(r.Root.Node, b.Node.Parent));
        foreach (var j in r.Joints)
        {
            var own = j.Object.GetComponent<RigidBody>()!;
            Assert.Contains(own, r.Segments);
            Assert.Contains(j.ConnectedBody!, r.Segments);
            var bone = r.Ragdoll.BoneOf(own)!;
            var parentBone = r.Ragdoll.BoneOf(j.ConnectedBody!)!;
            // Shown to differ first, so that the descent check below cannot be met by comparing a
            // bone with itself.
            Assert.NotSame(bone, parentBone);
            Assert.True(bone.IsChildOf(parentBone), $"{bone.Object.Name} under {parentBone.Object.Name}");
            Assert.True(j.Separation < 1e-4f);
        }
        Assert.Null(r.Segments[0].GetComponent<BallJoint>());
        Assert.Same(r.Hips, r.Ragdoll.BoneOf(r.Segments[0]));
    }

    [Fact]
    public void Riding_the_segments_follow_the_pose()
    {
        var r = Build(out var world);
        // A high speed moves the rider well away from its starting pose, so segments that stayed
        // where they were built would be noticed.
        r.Animator.SetFloat("speed", 200f);
        for (int i = 0; i < 30; i++) world.Frame(0.02f);
        for (int i = 0; i < r.Segments.Count; i++)
        {
            var bone = r.Ragdoll.Bones[i];
            Assert.True(Vector3.Distance(bone.Position, r.Segments[i].Node.Position) < 1e-4f, bone.Object.Name);
            Assert.True(Rotations.Angle(bone.Rotation, r.Segments[i].Node.Rotation) < 0.05f, bone.Object.Name);
        }
    }

    /// <summary>
    /// A rider under physics alone. The animator is switched off so that the pose stops writing to
    /// the bones, and gravity is off so that a segment moves only by what the test does to it and
    /// by its joints. The colliders are not switched on here, so contacts play no part.
    /// </summary>
    private static Rider Loose(out World world)
    {
        var r = Build(out world);
        r.Animator.Enabled = false;
        foreach (var b in r.Segments) { b.IsKinematic = false; b.UseGravity = false; }
        return r;
    }

    [Fact]
    public void Thrown_the_bones_and_their_meshes_follow_the_segments()
    {
        var r = Loose(out var world);
        world.Frame(0.02f);
        // All segments get the same velocity, so the joints have nothing to correct. 25 frames at
        // 2 units per second is 0.5 s and about 1 unit of travel; the check asks for 0.9.
        foreach (var b in r.Segments) b.Velocity = new Vector3(0f, 0f, 2f);
        for (int i = 0; i < 25; i++) world.Frame(0.02f);
        var seg = r.Segments[0];
        Assert.True(seg.Node.Position.Z > 0.9f, $"the pelvis moved to {seg.Node.Position}");
        Assert.True(Vector3.Distance(seg.Node.Position, r.Hips.Position) < 1e-4f);
        // Everything came along.
        Assert.All(r.Joints, j => Assert.True(j.Separation < 0.01f, $"{j.Object.Name} {j.Separation}"));
    }

    [Theory]
    [InlineData("LowerArm_LeftSegment")]
    [InlineData("HeadSegment")]
    [InlineData("UpperLeg_RightSegment")]
    public void The_ragdoll_pulls_a_loose_segment_back_to_its_joint(string name)
    {
        var r = Loose(out var world);
        world.Frame(0.02f);
        var seg = r.Segments.Single(b => b.Object.Name == name);
        // This shifts the segment by about 0.071, the length of the offset.
        seg.Node.Position += new Vector3(0.05f, -0.03f, 0.04f);
        var joint = seg.GetComponent<BallJoint>()!;
        world.Frame(0.02f);
        // More than 0.04 must still be left after one frame: the joint pulls gradually and does
        // not snap shut. 15 further frames, 0.3 s, must then close every joint to under 0.005,
        // including those the pull disturbed on the way.
        Assert.True(joint.Separation > 0.04f, $"{joint.Separation}");
        for (int i = 0; i < 15; i++) world.Frame(0.02f);
        Assert.All(r.Joints, j => Assert.True(j.Separation < 0.005f, $"{j.Object.Name} {j.Separation}"));
    }

    [Theory]
    [InlineData("LowerLeg_LeftSegment")]
    [InlineData("HeadSegment")]
    [InlineData("UpperArm_RightSegment")]
    public void A_flung_segment_swings_no_further_than_its_joint_allows(string name)
    {
        var r = Loose(out var world);
        world.Frame(0.02f);
        var seg = r.Segments.Single(b => b.Object.Name == name);
        var joint = seg.GetComponent<BallJoint>()!;
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Keep spinning it hard about a side axis: unchecked it would swing right round.
            seg.AngularVelocity = new Vector3(25f, 0f, 0f);
            world.Frame(0.02f);
            most = MathF.Max(most, joint.Swing);
        }
        // The limit is soft, so an overshoot of up to 25 degrees passes. The lower bound matters
        // as much: without it, a segment that hardly moved would pass too. With a limit of 45, the
        // peak would have to lie between 35 and 70.
        Assert.True(most < joint.SwingLimit + 25f, $"{name} swung {most:0} degrees against a limit of {joint.SwingLimit}");
        Assert.True(most > joint.SwingLimit - 10f, $"{name} reached only {most:0} degrees");
    }

    [Fact]
    public void Kinematic_segments_are_left_to_the_pose()
    {
        var r = Build(out var world);
        world.Frame(0.02f);
        // Pulled off its joint, a kinematic segment drags nothing and is put back on its bone.
        r.Segments[3].Node.Position += new Vector3(0.05f, 0f, 0f);
        world.Frame(0.02f);
        // Goes through all the segments, not just the displaced one, to show that its neighbours
        // were not dragged along.
        for (int i = 0; i < r.Segments.Count; i++)
        {
            Assert.Equal(Vector3.Zero, r.Segments[i].Velocity);
            Assert.True(Vector3.Distance(r.Ragdoll.Bones[i].Position, r.Segments[i].Node.Position) < 1e-4f, r.Segments[i].Object.Name);
        }
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f, 1f, "seat")]
    [InlineData(0f, float.PositiveInfinity, 0f, 1f, "seat")]
    [InlineData(0f, 0f, 0f, 0f, "scale")]
    [InlineData(0f, 0f, 0f, -2f, "scale")]
    [InlineData(0f, 0f, 0f, float.NaN, "scale")]
    public void Bad_build_input_is_refused_with_a_clear_error(float x, float y, float z, float scale, string word)
    {
        var world = TestWorld.Create();
        var seat = world.CreateObject("Seat");
        // ThrowsAny also accepts types derived from ArgumentException. NaN has a case of its own
        // because it compares false with everything, so a plain "scale <= 0" test would let it
        // through.
        var e = Assert.ThrowsAny<ArgumentException>(() => RiderModel.Build(seat, new Vector3(x, y, z), new RiderLook { Scale = scale }));
        Assert.Contains(word, e.Message);
        // Refusal has to come before anything is attached, so a failed build leaves no half-made
        // rider on the seat.
        Assert.Empty(seat.Node.Children);
    }

    /// <summary>
    /// Sets the animator's inputs and evaluates the pose directly, with no world frame, so physics
    /// and segments stay out of it. 20 steps of 0.5 s amount to 10 s of easing.
    /// </summary>
    private static void Pose(Rider r, float speed, float right, bool grounded)
    {
        r.Animator.SetFloat("speed", speed);
        r.Animator.SetFloat("right", right);
        r.Animator.SetBool("grounded", grounded);
        // A long step lets the eased pose settle.
        for (int i = 0; i < 20; i++) r.Pose.Evaluate(r.Animator, 0.5f);
    }

    [Fact]
    public void Speed_tucks_the_rider_over_the_tank()
    {
        var r = Build(out _);
        Pose(r, 0f, 0f, true);
        Vector3 headSlow = r.Head.Position;
        Pose(r, 200f, 0f, true);
        Assert.True(r.Pose.Crouch > 0.99f);
        Assert.True(r.Head.Position.Z > headSlow.Z + 0.05f, "the head moves forward");
        Assert.True(r.Head.Position.Y < headSlow.Y - 0.05f, "and down");
        // Reversing fast tucks as much as riding fast.
        Pose(r, -200f, 0f, true);
        Assert.True(r.Pose.Crouch > 0.99f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_leans_the_body_into_the_turn(float right)
    {
        var r = Build(out _);
        // The reference is taken at the same speed, so the difference in the head's position comes
        // from steering and not from the crouch.
        Pose(r, 60f, 0f, true);
        Vector3 upright = r.Head.Position;
        Pose(r, 60f, right, true);
        Assert.True(MathF.Sign(r.Head.Position.X - upright.X) == MathF.Sign(right), $"head at {r.Head.Position} from {upright}");
        Assert.True(MathF.Abs(r.Head.Position.X - upright.X) > 0.05f);
    }

    [Fact]
    public void In_the_air_the_rider_rises_off_the_seat_and_sits_again_on_landing()
    {
        var r = Build(out _);
        Pose(r, 60f, 0f, true);
        float seated = r.Hips.Position.Y;
        Pose(r, 60f, 0f, false);
        Assert.True(r.Hips.Position.Y > seated + 0.08f);
        Pose(r, 60f, 0f, true);
        // Compared to three decimals, since the pose eases back towards its seated height.
        Assert.Equal(seated, r.Hips.Position.Y, 3);
    }

    [Fact]
    public void A_pose_puts_back_bones_that_a_ragdoll_fall_moved()
    {
        var r = Build(out _);
        Pose(r, 0f, 0f, true);
        Vector3 hand = r.HandRight.Position, knee = r.LowerLegLeft.Position;
        // Disturbs one bone by position and another by rotation. The hand and the knee lie further
        // down those chains, so they return only if the pose restores both kinds of change.
        r.LowerArmRight.LocalPosition += new Vector3(0.3f, -0.2f, 0.1f);
        r.UpperLegLeft.LocalRotation = Rotations.Euler(80f, 40f, 10f);
        Pose(r, 0f, 0f, true);
        Assert.True(Vector3.Distance(hand, r.HandRight.Position) < 1e-4f);
        Assert.True(Vector3.Distance(knee, r.LowerLegLeft.Position) < 1e-4f);
    }

    [Fact]
    public void A_scaled_rider_is_built_to_scale()
    {
        var small = Build(out _, new RiderLook { Scale = 0.5f });
        var normal = Build(out _);
        // Taking the head's height above the hips cancels the seat's height, which does not scale
        // with the rider.
        float hs = small.Head.Position.Y - small.Hips.Position.Y;
        float hn = normal.Head.Position.Y - normal.Hips.Position.Y;
        Assert.Equal(hn * 0.5f, hs, 4);
    }
}
