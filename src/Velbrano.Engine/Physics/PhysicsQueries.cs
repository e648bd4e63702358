using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velbrano.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (no allocation per query).
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost = static r => r.Lambda > 0f; // overlapping at the start is no hit
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qExclude;

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var dir = CheckCast(origin, direction, maxDistance);
        if (maxDistance <= 0f || _disposed) return false;
        _qMask = layerMask; _qTriggers = hitTriggers; _qExclude = null;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!CastRay(origin, dir, max, out var cs, out var n, out float lambda)) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = n;
        hit.Distance = lambda;
        hit.Collider = cs.Owner;
        return true;
    }

    /// <summary>Casts a ray; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Sweeps a sphere; true with the first hit within <paramref name="maxDistance"/>. The hit's
    /// distance is how far the sphere's centre travelled; its point is on the surface hit.
    /// Colliders the sphere overlaps where it starts are not hit.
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
        if (!J.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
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

    /// <summary>Sweeps a sphere; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        SphereCast(origin, radius, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>A wheel's suspension ray: every solid collider but the wheel's own body's.</summary>
    internal bool CastWheel(Vector3 origin, Vector3 dir, float length, JBody exclude, out Vector3 point, out Vector3 normal, out float distance, out ColliderState ground)
    {
        _qMask = DefaultRaycastLayers; _qTriggers = false; _qExclude = exclude;
        bool hit = CastRay(origin, dir, length, out var cs, out normal, out distance);
        _qExclude = null;
        if (!hit) { point = default; ground = null!; return false; }
        point = origin + dir * distance;
        ground = cs;
        return true;
    }

    /// <summary>
    /// The nearest accepted shape along a ray. Triangles are tested here, from both sides and
    /// with a small tolerance at their edges, so that a ray down a shared edge of a terrain
    /// (a wheel running along a grid line) cannot slip between two triangles.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float max, out ColliderState cs, out Vector3 normal, out float distance)
    {
        var sink = new RaySink(this, ToJ(origin), ToJ(dir), max);
        var o = sink.Origin; var d = sink.Direction;
        J.DynamicTree.Query(ref sink, o, d);
        if (sink.Best == null) { cs = null!; normal = default; distance = 0f; return false; }
        cs = sink.Best;
        normal = sink.Normal;
        if (normal.LengthSquared() < 1e-12f) normal = -dir; else normal = Vector3.Normalize(normal);
        distance = sink.Distance;
        return true;
    }

    private struct RaySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        private readonly PhysicsWorld _world;
        public readonly JVector Origin, Direction;
        public float Distance;
        public ColliderState? Best;
        public Vector3 Normal;

        public RaySink(PhysicsWorld world, JVector origin, JVector direction, float max)
        {
            _world = world; Origin = origin; Direction = direction; Distance = max; Best = null; Normal = default;
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (!_world.Accept(proxy)) return;
            var shape = (RigidBodyShape)proxy;
            float lambda;
            Vector3 n;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                if (!RayTriangle(ToV(Origin), ToV(Direction), ToV(a), ToV(b), ToV(c), out lambda, out n)) return;
            }
            else
            {
                if (!shape.RayCast(Origin, Direction, out var jn, out lambda)) return;
                n = ToV(jn);
                if (lambda <= 0f && n.LengthSquared() < 1e-12f) return; // the ray starts inside: a shape is not hit from within
            }
            if (!(lambda < Distance)) return;
            Distance = lambda;
            Best = ColliderOf(shape);
            Normal = n;
        }
    }

    /// <summary>Ray against a triangle from either side; the normal faces the ray's origin.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        const float Eps = 1e-5f;
        t = 0f; normal = default;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -Eps || u > 1f + Eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -Eps || u + v > 1f + Eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Cross(e1, e2);
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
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

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);
}
