using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>
/// Fades the thin props (<see cref="SeeThrough"/>) that stand between the follow camera and the
/// bike it follows: each one turns translucent over <see cref="FadeTime"/> and comes back as
/// smoothly once the view is clear. A faded prop is drawn with a translucent copy of its material
/// (the copies are made once per slot and kept, so fading allocates nothing frame by frame); its
/// own material is put back when it is whole again. The props are taken as they stand when the
/// camera first runs: the town and the levels build them with the scene and never move them.
/// Runs after the follow camera has placed itself, and only in its follow view.
/// </summary>
public sealed class SightFade : Component
{
    /// <summary>How long a prop takes to fade out, or to come back (s).</summary>
    public const float FadeTime = 0.15f;
    /// <summary>How opaque a faded prop stays.</summary>
    public const float FadedAlpha = 0.25f;
    /// <summary>How far (m) around a prop's box the sight line still counts as passing through it.</summary>
    public const float Margin = 0.2f;
    /// <summary>The most props faded at once; a view crossed by more leaves the rest drawn whole.</summary>
    public const int MaxFaded = 16;

    /// <summary>Heights (m) above the bike's origin that the camera keeps in sight: the wheels and frame, the rider's head.</summary>
    private static readonly float[] SightHeights = { 0.4f, 1.7f };

    // How much (m) the box round the sight lines is widened, so rounding in the line test can never
    // find a hit outside it.
    private const float SightPad = 0.01f;

    private struct Slot
    {
        public MeshRenderer? Renderer;
        public Material? Original;
        public Material? Faded;
        public float Alpha;
        public bool Blocking;
    }

    private readonly Slot[] _slots = new Slot[MaxFaded];
    private MeshRenderer[] _props = Array.Empty<MeshRenderer>();
    // The props' boxes in the world, each with the index of its prop.
    private Vector3[] _lo = Array.Empty<Vector3>(), _hi = Array.Empty<Vector3>();
    private int[] _owner = Array.Empty<int>();
    private bool _collected;
    private BikeCamera? _follow;

    /// <summary>The thin props this camera watches (after its first frame).</summary>
    public int PropCount => _props.Length;

