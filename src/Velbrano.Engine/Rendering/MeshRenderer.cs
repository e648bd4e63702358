namespace Velbrano.Engine.Rendering;

/// <summary>Draws a mesh at its node's pose with one shared material (or one per sub-mesh slot in <see cref="Materials"/>).</summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _materials = new Material?[1];

    private Mesh? _ownMesh;

    /// <summary>The mesh drawn; it may be shared with other renderers.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// This renderer's own copy of its mesh: the first read copies the shared mesh and draws the
    /// copy from then on, so changes to it (texture coordinates, vertices) show on this object
    /// only. Null without a mesh. Setting <see cref="Mesh"/> to another mesh makes the next read copy that one.
    /// </summary>
    public Mesh? OwnMesh
    {
        get
        {
            if (Mesh == null) return null;
            if (!ReferenceEquals(Mesh, _ownMesh)) Mesh = _ownMesh = Mesh.Copy(Mesh.Name + " (own)");
            return _ownMesh;
        }
    }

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

    /// <summary>Whether the mesh is drawn into the sun's shadow map (opaque materials only).</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>Whether shadows should fall on the mesh. The backend does not read it yet: every lit surface receives shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    // What the render queue last saw of this caster (pose, mesh and its version, material) and
    // for how many frames it has not changed; and the cached sun shadow it is drawn in (0: none).
    internal Matrix4x4 CasterPose;
    internal Mesh? CasterMesh;
    internal int CasterMeshVersion;
    internal Material? CasterMaterial;
    internal int StillFrames;
    internal int StaticShadowStamp;

    /// <inheritdoc/>
    protected override void OnCreate() => World.Rendering.RendererList.Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.RendererList.Remove(this);

    /// <summary>World-space bounding sphere of the mesh (centre, radius); radius 0 without a mesh.</summary>
    public (Vector3 center, float radius) WorldBounds()
    {
        if (Mesh == null) return (Node.Position, 0);
        return Frustum.BoundingSphere(Mesh.BoundsMin, Mesh.BoundsMax, Node.LocalToWorld);
    }
}
