using Velbrano.Game.Bike;
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Content;

/// <summary>Colours and size of a rider.</summary>
public sealed class RiderLook
{
    public Color Suit = new(0.12f, 0.16f, 0.32f);
    public Color Helmet = new(0.85f, 0.1f, 0.08f);
    public Color Visor = new(0.05f, 0.05f, 0.07f);
    public Color Gloves = new(0.08f, 0.08f, 0.08f);
    public Color Boots = new(0.1f, 0.08f, 0.06f);
    /// <summary>Uniform size factor (1 = a rider of about 1.75 m).</summary>
    public float Scale = 1f;
}

/// <summary>One built rider: the root that sits on the seat and the bones the pose and the ragdoll move.</summary>
public sealed class Rider
{
    /// <summary>The rider's root, at the seat; the object a <see cref="BikeAnimation"/> knows as its player.</summary>
    public required SceneObject Root { get; init; }
    public required Animator Animator { get; init; }
    public required RiderPose Pose { get; init; }
    /// <summary>The link between the ragdoll's segments and the bones.</summary>
    public required Ragdoll Ragdoll { get; init; }
    /// <summary>The pelvis: the ragdoll's main segment, the node a camera watches after a crash.</summary>
    public required Node Hips { get; init; }
    public required Node Spine { get; init; }
    public required Node Head { get; init; }
    public required Node UpperArmLeft { get; init; }
    public required Node LowerArmLeft { get; init; }
    public required Node HandLeft { get; init; }
    public required Node UpperArmRight { get; init; }
    public required Node LowerArmRight { get; init; }
    public required Node HandRight { get; init; }
    public required Node UpperLegLeft { get; init; }
    public required Node LowerLegLeft { get; init; }
    public required Node FootLeft { get; init; }
    public required Node UpperLegRight { get; init; }
    public required Node LowerLegRight { get; init; }
    public required Node FootRight { get; init; }
    /// <summary>The ragdoll's segments (flat under the root), parents before children, one per bone of <see cref="Ragdoll.Bones"/>.</summary>
    public required IReadOnlyList<RigidBody> Segments { get; init; }
    /// <summary>The joints between the segments.</summary>
    public required IReadOnlyList<BallJoint> Joints { get; init; }
}

/// <summary>
/// A procedural rider: head, torso, arms and legs built from primitives; posed by
/// <see cref="RiderPose"/> from the animator's "speed", "right" and "grounded"; hands and feet
/// pinned by two-bone IK; and a ragdoll of jointed segments (kinematic and without colliders
/// until a crash switches it on).
/// </summary>
public static class RiderModel
{
    // Segment lengths (m) of a 1.75 m rider; each segment's mass is given where it is made (about 69 kg in all).
    internal const float TorsoLength = 0.52f, UpperArm = 0.29f, LowerArm = 0.27f, UpperLeg = 0.44f, LowerLeg = 0.43f;
    /// <summary>From the wrist to the middle of the palm, where a grip is held.</summary>
    internal const float PalmLength = 0.07f;

    /// <summary>
    /// Builds a rider under <paramref name="parent"/> (the bike part the rider sits on) with its
    /// hips at <paramref name="seat"/> in the parent's space, facing the parent's +Z. Call it while
    /// building a template or a scene (inside a build batch), then hand <see cref="Rider.Root"/>
    /// to a <see cref="BikeAnimation"/> (see <see cref="AttachToBike"/>).
    /// </summary>
    public static Rider Build(SceneObject parent, Vector3 seat, RiderLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!IsFinite(seat))
            throw new ArgumentException($"RiderModel: the seat position must be finite, not {seat}.", nameof(seat));
        look ??= new RiderLook();
        if (!(look.Scale > 0f) || !float.IsFinite(look.Scale))
            throw new ArgumentOutOfRangeException(nameof(look), look.Scale, "RiderModel: a rider's scale must be a positive finite number.");
        var world = parent.World;
        float k = look.Scale;

        var suit = new Material("RiderSuit", look.Suit);
        var helmet = new Material("RiderHelmet", look.Helmet) { Glossiness = 0.7f };
        var visor = new Material("RiderVisor", look.Visor) { Glossiness = 0.9f };
        var gloves = new Material("RiderGloves", look.Gloves);
        var boots = new Material("RiderBoots", look.Boots);

