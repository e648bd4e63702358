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
    /// <summary>The opaque items in view, front to back (an item larger than its distance sorts by its size), after <see cref="Collect"/>.</summary>
    public List<DrawItem> Opaque { get; } = new();
    /// <summary>The transparent items in view, back to front, after <see cref="Collect"/>.</summary>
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
    /// <summary>The shadow-caster batches over <see cref="CastersOrdered"/> (after <see cref="CollectCasters"/>).</summary>
    public List<DrawBatch> CasterBatches { get; } = new();

    // Grouping works in reused buffers: each item's group, and each group's size, first slot and
    // bounds. Like the lists above they are sized for every renderer of the scene the first time
    // they must grow, so a view that fills up as the camera moves does not allocate frame by frame.
    private readonly Dictionary<(object, Material), int> _groupOf = new();
    private int[] _itemGroup = Array.Empty<int>();
    private int[] _groupCount = Array.Empty<int>(), _groupNext = Array.Empty<int>();
    private Vector3[] _groupLo = Array.Empty<Vector3>(), _groupHi = Array.Empty<Vector3>();

    // Stand-ins for the material in the depth pass's grouping key.
    private static readonly Material OneSidedDepth = new("depth"), TwoSidedDepth = new("depth, double-sided") { DoubleSided = true };

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Fills the opaque and transparent lists for a camera at <paramref name="eye"/> seeing <paramref name="frustum"/>.</summary>
    public void Collect(RenderSettings settings, in Frustum frustum, Vector3 eye)
    {
        Opaque.Clear();
        Transparent.Clear();
        Culled = 0;
        int most = settings.RendererList.Count;
        Reserve(Opaque, most);
        Reserve(Transparent, most);
        Reserve(Ordered, most);
        Reserve(Batches, most);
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
        Group(Opaque, Ordered, Batches, most, depthOnly: false);
    }

    /// <summary>
    /// Groups items that share a mesh and a material into batches, keeping the order of each
    /// group's first (nearest) item and, within a group, the items' own order. Objects scaled
    /// unevenly stay alone: an instanced draw turns their normals with the plain
    /// rotation-and-scale matrix, which is only right for even scales. For a depth-only pass
    /// (<paramref name="depthOnly"/>) colours and normals do not matter: items group by mesh and
    /// by whether they are drawn double-sided, whatever their material or scale.
    /// </summary>
    private void Group(List<DrawItem> items, List<DrawItem> ordered, List<DrawBatch> batches, int most, bool depthOnly)
    {
        int n = items.Count;
        most = Math.Max(n, most);
        _groupOf.Clear();
        int room = _groupOf.EnsureCapacity(0);
        if (room < most) _groupOf.EnsureCapacity(Math.Max(most, room * 2));
        Fit(ref _itemGroup, most);
        Fit(ref _groupCount, most);
        Fit(ref _groupNext, most);
        Fit(ref _groupLo, most);
        Fit(ref _groupHi, most);

        // Each item's group, in order of the groups' first items, with the groups' sizes and bounds.
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        int groups = 0;
        for (int i = 0; i < all.Length; i++)
        {
            var item = all[i];
            var r = item.Renderer;
            object key = depthOnly || EvenScale(r.Node.LossyScale) ? r.Mesh! : r;
            var look = !depthOnly ? item.Material : item.Material.DoubleSided ? TwoSidedDepth : OneSidedDepth;
            ref int gi = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_groupOf, (key, look), out bool known);
            if (!known)
            {
                gi = groups++;
                _groupCount[gi] = 0;
                _groupLo[gi] = new Vector3(float.MaxValue);
                _groupHi[gi] = new Vector3(float.MinValue);
            }
            int g = gi;
            _itemGroup[i] = g;
            _groupCount[g]++;
            _groupLo[g] = Vector3.Min(_groupLo[g], item.Center - new Vector3(item.Radius));
            _groupHi[g] = Vector3.Max(_groupHi[g], item.Center + new Vector3(item.Radius));
        }

        // The batches, one per group, and where each group's items start.
        batches.Clear();
        int start = 0;
        for (int g = 0; g < groups; g++)
        {
            _groupNext[g] = start;
            start += _groupCount[g];
        }

        // The items laid out group after group.
        ordered.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(ordered, n);
        var into = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ordered);
        for (int i = 0; i < all.Length; i++) into[_groupNext[_itemGroup[i]]++] = all[i];

        start = 0;
        for (int g = 0; g < groups; g++)
        {
            var first = into[start];
            var c = (_groupLo[g] + _groupHi[g]) * 0.5f;
            batches.Add(new DrawBatch(first.Renderer.Mesh!, first.Material, start, _groupCount[g], c, ((_groupHi[g] - _groupLo[g]) * 0.5f).Length()));
            start += _groupCount[g];
        }
    }

    /// <summary>Grows a list that could not hold <paramref name="most"/> items at once to that size (at least doubling).</summary>
    private static void Reserve<T>(List<T> list, int most)
    {
        if (list.Capacity < most) list.Capacity = Math.Max(most, list.Capacity * 2);
    }

    /// <summary>Makes a buffer at least <paramref name="n"/> long (doubling, so rare growth stays cheap).</summary>
    private static void Fit<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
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
        int most = settings.RendererList.Count;
        Reserve(Casters, most);
        Reserve(CastersOrdered, most);
        Reserve(CasterBatches, most);
        foreach (var r in settings.RendererList)
        {
            if (r.Mesh == null || !r.CastShadows || !r.IsActiveAndEnabled) continue;
            var m = r.Material;
            if (m == null || (m.Transparent && !m.CastsShadowWhenTransparent)) continue;
            var (c, radius) = r.WorldBounds();
            if (!sunVolume.Intersects(c, radius)) continue;
            Casters.Add(new DrawItem(r, m, 0, c, radius));
        }
        Group(Casters, CastersOrdered, CasterBatches, most, depthOnly: true);
    }
    // ------------------------------------------------------------------ cached static shadows
    //
    // The sun's shadow can be kept in two maps: one of the casters that hold still, drawn again
    // only when its box moves or one of them changes, and one of the moving casters, drawn every
    // frame. A caster counts as still once its pose, mesh (and the mesh's version) and material
    // have not changed for StillFrameCount frames in a row, whatever moves it (physics, animation,
    // scripts): the queue watches every caster each frame, so no builder has to mark anything.

    /// <summary>Frames a caster must hold still before it goes into the static shadow.</summary>
    public const int StillFrameCount = 30;

    private int _staticStamp, _staticCount;

    /// <summary>The casters of the static shadow, after <see cref="CollectStaticCasters"/>.</summary>
    public List<DrawItem> StaticCasters { get; } = new();
    /// <summary>The static shadow's casters regrouped so that each batch's items are consecutive.</summary>
    public List<DrawItem> StaticCastersOrdered { get; } = new();
    /// <summary>The static shadow's casters in batches of one mesh each (see <see cref="StaticCastersOrdered"/>).</summary>
    public List<DrawBatch> StaticCasterBatches { get; } = new();

    /// <summary>After <see cref="TrackCasters"/>: a caster in the static shadow moved, changed, went away or stopped casting.</summary>
    public bool StaticShadowStale { get; private set; }

    /// <summary>After <see cref="CollectMovingCasters"/>: casters in the volume have held still long enough to join the static shadow.</summary>
    public bool StaticShadowPending { get; private set; }

    /// <summary>The material a renderer casts its shadow with, or null when it casts none now.</summary>
    private static Material? CastingMaterial(MeshRenderer r)
    {
        if (r.Mesh == null || !r.CastShadows || !r.IsActiveAndEnabled) return null;
        var m = r.Material;
        return m == null || m.Transparent ? null : m;
    }

    /// <summary>Notes which casters moved since the last call (once a frame, before the shadow is drawn).</summary>
    public void TrackCasters(RenderSettings settings)
    {
        bool stale = false;
        int kept = 0;
        foreach (var r in settings.RendererList)
        {
            var m = CastingMaterial(r);
            bool inStatic = _staticStamp != 0 && r.StaticShadowStamp == _staticStamp;
            if (m == null)
            {
                if (inStatic) stale = true;
                r.StaticShadowStamp = 0;
                r.StillFrames = 0;
                r.CasterMesh = null;
                continue;
            }
            var pose = r.Node.LocalToWorld;
            var mesh = r.Mesh!;
            if (pose != r.CasterPose || !ReferenceEquals(mesh, r.CasterMesh) || mesh.Version != r.CasterMeshVersion || !ReferenceEquals(m, r.CasterMaterial))
            {
                r.CasterPose = pose;
                r.CasterMesh = mesh;
                r.CasterMeshVersion = mesh.Version;
                r.CasterMaterial = m;
                r.StillFrames = 0;
                if (inStatic) stale = true;
                r.StaticShadowStamp = 0;
            }
            else
            {
                if (r.StillFrames < int.MaxValue) r.StillFrames++;
                if (inStatic) kept++;
            }
        }
        // Fewer members than were drawn: some were destroyed.
        StaticShadowStale = stale || kept != _staticCount;
    }

    /// <summary>Starts a new static shadow from the casters inside <paramref name="volume"/> that hold still.</summary>
    public void CollectStaticCasters(RenderSettings settings, in Frustum volume)
    {
        StaticCasters.Clear();
        int most = settings.RendererList.Count;
        Reserve(StaticCasters, most);
        Reserve(StaticCastersOrdered, most);
        Reserve(StaticCasterBatches, most);
        _staticStamp = _staticStamp == int.MaxValue ? 1 : _staticStamp + 1;
        foreach (var r in settings.RendererList)
        {
            var m = CastingMaterial(r);
            if (m == null || r.StillFrames < StillFrameCount) continue;
            var (c, radius) = r.WorldBounds();
            if (!volume.Intersects(c, radius)) continue;
            r.StaticShadowStamp = _staticStamp;
            StaticCasters.Add(new DrawItem(r, m, 0, c, radius));
        }
        _staticCount = StaticCasters.Count;
        StaticShadowStale = false;
        Group(StaticCasters, StaticCastersOrdered, StaticCasterBatches, most, depthOnly: true);
    }

    /// <summary>Fills <see cref="Casters"/> (and its batches) with the casters inside <paramref name="volume"/> that are not in the static shadow.</summary>
    public void CollectMovingCasters(RenderSettings settings, in Frustum volume)
    {
        Casters.Clear();
        int most = settings.RendererList.Count;
        Reserve(Casters, most);
        Reserve(CastersOrdered, most);
        Reserve(CasterBatches, most);
        bool pending = false;
        foreach (var r in settings.RendererList)
        {
            var m = CastingMaterial(r);
            if (m == null || (_staticStamp != 0 && r.StaticShadowStamp == _staticStamp)) continue;
            var (c, radius) = r.WorldBounds();
            if (!volume.Intersects(c, radius)) continue;
            if (r.StillFrames >= StillFrameCount) pending = true;
            Casters.Add(new DrawItem(r, m, 0, c, radius));
        }
        StaticShadowPending = pending;
        Group(Casters, CastersOrdered, CasterBatches, most, depthOnly: true);
    }
}
