namespace Velbrano.Game.Content.Town;

/// <summary>
/// Collects flat-shaded, vertex-coloured shapes (boxes, prisms, cylinders, flat quads and
/// rings) in one vertex list, so that a whole street block becomes one mesh and one draw call.
/// Every face has its own vertices, which gives the low-poly look. Triangles are oriented so
/// that their front faces the face normal, the same rule the engine's primitives follow.
/// </summary>
public sealed class ShapeBatch
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    /// <summary>Texture coordinates per metre of world X and Z (top faces) for textured batches.</summary>
    public float UvPerMetre { get; set; } = 0.25f;

    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;

    private int Add(Vector3 p, Vector3 n, Color c)
    {
        _v.Add(p); _n.Add(n); _c.Add(c);
        // Planar coordinates: X/Z for faces that look up or down, along the face otherwise.
        _uv.Add(MathF.Abs(n.Y) > 0.7f ? new Vector2(p.X, p.Z) * UvPerMetre
            : MathF.Abs(n.X) > MathF.Abs(n.Z) ? new Vector2(p.Z, p.Y) * UvPerMetre : new Vector2(p.X, p.Y) * UvPerMetre);
        return _v.Count - 1;
    }

    private void Tri(int a, int b, int c)
    {
        var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (f.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(f, _n[a]) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>A flat four-cornered face (corners in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int i0 = Add(a, normal, color), i1 = Add(b, normal, color), i2 = Add(c, normal, color), i3 = Add(d, normal, color);
        Tri(i0, i1, i2); Tri(i0, i2, i3);
    }

    /// <summary>A flat rectangle lying on the ground plane at height <paramref name="y"/>, facing up.</summary>
    public void Flat(float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, color);

    /// <summary>A flat rectangle on the ground, centred on <paramref name="centre"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public void Flat(Vector3 centre, Vector2 size, float yaw, Color color)
    {
        var r = Rotations.Euler(0f, yaw, 0f);
        var ax = Vector3.Transform(new Vector3(size.X / 2f, 0f, 0f), r);
        var az = Vector3.Transform(new Vector3(0f, 0f, size.Y / 2f), r);
        Quad(centre - ax - az, centre + ax - az, centre + ax + az, centre - ax + az, Vector3.UnitY, color);
    }

    /// <summary>An axis-aligned box from its centre and full size; the bottom face is left out unless asked for.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, bool bottom = false, bool top = true) =>
        Box(Matrix4x4.CreateTranslation(centre), size, color, bottom, top);

    /// <summary>A box turned about Y by <paramref name="yaw"/> degrees.</summary>
    public void Box(Vector3 centre, Vector3 size, float yaw, Color color, bool bottom = false) =>
        Box(Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(centre), size, color, bottom);

    /// <summary>A box of full size <paramref name="size"/> centred on the origin of <paramref name="pose"/>.</summary>
    public void Box(Matrix4x4 pose, Vector3 size, Color color, bool bottom = false, bool top = true)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), pose);
        Vector3 N(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, pose));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), color);
        if (top) Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY), color);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY), color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
    }

    /// <summary>
    /// A gable roof (a triangular prism) over a rectangle: ridge along local X, <paramref name="size"/>
    /// the footprint width (X), the rise (Y) and the depth (Z); <paramref name="baseCentre"/> the middle of its bottom.
    /// </summary>
    public void Gable(Vector3 baseCentre, Vector3 size, float yaw, Color roof, Color gable)
    {
        var pose = Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(baseCentre);
        var h = new Vector3(size.X / 2f, size.Y, size.Z / 2f);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), pose);
        Vector3 N(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, pose));
        var fl = P(-h.X, 0, -h.Z); var fr = P(h.X, 0, -h.Z); var bl = P(-h.X, 0, h.Z); var br = P(h.X, 0, h.Z);
        var rl = P(-h.X, h.Y, 0); var rr = P(h.X, h.Y, 0);
        Quad(fl, fr, rr, rl, N(Vector3.Normalize(new Vector3(0, h.Z, -h.Y))), roof);
        Quad(bl, rl, rr, br, N(Vector3.Normalize(new Vector3(0, h.Z, h.Y))), roof);
        var nL = N(-Vector3.UnitX); var nR = N(Vector3.UnitX);
        int a = Add(fl, nL, gable), b = Add(bl, nL, gable), c = Add(rl, nL, gable); Tri(a, b, c);
        a = Add(fr, nR, gable); b = Add(br, nR, gable); c = Add(rr, nR, gable); Tri(a, b, c);
    }

    /// <summary>An upright cylinder (or a cone when the radii differ) standing on <paramref name="baseCentre"/>.</summary>
    public void Cylinder(Vector3 baseCentre, float radiusBottom, float radiusTop, float height, int segments, Color color, bool top = true)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            float slope = (radiusBottom - radiusTop) / height;
            var n = Vector3.Normalize(mid + new Vector3(0, slope, 0));
            var up = new Vector3(0, height, 0);
            Quad(baseCentre + d0 * radiusBottom, baseCentre + d1 * radiusBottom, baseCentre + up + d1 * radiusTop, baseCentre + up + d0 * radiusTop, n, color);
            if (top && radiusTop > 0.001f)
            {
                int c = Add(baseCentre + up, Vector3.UnitY, color);
                int p0 = Add(baseCentre + up + d0 * radiusTop, Vector3.UnitY, color);
                int p1 = Add(baseCentre + up + d1 * radiusTop, Vector3.UnitY, color);
                Tri(c, p0, p1);
            }
        }
    }

    /// <summary>A low-poly ball: an octahedron split once (32 faces), squashed by <paramref name="scale"/>.</summary>
    public void Blob(Vector3 centre, Vector3 scale, Color color)
    {
        Span<Vector3> o = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };
        ReadOnlySpan<int> f = stackalloc int[] { 0, 1, 2, 2, 1, 3, 3, 1, 5, 5, 1, 0, 0, 2, 4, 2, 3, 4, 3, 5, 4, 5, 0, 4 };
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = o[f[i]]; var b = o[f[i + 1]]; var c = o[f[i + 2]];
            var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
            Facet(centre, scale, a, ab, ca, color);
            Facet(centre, scale, ab, b, bc, color);
            Facet(centre, scale, ca, bc, c, color);
            Facet(centre, scale, ab, bc, ca, color);
        }
    }

    private void Facet(Vector3 centre, Vector3 scale, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var pa = centre + a * scale; var pb = centre + b * scale; var pc = centre + c * scale;
        var n = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
        if (Vector3.Dot(n, a + b + c) < 0) n = -n;
        int i0 = Add(pa, n, color), i1 = Add(pb, n, color), i2 = Add(pc, n, color);
        Tri(i0, i1, i2);
    }

    /// <summary>A flat ring on the ground (an annulus) facing up.</summary>
    public void Ring(Vector3 centre, float inner, float outer, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Quad(centre + d0 * inner, centre + d0 * outer, centre + d1 * outer, centre + d1 * inner, Vector3.UnitY, color);
        }
    }

    /// <summary>A flat disc on the ground facing up.</summary>
    public void Disc(Vector3 centre, float radius, int segments, Color color)
    {
        int c = Add(centre, Vector3.UnitY, color);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            int p0 = Add(centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, Vector3.UnitY, color);
            int p1 = Add(centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, Vector3.UnitY, color);
            Tri(c, p0, p1);
        }
    }

    /// <summary>Appends another batch moved by <paramref name="pose"/>.</summary>
    public void Append(ShapeBatch other, Matrix4x4 pose)
    {
        int o = _v.Count;
        for (int i = 0; i < other._v.Count; i++)
        {
            _v.Add(Vector3.Transform(other._v[i], pose));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(other._n[i], pose)));
            _c.Add(other._c[i]);
            _uv.Add(other._uv[i]);
        }
        foreach (var t in other._t) _t.Add(t + o);
    }

    /// <summary>The collected shapes as one mesh (empty batches give an empty mesh).</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Uv = _uv.ToArray(), Triangles = _t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>The box round the vertices added from vertex <paramref name="from"/> on (zero size when there are none).</summary>
    public (Vector3 Min, Vector3 Max) Bounds(int from)
    {
        if (from >= _v.Count) return (Vector3.Zero, Vector3.Zero);
        Vector3 lo = _v[from], hi = _v[from];
        for (int i = from + 1; i < _v.Count; i++) { lo = Vector3.Min(lo, _v[i]); hi = Vector3.Max(hi, _v[i]); }
        return (lo, hi);
    }

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _uv.Clear(); _t.Clear(); }
}