        var segments = new List<RigidBody>();
        var bones = new List<Node>();
        var joints = new List<BallJoint>();
        using (world.Batch())
        {
            var root = world.CreateObject("Rider", parent.Node);
            root.Node.LocalPosition = seat;
            root.Node.LocalRotation = Quaternion.Identity;
            root.Node.LocalScale = new Vector3(k);
            var b = new Builder(world, root.Node, segments, bones, joints);

            // Pelvis and torso.
            var (hips, hipsSeg) = b.Segment("Hips", root.Node, Vector3.Zero, 11f);
            // Rounded shapes over the box-shaped collision segments: a pelvis, a torso that narrows
            // from the shoulders to the waist, a neck and a helmet with its visor.
            Visual(world, hips, Primitives.Capsule(0.1f, 0.34f, 12, Axis.X), suit, new Vector3(0f, 0.03f, 0f), new Vector3(1f, 0.95f, 1.05f));
            Box(hipsSeg, new Vector3(0.34f, 0.18f, 0.22f), new Vector3(0f, 0.02f, 0f));

            var (spine, spineSeg) = b.Segment("Spine", hips.Node, new Vector3(0f, 0.08f, 0f), 20f);
            Visual(world, spine, Primitives.Capsule(0.15f, TorsoLength + 0.06f, 14), suit, new Vector3(0f, TorsoLength * 0.48f, 0f), new Vector3(1f, 1f, 0.72f));
            Visual(world, spine, Primitives.Capsule(0.08f, 0.44f, 12, Axis.X), suit, new Vector3(0f, TorsoLength - 0.07f, 0f), new Vector3(1f, 0.9f, 0.95f));
            Visual(world, spine, Primitives.Cylinder(0.05f, 0.1f, 10), gloves, new Vector3(0f, TorsoLength + 0.02f, 0f));
            Box(spineSeg, new Vector3(0.36f, TorsoLength, 0.22f), new Vector3(0f, TorsoLength / 2f, 0f));
            b.Joint(spineSeg, hipsSeg, 50f);

            var (head, headSeg) = b.Segment("Head", spine.Node, new Vector3(0f, TorsoLength + 0.04f, 0f), 5f);
            Visual(world, head, Primitives.Sphere(0.14f, 20, 14), helmet, new Vector3(0f, 0.14f, 0f), new Vector3(0.95f, 1f, 1.06f));
            Visual(world, head, Primitives.Sphere(0.1f, 16, 10), visor, new Vector3(0f, 0.145f, 0.07f), new Vector3(1.15f, 0.5f, 0.8f));
            var headShape = headSeg.AddComponent<SphereCollider>();
            headShape.Radius = 0.145f;
            headShape.Center = new Vector3(0f, 0.14f, 0f);
            headShape.Enabled = false;
            b.Joint(headSeg, spineSeg, 50f);

            // Arms hang from the shoulders along their bones' −Y.
            var (ua_l, la_l, hand_l) = b.Limb("Arm", "Left", spine.Node, spineSeg, new Vector3(-0.22f, TorsoLength - 0.06f, 0f), UpperArm, LowerArm, 0.055f, 2.5f, 1.8f, suit);
            var (ua_r, la_r, hand_r) = b.Limb("Arm", "Right", spine.Node, spineSeg, new Vector3(0.22f, TorsoLength - 0.06f, 0f), UpperArm, LowerArm, 0.055f, 2.5f, 1.8f, suit);
            Visual(world, hand_l.Object, Primitives.Box(new Vector3(0.08f, 0.12f, 0.06f)), gloves, new Vector3(0f, 0.01f, 0f));
            Visual(world, hand_r.Object, Primitives.Box(new Vector3(0.08f, 0.12f, 0.06f)), gloves, new Vector3(0f, 0.01f, 0f));

            // Legs hang from the hip joints.
            var (ul_l, ll_l, foot_l) = b.Limb("Leg", "Left", hips.Node, hipsSeg, new Vector3(-0.11f, -0.04f, 0f), UpperLeg, LowerLeg, 0.075f, 8f, 4f, suit);
            var (ul_r, ll_r, foot_r) = b.Limb("Leg", "Right", hips.Node, hipsSeg, new Vector3(0.11f, -0.04f, 0f), UpperLeg, LowerLeg, 0.075f, 8f, 4f, suit);
            Visual(world, foot_l.Object, Primitives.Box(new Vector3(0.1f, 0.09f, 0.24f)), boots, new Vector3(0f, -0.04f, 0.06f));
            Visual(world, foot_r.Object, Primitives.Box(new Vector3(0.1f, 0.09f, 0.24f)), boots, new Vector3(0f, -0.04f, 0.06f));

            // The ragdoll's segments start where their bones are.
            for (int i = 0; i < bones.Count; i++)
            {
                segments[i].Node.Position = bones[i].Position;
                segments[i].Node.Rotation = bones[i].Rotation;
            }

            var pose = new RiderPose(hips.Node, spine.Node, head.Node,
                ua_l.Node, la_l.Node, hand_l, ua_r.Node, la_r.Node, hand_r,
                ul_l.Node, ll_l.Node, foot_l, ul_r.Node, ll_r.Node, foot_r);
            var animator = root.AddComponent<Animator>();
            animator.Controller = pose;
            var ragdoll = new Ragdoll();
            ragdoll.Bind(bones.ToArray(), segments.ToArray());
            root.AddComponent(ragdoll);

            return new Rider
            {
                Root = root, Animator = animator, Pose = pose, Ragdoll = ragdoll,
                Hips = hips.Node, Spine = spine.Node, Head = head.Node,
                UpperArmLeft = ua_l.Node, LowerArmLeft = la_l.Node, HandLeft = hand_l,
                UpperArmRight = ua_r.Node, LowerArmRight = la_r.Node, HandRight = hand_r,
                UpperLegLeft = ul_l.Node, LowerLegLeft = ll_l.Node, FootLeft = foot_l,
                UpperLegRight = ul_r.Node, LowerLegRight = ll_r.Node, FootRight = foot_r,
                Segments = segments, Joints = joints,
            };
        }
    }

    /// <summary>
    /// Puts a <see cref="BikeAnimation"/> on the bike's object for this rider: hands and feet held
    /// on <paramref name="points"/> (IK on), the crash probe at <paramref name="eventPoint"/>.
    /// Call it while building, after the bike's <see cref="BikeControl"/> has been added.
    /// </summary>
    public static BikeAnimation AttachToBike(SceneObject bike, Rider rider, IKPointsClass points, Node eventPoint, AudioSource? crashSound = null)
    {
        ArgumentNullException.ThrowIfNull(bike);
        ArgumentNullException.ThrowIfNull(rider);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(eventPoint);
        var a = new BikeAnimation
        {
            myBike = bike.Node,
            player = rider.Root.Node,
            eventPoint = eventPoint,
            crashSound = crashSound,
            IKPoints = points,
            ikActive = true,
        };
        bike.AddComponent(a);
        return a;
    }

    /// <summary>
    /// Makes the skeleton and its ragdoll side by side: each segment is a bone in the animated
    /// hierarchy and a body of its own directly under the rider's root. Bodies nested in bodies
    /// would drag each other when the physics writes their poses, so the ragdoll is flat and the
    /// <see cref="Ragdoll"/> copies poses between the two.
    /// </summary>
    private sealed class Builder(World world, Node root, List<RigidBody> segments, List<Node> bones, List<BallJoint> joints)
    {
        public (SceneObject bone, SceneObject segment) Segment(string name, Node parent, Vector3 local, float mass)
        {
            var bone = world.CreateObject(name, parent);
            bone.Node.LocalPosition = local;
            var seg = world.CreateObject(name + "Segment", root);
            var body = seg.AddComponent<RigidBody>();
            body.Mass = mass;
            body.IsKinematic = true;
            body.AngularDrag = 0.5f;
            segments.Add(body);
            bones.Add(bone.Node);
            return (bone, seg);
        }

        public void Joint(SceneObject child, SceneObject parent, float swingLimit)
        {
            // The bones hang along their Y axes: the swing is measured about the segment's Y.
            var j = child.AddComponent<BallJoint>();
            j.ConnectedBody = parent.GetComponent<RigidBody>();
            j.SwingLimit = swingLimit;
            joints.Add(j);
        }

        public (SceneObject upper, SceneObject lower, Node end) Limb(string kind, string side, Node parent, SceneObject parentSegment, Vector3 at,
            float upperLength, float lowerLength, float radius, float upperMass, float lowerMass, Material cloth)
        {
            var (upper, upperSeg) = Segment($"Upper{kind}_{side}", parent, at, upperMass);
            Visual(world, upper, Primitives.Capsule(radius, upperLength + radius), cloth, new Vector3(0f, -upperLength / 2f, 0f));
            Capsule(upperSeg, radius, upperLength);
            Joint(upperSeg, parentSegment, kind == "Arm" ? 110f : 90f);

            var (lower, lowerSeg) = Segment($"Lower{kind}_{side}", upper.Node, new Vector3(0f, -upperLength, 0f), lowerMass);
            Visual(world, lower, Primitives.Capsule(radius * 0.85f, lowerLength + radius), cloth, new Vector3(0f, -lowerLength / 2f, 0f));
            Capsule(lowerSeg, radius * 0.85f, lowerLength);
            Joint(lowerSeg, upperSeg, kind == "Arm" ? 120f : 115f);

            // The hand or foot: the end of the chain that IK pins (the middle of the palm, or the
            // ankle); it moves with its lower segment in a crash.
            bool arm = kind == "Arm";
            var tip = world.CreateObject(arm ? $"Hand_{side}" : $"Foot_{side}", lower.Node);
            tip.Node.LocalPosition = new Vector3(0f, -lowerLength - (arm ? PalmLength : 0f), 0f);
            return (upper, lower, tip.Node);
        }
    }

    private static void Visual(World world, SceneObject on, Mesh mesh, Material material, Vector3 offset, Vector3? scale = null)
    {
        var v = Primitives.CreateObject(world, on.Name + "Mesh", mesh, material, on.Node);
        v.Node.LocalPosition = offset;
        if (scale is Vector3 k) v.Node.LocalScale = k;
    }

    private static void Box(SceneObject on, Vector3 size, Vector3 center)
    {
        var c = on.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.Enabled = false;
    }

    private static void Capsule(SceneObject on, float radius, float length)
    {
        var c = on.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length + 2f * radius;
        c.Center = new Vector3(0f, -length / 2f, 0f);
        c.Direction = 1;
        c.Enabled = false;
    }
}

