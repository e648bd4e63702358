namespace Velbrano.Game.Content;

/// <summary>
/// A rider's ragdoll: links each segment (a body held to its parent segment by a
/// <see cref="BallJoint"/>) to the bone it stands for, and copies poses between the two. On the
/// bike the kinematic segments follow the animated bones; thrown off, the simulated segments
/// lead and the bones, with the meshes on them, follow.
/// </summary>
public sealed class Ragdoll : Component
{
    private Node[] _bones = Array.Empty<Node>();
    private RigidBody[] _segments = Array.Empty<RigidBody>();

    /// <summary>Links each segment to the bone it stands for (parents first).</summary>
    internal void Bind(Node[] bones, RigidBody[] segments)
    {
        if (bones.Length != segments.Length) throw new ArgumentException("Ragdoll: every segment needs exactly one bone.");
        _bones = bones;
        _segments = segments;
    }

    /// <summary>The bones, in the order of the segments.</summary>
    public IReadOnlyList<Node> Bones => _bones;

    /// <summary>The bone a segment stands for, or null.</summary>
    public Node? BoneOf(RigidBody segment)
    {
        int i = Array.IndexOf(_segments, segment);
        return i < 0 ? null : _bones[i];
    }

    /// <summary>
    /// After the pose: a kinematic segment (rider on the bike) follows its bone, so the ragdoll
    /// starts from the pose when it is switched on; a simulated segment (rider thrown) leads, and
    /// its bone, with the meshes on it, follows.
    /// </summary>
    protected override void OnLateFrame()
    {
        for (int i = 0; i < _segments.Length; i++)
        {
            var body = _segments[i];
            if (!body.IsAlive) continue;
            var bone = _bones[i];
            if (body.IsKinematic)
            {
                body.Node.Position = bone.Position;
                body.Node.Rotation = bone.Rotation;
            }
            else
            {
                bone.Position = body.Node.Position;
                bone.Rotation = body.Node.Rotation;
            }
        }
    }

    protected override void OnFirstRun()
    {
        // The rider's segments never collide with one another: neighbours overlap at their
        // joints, and a limb wedged against the body would hold a joint open.
        var shapes = Object.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < shapes.Count; i++)
            for (int k = i + 1; k < shapes.Count; k++)
                World.Physics.IgnoreCollision(shapes[i], shapes[k]);
    }
}
