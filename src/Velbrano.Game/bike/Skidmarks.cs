using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>
/// Tyre marks of a whole scene: one world-space mesh over a ring buffer of mark sections. Wheels
/// add sections chained to their previous one; each frame in which sections were added the
/// mesh is rebuilt with one quad per chained pair, its alpha the slide strength.
/// </summary>
public sealed class Skidmarks : Component
{
    /// <summary>One cross-section of a mark strip.</summary>
    public sealed class markSection
    {
        /// <summary>Centre in world space, lifted off the ground along the normal.</summary>
        public Vector3 pos;
        /// <summary>Ground normal here.</summary>
        public Vector3 normal;
        /// <summary>Direction across the strip, w = 1.</summary>
        public Vector4 tangent;
        /// <summary>Left edge point.</summary>
        public Vector3 posl;
        /// <summary>Right edge point.</summary>
        public Vector3 posr;
        /// <summary>Opacity, 0 to 1.</summary>
        public float intensity;
        /// <summary>Number of the previous section of the same strip, or −1 for a strip's first.</summary>
        public int lastIndex;
    }

    /// <summary>Capacity of the ring buffer (sections), read when the manager is created.</summary>
    public int maxMarks = 1024;

    /// <summary>The ring buffer's size as built (a later change of <see cref="maxMarks"/> does not resize it).</summary>
    private int Capacity => skidmarks.Length;
    /// <summary>Width of a mark strip.</summary>
    public float markWidth = 0.275f;
    /// <summary>Lift of the marks above the ground along the normal.</summary>
    public float groundOffset = 0.02f;
    /// <summary>Kept with the manager; the marks do not use it.</summary>
    public float minDistance = 0.1f;
    internal int indexShift;
    /// <summary>Sections ever added; section k lives in slot k mod maxMarks.</summary>
    internal int numMarks;
    internal markSection[] skidmarks = Array.Empty<markSection>();
    /// <summary>Sections were added since the last rebuild.</summary>
    internal bool updated;
    /// <summary>The per-wheel components have been attached.</summary>
    public bool skidmake;

    /// <summary>The marks' mesh (the one of the mesh renderer on this object when there is one).</summary>
    public Mesh Mesh { get; private set; } = new() { Name = "Skidmarks" };

