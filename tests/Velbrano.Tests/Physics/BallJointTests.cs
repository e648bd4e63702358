/*
 * Hangs rods from small blocks by ball joints and steps the physics to see whether the joints
 * hold, limit the swing and let go. Hook makes a fixed support and Rod joins a dynamic rod to it,
 * or to another body, with the pivot at the rod's origin. The tests then push, disable, destroy,
 * move or copy the parts, and read Separation, Swing and IsHolding, often after every step because
 * a passing fault would not show at the end. The last groups build the joint by hand in order to
 * give it bad settings or a faulty set-up.
 */
namespace Velbrano.Tests.Physics;

/// <summary>Ball joints with a swing limit: holding, limiting, letting go, and refusing a bad set-up.</summary>
public sealed class BallJointTests
{
    /// <summary>A small kinematic block at <paramref name="at"/> for things to hang from.</summary>
    private static RigidBody Hook(World w, Vector3 at)
    {
        var hook = PhysicsKit.Box(w, at, new Vector3(0.2f, 0.2f, 0.2f), name: "Hook");
        // Kinematic, so gravity and the pull of the rods leave it where it was put, and heights
        // can be measured from it.
        hook.IsKinematic = true;
        return hook;
    }

    /// <summary>A rod of <paramref name="length"/> along its −Y from its origin, jointed at its origin to <paramref name="parent"/>.</summary>
    private static BallJoint Rod(World w, RigidBody parent, Vector3 origin, Quaternion rotation, float length, string name, float swingLimit = BallJoint.FreeSwing)
    {
        var o = w.CreateObject(name);
        o.Node.Position = origin;
        o.Node.Rotation = rotation;
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(0.1f, length, 0.1f);
        // Puts the box's top face at the origin, where the pivot is. A rod of 0.8 has its centre
        // of mass 0.4 below the pivot and its tip at −0.8.
        shape.Center = new Vector3(0f, -length / 2f, 0f);
        o.AddComponent<RigidBody>().Mass = 2f;
        var j = o.AddComponent<BallJoint>();
        j.ConnectedBody = parent;
        j.SwingLimit = swingLimit;
        // The rod touches or overlaps its parent at the pivot, and contacts there would push
        // against the joint. Only the direct parent is exempted; links further up a chain can
        // still collide.
        foreach (var c in parent.Object.GetComponentsInChildren<Collider>()) w.Physics.IgnoreCollision(c, shape);
        return j;
    }

