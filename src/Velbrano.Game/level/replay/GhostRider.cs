using Velbrano.Game.Bike;

namespace Velbrano.Game.Level.Replay;

/// <summary>
/// Moves a ghost model along a recorded run. In a level it starts in the physics step in which
/// the countdown first runs (the step the recorder starts in too) and then takes one recorded step
/// per physics step, so the ghost is where the recorded bike was at the same moment of its run;
/// between steps it is drawn part way to the next one, as the physics bodies are. At the end of
/// the recording it stays on its last step. The replay viewer instead sets the position itself
/// (<see cref="FollowsCountdown"/> off, <see cref="ShowAt"/>).
/// </summary>
public sealed class GhostRider : Component
{
    /// <summary>The run ridden; null shows nothing.</summary>
    public RunRecording? run;

    /// <summary>Start with the level's countdown and step with physics (off in the replay viewer).</summary>
    public bool FollowsCountdown = true;

    /// <summary>The bike in play: while the ghost is closer to it than <see cref="NearHide"/> it is not drawn, so the player rides through it instead of seeing two bikes in one.</summary>
    public Node? rider;

    /// <summary>Distance (m) under which the ghost is not drawn.</summary>
    public const float NearHide = 2.5f;

    /// <summary>The ghost is hidden because it is right at the bike in play.</summary>
    public bool HiddenNear { get; private set; }

    private Node? _bike, _mainBody, _frontWheel, _backWheel, _handlebar, _rider;
    private Quaternion _handlebarRest = Quaternion.Identity;
    private int _index = -1;
    private float _position;

    /// <summary>The recorded step shown (−1 before the start).</summary>
    public int Index => _index;

    /// <summary>The ghost is on its recording's last step.</summary>
    public bool AtEnd => run != null && _index >= run.StepCount - 1;

    /// <summary>The model's root (the bike's node under the holder).</summary>
    public Node? Model => _bike;

    /// <summary>Shows or hides the model (the component keeps counting steps).</summary>
    public bool Visible
    {
        get => _bike?.Parent?.Object.ActiveSelf ?? false;
        set => _bike?.Parent?.Object.SetActive(value);
    }

    /// <summary>Hooks the moving parts of a model built by the bike's template.</summary>
    public void Bind(Node bike)
    {
        _bike = bike;
        _mainBody = Find(bike, "MainBody");
        _frontWheel = Find(bike, "AxleFront") is { } af && af.Children.Count > 0 ? af.GetChild(0) : null;
        _backWheel = Find(bike, "AxleBack") is { } ab && ab.Children.Count > 0 ? ab.GetChild(0) : null;
        _handlebar = Find(bike, "Handlebar");
        _rider = Find(bike, "Rider");
        if (_handlebar != null) _handlebarRest = _handlebar.LocalRotation;
    }

