using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public class RiderModelTests
{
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
        Assert.All(r.Root.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        Assert.NotEmpty(r.Root.GetComponentsInChildren<MeshRenderer>());
        // The head is above the hips, the feet below, the left hand on the left.
        Assert.True(r.Head.Position.Y > r.Hips.Position.Y);
        Assert.True(r.FootLeft.Position.Y < r.Hips.Position.Y);
        Assert.True(r.HandLeft.Position.X < r.HandRight.Position.X);
    }

    [Fact]
    public void Every_segment_but_the_pelvis_is_jointed_to_the_segment_it_hangs_from()
    {
        var r = Build(out _);
        Assert.Equal(10, r.Joints.Count);
        foreach (var j in r.Joints)
        {
            var own = j.Object.GetComponent<RigidBody>()!;
            Assert.Contains(own, r.Segments);
            Assert.NotNull(j.connectedBody);
            Assert.True(j.Node.IsChildOf(j.connectedBody!.Node));
            Assert.True(j.Separation < 1e-4f);
        }
        Assert.Null(r.Hips.Object.GetComponent<RagdollJoint>());
    }

    [Fact]
    public void A_joint_pulls_apart_segments_back_together_and_pushes_back_on_its_partner()
    {
        var r = Build(out _);
        foreach (var b in r.Segments) b.IsKinematic = false;
        var joint = r.Joints.First(j => j.Object.Name == "LowerArm_Left");
        var own = joint.Object.GetComponent<RigidBody>()!;
        var partner = joint.connectedBody!;
        own.ClearPending(); partner.ClearPending();
        // The forearm has come 5 cm loose, away along world +X.
        joint.Node.Position += new Vector3(0.05f, 0f, 0f);

        joint.CallPhysicsStep();

        Assert.True(own.PendingForce.X < 0f, $"pull {own.PendingForce}");
        Assert.Equal(-own.PendingForce, partner.PendingForce);
        Assert.True(MathF.Abs(own.PendingForce.Y) < 1e-3f && MathF.Abs(own.PendingForce.Z) < 1e-3f);
    }

    [Fact]
    public void A_joint_of_kinematic_segments_does_nothing()
    {
        var r = Build(out _);
        var joint = r.Joints[0];
        joint.Node.Position += new Vector3(0.05f, 0f, 0f);
        joint.CallPhysicsStep();
        Assert.All(r.Segments, b => Assert.Equal(Vector3.Zero, b.PendingForce));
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
        var e = Assert.ThrowsAny<ArgumentException>(() => RiderModel.Build(seat, new Vector3(x, y, z), new RiderLook { Scale = scale }));
        Assert.Contains(word, e.Message);
        Assert.Empty(seat.Node.Children);
    }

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
        Assert.Equal(seated, r.Hips.Position.Y, 3);
    }

    [Fact]
    public void A_pose_puts_back_bones_that_a_ragdoll_fall_moved()
    {
        var r = Build(out _);
        Pose(r, 0f, 0f, true);
        Vector3 hand = r.HandRight.Position, knee = r.LowerLegLeft.Position;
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
        float hs = small.Head.Position.Y - small.Hips.Position.Y;
        float hn = normal.Head.Position.Y - normal.Hips.Position.Y;
        Assert.Equal(hn * 0.5f, hs, 4);
    }
}
