namespace Velbrano.Engine;

/// <summary>Draws a mesh at its node's pose with one shared material (or one per sub-mesh slot in <see cref="Materials"/>).</summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _materials = new Material?[1];

    public Mesh? Mesh { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material?[1]; _materials[0] = value; }
    }

    /// <summary>
    /// The ordered shared materials. The whole mesh is drawn once per non-empty slot (the
    /// engine's meshes have one triangle list), so extra slots overlay the first.
    /// </summary>
    public Material?[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material?>();
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    protected override void OnCreate() => World.Rendering.RendererList.Add(this);
    protected override void OnDestroy() => World.Rendering.RendererList.Remove(this);

    /// <summary>World-space bounding sphere of the mesh (centre, radius); radius 0 without a mesh.</summary>
    public (Vector3 center, float radius) WorldBounds()
    {
        if (Mesh == null) return (Node.Position, 0);
        return Frustum.BoundingSphere(Mesh.BoundsMin, Mesh.BoundsMax, Node.LocalToWorld);
    }
}