    private static readonly Quaternion Sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // −Y turned to +X

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Joined_bodies_hang_together_under_gravity(int links)
    {
        using var w = PhysicsKit.World();
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        // A chain held out sideways and let go: it swings down about the hook.
        var joints = new List<BallJoint>();
        RigidBody parent = hook;
        for (int i = 0; i < links; i++)
        {
            // Each origin lies on the tip of the link before: for three links the pivots are at x
            // = 0, 0.6 and 1.2, and the free end is at 1.8.
            var j = Rod(w, parent, new Vector3(i * 0.6f, 6f, 0f), Sideways, 0.6f, $"Link{i}");
            joints.Add(j);
            // The next link hangs from this one. After the loop the variable holds the last link,
            // which is the one measured below.
            parent = j.GetComponent<RigidBody>()!;
        }
        // Counted before the first step: the joints take hold as they are set up.
        Assert.Equal(links, w.Physics.HoldingJointCount);
        // Both extremes are gathered over the whole swing, because the chain passes its lowest
        // point and rises again, so the final pose would prove little.
        float worst = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            PhysicsKit.Steps(w, 1);
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
            // With three links the lowest centre must fall between 4.15 and 5.1. Hanging straight,
            // the last link's centre would be at 6 − 1.5 = 4.5.
            lowest = MathF.Min(lowest, parent.WorldCenterOfMass.Y);
        }
        // A whipping chain stretches a little at its fastest; a lost joint would be metres.
        Assert.True(worst < 0.02f, $"a pivot came {worst:0.000} m apart");
        // The end swung down below the hook instead of falling away or staying out.
        Assert.InRange(lowest, 6f - links * 0.6f - 0.05f, 6f - links * 0.6f * 0.5f);
        Assert.True(float.IsFinite(parent.Position.Length()));
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(150f)]
    public void The_swing_limit_holds_when_the_child_is_pushed(float limit)
    {
        using var w = PhysicsKit.World();
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        // The pivot at 5.9 is on the hook's underside, as the block reaches 0.1 below its centre
        // at 6.
        var joint = Rod(w, hook, new Vector3(0f, 5.9f, 0f), Quaternion.Identity, 0.8f, "Rod", limit);
        var rod = joint.GetComponent<RigidBody>()!;
        float most = 0f;
        for (int i = 0; i < 80; i++)
        {
            // A hard push at the tip, square to the rod, keeps turning it out: three times its
            // weight, so that it slams into the limit and is then held against it.
            var axis = rod.Node.TransformDirection(-Vector3.UnitY);
            // The direction is worked out afresh each step, so it turns with the rod. Hanging
            // down, the axis is −Y and the push goes to +X; once the rod points to +X the push
            // goes up. That is how it can be driven past 90 degrees to the 150 degree limit.
            var push = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, axis)) * 60f;
            rod.AddForceAtPosition(push, rod.Node.TransformPoint(new Vector3(0f, -0.8f, 0f)));
            PhysicsKit.Steps(w, 1);
            most = MathF.Max(most, joint.Swing);
            Assert.True(joint.Separation < 0.03f, $"the pivot came {joint.Separation:0.000} m apart at step {i}");
        }
        // The peak includes the slam into the limit, so it is given 6 degrees of overshoot, while
        // the settled swing checked next gets only 2.
        Assert.True(most <= limit + 6f, $"swung {most:0.0} degrees against a limit of {limit}");
        Assert.InRange(joint.Swing, limit - 2f, limit + 2f); // held at the limit while pushed
    }

    [Fact]
    public void The_joint_keeps_its_pivot_when_colliders_move_the_centre_of_mass()
    {
        // The rider's case: segments kinematic and without colliders until a crash turns both on.
        using var w = PhysicsKit.World();
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        BallJoint joint;
        RigidBody rod;
        BoxCollider shape;
        using (w.Batch())
        {
            joint = Rod(w, hook, new Vector3(0f, 5.9f, 0f), Sideways, 1f, "Rod");
            rod = joint.GetComponent<RigidBody>()!;
            shape = rod.GetComponent<BoxCollider>()!;
            shape.Enabled = false;
            rod.IsKinematic = true;
        }
        PhysicsKit.Steps(w, 5);
        // With both bodies kinematic nothing can move, yet the joint has to count as holding
        // before the switch.
        Assert.True(joint.IsHolding);
        shape.Enabled = true; // the centre of mass moves half a metre out along the rod
        // The body is freed only after its collider is back, so it starts to fall with its centre
        // of mass already moved.
        rod.IsKinematic = false;
        float worst = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            PhysicsKit.Steps(w, 1);
            worst = MathF.Max(worst, joint.Separation);
            lowest = MathF.Min(lowest, rod.WorldCenterOfMass.Y);
        }
        // A pivot still measured from the old centre of mass would be off by about the half metre
        // that the centre moved, far beyond this 0.01.
        Assert.True(worst < 0.01f, $"the pivot came {worst:0.000} m apart");
        // The centre starts level with the pivot at 5.9 and would be at 5.4 hanging straight, so
        // 5.5 needs a swing of more than 50 degrees downwards.
        Assert.True(lowest < 5.5f, $"the rod should swing down from the hook, lowest {lowest}");
    }

    /// <summary>
    /// Carries out one way of breaking the connection, chosen by the text in the test's data row.
    /// An unknown text throws, so a mistyped row fails instead of passing with nothing released.
    /// </summary>
    private static void Release(string how, BallJoint joint, RigidBody hook)
    {
        var rod = joint.GetComponent<RigidBody>()!;
        switch (how)
        {
            case "joint disabled": joint.Enabled = false; break;
            // Destroys the joint component alone and leaves the rod's object and body in place;
            // the other destroy cases remove a whole object.
            case "joint destroyed": w(joint).Destroy(joint); break;
            case "hook disabled": hook.Enabled = false; break;
            case "hook destroyed": w(hook).Destroy(hook.Object); break;
            case "hook object deactivated": hook.Object.SetActive(false); break;
            case "rod disabled": rod.Enabled = false; break;
            case "rod destroyed": w(rod).Destroy(rod.Object); break;
            default: throw new ArgumentException(how);
        }
        static World w(Component c) => c.World;
    }

    /// <summary>
    /// The flag tells whether the rod's body is still simulated afterwards. If the rod itself was
    /// taken out it must stay where it hung; otherwise it has to fall.
    /// </summary>
    [Theory]
    [InlineData("joint disabled", true)]
    [InlineData("joint destroyed", true)]
    [InlineData("hook disabled", true)]
    [InlineData("hook destroyed", true)]
    [InlineData("hook object deactivated", true)]
    [InlineData("rod disabled", false)]
    [InlineData("rod destroyed", false)]
    public void Taking_out_a_body_or_the_joint_lets_go_cleanly(string how, bool rodFalls)
    {
        using var w = PhysicsKit.World();
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        var joint = Rod(w, hook, new Vector3(0f, 5.9f, 0f), Quaternion.Identity, 0.8f, "Rod");
        var rod = joint.GetComponent<RigidBody>()!;
        PhysicsKit.Steps(w, 10);
        float hanging = rod.Position.Y;
        Assert.True(MathF.Abs(hanging - 5.9f) < 0.02f, $"the rod hangs at {hanging}");

        Release(how, joint, hook);
        PhysicsKit.Seconds(w, 1f);

        // The count must drop to zero in every case, including those where the rod is out and
        // could not show a leftover joint by moving.
        Assert.Equal(0, w.Physics.HoldingJointCount);
        // Free fall for one second covers about 4.9 m and this world has no ground, so 3 m leaves
        // room while ruling out a rod that still hangs.
        if (rodFalls) Assert.True(rod.Position.Y < hanging - 3f, $"the freed rod is still at {rod.Position.Y}");
        else Assert.Equal(hanging, rod.Node.Position.Y, 2);
        Assert.True(float.IsFinite(rod.Node.Position.Length()));
    }

    [Fact]
    public void A_joint_takes_hold_again_in_its_first_frame_when_its_body_comes_back()
    {
        using var w = PhysicsKit.World();
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        var joint = Rod(w, hook, new Vector3(0f, 5.9f, 0f), Quaternion.Identity, 0.8f, "Rod", swingLimit: 30f);
        var rod = joint.GetComponent<RigidBody>()!;
        PhysicsKit.Steps(w, 5);
        rod.Enabled = false;
        // Moves the pivot about 0.36 m off the hook while the body is out; the rotation set next
        // is about 69 degrees against a limit of 30.
        rod.Node.Position += new Vector3(0.3f, -0.2f, 0f);
        rod.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f); // well past its limit
        PhysicsKit.Steps(w, 2);
        Assert.False(joint.IsHolding);

        rod.Enabled = true;
        // Asserted with no step in between: enabling the body must bring the joint back at once,
        // not a frame later.
        Assert.True(joint.IsHolding);
        PhysicsKit.Seconds(w, 1.5f);
        // Back on the hook within its cone, not held where it was put.
        Assert.True(joint.Separation < 0.01f, $"{joint.Separation}");
        Assert.True(Vector3.Distance(new Vector3(0f, 5.9f, 0f), rod.Position) < 0.01f, $"the rod's top is at {rod.Position}");
        Assert.True(joint.Swing < 31f, $"{joint.Swing}");
    }

    [Fact]
    [ExpectLogError("Rigid body on 'Top' was taken out of the simulation")]
    public void A_body_the_fault_guard_takes_out_leaves_no_constraint_behind()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // This support is dynamic, unlike the hook, so it falls together with the rod until it is
        // taken out.
        var top = PhysicsKit.Box(w, new Vector3(0f, 4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "Top");
        var joint = Rod(w, top, new Vector3(0f, 3.8f, 0f), Quaternion.Identity, 0.8f, "Rod");
        var rod = joint.GetComponent<RigidBody>()!;
        PhysicsKit.Steps(w, 5);

        // The NaN is what makes the guard remove the body and log the error that the attribute
        // above expects.
        top.Node.Position = new Vector3(float.NaN, 4f, 0f);
        PhysicsKit.Seconds(w, 2f);

        Assert.False(top.Enabled);
        Assert.False(joint.IsHolding);
        // The rod fell on its own and lies on the ground, whole.
        Assert.True(float.IsFinite(rod.Position.Length()) && float.IsFinite(rod.Velocity.Length()));
        // The rod is 0.1 thick, so lying flat its centre is near 0.05; standing on end it would be
        // near 0.4 and fail.
        Assert.InRange(rod.WorldCenterOfMass.Y, 0f, 0.2f);
    }

    [Theory]
    [InlineData("swing limit NaN", "swing limit")]
    [InlineData("swing limit infinite", "swing limit")]
    [InlineData("swing limit negative", "swing limit")]
    [InlineData("swing limit 0", "swing limit")]
    [InlineData("swing limit past 180", "swing limit")]
    [InlineData("anchor NaN", "Anchor")]
    [InlineData("axis zero", "SwingAxis")]
    [InlineData("axis infinite", "SwingAxis")]
    public void A_setting_the_joint_cannot_use_is_refused_and_the_old_one_kept(string what, string word)
    {
        using var w = PhysicsKit.World();
        var joint = w.CreateObject("J").AddComponent<BallJoint>();
        joint.SwingLimit = 60f;
        // The assignment is wrapped so that it runs inside the throw check. An unknown name throws
        // here, while choosing, and so cannot pass for a refused setting.
        Action set = what switch
        {
            "swing limit NaN" => () => joint.SwingLimit = float.NaN,
            "swing limit infinite" => () => joint.SwingLimit = float.PositiveInfinity,
            "swing limit negative" => () => joint.SwingLimit = -10f,
            "swing limit 0" => () => joint.SwingLimit = 0f,
            "swing limit past 180" => () => joint.SwingLimit = 181f,
            "anchor NaN" => () => joint.Anchor = new Vector3(float.NaN, 0f, 0f),
            "axis zero" => () => joint.SwingAxis = Vector3.Zero,
            "axis infinite" => () => joint.SwingAxis = new Vector3(0f, float.NegativeInfinity, 0f),
            _ => throw new ArgumentException(what),
        };
        // Accepts types derived from ArgumentException too; the word checked next shows that the
        // message names the right setting.
        var e = Assert.ThrowsAny<ArgumentException>(set);
        Assert.Contains(word, e.Message);
        // 60 was set beforehand, so keeping it differs from falling back to a default. The anchor
        // and axis are compared with the values they had untouched.
        Assert.Equal(60f, joint.SwingLimit);
        Assert.Equal(Vector3.Zero, joint.Anchor);
        Assert.Equal(Vector3.UnitY, joint.SwingAxis);
    }

    [Theory]
    [InlineData("no connected body", "has no connected body")]
    [InlineData("connected to itself", "is connected to its own body")]
    [InlineData("no body of its own", "needs a RigidBody on its own object")]
    [ExpectLogError("BallJoint on 'Rod'")]
    public void A_joint_set_up_wrong_is_reported_once_and_holds_nothing(string fault, string message)
    {
        using var w = PhysicsKit.World();
        var errors = new List<string>();
        // Collects the error texts so that they can be counted, which the expected-error attribute
        // alone does not show here.
        w.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        var hook = Hook(w, new Vector3(0f, 6f, 0f));
        var o = w.CreateObject("Rod");
        o.Node.Position = new Vector3(0f, 5.9f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 0.1f);
        var rod = fault == "no body of its own" ? null : o.AddComponent<RigidBody>();
        var joint = o.AddComponent<BallJoint>();
        // With no body of its own the joint still gets the hook, so the missing body is the only
        // fault in that row.
        joint.ConnectedBody = fault switch { "connected to itself" => rod, "no connected body" => null, _ => hook };

        PhysicsKit.Seconds(w, 1f);

        // A whole second of stepping has gone by, so a single entry shows the fault is not
        // reported again on each step.
        Assert.Equal($"BallJoint on 'Rod' {message}: it holds nothing until that is set.", Assert.Single(errors));
        Assert.False(joint.IsHolding);
        if (rod != null) Assert.True(float.IsFinite(rod.Position.Y) && rod.Position.Y < 5f, $"the rod should fall freely, at {rod.Position}");

        // Mended, it takes hold without another word.
        if (rod == null) o.AddComponent<RigidBody>();
        // This cures the first two faults; in the third row the body added just above is the cure
        // and this sets the same hook again.
        joint.ConnectedBody = hook;
        PhysicsKit.Steps(w, 5);
        Assert.True(joint.IsHolding);
        Assert.Single(errors);
    }

    [Fact]
    public void A_copy_of_a_jointed_pair_holds_its_own_bodies()
    {
        using var w = PhysicsKit.World();
        var pair = w.CreateObject("Pair");
        var hook = PhysicsKit.Box(w, new Vector3(0f, 6f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Hook");
        hook.IsKinematic = true;
        // Hook and rod both go under the pair, so that one clone takes in both ends of the joint.
        hook.Node.SetParent(pair.Node);
        var joint = Rod(w, hook, new Vector3(0f, 5.9f, 0f), Quaternion.Identity, 0.8f, "Rod");
        joint.Node.SetParent(pair.Node);
        PhysicsKit.Steps(w, 2);

        var copy = w.Clone(pair, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var copiedJoint = copy.GetComponentsInChildren<BallJoint>().Single();
        // The copied joint must point at the copied hook. Tied to the first hook, it would have a
        // pivot about 5 m away.
        Assert.Same(copy.Node.FindDeep("Hook")!.Object.GetComponent<RigidBody>(), copiedJoint.ConnectedBody);
        PhysicsKit.Steps(w, 2);
        // One for the first pair and one for the copy, so copying neither loses a joint nor takes
        // the old one over.
        Assert.Equal(2, w.Physics.HoldingJointCount);
        Assert.True(copiedJoint.Separation < 0.01f, $"{copiedJoint.Separation}");
        Assert.True(joint.Separation < 0.01f, $"{joint.Separation}");
    }
}
