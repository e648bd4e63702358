namespace Velbrano.Engine.Rendering;

/// <summary>
/// Mesh data built in code: vertices, normals, tangents, colours, texture coordinates and
/// triangles (three indices each, clockwise seen from the front in the engine's
/// left-handed frame: Y up, +Z forward, +X right). Backends re-upload it only after
/// <see cref="MarkChanged"/>; physics can use it as a static triangle mesh.
/// </summary>
public sealed class Mesh
{
    /// <summary>The mesh's name, for logs and tools.</summary>
    public string Name { get; set; } = "";
    /// <summary>The corner positions, in the object's space.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>One normal per vertex (empty: worked out from the triangles).</summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>One tangent per vertex, w the handedness (may be empty).</summary>
    public Vector4[] Tangents { get; set; } = Array.Empty<Vector4>();
    /// <summary>One colour per vertex (may be empty), used by materials with vertex colours.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>One texture coordinate per vertex (may be empty).</summary>
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Bumped by <see cref="MarkChanged"/>; a backend uploads again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The local axis-aligned bounds, valid after <see cref="RecalculateBounds"/> (or MarkChanged).</summary>
    public Vector3 BoundsMin { get; private set; }
    /// <summary>The far corner of the local axis-aligned bounds (see <see cref="BoundsMin"/>).</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Call after changing any array: recomputes the bounds and asks backends to upload again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Checks that the arrays fit together: whole triangles, indices inside the vertex list,
    /// finite positions, and per-vertex arrays either empty or one entry per vertex. Returns
    /// null when the mesh is sound, else what is wrong, in words.
    /// </summary>
    public string? Validate()
    {
        int n = Vertices.Length;
        if (Triangles.Length % 3 != 0) return $"{Triangles.Length} triangle indices is not a whole number of triangles.";
        for (int i = 0; i < Triangles.Length; i++)
            if ((uint)Triangles[i] >= (uint)n)
                return $"triangle index {Triangles[i]} at position {i} is outside the {n} vertices.";
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(Vertices[i].X) || !float.IsFinite(Vertices[i].Y) || !float.IsFinite(Vertices[i].Z))
                return $"vertex {i} is not a finite point.";
        if (Normals.Length != 0 && Normals.Length != n) return $"it has {Normals.Length} normals for {n} vertices.";
        if (Uv.Length != 0 && Uv.Length != n) return $"it has {Uv.Length} texture coordinates for {n} vertices.";
        if (Colors.Length != 0 && Colors.Length != n) return $"it has {Colors.Length} colours for {n} vertices.";
        if (Tangents.Length != 0 && Tangents.Length != n) return $"it has {Tangents.Length} tangents for {n} vertices.";
        return null;
    }

    /// <summary>
    /// A copy with arrays of its own, so one object can change its vertices or texture
    /// coordinates without touching the other users of this mesh.
    /// </summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh
        {
            Name = name ?? Name,
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            Tangents = (Vector4[])Tangents.Clone(),
            Colors = (Color[])Colors.Clone(),
            Uv = (Vector2[])Uv.Clone(),
            Triangles = (int[])Triangles.Clone(),
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>Sets the bounds from the vertices (both corners zero for a mesh without vertices).</summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 lo = Vertices[0], hi = Vertices[0];
        foreach (var v in Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        BoundsMin = lo; BoundsMax = hi;
    }

    /// <summary>Smooth vertex normals from the triangles (area weighted), written into the normals array in place when it has one per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise seen from the front: (b - a) x (c - a) points out of the front face.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
