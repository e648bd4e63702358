namespace Velbrano.Game.Bike;

/// <summary>
/// The least navigation the scenes need: drives its object in a straight line over the ground
/// towards a destination at a settable speed, turning to face where it goes and following the
/// ground height, and stops within a stopping distance. It plans no path around obstacles. A
/// rigid body on the same object is made kinematic when the agent first runs.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Travel speed (m/s).</summary>
    public float speed = 3.5f;
    /// <summary>Turn rate (degrees per second).</summary>
    public float angularSpeed = 120f;
    /// <summary>Distance from the destination at which the agent stops (m).</summary>
    public float stoppingDistance = 0.5f;
    /// <summary>Height of the object's origin above the ground it stands on (m).</summary>
    public float baseOffset;
    /// <summary>Layers the agent stands on.</summary>
    public int groundMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Where the agent is going.</summary>
    public Vector3 destination { get; set; }
    /// <summary>A destination has been set and is not yet reached.</summary>
    public bool hasPath { get; private set; }
    /// <summary>Horizontal distance left to the destination.</summary>
    public float remainingDistance { get; private set; }

    /// <summary>Asks the agent to travel to a point; returns true (every point on the ground is reachable in a straight line).</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasPath = true;
        return true;
    }

    /// <summary>Stops travelling.</summary>
    public void ResetPath() => hasPath = false;

    /// <summary>How far above a point the agent looks for the ground under it, and how far down (m).</summary>
    public const float GroundSearchUp = 2f, GroundSearchDown = 10f;

    /// <summary>The height of the ground under a point, looking past the agent's own colliders.</summary>
    internal bool GroundUnder(Vector3 at, out float height)
    {
        Vector3 from = at + Vector3.UnitY * GroundSearchUp;
        float left = GroundSearchUp + GroundSearchDown;
        for (int tries = 0; tries < 8 && left > 0f; tries++)
        {
            if (!World.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, left, groundMask)) break;
            if (!hit.Collider.Node.IsChildOf(Node)) { height = hit.Point.Y; return true; }
            // Our own collider: go on from just below it.
            float below = MathF.Min(hit.Point.Y, hit.Collider.Bounds.Min.Y) - 0.01f;
            left -= from.Y - below;
            from.Y = below;
        }
        height = 0f;
        return false;
    }

    protected override void OnFirstRun()
    {
        // The agent moves its object itself; a simulated body on it would fall and be pushed
        // against that, so it is driven as a kinematic body.
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
    }

    protected override void OnFrame()
    {
        if (!hasPath) return;
        float dt = Time.Delta;
        Vector3 pos = Node.Position;
        Vector3 to = destination - pos;
        to.Y = 0f;
        remainingDistance = to.Length();
        if (remainingDistance <= stoppingDistance) { hasPath = false; return; }
        Vector3 dir = to / remainingDistance;
        float step = MathF.Min(speed * dt, remainingDistance - stoppingDistance);
        Vector3 next = pos + dir * step;
        if (GroundUnder(next, out float ground)) next.Y = ground + baseOffset;
        Node.Position = next;
        var want = Rotations.LookRotation(dir, Vector3.UnitY);
        float angle = Rotations.Angle(Node.Rotation, want);
        float t = angle <= 1e-3f ? 1f : MathF.Min(1f, angularSpeed * dt / angle);
        Node.Rotation = Quaternion.Slerp(Node.Rotation, want, t);
    }
}
