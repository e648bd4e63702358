using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velbrano.Engine;

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (no allocation per query).
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qExclude;

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var dir = CheckCast(origin, direction, maxDistance);
        if (maxDistance <= 0f || _disposed) return false;
        _qMask = layerMask; _qTriggers = hitTriggers; _qExclude = null;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!J.DynamicTree.RayCast(ToJ(origin), ToJ(dir), max, _rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        var cs = ColliderOf(proxy);
        if (cs == null) return false;
        var n = ToV(normal);
        hit.Point = origin + dir * lambda;
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit.Distance = lambda;
        hit.Collider = cs.Owner;
        return true;
    }

    /// <summary>Casts a ray; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Sweeps a sphere; true with the first hit within <paramref name="maxDistance"/>. The hit's
    /// distance is how far the sphere's centre travelled; its point is on the surface hit. A
    /// sphere that starts overlapping reports distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere cast needs a positive finite radius.");
        var dir = CheckCast(origin, direction, maxDistance);
        if (maxDistance <= 0f || _disposed) return false;
        _qMask = layerMask; _qTriggers = hitTriggers; _qExclude = null;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var o = ToJ(origin); var d = ToJ(dir);
        if (!J.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var cs = ColliderOf(proxy);
        if (cs == null) return false;
        var n = ToV(normal);
        // The normal is reported along the sweep; the surface faces the other way.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit.Point = ToV(pointB);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit.Distance = lambda;
        hit.Collider = cs.Owner;
        return true;
    }

    /// <summary>Casts a ray; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        SphereCast(origin, radius, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>A wheel's suspension ray: every solid collider but the wheel's own body's.</summary>
    internal bool CastWheel(Vector3 origin, Vector3 dir, float length, JBody exclude, out Vector3 point, out Vector3 normal, out float distance, out ColliderState ground)
    {
        _qMask = DefaultRaycastLayers; _qTriggers = false; _qExclude = exclude;
        bool hit = J.DynamicTree.RayCast(ToJ(origin), ToJ(dir), length, _rayPre, null, out var proxy, out var n, out float lambda);
        _qExclude = null;
        ColliderState? cs = hit ? ColliderOf(proxy) : null;
        if (cs == null) { point = normal = default; distance = 0f; ground = null!; return false; }
        point = origin + dir * lambda;
        var nv = ToV(n);
        normal = nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : -dir;
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal; // a triangle seen from below
        distance = lambda;
        ground = cs;
        return true;
    }

    private static Vector3 CheckCast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        RigidBody.CheckFinite(origin, "origin");
        RigidBody.CheckFinite(direction, "direction");
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The maximum distance must be a number.");
        float len = direction.Length();
        if (len < 1e-12f) throw new ArgumentException("A cast needs a direction that is not zero.", nameof(direction));
        return direction / len;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        if (_qExclude != null && ReferenceEquals(shape.RigidBody, _qExclude)) return false;
        var cs = ColliderOf(shape);
        if (cs == null || !cs.Alive) return false;
        if (cs.IsTrigger && !_qTriggers) return false;
        return (_qMask & (1 << (cs.Owner.Object.Layer & 31))) != 0;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);
}