/// <summary>
/// The rider's poses, from the animator's parameters: "speed" crouches the rider over the tank
/// as the bike goes faster, "right" leans the body and turns the head into the turn, and
/// "grounded" false lifts him off the seat onto the pegs. The IK goals then pin hands and feet,
/// bending the elbows out and back and the knees forward.
/// </summary>
public sealed class RiderPose : IAnimatorController
{
    private readonly Node _hips, _spine, _head;
    private readonly (Node upper, Node lower, Node end)[] _chains; // by AvatarIKGoal
    private readonly Node[] _bones;
    private readonly Vector3[] _restPositions;

    /// <summary>Smoothed crouch (0 upright, 1 tucked), lean (−1 left to 1 right) and lift (0 seated, 1 standing).</summary>
    public float Crouch { get; private set; }
    public float Lean { get; private set; }
    public float Lift { get; private set; }

    /// <summary>Speed at which the rider is fully tucked.</summary>
    public const float TuckSpeed = 150f;

    internal RiderPose(Node hips, Node spine, Node head,
        Node upperArmL, Node lowerArmL, Node handL, Node upperArmR, Node lowerArmR, Node handR,
        Node upperLegL, Node lowerLegL, Node footL, Node upperLegR, Node lowerLegR, Node footR)
    {
        _hips = hips; _spine = spine; _head = head;
        _chains = new (Node, Node, Node)[4];
        _chains[(int)AvatarIKGoal.LeftHand] = (upperArmL, lowerArmL, handL);
        _chains[(int)AvatarIKGoal.RightHand] = (upperArmR, lowerArmR, handR);
        _chains[(int)AvatarIKGoal.LeftFoot] = (upperLegL, lowerLegL, footL);
        _chains[(int)AvatarIKGoal.RightFoot] = (upperLegR, lowerLegR, footR);
        _bones = [hips, spine, head, upperArmL, lowerArmL, handL, upperArmR, lowerArmR, handR, upperLegL, lowerLegL, footL, upperLegR, lowerLegR, footR];
        _restPositions = _bones.Select(static b => b.LocalPosition).ToArray();
    }