    private static Node? Find(Node n, string name)
    {
        if (n.Object.Name == name) return n;
        foreach (var c in n.Children) if (Find(c, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Starts over from before the first step.</summary>
    public void Restart()
    {
        _index = -1;
        _position = 0f;
        // Waiting at the start line until the countdown starts.
        if (run != null && run.StepCount > 0) Pose(0, 0f);
    }

    protected override void OnPhysicsStep()
    {
        if (!FollowsCountdown || run == null || run.StepCount == 0) return;
        if (_index < 0)
        {
            var g = gameplay.ins;
            if (g == null || !g.IsAlive || g.timeStop || g.RunEnded || g.Instruction is { ActiveSelf: true }) return;
        }
        if (_index < run.StepCount - 1) _index++;
        _position = _index;
        Pose(_index, 0f);
    }

    protected override void OnLateFrame()
    {
        if (run == null || _index < 0) return;
        if (FollowsCountdown) Pose(_index, Time.PhysicsAlpha);
        else Pose((int)MathF.Floor(_position), _position - MathF.Floor(_position));
        bool near = rider != null && Vector3.DistanceSquared(Node.Position, rider.Position) < NearHide * NearHide;
        if (near != HiddenNear && _bike != null)
        {
            HiddenNear = near;
            _bike.Object.SetActive(!near);
        }
    }

    /// <summary>Shows the run at a (fractional) step, for the replay viewer.</summary>
    public void ShowAt(float step)
    {
        if (run == null || run.StepCount == 0) return;
        _position = Math.Clamp(step, 0f, run.StepCount - 1);
        _index = (int)MathF.Floor(_position);
        Pose(_index, _position - _index);
    }

    /// <summary>The recorded step <paramref name="i"/>, part way (<paramref name="t"/>) to the next one.</summary>
    private void Pose(int i, float t)
    {
        var r = run!;
        ref readonly var a = ref r.Step(i);
        ref readonly var b = ref r.Step(Math.Min(i + 1, r.StepCount - 1));
        t = Math.Clamp(t, 0f, 1f);
        var holder = Node;
        holder.Position = Vector3.Lerp(a.Position, b.Position, t);
        holder.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        if (_mainBody != null) _mainBody.LocalRotation = Rotations.Euler(-Mix(a.Wheelie, b.Wheelie, t), 0f, Mix(a.Lean, b.Lean, t));
        if (_frontWheel != null) _frontWheel.LocalRotation = Rotations.Euler(MixAngle(a.FrontSpin, b.FrontSpin, t), 0f, 0f);
        if (_backWheel != null) _backWheel.LocalRotation = Rotations.Euler(MixAngle(a.BackSpin, b.BackSpin, t), 0f, 0f);
        if (_handlebar != null) _handlebar.LocalRotation = _handlebarRest * Rotations.Euler(0f, Mix(a.Steer, b.Steer, t), 0f);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static float MixAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return a + d * t;
    }

    /// <summary>Sits the ghost's rider the way <paramref name="rider"/> sits (same model, same bones), copying each bone's local pose.</summary>
    public void SitLike(Node? rider)
    {
        if (rider == null || _rider == null) return;
        // The bones only: the rider's root sits on each bike's own seat.
        int n = Math.Min(rider.Children.Count, _rider.Children.Count);
        for (int i = 0; i < n; i++) Copy(rider.GetChild(i), _rider.GetChild(i));
    }

    private static void Copy(Node from, Node to)
    {
        to.LocalRotation = from.LocalRotation;
        to.LocalPosition = from.LocalPosition;
        int n = Math.Min(from.Children.Count, to.Children.Count);
        for (int i = 0; i < n; i++) Copy(from.GetChild(i), to.GetChild(i));
    }

    /// <summary>The model is baked into one mesh per moving part (<see cref="Bake"/>).</summary>
    public bool Baked { get; private set; }

    /// <summary>
    /// Bakes the model into one see-through mesh per moving part (the body with its rider, the
    /// handlebar, each wheel), the parts' colours kept as vertex colours, so the ghost costs four
    /// draw calls instead of one per part. The pose of the rider at this moment is kept.
    /// </summary>
    public void Bake(float opacity)
    {
        if (Baked || _bike == null) return;
        Baked = true;
        var roots = new List<Node>();
        foreach (var n in new[] { _frontWheel, _backWheel, _handlebar, _mainBody ?? _bike })
            if (n != null) roots.Add(n);
        var parts = new Dictionary<Node, (List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t)>();
        foreach (var r in _bike.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Mesh is not { } mesh || r.Material is not { } material) continue;
            var root = OwnerOf(r.Node, roots);
            if (root == null) continue;
            if (!parts.TryGetValue(root, out var p)) parts[root] = p = (new(), new(), new(), new());
            Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
            var m = r.Node.LocalToWorld * toRoot;
            int start = p.v.Count;
            var col = material.Color;
            var tint = new Color(col.r, col.g, col.b, opacity);
            bool hasColors = mesh.Colors.Length == mesh.Vertices.Length;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                p.v.Add(Vector3.Transform(mesh.Vertices[i], m));
                p.n.Add(i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)) : Vector3.UnitY);
                p.c.Add(hasColors ? new Color(mesh.Colors[i].r * tint.r, mesh.Colors[i].g * tint.g, mesh.Colors[i].b * tint.b, opacity) : tint);
            }
            foreach (int t in mesh.Triangles) p.t.Add(start + t);
            r.Enabled = false;
        }
        var shared = new Material("Ghost", new Color(1f, 1f, 1f, 1f)) { VertexColors = true, Transparent = true };
        foreach (var (root, p) in parts)
        {
            var mesh = Simplified("Ghost " + root.Object.Name, p.v, p.n, p.c, p.t, BakeCell);
            mesh.RecalculateBounds();
            var o = World.CreateObject("Baked", root);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = shared;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
    }

    /// <summary>Grid of the baked ghost's simplification (m): finer detail than this merges.</summary>
    public const float BakeCell = 0.1f;

    /// <summary>
    /// A coarser copy of a mesh by vertex clustering: vertices in the same grid cell of
    /// <paramref name="cell"/> metres facing the same way (the same octant of normals) become one,
    /// at their average, and the triangles that collapse are dropped. A see-through ghost needs no
    /// more: the bike and rider come down from 15,400 triangles to about 2,500 at a 10 cm grid,
    /// which the software renderer feels.
    /// </summary>
    internal static Mesh Simplified(string name, List<Vector3> v, List<Vector3> n, List<Color> c, List<int> t, float cell)
    {
        var map = new Dictionary<(int, int, int, int), int>();
        var remap = new int[v.Count];
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color>();
        var count = new List<int>();
        for (int i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var d = n[i];
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell),
                (d.X >= 0 ? 1 : 0) | (d.Y >= 0 ? 2 : 0) | (d.Z >= 0 ? 4 : 0) | (c[i].GetHashCode() & 0x7ffffff) << 3);
            if (!map.TryGetValue(key, out int at))
            {
                at = pos.Count;
                map[key] = at;
                pos.Add(Vector3.Zero); nor.Add(Vector3.Zero); col.Add(c[i]); count.Add(0);
            }
            pos[at] += p; nor[at] += d; count[at]++;
            remap[i] = at;
        }
        for (int i = 0; i < pos.Count; i++)
        {
            pos[i] /= count[i];
            nor[i] = nor[i].LengthSquared() > 1e-12f ? Vector3.Normalize(nor[i]) : Vector3.UnitY;
        }
        var tris = new List<int>(t.Count / 4);
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            int a = remap[t[i]], b = remap[t[i + 1]], d = remap[t[i + 2]];
            if (a == b || b == d || a == d) continue;
            tris.Add(a); tris.Add(b); tris.Add(d);
        }
        return new Mesh { Name = name, Vertices = pos.ToArray(), Normals = nor.ToArray(), Colors = col.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>The nearest of <paramref name="roots"/> at or above <paramref name="n"/>.</summary>
    private static Node? OwnerOf(Node n, List<Node> roots)
    {
        for (var at = n; at != null; at = at.Parent)
            if (roots.Contains(at)) return at;
        return null;
    }

    /// <summary>The rider node of a live bike (to sit the ghost's rider like it).</summary>
    public static Node? RiderOf(SceneObject bike) =>
        bike.GetComponent<BikeControl>()?.bikeSetting.MainBody is { } mb ? Find(mb, "Rider") : null;
}