    protected override void OnCreate()
    {
        if (maxMarks < 1) throw new InvalidOperationException($"Skidmarks on '{Object.Name}' needs maxMarks of at least 1, not {maxMarks}.");
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            if (renderer.Mesh == null) renderer.Mesh = Mesh;
            else Mesh = renderer.Mesh;
        }
    }

    /// <summary>
    /// Makes a scene's skid-marks manager: an object at the origin with a mesh renderer whose
    /// material blends the marks' black vertex colours by their alpha over the ground.
    /// </summary>
    public static Skidmarks CreateManager(World world, string name = "Skidmarks")
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Batch())
        {
            var o = world.CreateObject(name);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Material = new Material("Skidmarks", Color.White) { Transparent = true, VertexColors = true, DoubleSided = true };
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
            return o.AddComponent<Skidmarks>();
        }
    }

    protected override void OnFirstRun()
    {
        if (Node.Position != Vector3.Zero) Node.Position = Vector3.Zero;
    }

    /// <summary>
    /// Adds one section and returns its number, or −1 when nothing was added (negative
    /// intensity). <paramref name="lastIndex"/> is the number of the strip's previous section,
    /// or −1 to start a strip. A predecessor that the ring buffer has already overwritten (or
    /// that this section is about to overwrite) cannot be chained to: the section starts a new
    /// strip instead, so a stale number never bends another strip's edges.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (!IsFinite(pos) || !IsFinite(normal))
            throw new ArgumentException($"Skidmarks: a mark section needs a finite position and normal, not {pos} and {normal}.");
        if (float.IsNaN(intensity))
            throw new ArgumentException("Skidmarks: a mark section's intensity must be a number.", nameof(intensity));
        if (lastIndex < -1 || lastIndex >= numMarks)
            throw new ArgumentOutOfRangeException(nameof(lastIndex), lastIndex,
                $"Skidmarks: the previous section must be −1 or a number already added (0 to {numMarks - 1}).");
        if (skidmarks.Length == 0)
            throw new InvalidOperationException("Skidmarks: marks can be added once the manager has been created in a scene.");
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        if (lastIndex != -1 && lastIndex <= numMarks - Capacity) lastIndex = -1;

        var curr = skidmarks[numMarks % Capacity];
        curr.pos = pos + normal * groundOffset;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % Capacity];
            Vector3 across = Across(curr.pos - last.pos, normal, last.tangent);
            Vector3 half = across * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(across, 1f);
            if (last.lastIndex == -1)
            {
                // The strip's first section gets its edges now that its direction is known.
                last.tangent = curr.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }
        numMarks++;
        updated = true;
        return numMarks - 1;
    }

    /// <summary>
    /// The unit direction across a strip running along <paramref name="along"/> on a surface
    /// with <paramref name="normal"/>. A wheel that slid on the spot gives no direction: it
    /// keeps the previous section's, or any direction in the surface when there is none.
    /// </summary>
    private static Vector3 Across(Vector3 along, Vector3 normal, Vector4 previous)
    {
        Vector3 c = Vector3.Cross(along, normal);
        if (c.LengthSquared() > 1e-12f) return Vector3.Normalize(c);
        var p = new Vector3(previous.X, previous.Y, previous.Z);
        if (p.LengthSquared() > 1e-12f) return Vector3.Normalize(p);
        c = Vector3.Cross(MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, normal);
        return c.LengthSquared() > 1e-12f ? Vector3.Normalize(c) : Vector3.UnitX;
    }

    /// <summary>Sections ever added.</summary>
    public int SectionCount => numMarks;

    /// <summary>The section with number <paramref name="number"/> while it is still in the buffer.</summary>
    public markSection Section(int number)
    {
        if (number < 0 || number >= numMarks || number < numMarks - Capacity)
            throw new ArgumentOutOfRangeException(nameof(number), number,
                $"Skidmarks: section {number} is not in the buffer (it holds {Math.Max(0, numMarks - Capacity)} to {numMarks - 1}).");
        return skidmarks[number % Capacity];
    }

    protected override void OnLateFrame()
    {
        if (!skidmake)
        {
            // A wheel that already carries a mark maker keeps just that one: a second would lay
            // every section twice.
            foreach (var wheel in World.FindObjectsOfType<WheelCollider>())
                if (wheel.Object.GetComponent<WheelSkidmarks>() == null) wheel.Object.AddComponent<WheelSkidmarks>();
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>Whether the section in a slot forms a segment with a predecessor still in the buffer.</summary>
    internal bool HasSegment(markSection s) => s.lastIndex != -1 && s.lastIndex > numMarks - Capacity;

    // The mesh's arrays, kept between rebuilds and grown by doubling (up to the ring's size), so
    // that a rebuild writes them in place and allocates nothing however the segment count
    // changes. Segments past the ones in use are degenerate (all corners on one point, fully
    // transparent) and draw nothing.
    private Vector3[] _vertices = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    /// <summary>Grey level of the marks' rubber.</summary>
    internal const float MarkShade = 0.07f;

    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private int _segmentCapacity, _segmentsWritten;

    /// <summary>Smallest number of segments the mesh's arrays are made for.</summary>
    internal const int FirstSegmentCapacity = 64;

    /// <summary>Quads (segments) the mesh draws after the last rebuild; the arrays may hold more, degenerate.</summary>
    public int Quads { get; private set; }

    /// <summary>Segments the mesh's arrays have room for.</summary>
    internal int SegmentCapacity => _segmentCapacity;

    /// <summary>Rebuilds the mesh: one quad between each section and its predecessor.</summary>
    internal void Rebuild()
    {
        int filled = Math.Min(numMarks, Capacity);
        int n = 0;
        for (int i = 0; i < filled; i++) if (HasSegment(skidmarks[i])) n++;

        bool resized = n > _segmentCapacity;
        if (resized)
        {
            int cap = Math.Max(FirstSegmentCapacity, _segmentCapacity);
            while (cap < n) cap *= 2;
            cap = Math.Max(n, Math.Min(cap, Capacity));
            _vertices = new Vector3[4 * cap];
            _normals = new Vector3[4 * cap];
            _tangents = new Vector4[4 * cap];
            _colors = new Color[4 * cap];
            _uvs = new Vector2[4 * cap];
            _triangles = new int[6 * cap];
            _segmentCapacity = cap;
            _segmentsWritten = cap; // every slot of the new arrays gets written below
        }
        var vertices = _vertices; var normals = _normals; var tangents = _tangents;
        var colors = _colors; var uvs = _uvs; var triangles = _triangles;
        int s = 0;
        for (int i = 0; i < filled; i++)
        {
            var curr = skidmarks[i];
            if (!HasSegment(curr)) continue;
            var last = skidmarks[curr.lastIndex % Capacity];
            int b = 4 * s;
            vertices[b] = last.posl; vertices[b + 1] = last.posr; vertices[b + 2] = curr.posl; vertices[b + 3] = curr.posr;
            normals[b] = last.normal; normals[b + 1] = last.normal; normals[b + 2] = curr.normal; normals[b + 3] = curr.normal;
            tangents[b] = last.tangent; tangents[b + 1] = last.tangent; tangents[b + 2] = curr.tangent; tangents[b + 3] = curr.tangent;
            // Rubber dark grey rather than black, so the strips sit in the sunlit ground like real marks.
            var lc = new Color(MarkShade, MarkShade, MarkShade * 1.08f, last.intensity);
            var cc = new Color(MarkShade, MarkShade, MarkShade * 1.08f, curr.intensity);
            colors[b] = lc; colors[b + 1] = lc; colors[b + 2] = cc; colors[b + 3] = cc;
            uvs[b] = new Vector2(0f, 0f); uvs[b + 1] = new Vector2(1f, 0f); uvs[b + 2] = new Vector2(0f, 1f); uvs[b + 3] = new Vector2(1f, 1f);
            int t = 6 * s;
            triangles[t] = b; triangles[t + 1] = b + 2; triangles[t + 2] = b + 1;
            triangles[t + 3] = b + 2; triangles[t + 4] = b + 3; triangles[t + 5] = b + 1;
            s++;
        }
        // Slots used before and not now become degenerate, on a point of the marks so the bounds stay tight.
        var rest = n > 0 ? vertices[0] : Node.Position;
        for (int k = n; k < _segmentsWritten; k++)
        {
            int b = 4 * k, t = 6 * k;
            for (int v = 0; v < 4; v++)
            {
                vertices[b + v] = rest; normals[b + v] = Vector3.UnitY; tangents[b + v] = default;
                colors[b + v] = default; uvs[b + v] = default;
            }
            for (int v = 0; v < 6; v++) triangles[t + v] = b;
        }
        _segmentsWritten = n;
        Quads = n;
        if (resized || Mesh.Vertices != vertices)
        {
            // Triangles first go empty so the arrays never disagree in length while they are swapped in.
            Mesh.Triangles = Array.Empty<int>();
            Mesh.Vertices = vertices;
            Mesh.Normals = normals;
            Mesh.Tangents = tangents;
            Mesh.Colors = colors;
            Mesh.Uv = uvs;
            Mesh.Triangles = triangles;
        }
        Mesh.MarkChanged();
    }
}
