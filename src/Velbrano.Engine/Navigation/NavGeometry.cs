namespace Velbrano.Engine.Navigation;

/// <summary>
/// The static solid shapes of a scene as plain world-space data, taken on the main thread so a
/// worker can bake from it without touching the scene or the physics world.
/// </summary>
public sealed class NavGeometry
{
    internal enum Kind : byte { Box, Sphere, Capsule, Triangle }

    /// <summary>One shape. A box is kept as the world-to-box transform and its local min and max corners.</summary>
    internal struct Solid
    {
        public Kind Kind;
        public Matrix4x4 ToLocal;
        public Vector3 A, B, C;      // box: local min, local max; sphere: centre; capsule: ends; triangle: corners
        public float Radius;
        public Vector3 Min, Max;     // world bounds
    }

    internal readonly List<Solid> Solids = new();

    /// <summary>Number of shapes taken.</summary>
    public int Count => Solids.Count;

    /// <summary>A hash of every shape, the key of a baked grid in the cache.</summary>
    public ulong Hash { get; private set; }

    /// <summary>
    /// The static solid colliders of <paramref name="world"/>: running, not triggers, on no rigid
    /// body, on a layer in <paramref name="layerMask"/>. Colliders whose shape has no volume are skipped.
    /// </summary>
    public static NavGeometry Capture(World world, int layerMask = PhysicsWorld.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        var g = new NavGeometry();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || (layerMask & (1 << o.Layer)) == 0) continue;
            foreach (var c in o.Components)
            {
                if (c is not Collider col || !col.IsActiveAndEnabled || col.IsTrigger) continue;
                if (col.FindBody() != null) continue;
                g.Add(col);
            }
        }
        g.ComputeHash();
        return g;
    }

    /// <summary>Adds an axis-aligned box (for hand-made geometry and tests).</summary>
    public void AddBox(Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var m = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        AddBox(m, -size / 2f, size / 2f);
        ComputeHash();
    }

    private void Add(Collider col)
    {
        var n = col.Node;
        var m = n.LocalToWorld;
        var s = Vector3.Abs(n.LossyScale);
        if (!(s.X > 1e-6f && s.Y > 1e-6f && s.Z > 1e-6f)) return;
        switch (col)
        {
            case BoxCollider b:
                AddBox(m, b.Center - b.Size / 2f, b.Center + b.Size / 2f);
                break;
            case SphereCollider sp:
            {
                var c = Vector3.Transform(sp.Center, m);
                float r = sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                Solids.Add(new Solid { Kind = Kind.Sphere, A = c, Radius = r, Min = c - new Vector3(r), Max = c + new Vector3(r) });
                break;
            }
            case CapsuleCollider cap:
            {
                var axis = cap.Direction == 0 ? Vector3.UnitX : cap.Direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                float axisScale = cap.Direction == 0 ? s.X : cap.Direction == 1 ? s.Y : s.Z;
                float otherScale = cap.Direction == 0 ? MathF.Max(s.Y, s.Z) : cap.Direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = cap.Radius * otherScale;
                float half = MathF.Max(0f, cap.Height * axisScale / 2f - r) / MathF.Max(axisScale, 1e-6f);
                var a = Vector3.Transform(cap.Center - axis * half, m);
                var b = Vector3.Transform(cap.Center + axis * half, m);
                Solids.Add(new Solid { Kind = Kind.Capsule, A = a, B = b, Radius = r, Min = Vector3.Min(a, b) - new Vector3(r), Max = Vector3.Max(a, b) + new Vector3(r) });
                break;
            }
            case MeshCollider mc when mc.Mesh is { } mesh:
            {
                var v = mesh.Vertices;
                var t = mesh.Triangles;
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
                    var p0 = Vector3.Transform(v[t[i]], m);
                    var p1 = Vector3.Transform(v[t[i + 1]], m);
                    var p2 = Vector3.Transform(v[t[i + 2]], m);
                    Solids.Add(new Solid { Kind = Kind.Triangle, A = p0, B = p1, C = p2, Min = Vector3.Min(p0, Vector3.Min(p1, p2)), Max = Vector3.Max(p0, Vector3.Max(p1, p2)) });
                }
                break;
            }
        }
    }

    private void AddBox(Matrix4x4 toWorld, Vector3 min, Vector3 max)
    {
        if (!Matrix4x4.Invert(toWorld, out var inv)) return;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(c, toWorld);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        Solids.Add(new Solid { Kind = Kind.Box, ToLocal = inv, A = min, B = max, Min = lo, Max = hi });
    }

    private void ComputeHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var s in Solids)
        {
            h ^= (ulong)s.Kind; h *= 1099511628211UL;
            Mix(s.Min.X); Mix(s.Min.Y); Mix(s.Min.Z); Mix(s.Max.X); Mix(s.Max.Y); Mix(s.Max.Z);
            Mix(s.A.X); Mix(s.A.Y); Mix(s.A.Z); Mix(s.B.X); Mix(s.B.Y); Mix(s.B.Z); Mix(s.Radius);
        }
        Hash = h;
    }
}
