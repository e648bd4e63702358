namespace Velbrano.Engine;

/// <summary>One mesh to draw with one material, and its sort distance from the camera.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Material Material, float Distance, Vector3 Center, float Radius);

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
    }
}
