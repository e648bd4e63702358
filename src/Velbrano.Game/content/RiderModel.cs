using Velbrano.Game.Bike;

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
    /// <summary>The ragdoll's segments, parents before children.</summary>
    public required IReadOnlyList<RigidBody> Segments { get; init; }
    /// <summary>The joints between the segments.</summary>
    public required IReadOnlyList<RagdollJoint> Joints { get; init; }
}

/// <summary>
/// A procedural rider: head, torso, arms and legs built from primitives; posed by
/// <see cref="RiderPose"/> from the animator's "speed", "right" and "grounded"; hands and feet
/// pinned by two-bone IK; and a ragdoll of jointed segments (kinematic and without colliders
/// until a crash switches it on).
/// </summary>
public static class RiderModel
{
    // Segment lengths and masses of a 1.75 m rider.
    internal const float TorsoLength = 0.52f, UpperArm = 0.29f, LowerArm = 0.27f, UpperLeg = 0.44f, LowerLeg = 0.43f;

    /// <summary>
    /// Builds a rider under <paramref name="parent"/> (the bike part the rider sits on) with its
    /// hips at <paramref name="seat"/> in the parent's space, facing the parent's +Z. Call it while
    /// building a template or a scene (inside a build batch), then hand <see cref="Rider.Root"/>
    /// to a <see cref="BikeAnimation"/> (see <see cref="AttachToBike"/>).
    /// </summary>
    public static Rider Build(SceneObject parent, Vector3 seat, RiderLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!float.IsFinite(seat.X) || !float.IsFinite(seat.Y) || !float.IsFinite(seat.Z))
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
        var joints = new List<RagdollJoint>();
        using (world.Batch())
        {
            var root = world.CreateObject("Rider", parent.Node);
            root.Node.LocalPosition = seat;
            root.Node.LocalRotation = Quaternion.Identity;
            root.Node.LocalScale = new Vector3(k);

            // Pelvis and torso.
            var hips = Segment(world, "Hips", root.Node, Vector3.Zero, 11f, segments);
            Visual(world, hips, Primitives.Box(new Vector3(0.34f, 0.18f, 0.22f)), suit, new Vector3(0f, 0.02f, 0f));
            Box(hips, new Vector3(0.34f, 0.18f, 0.22f), new Vector3(0f, 0.02f, 0f));

            var spine = Segment(world, "Spine", hips.Node, new Vector3(0f, 0.08f, 0f), 20f, segments);
            Visual(world, spine, Primitives.Box(new Vector3(0.38f, TorsoLength, 0.22f)), suit, new Vector3(0f, TorsoLength / 2f, 0f));
            Box(spine, new Vector3(0.36f, TorsoLength, 0.22f), new Vector3(0f, TorsoLength / 2f, 0f));
            joints.Add(Joint(spine, hips));

            var head = Segment(world, "Head", spine.Node, new Vector3(0f, TorsoLength + 0.04f, 0f), 5f, segments);
            Visual(world, head, Primitives.Sphere(0.145f), helmet, new Vector3(0f, 0.14f, 0f));
            Visual(world, head, Primitives.Box(new Vector3(0.2f, 0.08f, 0.06f)), visor, new Vector3(0f, 0.15f, 0.125f));
            var headShape = head.AddComponent<SphereCollider>();
            headShape.Radius = 0.145f;
            headShape.Center = new Vector3(0f, 0.14f, 0f);
            joints.Add(Joint(head, spine));

            // Arms hang from the shoulders along their bones' −Y.
            var (ua_l, la_l, hand_l) = Limb(world, "Arm", "Left", spine.Node, new Vector3(-0.22f, TorsoLength - 0.06f, 0f),
                UpperArm, LowerArm, 0.055f, 2.5f, 1.8f, suit, segments, joints, spine);
            var (ua_r, la_r, hand_r) = Limb(world, "Arm", "Right", spine.Node, new Vector3(0.22f, TorsoLength - 0.06f, 0f),
                UpperArm, LowerArm, 0.055f, 2.5f, 1.8f, suit, segments, joints, spine);
            Visual(world, hand_l.Object, Primitives.Box(new Vector3(0.08f, 0.1f, 0.06f)), gloves, new Vector3(0f, -0.05f, 0f));
            Visual(world, hand_r.Object, Primitives.Box(new Vector3(0.08f, 0.1f, 0.06f)), gloves, new Vector3(0f, -0.05f, 0f));

            // Legs hang from the hip joints.
            var (ul_l, ll_l, foot_l) = Limb(world, "Leg", "Left", hips.Node, new Vector3(-0.11f, -0.04f, 0f),
                UpperLeg, LowerLeg, 0.075f, 8f, 4f, suit, segments, joints, hips);
            var (ul_r, ll_r, foot_r) = Limb(world, "Leg", "Right", hips.Node, new Vector3(0.11f, -0.04f, 0f),
                UpperLeg, LowerLeg, 0.075f, 8f, 4f, suit, segments, joints, hips);
            Visual(world, foot_l.Object, Primitives.Box(new Vector3(0.1f, 0.09f, 0.24f)), boots, new Vector3(0f, -0.04f, 0.06f));
            Visual(world, foot_r.Object, Primitives.Box(new Vector3(0.1f, 0.09f, 0.24f)), boots, new Vector3(0f, -0.04f, 0.06f));

            var pose = new RiderPose(hips.Node, spine.Node, head.Node,
                ua_l.Node, la_l.Node, hand_l, ua_r.Node, la_r.Node, hand_r,
                ul_l.Node, ll_l.Node, foot_l, ul_r.Node, ll_r.Node, foot_r);
            var animator = root.AddComponent<Animator>();
            animator.Controller = pose;

            return new Rider
            {
                Root = root, Animator = animator, Pose = pose,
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

    private static SceneObject Segment(World world, string name, Node parent, Vector3 local, float mass, List<RigidBody> segments)
    {
        var o = world.CreateObject(name, parent);
        o.Node.LocalPosition = local;
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.AngularDrag = 0.5f;
        segments.Add(body);
        return o;
    }

    private static (SceneObject upper, SceneObject lower, Node end) Limb(World world, string kind, string side, Node parent, Vector3 at,
        float upperLength, float lowerLength, float radius, float upperMass, float lowerMass,
        Material cloth, List<RigidBody> segments, List<RagdollJoint> joints, SceneObject parentSegment)
    {
        var upper = Segment(world, $"Upper{kind}_{side}", parent, at, upperMass, segments);
        Visual(world, upper, Primitives.Capsule(radius, upperLength + radius), cloth, new Vector3(0f, -upperLength / 2f, 0f));
        Capsule(upper, radius, upperLength);
        joints.Add(Joint(upper, parentSegment));

        var lower = Segment(world, $"Lower{kind}_{side}", upper.Node, new Vector3(0f, -upperLength, 0f), lowerMass, segments);
        Visual(world, lower, Primitives.Capsule(radius * 0.85f, lowerLength + radius), cloth, new Vector3(0f, -lowerLength / 2f, 0f));
        Capsule(lower, radius * 0.85f, lowerLength);
        joints.Add(Joint(lower, upper));

        // The hand or foot: the end of the chain that IK pins; it moves with its lower segment in a crash.
        var tip = world.CreateObject(kind == "Arm" ? $"Hand_{side}" : $"Foot_{side}", lower.Node);
        tip.Node.LocalPosition = new Vector3(0f, -lowerLength, 0f);
        return (upper, lower, tip.Node);
    }

    private static void Visual(World world, SceneObject on, Mesh mesh, Material material, Vector3 offset)
    {
        var v = Primitives.CreateObject(world, on.Name + "Mesh", mesh, material, on.Node);
        v.Node.LocalPosition = offset;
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

    private static RagdollJoint Joint(SceneObject child, SceneObject parent)
    {
        var j = child.AddComponent<RagdollJoint>();
        j.connectedBody = parent.GetComponent<RigidBody>();
        return j;
    }
}

/// <summary>
/// A ball joint between two ragdoll segments, held by a stiff spring and damper: the pivot is
/// this segment's origin, fixed in the connected (parent) segment where it was at set-up. It
/// works only while both segments are simulated; a kinematic segment is moved by the pose.
/// </summary>
public sealed class RagdollJoint : Component
{
    /// <summary>The segment this one hangs from.</summary>
    public RigidBody? connectedBody;
    /// <summary>Natural frequency of the joint spring (Hz).</summary>
    public float frequency = 6f;
    /// <summary>Damping ratio of the joint spring (1 = critical).</summary>
    public float dampingRatio = 1f;
    /// <summary>Extra damping of the relative turning of the two segments (per second).</summary>
    public float swingDamping = 4f;

    internal RigidBody? body;
    /// <summary>The pivot in the connected segment's space.</summary>
    internal Vector3 connectedAnchor;

    protected override void OnCreate()
    {
        body = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"RagdollJoint on '{Object.Name}' needs a RigidBody on the same object.");
        var other = connectedBody ?? throw new InvalidOperationException($"RagdollJoint on '{Object.Name}' has no connected body.");
        connectedAnchor = other.Node.InverseTransformPoint(Node.Position);
    }

    protected override void OnFirstRun()
    {
        // Neighbouring segments overlap at the joint; they must not push each other apart.
        var mine = GetComponent<Collider>();
        var theirs = connectedBody?.GetComponent<Collider>();
        if (mine != null && theirs != null) World.Physics.IgnoreCollision(mine, theirs);
    }

    /// <summary>How far the pivot has come apart (m).</summary>
    public float Separation => connectedBody == null ? 0f : Vector3.Distance(Node.Position, connectedBody.Node.TransformPoint(connectedAnchor));

    protected override void OnPhysicsStep()
    {
        var a = body;
        var b = connectedBody;
        if (a == null || b == null || !b.IsAlive || a.IsKinematic) return;
        Vector3 pa = Node.Position;
        Vector3 pb = b.Node.TransformPoint(connectedAnchor);
        float ma = a.Mass, mb = b.IsKinematic ? float.PositiveInfinity : b.Mass;
        float m = float.IsPositiveInfinity(mb) ? ma : ma * mb / (ma + mb);
        float w = 2f * MathF.PI * frequency;
        float stiffness = m * w * w, damping = 2f * dampingRatio * m * w;
        Vector3 relV = b.GetPointVelocity(pb) - a.GetPointVelocity(pa);
        Vector3 f = (pb - pa) * stiffness + relV * damping;
        a.AddForceAtPosition(f, pa);
        if (!b.IsKinematic) b.AddForceAtPosition(-f, pb);
        // Damp the relative spin so the limbs do not flail.
        Vector3 relW = a.AngularVelocity - (b.IsKinematic ? Vector3.Zero : b.AngularVelocity);
        a.AddTorque(-relW * (swingDamping * m * 0.05f));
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

    /// <summary>Where a limb bends: elbows out and back, knees forward and a little out (a world point).</summary>
    internal Vector3 Hint(AvatarIKGoal goal, Node upper)
    {
        var frame = _hips.Parent ?? _hips;
        float side = goal is AvatarIKGoal.LeftHand or AvatarIKGoal.LeftFoot ? -1f : 1f;
        Vector3 local = goal is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand
            ? new Vector3(side * 0.35f, -0.25f, -0.3f)
            : new Vector3(side * 0.15f, 0.1f, 0.6f);
        return upper.Position + frame.TransformDirection(local);
    }
}