    /// <summary>The bones of one IK chain.</summary>
    public (Node upper, Node lower, Node end) Chain(AvatarIKGoal goal) => _chains[(int)goal];

    public void Evaluate(Animator animator, float dt)
    {
        float speed = MathF.Abs(animator.GetFloat("speed"));
        float right = Math.Clamp(animator.GetFloat("right"), -1f, 1f);
        bool grounded = animator.GetBool("grounded");
        // Ease towards the wanted pose so parameter jumps do not snap the body.
        float ease = 1f - MathF.Exp(-8f * MathF.Max(dt, 0f));
        Crouch += (Math.Clamp(speed / TuckSpeed, 0f, 1f) - Crouch) * ease;
        Lean += (right - Lean) * ease;
        Lift += ((grounded ? 0f : 1f) - Lift) * ease;

        // Back to the rest layout each frame: a ragdoll fall or last frame's IK leaves no trace.
        for (int i = 0; i < _bones.Length; i++) _bones[i].LocalPosition = _restPositions[i];
        _hips.LocalPosition = _restPositions[0] + new Vector3(0f, 0.12f * Lift, -0.04f * Lift);
        _hips.LocalRotation = Rotations.Euler(0f, 0f, -6f * Lean);
        _spine.LocalRotation = Rotations.Euler(22f + 23f * Crouch - 10f * Lift, 0f, -10f * Lean);
        _head.LocalRotation = Rotations.Euler(-0.8f * (22f + 23f * Crouch - 10f * Lift), 14f * Lean, 0f);

        // Arms reach forward and down to the bars, legs forward to the pegs; IK refines both.
        foreach (var goal in (ReadOnlySpan<AvatarIKGoal>)[AvatarIKGoal.LeftHand, AvatarIKGoal.RightHand])
        {
            var (u, l, e) = _chains[(int)goal];
            float side = goal == AvatarIKGoal.LeftHand ? -1f : 1f;
            u.LocalRotation = Rotations.Euler(-60f - 15f * Crouch, 0f, side * 12f);
            l.LocalRotation = Rotations.Euler(-25f, 0f, 0f);
            e.LocalRotation = Quaternion.Identity;
        }
        foreach (var goal in (ReadOnlySpan<AvatarIKGoal>)[AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot])
        {
            var (u, l, e) = _chains[(int)goal];
            float side = goal == AvatarIKGoal.LeftFoot ? -1f : 1f;
            u.LocalRotation = Rotations.Euler(-70f + 30f * Lift, 0f, side * 8f);
            l.LocalRotation = Rotations.Euler(95f - 30f * Lift, 0f, 0f);
            e.LocalRotation = Rotations.Euler(-25f, 0f, 0f);
        }
    }

