/*
 * Checks a solver that turns the upper two joints of a three-node limb so that its end meets a
 * target, with a hint choosing the side of the bend. Most tests build a straight limb, call the
 * solver once or more and measure world positions. Solve returns true when the target is within
 * reach and false when the limb can only point at it, but it poses the limb in both cases. The
 * last test goes through an animator and its limb controller instead, where goals and weights are
 * set on the animator and take effect in a world frame.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Animation;

public class TwoBoneIKTests
{
    /// <summary>
    /// A limb under a parent placed at <paramref name="origin"/> turned by <paramref name="yaw"/>
    /// degrees: shoulder at the parent, elbow <paramref name="upper"/> along local x, wrist a
    /// further <paramref name="lower"/> along x (the limb starts straight).
    /// </summary>
    private static (Node root, Node mid, Node end) Limb(World world, float upper = 1f, float lower = 1f, Vector3 origin = default, float yaw = 0f)
    {
        var body = world.CreateObject("body").Node;
        body.Position = origin;
        body.Rotation = Rotations.Euler(0, yaw, 0);
        // Left at the parent's position, so the root joint stands exactly at the given origin.
        var root = world.CreateObject("shoulder", body).Node;
        var mid = world.CreateObject("elbow", root).Node;
        mid.LocalPosition = new Vector3(upper, 0, 0);
        var end = world.CreateObject("wrist", mid).Node;
        end.LocalPosition = new Vector3(lower, 0, 0);
        return (root, mid, end);
    }

    /// <summary>
    /// Each target's distance lies between the difference and the sum of the bone lengths: in the
    /// third case about 1.47, between 0.8 and 2.2. The parent's yaw does not turn targets or hints.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3, float> Reachable => new()
    {
        // upper, lower, target, hint (relative to the root), parent yaw
        { 1f, 1f, new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, 1f), 0f },
        { 1f, 1f, new Vector3(0.5f, 0f, 1.2f), new Vector3(0f, 1f, 0f), 0f },
        { 1.5f, 0.7f, new Vector3(1.2f, -0.8f, 0.3f), new Vector3(0f, 0f, -1f), 0f },
        { 1f, 1f, new Vector3(0.3f, 0.1f, 0.2f), new Vector3(0f, 1f, 0f), 0f },     // nearly folded
        { 1f, 1f, new Vector3(1.999f, 0f, 0f), new Vector3(0f, 1f, 0f), 0f },      // nearly straight
        { 1f, 1f, new Vector3(-1f, 0.5f, 0.5f), new Vector3(1f, 0f, 0f), 90f },    // behind, under a turned parent
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_reachable_target_is_reached_bending_towards_the_hint_with_bones_unchanged(float upper, float lower, Vector3 target, Vector3 hint, float yaw)
    {
        using var world = TestWorld.Create();
        // Away from zero, so mixing up local and world coordinates shows.
        var origin = new Vector3(3f, 1f, -2f);
        var (root, mid, end) = Limb(world, upper, lower, origin, yaw);
        target += origin;
        hint += origin;

        Assert.True(TwoBoneIK.Solve(root, mid, end, target, hint, 1f));

        Assert.True(Vector3.Distance(end.Position, target) < 2e-3f, $"wrist at {end.Position}, target {target}");
        // The solver may only turn joints; moving a node to meet the target would change these
        // lengths.
        Assert.Equal(upper, Vector3.Distance(root.Position, mid.Position), 1e-4f);
        Assert.Equal(lower, Vector3.Distance(mid.Position, end.Position), 1e-4f);
        // The elbow sits on the hint's side of the shoulder–target line.
        Vector3 axis = Vector3.Normalize(target - root.Position);
        // Removes the part along the shoulder–target axis and leaves the sideways offset. A
        // positive dot product of two such offsets means both points are on the same side.
        Vector3 Off(Vector3 p) { var d = p - root.Position; return d - axis * Vector3.Dot(d, axis); }
        Assert.True(Vector3.Dot(Off(mid.Position), Off(hint)) > 0f, $"elbow {mid.Position} bends away from {hint}");
    }

    [Theory]
    [InlineData(1f, 1f, 5f, 0f, 3f)]     // far beyond reach
    [InlineData(1f, 1f, 0f, -2.5f, 0f)]  // just beyond, straight down
    [InlineData(1.5f, 0.5f, 0.2f, 0.1f, 0f)] // too close for a short forearm: reach at least 1.0
    public void An_unreachable_target_is_pointed_at_at_the_nearest_reach(float upper, float lower, float x, float y, float z)
    {
        using var world = TestWorld.Create();
        var (root, mid, end) = Limb(world, upper, lower);
        var target = new Vector3(x, y, z);
        Assert.False(TwoBoneIK.Solve(root, mid, end, target, new Vector3(0, 0, -1), 1f));

        float reach = Vector3.Distance(root.Position, end.Position);
        // The nearest distance the limb can form. A target 5.83 away gives 2, fully stretched; one
        // 0.22 away with bones of 1.5 and 0.5 gives 1, folded back.
        float wanted = Math.Clamp(target.Length(), MathF.Abs(upper - lower), upper + lower);
        Assert.Equal(wanted, reach, 2e-3f);
        Vector3 towards = Vector3.Normalize(end.Position - root.Position);
        Assert.True(Vector3.Dot(towards, Vector3.Normalize(target)) > 0.9999f, $"points along {towards}");
        Assert.Equal(upper, Vector3.Distance(root.Position, mid.Position), 1e-4f);
        Assert.Equal(lower, Vector3.Distance(mid.Position, end.Position), 1e-4f);
    }

    [Fact]
    public void The_weight_blends_from_the_current_pose()
    {
        using var world = TestWorld.Create();
        var (root, mid, end) = Limb(world);
        var target = new Vector3(0f, 1.4f, 0f);
        var start = end.Position;

        // At weight 0 the wrist must stay exactly where it was, hence no tolerance.
        TwoBoneIK.Solve(root, mid, end, target, new Vector3(0, 0, 1), 0f);
        Assert.Equal(start, end.Position);

        TwoBoneIK.Solve(root, mid, end, target, new Vector3(0, 0, 1), 0.5f);
        var half = end.Position;
        // The path of a blended pose is not fixed here, only that it is clearly away from both the
        // start and the target.
        Assert.True(Vector3.Distance(half, start) > 0.2f && Vector3.Distance(half, target) > 0.2f, $"half-way at {half}");

        // Starts from the half-blended pose, so full weight must reach the target whatever the
        // pose before.
        TwoBoneIK.Solve(root, mid, end, target, new Vector3(0, 0, 1), 1f);
        Assert.True(Vector3.Distance(end.Position, target) < 2e-3f);
        // Solving again from the solved pose changes nothing.
        var rotations = (root.Rotation, mid.Rotation);
        TwoBoneIK.Solve(root, mid, end, target, new Vector3(0, 0, 1), 1f);
        Assert.True(Rotations.Angle(rotations.Item1, root.Rotation) < 0.05f && Rotations.Angle(rotations.Item2, mid.Rotation) < 0.05f);
    }

    [Fact]
    public void Degenerate_targets_and_hints_give_a_finite_pose()
    {
        using var world = TestWorld.Create();
        var (root, mid, end) = Limb(world);
        // Target on the shoulder, hint on the line: nothing defines the bend, but nothing breaks.
        TwoBoneIK.Solve(root, mid, end, root.Position, new Vector3(5, 0, 0), 1f);
        // Adding the components makes one check enough, since a NaN or an infinity in one of them
        // leaves the sum non-finite.
        foreach (var n in new[] { root, mid, end })
            Assert.True(float.IsFinite(n.Position.X + n.Position.Y + n.Position.Z) && float.IsFinite(n.Rotation.W), n.Object.Name);
        Assert.Equal(1f, Vector3.Distance(root.Position, mid.Position), 1e-4f);
    }

    [Fact]
    public void Nodes_that_are_not_a_chain_and_bad_numbers_are_refused()
    {
        using var world = TestWorld.Create();
        var (root, mid, end) = Limb(world);
        var stranger = world.CreateObject("stranger").Node;
        // The message must name both nodes, so that the broken link can be found in a scene.
        Assert.Contains("'stranger' is not below 'elbow'", Assert.Throws<ArgumentException>(() => TwoBoneIK.Solve(root, mid, stranger, Vector3.One, Vector3.UnitZ, 1f)).Message);
        // The same three nodes in the wrong order: the elbow is not above the shoulder, so this is
        // no chain either.
        Assert.Throws<ArgumentException>(() => TwoBoneIK.Solve(mid, root, end, Vector3.One, Vector3.UnitZ, 1f));
        Assert.Throws<ArgumentException>(() => TwoBoneIK.Solve(root, mid, end, new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 1f));
        Assert.Throws<ArgumentException>(() => TwoBoneIK.Solve(root, mid, end, Vector3.One, Vector3.UnitZ, float.NaN));
        // Assert.Throws wants the exact type, so null needs its own exception class while the
        // cases above need plain ArgumentException.
        Assert.Throws<ArgumentNullException>(() => TwoBoneIK.Solve(root, null!, end, Vector3.One, Vector3.UnitZ, 1f));
    }

    [Fact]
    public void The_limb_controller_pins_limbs_to_the_goals_set_in_the_IK_hook()
    {
        using var world = TestWorld.Create();
        var (shoulder, elbow, wrist) = Limb(world);
        var (hip, knee, ankle) = Limb(world, origin: new Vector3(0, -1, 0));
        var kneeHint = world.CreateObject("knee hint").Node;
        // In front of the limb in z, which gives the final check on the knee its meaning.
        kneeHint.Position = new Vector3(0.5f, -1f, 1f);
        var rider = world.CreateObject("rider").AddComponent<Animator>();
        var rig = new LimbIKController();
        rig.SetLimb(AvatarIKGoal.RightHand, new IKLimb(shoulder, elbow, wrist));
        rig.SetLimb(AvatarIKGoal.RightFoot, new IKLimb(hip, knee, ankle, kneeHint));
        // Leaves a mark on the animator, which shows after the frame that the controller ran its
        // pose step.
        rig.Pose = (a, _) => a.SetBool("posed", true);
        rider.Controller = rig;
        var setter = world.CreateObject("bike").AddComponent<GoalSetter>();
        setter.Target = rider;
        // About 1.4 from the shoulder, within the reach of 2, so the wrist can be expected to
        // arrive. The goal is handed to the setter and not to the animator.
        setter.Goal = new Vector3(1.2f, 0.6f, 0.4f);
        var foot = new Vector3(0.8f, -1.8f, 0.3f);
        var grip = Rotations.Euler(0, 0, 40);
        // Position and rotation goals are set here once, but no weight is given yet, so the first
        // frame must leave the foot alone.
        rider.SetIKPosition(AvatarIKGoal.RightFoot, foot);
        rider.SetIKRotation(AvatarIKGoal.RightFoot, grip);
        var ankleBefore = ankle.Position;

        world.Frame(TestWorld.Frame);
        Assert.True(rider.GetBool("posed"));
        Assert.True(Vector3.Distance(wrist.Position, setter.Goal) < 2e-3f, $"hand at {wrist.Position}");
        Assert.Equal(ankleBefore, ankle.Position); // foot weights still 0

        // Only the weights change before the second frame; the goals set earlier must still be
        // remembered.
        rider.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);
        rider.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1f);
        world.Frame(TestWorld.Frame);
        Assert.True(Vector3.Distance(ankle.Position, foot) < 2e-3f, $"foot at {ankle.Position}");
        // The ankle takes on the goal's world rotation as well, which turning the hip and knee
        // alone would not give.
        Assert.True(Rotations.Angle(ankle.Rotation, grip) < 0.05f);
        Assert.True(knee.Position.Z > 0f, "the knee bends towards its hint");
    }
}
