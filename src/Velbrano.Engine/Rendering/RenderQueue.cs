namespace Velbrano.Engine.Rendering;

/// <summary>One mesh to draw with one material, and its sort distance from the camera.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Material Material, float Distance, Vector3 Center, float Radius);

/// <summary>
/// A run of <see cref="Count"/> items in <see cref="RenderQueue.Ordered"/> (or <see cref="RenderQueue.CastersOrdered"/>)
/// from <see cref="Start"/> that share one mesh and one material, so a backend can draw them in
/// one instanced call; the bounding sphere holds them all.
/// </summary>
public readonly record struct DrawBatch(Mesh Mesh, Material Material, int Start, int Count, Vector3 Center, float Radius);

/// <summary>
/// What one camera draws this frame: the running renderers that survive frustum culling, split
/// into opaque items (front to back, so hidden pixels are rejected early by the depth test) and
/// transparent items (back to front, so blending composes correctly). Lists are reused between
/// frames so that collecting allocates nothing once warm.
/// </summary>
public sealed class RenderQueue
{
    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Transparent { get; } = new();
    /// <summary>Shadow casters inside the sun's shadow volume (filled by <see cref="CollectCasters"/>).</summary>
    public List<DrawItem> Casters { get; } = new();
    /// <summary>Renderers skipped this frame because they lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>The opaque items regrouped so that each batch's items are consecutive (after <see cref="Collect"/>).</summary>
    public List<DrawItem> Ordered { get; } = new();
    /// <summary>The opaque batches, nearest first.</summary>
    public List<DrawBatch> Batches { get; } = new();
    /// <summary>The shadow casters regrouped into batches (after <see cref="CollectCasters"/>).</summary>
    public List<DrawItem> CastersOrdered { get; } = new();
    public List<DrawBatch> CasterBatches { get; } = new();

    private readonly Dictionary<(object, Material), int> _groupOf = new();
    private readonly List<List<DrawItem>> _groups = new();
    private readonly Stack<List<DrawItem>> _spare = new();

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Fills the opaque and transparent lists for a camera at <paramref name="eye"/> seeing <paramref name="frustum"/>.</summary>
    public void Collect(RenderSettings settings, in Frustum frustum, Vector3 eye)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        foreach (var r in settings.RendererList)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var (c, radius) = r.WorldBounds();
            if (!frustum.Intersects(c, radius)) { Culled++; continue; }
            float d = Vector3.Distance(eye, c);
            // Something larger than its distance (ground, terrain, a road) lies mostly behind what
            // stands on it: sorting it by its size draws it after them, so their pixels hide its
            // pixels before they are shaded.
            float opaqueKey = MathF.Max(d, radius);
            foreach (var m in r.Materials)
            {
                if (m == null) continue;
                if (m.Transparent) Transparent.Add(new DrawItem(r, m, d, c, radius));
                else Opaque.Add(new DrawItem(r, m, opaqueKey, c, radius));
            }
        }
        Opaque.Sort(FrontToBack);
        Transparent.Sort(BackToFront);
        Group(Opaque, Ordered, Batches);
    }

    /// <summary>
    /// Groups items that share a mesh and a material into batches, keeping the order of each
    /// group's first (nearest) item. Objects scaled unevenly stay alone: an instanced draw turns
    /// their normals with the plain rotation-and-scale matrix, which is only right for even scales.
    /// </summary>
    private void Group(List<DrawItem> items, List<DrawItem> ordered, List<DrawBatch> batches)
    {
        foreach (var g in _groups) { g.Clear(); _spare.Push(g); }
        _groups.Clear();
        _groupOf.Clear();
        foreach (var item in items)
        {
            var r = item.Renderer;
            object key = EvenScale(r.Node.LossyScale) ? r.Mesh! : r;
            if (!_groupOf.TryGetValue((key, item.Material), out int gi))
            {
                gi = _groups.Count;
                _groupOf[(key, item.Material)] = gi;
                _groups.Add(_spare.Count > 0 ? _spare.Pop() : new List<DrawItem>());
            }
            _groups[gi].Add(item);
        }
        ordered.Clear();
        batches.Clear();
        foreach (var g in _groups)
        {
            int start = ordered.Count;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var it in g)
            {
                ordered.Add(it);
                lo = Vector3.Min(lo, it.Center - new Vector3(it.Radius));
                hi = Vector3.Max(hi, it.Center + new Vector3(it.Radius));
            }
            var c = (lo + hi) * 0.5f;
            batches.Add(new DrawBatch(g[0].Renderer.Mesh!, g[0].Material, start, g.Count, c, ((hi - lo) * 0.5f).Length()));
        }
    }

    private static bool EvenScale(Vector3 s)
    {
        float lo = MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float hi = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return hi - lo <= hi * 1e-3f && s.X > 0 && s.Y > 0 && s.Z > 0;
    }

    /// <summary>Fills <see cref="Casters"/> with the shadow-casting opaque renderers inside the sun's volume.</summary>
    public void CollectCasters(RenderSettings settings, in Frustum sunVolume)
    {
        Casters.Clear();
        foreach (var r in settings.RendererList)
        {
            if (r.Mesh == null || !r.CastShadows || !r.IsActiveAndEnabled) continue;
            var m = r.Material;
            if (m == null || m.Transparent) continue;
            var (c, radius) = r.WorldBounds();
            if (!sunVolume.Intersects(c, radius)) continue;
            Casters.Add(new DrawItem(r, m, 0, c, radius));
        }
        Group(Casters, CastersOrdered, CasterBatches);
    }
}