    public void ApplyIK(Animator animator)
    {
        for (int g = 0; g < 4; g++)
        {
            var goal = (AvatarIKGoal)g;
            float wp = animator.GetIKPositionWeight(goal);
            float wr = animator.GetIKRotationWeight(goal);
            if (wp <= 0f && wr <= 0f) continue;
            var (upper, lower, end) = _chains[g];
            if (wp > 0f) TwoBoneIK.Solve(upper, lower, end, animator.GetIKPosition(goal), Hint(goal, upper), wp);
            if (wr > 0f) end.Rotation = Quaternion.Slerp(end.Rotation, animator.GetIKRotation(goal), wr);
        }
    }

    /// <summary>Where a limb bends: elbows out and back, knees forward and out enough to clear the tank (a world point).</summary>
    internal Vector3 Hint(AvatarIKGoal goal, Node upper)
    {
        var frame = _hips.Parent ?? _hips;
        float side = goal is AvatarIKGoal.LeftHand or AvatarIKGoal.LeftFoot ? -1f : 1f;
        Vector3 local = goal is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand
            ? new Vector3(side * 0.35f, -0.25f, -0.3f)
            : new Vector3(side * 0.24f, 0.1f, 0.6f);
        return upper.Position + frame.TransformDirection(local);
    }
}
