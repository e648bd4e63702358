namespace Velbrano.Engine.Physics;

/// <summary>
/// A triangle mesh surface (the engine's <see cref="Rendering.Mesh"/>: vertices and triangles).
/// Static only: on an object under a rigid body it is refused with a logged error.
/// Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    /// <summary>The surface's mesh; null (or a mesh without triangles) leaves the collider without a surface.</summary>
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Rebuild(); } }

    /// <summary>Call after changing the mesh's arrays in place.</summary>
    public void MeshChanged() => Rebuild();

    internal override Bounds LocalBounds
    {
        get
        {
            if (_mesh == null || _mesh.Vertices.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            Vector3 lo = _mesh.Vertices[0], hi = lo;
            foreach (var v in _mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            return Bounds.FromMinMax(lo, hi);
        }
    }
}