    /// <summary>How many props are faded or on their way back now.</summary>
    public int FadedCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var s in _slots.AsSpan()) if (s.Renderer != null) n++;
            return n;
        }
    }

    /// <summary>How many fades have started since the camera first ran.</summary>
    public int FadesStarted { get; private set; }

    /// <summary>How opaque <paramref name="renderer"/> is drawn now: 1 when it is not faded.</summary>
    public float AlphaOf(MeshRenderer renderer)
    {
        foreach (ref readonly var s in _slots.AsSpan())
            if (ReferenceEquals(s.Renderer, renderer)) return s.Alpha;
        return 1f;
    }

    protected override void OnLateFrame()
    {
        if (!_collected) Collect();
        _follow ??= GetComponent<BikeCamera>();
        for (int i = 0; i < _slots.Length; i++) _slots[i].Blocking = false;

        var bike = _follow?.FollowedBike;
        bool following = bike != null && _follow!.Switch == 0 && _follow.bikeScript is { crash: false };
        if (following)
        {
            var eye = Node.Position;
            var at = bike!.Position;
            // The box round every sight line, a little larger: a prop box apart from it cannot
            // meet a line, so most props are passed over with six comparisons.
            var low = at + new Vector3(0f, SightHeights[0], 0f);
            var high = at + new Vector3(0f, SightHeights[^1], 0f);
            var near = Vector3.Min(eye, Vector3.Min(low, high)) - new Vector3(SightPad);
            var far = Vector3.Max(eye, Vector3.Max(low, high)) + new Vector3(SightPad);
            for (int i = 0; i < _lo.Length; i++)
            {
                Vector3 lo = _lo[i], hi = _hi[i];
                if (hi.X < near.X || lo.X > far.X || hi.Z < near.Z || lo.Z > far.Z || hi.Y < near.Y || lo.Y > far.Y) continue;
                var r = _props[_owner[i]];
                if (!r.IsActiveAndEnabled) continue;
                bool hides = false;
                foreach (float h in SightHeights)
                    if (SegmentHitsBox(eye, at + new Vector3(0f, h, 0f), _lo[i], _hi[i])) { hides = true; break; }
                if (hides) MarkBlocking(r);
            }
        }

        float step = Time.Delta * (1f - FadedAlpha) / FadeTime;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (s.Renderer == null) continue;
            s.Alpha = stepTowards(s.Alpha, s.Blocking ? FadedAlpha : 1f, step);
            if (!s.Blocking && s.Alpha >= 1f) { Restore(ref s); continue; }
            var c = s.Original!.Color;
            c.a *= s.Alpha;
            s.Faded!.Color = c;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Renderer != null) Restore(ref _slots[i]);
    }

    /// <summary>Puts a faded prop's own material back and frees its slot; the translucent copy goes back to the spares.</summary>
    private void Restore(ref Slot s)
    {
        if (s.Renderer is { IsAlive: true } r && ReferenceEquals(r.Material, s.Faded)) r.Material = s.Original;
        if (s.Original != null && s.Faded != null) _spares[s.Original].Add(s.Faded);
        s.Renderer = null;
        s.Faded = null;
        s.Alpha = 1f;
    }

    // Translucent copies of each prop material not in use, so a prop fading again (or the next
    // one with the same material) reuses one instead of copying the material anew.
    private readonly Dictionary<Material, List<Material>> _spares = new(ReferenceEqualityComparer.Instance);

    private Material TakeCopy(Material own)
    {
        if (!_spares.TryGetValue(own, out var spare)) _spares[own] = spare = new List<Material>(MaxFaded);
        if (spare.Count > 0)
        {
            var m = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return m;
        }
        return MakeCopy(own);
    }

    private static Material MakeCopy(Material own)
    {
        var copy = own.Clone(own.Name + " (faded)");
        copy.Transparent = true;
        // The prop stays where it is: its shadow stays on the ground while it is faded.
        copy.CastsShadowWhenTransparent = true;
        return copy;
    }

    /// <summary>Keeps a prop that hides the bike faded, starting its fade in a free slot when it was whole.</summary>
    private void MarkBlocking(MeshRenderer r)
    {
        int free = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (ReferenceEquals(_slots[i].Renderer, r)) { _slots[i].Blocking = true; return; }
            if (free < 0 && _slots[i].Renderer == null) free = i;
        }
        if (free < 0 || r.Material is not { } own) return;
        ref var s = ref _slots[free];
        s.Faded = TakeCopy(own);
        s.Original = own;
        s.Renderer = r;
        s.Alpha = 1f;
        s.Blocking = true;
        r.Material = s.Faded;
        FadesStarted++;
    }

    /// <summary>Gathers the thin props of the scene and their boxes in the world.</summary>
    private void Collect()
    {
        _collected = true;
        var marks = World.FindObjectsOfType<SeeThrough>();
        var props = new List<MeshRenderer>(marks.Count);
        var lo = new List<Vector3>(marks.Count);
        var hi = new List<Vector3>(marks.Count);
        var owner = new List<int>(marks.Count);
        foreach (var m in marks)
        {
            if (m.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r) continue;
            var pose = r.Node.LocalToWorld;
            if (m.Parts.Length == 0) AddBox((mesh.BoundsMin + mesh.BoundsMax) / 2f, mesh.BoundsMax - mesh.BoundsMin);
            else foreach (var part in m.Parts) AddBox(part.Centre, part.Size);
            props.Add(r);

            void AddBox(Vector3 centre, Vector3 size)
            {
                // The box turned into the world, as the axis-aligned box round its corners.
                var a = new Vector3(float.MaxValue);
                var b = new Vector3(float.MinValue);
                for (int k = 0; k < 8; k++)
                {
                    var corner = centre + size * 0.5f * new Vector3((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, (k & 4) == 0 ? -1f : 1f);
                    var p = Vector3.Transform(corner, pose);
                    a = Vector3.Min(a, p);
                    b = Vector3.Max(b, p);
                }
                lo.Add(a - new Vector3(Margin));
                hi.Add(b + new Vector3(Margin));
                owner.Add(props.Count);
            }
        }
        _props = props.ToArray();
        _lo = lo.ToArray();
        _hi = hi.ToArray();
        _owner = owner.ToArray();
        // One translucent copy of each prop material is made here, with the scene, so the first
        // fade of a prop on the ride reuses it instead of copying the material in that frame.
        foreach (var r in _props)
            if (r.Material is { } own && !_spares.ContainsKey(own)) _spares[own] = new List<Material>(MaxFaded) { MakeCopy(own) };
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 lo, Vector3 hi)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], min = lo[axis], max = hi[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float ta = (min - o) / v, tb = (max - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
