using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velbrano.Engine.Physics;

/// <summary>Capsule casts and overlap queries (spheres, capsules) against the colliders of the world.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new(64);

    /// <summary>
    /// Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>;
    /// true with the first hit within <paramref name="maxDistance"/>. The hit's distance is how far
    /// the capsule travelled; its point is on the surface hit. Colliders the capsule overlaps where
    /// it starts are not hit.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>Sweeps a capsule; true when it hits anything within <paramref name="maxDistance"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, hitTriggers, null);

    /// <summary>A capsule cast that passes through the colliders of one body (a character's own).</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignoreBody)
    {
        hit = default;
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A capsule cast needs a positive finite radius.");
        RigidBody.CheckFinite(point1, "point1");
        RigidBody.CheckFinite(point2, "point2");
        var dir = CheckCast(point1, direction, maxDistance);
        if (maxDistance <= 0f || _disposed) return false;
        _qMask = layerMask; _qTriggers = hitTriggers; _qExclude = ignoreBody?.State?.J;
        try
        {
            float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
            var axis = point2 - point1;
            float half = axis.Length() * 0.5f;
            var centre = ToJ((point1 + point2) * 0.5f);
            var d = ToJ(dir);
            IDynamicTreeProxy? proxy;
            JVector pointB, normal;
            float lambda;
            bool found;
            if (half < 1e-5f)
                found = J.DynamicTree.SweepCastSphere(radius, centre, d, max, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
            else
            {
                var q = ToJ(FromUp(axis / (half * 2f)));
                found = J.DynamicTree.SweepCastCapsule(radius, half, q, centre, d, max, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
            }
            if (!found) return false;
            var cs = ColliderOf(proxy);
            if (cs == null) return false;
            var n = ToV(normal);
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            hit.Point = ToV(pointB);
            hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
            hit.Distance = lambda;
            hit.Collider = cs.Owner;
            return true;
        }
        finally { _qExclude = null; }
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider that overlaps the
    /// sphere and returns how many; allocates nothing once the list has grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap sphere needs a positive finite radius.");
        RigidBody.CheckFinite(center, "center");
        var prim = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        return Overlap(prim, JQuaternion.Identity, ToJ(center), box, results, layerMask, hitTriggers, null);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider that overlaps the
    /// capsule of cap centres <paramref name="point1"/> and <paramref name="point2"/>.
    /// </summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, List<Collider> results, int layerMask = AllLayers,
        bool hitTriggers = true, RigidBody? ignoreBody = null)
    {
        if (!(radius > 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap capsule needs a positive finite radius.");
        RigidBody.CheckFinite(point1, "point1");
        RigidBody.CheckFinite(point2, "point2");
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        var centre = (point1 + point2) * 0.5f;
        var lo = Vector3.Min(point1, point2) - new Vector3(radius);
        var hi = Vector3.Max(point1, point2) + new Vector3(radius);
        var box = new JBoundingBox(ToJ(lo), ToJ(hi));
        if (half < 1e-5f)
            return Overlap(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, ToJ(centre), box, results, layerMask, hitTriggers, ignoreBody);
        return Overlap(SupportPrimitives.CreateCapsule(radius, half), ToJ(FromUp(axis / (half * 2f))), ToJ(centre), box, results, layerMask, hitTriggers, ignoreBody);
    }

    private int Overlap<T>(in T prim, JQuaternion q, JVector p, JBoundingBox box, List<Collider> results, int layerMask, bool hitTriggers, RigidBody? ignoreBody)
        where T : ISupportMappable
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed) return 0;
        _overlapCandidates.Clear();
        var sink = new Jitter2.DataStructures.CollectionSink<IDynamicTreeProxy>(_overlapCandidates);
        J.DynamicTree.Query(ref sink, box);
        _qMask = layerMask; _qTriggers = hitTriggers; _qExclude = ignoreBody?.State?.J;
        try
        {
            for (int i = 0; i < _overlapCandidates.Count; i++)
            {
                var proxy = _overlapCandidates[i];
                if (!Accept(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody;
                if (body == null) continue;
                var cs = ColliderOf(shape);
                if (cs == null || ContainsRef(results, cs.Owner)) continue;
                var qb = body.Orientation; var pb = body.Position;
                if (!NarrowPhase.Overlap(prim, shape, q, qb, p, pb)) continue;
                results.Add(cs.Owner);
            }
        }
        finally { _qExclude = null; _overlapCandidates.Clear(); }
        return results.Count;
    }

    private static bool ContainsRef(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return true;
        return false;
    }

    /// <summary>The rotation that turns +Y onto a unit axis.</summary>
    private static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
