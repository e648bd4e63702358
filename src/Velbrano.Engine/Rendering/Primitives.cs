namespace Velbrano.Engine.Rendering;

/// <summary>An axis of the object's own space.</summary>
public enum Axis
{
    /// <summary>Along X.</summary>
    X,
    /// <summary>Along Y.</summary>
    Y,
    /// <summary>Along Z.</summary>
    Z,
}

/// <summary>
/// Mesh builders for the basic shapes, centred on the origin unless noted, with normals,
/// texture coordinates and clockwise front faces, plus a helper that puts one in the scene.
/// </summary>
public static class Primitives
{
    /// <summary>A new object with a <see cref="MeshRenderer"/> showing <paramref name="mesh"/>.</summary>
    public static SceneObject CreateObject(World world, string name, Mesh mesh, Material? material, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(mesh);
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>A box of the given full size; each face has its own vertices, normal and full texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        RequirePositive(size.X, "width"); RequirePositive(size.Y, "height"); RequirePositive(size.Z, "depth");
        var b = new Builder("Box");
        var h = size * 0.5f;
        Face(b, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(b, new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        Face(b, new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(b, new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.Build();
    }

    /// <summary>A box of side 1.</summary>
    public static Mesh Cube() => Box(Vector3.One);

    private static void Face(Builder b, Vector3 c, Vector3 u, Vector3 v)
    {
        var n = Vector3.Normalize(c);
        int start = b.Count;
        b.Add(c - u - v, n, new Vector2(0, 1));
        b.Add(c + u - v, n, new Vector2(1, 1));
        b.Add(c + u + v, n, new Vector2(1, 0));
        b.Add(c - u + v, n, new Vector2(0, 0));
        b.Quad(start, start + 1, start + 2, start + 3);
    }

    /// <summary>A closed cylinder along <paramref name="axis"/> (Y by default), with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Axis axis = Axis.Y)
    {
        RequirePositive(radius, "radius"); RequirePositive(height, "height"); RequireAtLeast(segments, 3, "segments");
        var b = new Builder("Cylinder");
        float hy = height / 2;
        int ring = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            b.Add(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 1));
            b.Add(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = ring + i * 2;
            b.Quad(k, k + 1, k + 3, k + 2);
        }
        Cap(b, radius, hy, segments, up: true);
        Cap(b, radius, -hy, segments, up: false);
        return b.Build(axis);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float x = MathF.Cos(a), z = MathF.Sin(a);
            b.Add(new Vector3(x * radius, y, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(c, c + 1 + i, c + 2 + i);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int longitudes = 24, int latitudes = 16)
    {
        RequirePositive(radius, "radius"); RequireAtLeast(longitudes, 3, "longitudes"); RequireAtLeast(latitudes, 2, "latitudes");
        var b = new Builder("Sphere");
        Lathe(b, latitudes, longitudes, t =>
        {
            float th = t * MathF.PI; // 0 at the bottom pole, pi at the top
            return (new Vector2(MathF.Sin(th) * radius, -MathF.Cos(th) * radius), new Vector2(MathF.Sin(th), -MathF.Cos(th)));
        });
        return b.Build();
    }

    /// <summary>A capsule along <paramref name="axis"/>: total length <paramref name="height"/> including both round ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, Axis axis = Axis.Y)
    {
        RequirePositive(radius, "radius"); RequireAtLeast(segments, 4, "segments");
        if (height < 2 * radius) height = 2 * radius;
        float half = height / 2 - radius;
        int rows = segments; // rows per hemisphere
        var b = new Builder("Capsule");
        Lathe(b, rows * 2 + 1, segments, t =>
        {
            // Rows 0..rows cover the lower cap, rows+1..2rows+1 the upper one.
            float row = t * (rows * 2 + 1);
            float th; float shift;
            if (row <= rows) { th = row / rows * MathF.PI / 2; shift = -half; }
            else { th = MathF.PI / 2 + (row - rows - 1) / rows * MathF.PI / 2; shift = half; }
            var n = new Vector2(MathF.Sin(th), -MathF.Cos(th));
            return (new Vector2(n.X * radius, n.Y * radius + shift), n);
        });
        return b.Build(axis);
    }

    /// <summary>A surface of revolution around Y from a profile (radius, y) and its 2D normal over t in [0, 1].</summary>
    private static void Lathe(Builder b, int rows, int segments, Func<float, (Vector2 p, Vector2 n)> profile)
    {
        int start = b.Count;
        for (int r = 0; r <= rows; r++)
        {
            var (p, n2) = profile((float)r / rows);
            // Poles sit exactly on the axis, so their zero-area triangles are recognised and dropped.
            if (MathF.Abs(p.X) < 1e-5f) p.X = 0;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                b.Add(new Vector3(p.X * c, p.Y, p.X * sn), Vector3.Normalize(new Vector3(n2.X * c, n2.Y, n2.X * sn) + new Vector3(0, 1e-7f, 0)),
                    new Vector2((float)s / segments, 1f - (float)r / rows));
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int k = start + r * w + s;
                b.Quad(k, k + w, k + w + 1, k + 1);
            }
    }

    /// <summary>
    /// A flat rectangle in the XZ plane facing up, centred on the origin, split into
    /// <paramref name="subdivisions"/> cells a side; the texture repeats <paramref name="uvScale"/> times across it.
    /// </summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvScale = 1f)
    {
        RequirePositive(width, "width"); RequirePositive(depth, "depth"); RequireAtLeast(subdivisions, 1, "subdivisions");
        var b = new Builder("Plane");
        int n = subdivisions;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float fx = (float)x / n, fz = (float)z / n;
                b.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvScale, fz * uvScale));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int k = z * (n + 1) + x;
                b.Quad(k, k + n + 1, k + n + 2, k + 1);
            }
        return b.Build();
    }

    /// <summary>A ring in the XZ plane: <paramref name="major"/> radius to the tube's centre, <paramref name="minor"/> the tube's radius.</summary>
    public static Mesh Torus(float major, float minor, int majorSegments = 32, int minorSegments = 16)
    {
        RequirePositive(major, "major radius"); RequirePositive(minor, "minor radius");
        RequireAtLeast(majorSegments, 3, "major segments"); RequireAtLeast(minorSegments, 3, "minor segments");
        var b = new Builder("Torus");
        for (int i = 0; i <= majorSegments; i++)
        {
            float a = i * MathF.Tau / majorSegments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= minorSegments; j++)
            {
                float t = j * MathF.Tau / minorSegments;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Add(dir * major + n * minor, n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        int w = minorSegments + 1;
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
            {
                int k = i * w + j;
                b.Quad(k, k + 1, k + w + 1, k + w);
            }
        return b.Build();
    }

    /// <summary>
    /// Terrain from a grid of heights: vertex (x, z) sits at (x × cell, heights[x, z], z × cell), so
    /// the mesh starts at the origin and spreads along +X and +Z. One texture repeat per cell.
    /// </summary>
    public static Mesh Heightfield(float[,] heights, float cellSize, float uvPerCell = 1f)
    {
        ArgumentNullException.ThrowIfNull(heights);
        RequirePositive(cellSize, "cell size");
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException($"A heightfield needs at least 2 x 2 heights, got {nx} x {nz}.", nameof(heights));
        var b = new Builder("Heightfield");
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float h = heights[x, z];
                if (!float.IsFinite(h)) throw new ArgumentException($"Height at ({x}, {z}) is not a finite number.", nameof(heights));
                b.Add(new Vector3(x * cellSize, h, z * cellSize), Vector3.UnitY, new Vector2(x * uvPerCell, z * uvPerCell));
            }
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int k = z * nx + x;
                b.Quad(k, k + nx, k + nx + 1, k + 1);
            }
        var mesh = b.Build(recalcNormals: true);
        return mesh;
    }

    private static void RequirePositive(float v, string what)
    {
        if (!(v > 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, v, $"The {what} must be a positive number, not {v}.");
    }

    private static void RequireAtLeast(int v, int min, string what)
    {
        if (v < min) throw new ArgumentOutOfRangeException(what, v, $"The {what} must be at least {min}, not {v}.");
    }

    /// <summary>Collects vertices and triangles; quads are oriented so their front faces the stored normal.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }

        /// <summary>A triangle, flipped when needed so that its front faces the vertices' normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (f.LengthSquared() < 1e-20f) return; // a degenerate triangle at a pole
            if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(Axis axis = Axis.Y, bool recalcNormals = false)
        {
            var rot = axis switch
            {
                Axis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
                Axis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                _ => Quaternion.Identity,
            };
            var v = _v.ToArray();
            var n = _n.ToArray();
            if (axis != Axis.Y)
                for (int i = 0; i < v.Length; i++) { v[i] = Vector3.Transform(v[i], rot); n[i] = Vector3.Transform(n[i], rot); }
            var mesh = new Mesh { Name = name, Vertices = v, Normals = n, Uv = _uv.ToArray(), Triangles = _t.ToArray() };
            if (recalcNormals) mesh.RecalculateNormals();
            mesh.MarkChanged();
            return mesh;
        }
    }
}
