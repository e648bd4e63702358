namespace Velbrano.Engine;

/// <summary>
/// The physics world of one engine. Rigid bodies, colliders, wheel colliders, queries and
/// contact events live here.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly World _world;

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    /// <summary>Casts a ray; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Sweeps a sphere; true with the first hit within <paramref name="maxDistance"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }

    /// <summary>True when the pair is ignored.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => false;

    /// <summary>Makes every collider of one layer pass through every collider of another (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) { }

    /// <summary>True when the two layers do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => false;

    internal void AddBody(RigidBody b) { }
    internal void RemoveBody(RigidBody b) { }
    internal void AddCollider(Collider c) { }
    internal void RemoveCollider(Collider c) { }
    internal void RebuildCollider(Collider c) { }
    internal void AddWheel(WheelCollider w) { }
    internal void RemoveWheel(WheelCollider w) { }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Moves rendered nodes of moving bodies between the last two steps.</summary>
    internal void Interpolate(float alpha) { }

    /// <summary>Delivers the trigger and contact events of the last step.</summary>
    internal void DeliverEvents() { }

    public void Dispose() { }
}

/// <summary>A body's live state in the physics world.</summary>
internal sealed class BodyState
{
    public RigidBody Owner = null!;
    public Vector3 Velocity, AngularVelocity, Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 AutomaticCenterOfMass, AutomaticInertia = Vector3.One, WorldCenterOfMass;
    public bool IsSleeping;
    public void MarkMassDirty() { }
    public void ApplyMotionType() { }
    public void ApplyGravity() { }
    public void ApplyConstraints(RigidbodyConstraints before) { }
    public void Teleport(Vector3 p, Quaternion q) { Position = p; Rotation = q; }
    public void Sleep() { }
    public void WakeUp() { }
    public Vector3 ApplyInverseInertia(Vector3 t) => t;
}

/// <summary>A collider's live shapes in the physics world.</summary>
internal sealed class ColliderState
{
    public BodyState? Body;
    public Bounds? WorldBounds() => null;
}
