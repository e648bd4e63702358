using Velbrano.Game.Content;
using Velbrano.Game.Bike;

namespace Velbrano.Game.Content.Town;

/// <summary>
/// Builds the town every riding scene shares (the levels and free ride): roads with lane marks
/// and zebra crossings, raised pavements with kerbs, blocks of pastel buildings with shop fronts,
/// a park, a helipad, a fire station, a container depot on the harbour quay, a stunt plaza,
/// trees, street lamps, barriers and hills in the fog beyond the fence.
///
/// Static scenery is merged into vertex-coloured meshes per 90 m cell (one draw call each,
/// culled by cell); each kind of repeated prop is one vertex-coloured mesh and all share one
/// material, so each kind draws instanced.
/// Roads, pavements, buildings, walls and the quay have static colliders; the ground and
/// everything a bike rides on carry the "street" surface tag.
///
/// Use: <c>var town = TownMap.Build(world);</c> then place things at <see cref="TownLayout.Anchors"/>
/// (<see cref="CreateAnchor"/> makes an empty object there, for spawn points and the like) and
/// give the scene's camera the town's sky with <see cref="SetupCamera"/>.
/// </summary>
public sealed class TownMap
{
    /// <summary>Parent of everything the map builds.</summary>
    public SceneObject Root { get; }
    /// <summary>The shared vertex-colour material of the merged scenery.</summary>
    public Material Surface { get; } = new("Town", Color.White) { VertexColors = true, Glossiness = 0.06f };
    public TownProps Props { get; } = new();
    /// <summary>Merged scenery cells that were built (for tests and figures).</summary>
    public IReadOnlyList<MeshRenderer> Cells => _cells;
    /// <summary>Number of buildings put up.</summary>
    public int BuildingCount { get; private set; }
    /// <summary>Number of shop awnings hung (each an object of its own, "Awning_N").</summary>
    public int AwningCount { get; private set; }

    private readonly World _world;
    private readonly Node _static, _colliders, _props;
    private readonly Dictionary<(int, int), ShapeBatch> _batches = new();
    private readonly List<MeshRenderer> _cells = new();
    private readonly Random _rng = new(20261225);
    private const float Cell = 90f;
    private const float PavementTop = TownLayout.KerbHeight;

    private TownMap(World world)
    {
        _world = world;
        Root = world.CreateObject("Town");
        _static = world.CreateObject("Scenery", Root.Node).Node;
        _colliders = world.CreateObject("Colliders", Root.Node).Node;
        _props = world.CreateObject("Props", Root.Node).Node;
    }

    /// <summary>Builds the whole town into <paramref name="world"/> and sets the sun, sky light and fog.</summary>
    public static TownMap Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ApplyLook(world);
        var t = new TownMap(world);
        t.BuildGround();
        t.BuildRoads();
        t.BuildBlocks();
        t.BuildEdges();
        t.BuildHarbour();
        t.BuildHills();
        t.Flush();
        return t;
    }

    /// <summary>The sun at about 50° from the south-west, a cool sky light and fog of the horizon colour beyond the town.</summary>
    public static void ApplyLook(World world)
    {
        var rs = world.Rendering;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.45f, -1.05f, 0.55f));
        rs.SunColor = TownPalette.Sun;
        rs.SunIntensity = 0.92f;
        rs.AmbientColor = new Color(0.27f, 0.3f, 0.35f);
        rs.SkyLightColor = new Color(0.22f, 0.28f, 0.36f);
        rs.GroundLightColor = new Color(0.12f, 0.11f, 0.08f);
        rs.FogEnabled = true;
        rs.FogDensity = 0f;
        rs.FogColor = TownPalette.Horizon;
        rs.FogStart = 140f;
        rs.FogEnd = 520f;
        rs.ShadowDistance = 24f;
    }

    /// <summary>The town's sky on a camera, and a far plane that reaches the hills.</summary>
    public static void SetupCamera(Camera camera)
    {
        camera.Clear = CameraClear.Sky;
        camera.SkyTop = TownPalette.SkyTop;
        camera.SkyHorizon = TownPalette.Horizon;
        camera.Far = MathF.Max(camera.Far, 600f);
        camera.Near = MathF.Min(camera.Near, 0.2f);
    }

    /// <summary>An empty object at the anchor's place and heading, for spawn points and goal holders.</summary>
    public static SceneObject CreateAnchor(World world, string anchor, Node? parent = null, string? name = null)
    {
        var a = TownLayout.Anchor(anchor);
        var o = world.CreateObject(name ?? anchor, parent);
        o.Node.Position = a.Position;
        o.Node.Rotation = a.Rotation;
        return o;
    }

    // ----- helpers -----

    private ShapeBatch At(float x, float z)
    {
        var key = ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));
        if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new ShapeBatch();
        return b;
    }

    private ShapeBatch At(Vector3 p) => At(p.X, p.Z);

    private void Flush()
    {
        foreach (var ((cx, cz), b) in _batches.OrderBy(k => k.Key))
        {
            if (b.TriangleCount == 0) continue;
            var o = Primitives.CreateObject(_world, $"Cell_{cx}_{cz}", b.Build($"TownCell_{cx}_{cz}"), Surface, _static);
            var r = o.GetComponent<MeshRenderer>()!;
            _cells.Add(r);
        }
        _batches.Clear();
    }

    /// <summary>A static box collider (no mesh), turned by <paramref name="yaw"/>.</summary>
    private void Solid(string name, Vector3 centre, Vector3 size, float yaw = 0f, string tag = Bikes.StreetTag)
    {
        var o = _world.CreateObject(name, _colliders);
        o.Tag = tag;
        o.Node.Position = centre;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private Color Pick(Color[] colours) => colours[_rng.Next(colours.Length)];
    private float Range(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);

    // ----- ground and roads -----

    private void BuildGround()
    {
        // One grass field under everything; its collider is the ground the roads lie on.
        var g = new ShapeBatch();
        g.Flat(-700f, -700f, TownLayout.QuayEdge + 0.5f, 700f, 0f, TownPalette.Grass);
        var o = Primitives.CreateObject(_world, "Ground", g.Build("Ground"), Surface, _static);
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(1400f, 1f, 1400f));
    }

    private void BuildRoads()
    {
        var R = TownLayout.Roads;
        const float h = TownLayout.RoadHalfWidth;
        float y = 0.012f, mark = 0.024f;
        // Asphalt: one strip per road between neighbouring junctions, and the junction squares.
        foreach (var a in R)
        {
            for (int i = 0; i < R.Length; i++)
            {
                At(a, R[i]).Flat(a - h, R[i] - h, a + h, R[i] + h, y, TownPalette.Junction);
                if (i + 1 == R.Length) continue;
                float s = R[i] + h, e = R[i + 1] - h;
                // Road along Z at x = a, and along X at z = a.
                At(a, (s + e) / 2f).Flat(a - h, s, a + h, e, y, TownPalette.Asphalt);
                At((s + e) / 2f, a).Flat(s, a - h, e, a + h, y, TownPalette.Asphalt);
                Markings(a, s, e, alongZ: true, mark);
                Markings(a, s, e, alongZ: false, mark);
            }
        }
    }

    /// <summary>Solid edge lines, a dashed centre line and a zebra crossing at each end of one road piece.</summary>
    private void Markings(float line, float s, float e, bool alongZ, float y)
    {
        void Rect(float across0, float across1, float along0, float along1, Color c)
        {
            if (alongZ) At(line, (along0 + along1) / 2f).Flat(line + across0, along0, line + across1, along1, y, c);
            else At((along0 + along1) / 2f, line).Flat(along0, line + across0, along1, line + across1, y, c);
        }
        const float edge = TownLayout.RoadHalfWidth - 0.35f;
        Rect(-edge - 0.075f, -edge + 0.075f, s + 0.5f, e - 0.5f, TownPalette.LaneMark);
        Rect(edge - 0.075f, edge + 0.075f, s + 0.5f, e - 0.5f, TownPalette.LaneMark);
        // Zebra crossings 1 m from each junction, 3 m deep, stripes across the road.
        foreach (var (z0, z1) in new[] { (s + 1f, s + 4f), (e - 4f, e - 1f) })
            for (float c = -3.25f; c <= 3.3f; c += 1f)
                Rect(c - 0.25f, c + 0.25f, z0, z1, TownPalette.LaneMark);
        // Stop lines before the crossings and the dashed centre line between them.
        Rect(0f, edge, s + 4.6f, s + 5f, TownPalette.LaneMark);
        Rect(-edge, 0f, e - 5f, e - 4.6f, TownPalette.LaneMark);
        for (float d = s + 7f; d + 3f <= e - 6f; d += 6f)
            Rect(-0.075f, 0.075f, d, d + 3f, TownPalette.LaneMark);
    }

    // ----- blocks -----

    private void BuildBlocks()
    {
        for (int bx = 0; bx < 3; bx++)
            for (int bz = 0; bz < 3; bz++)
            {
                var c = TownLayout.BlockCentre(bx, bz);
                float x0 = TownLayout.Roads[bx] + TownLayout.RoadHalfWidth, x1 = TownLayout.Roads[bx + 1] - TownLayout.RoadHalfWidth;
                float z0 = TownLayout.Roads[bz] + TownLayout.RoadHalfWidth, z1 = TownLayout.Roads[bz + 1] - TownLayout.RoadHalfWidth;
                switch ((bx, bz))
                {
                    case (0, 0): Yard(x0, z0, x1, z1, TownPalette.Yard); Helipad(c); break;
                    case (2, 0): RaisedBlock(x0, z0, x1, z1, TownPalette.Concrete); FireStationBlock(x0, z0, x1, z1); break;
                    case (1, 1): RaisedBlock(x0, z0, x1, z1, TownPalette.Grass); ParkBlock(x0, z0, x1, z1); break;
                    case (0, 2): Yard(x0, z0, x1, z1, TownPalette.Concrete); PlazaBlock(x0, z0, x1, z1); break;
                    case (2, 2): Yard(x0, z0, x1, z1, TownPalette.Yard); DepotBlock(x0, z0, x1, z1); break;
                    case (1, 2): RaisedBlock(x0, z0, x1, z1, TownPalette.Grass); BuildingRing(x0, z0, x1, z1, houses: true); break;
                    default: RaisedBlock(x0, z0, x1, z1, TownPalette.Grass); BuildingRing(x0, z0, x1, z1, houses: false); break;
                }
            }
    }

    /// <summary>A block raised to pavement height: a pavement rim with kerbs (red and white by the corners) round an inner area.</summary>
    private void RaisedBlock(float x0, float z0, float x1, float z1, Color inner)
    {
        var b = At((x0 + x1) / 2f, (z0 + z1) / 2f);
        const float p = TownLayout.PavementWidth, top = PavementTop;
        // Kerb sides (vertical faces) and pavement top; the inner area a hair above the pavement.
        b.Box(new Vector3((x0 + x1) / 2f, top / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, top, z1 - z0), TownPalette.Kerb, top: false);
        At((x0 + x1) / 2f, (z0 + z1) / 2f).Flat(x0 + p, z0 + p, x1 - p, z1 - p, top, inner);
        foreach (var (ax, az, bx2, bz2) in new[] { (x0, z0, x1, z0 + p), (x0, z1 - p, x1, z1), (x0, z0 + p, x0 + p, z1 - p), (x1 - p, z0 + p, x1, z1 - p) })
            At((ax + bx2) / 2f, (az + bz2) / 2f).Flat(ax, az, bx2, bz2, top, TownPalette.Pavement);
        // Kerb stones: a light strip on the edge, red and white for 4 m either side of each corner.
        float y = top + 0.012f;
        KerbStrip(x0, z0, x1, z0, y); KerbStrip(x0, z1, x1, z1, y);
        KerbStrip(x0, z0, x0, z1, y); KerbStrip(x1, z0, x1, z1, y);
        Solid("Block", new Vector3((x0 + x1) / 2f, top / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, top, z1 - z0));
    }

    private void KerbStrip(float ax, float az, float bx, float bz, float y)
    {
        bool alongX = MathF.Abs(bz - az) < 0.01f;
        float len = alongX ? bx - ax : bz - az;
        const float w = 0.3f, corner = 4f, piece = 0.5f;
        for (float d = 0f; d < len - 0.01f;)
        {
            bool nearCorner = d < corner || d > len - corner;
            float step = nearCorner ? piece : MathF.Min(len - corner - d, 20f);
            if (step <= 0f) step = piece;
            var col = nearCorner ? (((int)(d / piece)) % 2 == 0 ? TownPalette.KerbRed : TownPalette.KerbWhite) : TownPalette.Kerb;
            float e = MathF.Min(d + step, len);
            if (alongX) At(ax + d, az).Flat(ax + d, az - w / 2f, ax + e, az + w / 2f, y, col);
            else At(ax, az + d).Flat(ax - w / 2f, az + d, ax + w / 2f, az + e, y, col);
            d = e;
        }
    }

    /// <summary>An open yard at road level (car parks, the helipad, the depot, the plaza), with a painted edge.</summary>
    private void Yard(float x0, float z0, float x1, float z1, Color surface)
    {
        At((x0 + x1) / 2f, (z0 + z1) / 2f).Flat(x0, z0, x1, z1, 0.012f, surface);
        var edge = TownPalette.Shade(surface, 1.18f);
        At(x0, z0).Flat(x0, z0, x1, z0 + 0.4f, 0.024f, edge);
        At(x0, z1).Flat(x0, z1 - 0.4f, x1, z1, 0.024f, edge);
        At(x0, z0).Flat(x0, z0, x0 + 0.4f, z1, 0.016f, edge);
        At(x1, z0).Flat(x1 - 0.4f, z0, x1, z1, 0.024f, edge);
    }

    /// <summary>Buildings along all four sides of a raised block, fronts to the roads, trees in the yard behind.</summary>
    private void BuildingRing(float x0, float z0, float x1, float z1, bool houses)
    {
        const float inset = TownLayout.PavementWidth + 0.2f;
        float depthMax = houses ? 11f : 15f;
        // South and north sides run the full length; west and east fill between them.
        Row(x0 + inset, x1 - inset, z0 + inset, 0f, houses, depthMax);
        Row(x0 + inset, x1 - inset, z1 - inset, 180f, houses, depthMax);
        Row(z0 + inset + depthMax + 1f, z1 - inset - depthMax - 1f, x0 + inset, 90f, houses, depthMax);
        Row(z0 + inset + depthMax + 1f, z1 - inset - depthMax - 1f, x1 - inset, 270f, houses, depthMax);
        // Courtyard trees.
        var c = new Vector3((x0 + x1) / 2f, PavementTop, (z0 + z1) / 2f);
        for (int i = 0; i < 6; i++)
        {
            var at = c + new Vector3(Range(-14f, 14f), 0f, Range(-14f, 14f));
            Props.Place(_world, i % 2 == 0 ? Props.TreeRound : Props.TreeTall, at, Range(0, 360), _props);
        }
    }

    /// <summary>
    /// A row of buildings whose fronts stand on the line <paramref name="front"/>, from <paramref name="from"/>
    /// to <paramref name="to"/> along it. yaw 0: fronts face −Z (a south side); 180 north; 90 west; 270 east.
    /// </summary>
    private void Row(float from, float to, float front, float yaw, bool houses, float depthMax)
    {
        float d = from;
        while (d < to - 6f)
        {
            float w = MathF.Min(houses ? Range(9f, 13f) : Range(11f, 19f), to - d);
            if (w < 6f) break;
            float depth = houses ? Range(8f, depthMax) : Range(11f, depthMax);
            int storeys = houses ? _rng.Next(1, 3) : _rng.Next(2, 7);
            float mid = d + w / 2f;
            // The building's front middle on the ground, and the direction into the block.
            Vector3 frontMid = yaw switch
            {
                0f => new Vector3(mid, PavementTop, front),
                180f => new Vector3(mid, PavementTop, front),
                90f => new Vector3(front, PavementTop, mid),
                _ => new Vector3(front, PavementTop, mid),
            };
            // Face yaw: the direction the front looks (towards the road).
            float face = yaw switch { 0f => 180f, 180f => 0f, 90f => 270f, _ => 90f };
            Building(frontMid, face, w, depth, storeys, Pick(TownPalette.Walls), shop: !houses && _rng.NextDouble() < 0.75, gable: houses);
            d += w + (houses ? Range(3f, 6f) : Range(0.5f, 2.5f));
        }
    }

    /// <summary>
    /// One building from modules: a body of 2.8 m storeys, window strips on the front and sides,
    /// a shop front with an awning on the ground floor, a flat roof with a parapet (or a gable roof).
    /// <paramref name="face"/> is the yaw the front looks along; <paramref name="frontMid"/> the middle of the front's foot.
    /// </summary>
    private void Building(Vector3 frontMid, float face, float width, float depth, int storeys, Color wall, bool shop, bool gable)
    {
        BuildingCount++;
        var rot = Rotations.Euler(0f, face, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var centre = frontMid - fwd * (depth / 2f);
        var b = At(centre);
        const float storey = 2.8f;
        float height = storeys * storey;
        Matrix4x4 Pose(Vector3 local) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre + Vector3.Transform(local, rot));
        // Local frame: +Z is the front (towards the road), X along the front.
        float hz = depth / 2f;
        b.Box(Pose(new Vector3(0, height / 2f, 0)), new Vector3(width, height, depth), wall);
        var trim = TownPalette.Shade(wall, 0.82f);
        // Plinth.
        b.Box(Pose(new Vector3(0, 0.25f, hz + 0.04f)), new Vector3(width + 0.1f, 0.5f, 0.1f), trim);
        int first = 0;
        if (shop && storeys >= 2)
        {
            first = 1;
            var awning = Pick(TownPalette.Awnings);
            b.Box(Pose(new Vector3(0, 1.45f, hz + 0.05f)), new Vector3(width - 1.4f, 2f, 0.1f), TownPalette.ShopGlass);
            b.Box(Pose(new Vector3(-width / 2f + 1.6f, 1.15f, hz + 0.08f)), new Vector3(1.1f, 2.1f, 0.08f), TownPalette.Door);
            // A sloping awning over the window and a sign band above it. The awning is a mesh of its
            // own, apart from the block's: it hangs over the pavement, so the follow camera fades it
            // when it comes between the camera and the bike.
            Awning(Matrix4x4.CreateRotationX(0.35f) * Pose(new Vector3(0, 2.72f, hz + 0.65f)), new Vector3(width - 1f, 0.08f, 1.4f), awning);
            b.Box(Pose(new Vector3(0, 3.05f, hz + 0.06f)), new Vector3(width - 0.6f, 0.4f, 0.1f), TownPalette.Shade(awning, 0.8f));
        }
        else
        {
            // A front door.
            b.Box(Pose(new Vector3(0, 1.1f, hz + 0.05f)), new Vector3(1.2f, 2.1f, 0.1f), TownPalette.Door);
        }
        for (int s = first; s < storeys; s++)
        {
            float wy = s * storey + 1.55f;
            if (s == 0) { WindowPair(b, Pose, width, hz, wy); continue; }
            b.Box(Pose(new Vector3(0, wy, hz + 0.04f)), new Vector3(width - 1.2f, 1.25f, 0.08f), TownPalette.Window);
            // Mullions split the strip into windows.
            int panes = Math.Max(2, (int)((width - 1.2f) / 2.4f));
            float pw = (width - 1.2f) / panes;
            for (int k = 1; k < panes; k++)
                b.Box(Pose(new Vector3(-width / 2f + 0.6f + k * pw, wy, hz + 0.07f)), new Vector3(0.22f, 1.3f, 0.06f), wall);
            // Side windows.
            if (depth > 7f)
            {
                b.Box(Pose(new Vector3(width / 2f + 0.04f, wy, 0)), new Vector3(0.08f, 1.25f, depth - 3f), TownPalette.Window);
                b.Box(Pose(new Vector3(-width / 2f - 0.04f, wy, 0)), new Vector3(0.08f, 1.25f, depth - 3f), TownPalette.Window);
            }
            // A ledge under the strip.
            b.Box(Pose(new Vector3(0, wy - 0.72f, hz + 0.08f)), new Vector3(width - 0.9f, 0.12f, 0.16f), trim);
        }
        if (gable)
        {
            b.Gable(centre + new Vector3(0, height, 0), new Vector3(width + 0.5f, 2.2f, depth + 0.6f), face + 0f, TownPalette.Shade(Pick(new[] { TownPalette.KerbRed, TownPalette.Hex(0x8a5a44), TownPalette.Hex(0x5b6b7a) }), 1f), wall);
        }
        else
        {
            var roof = TownPalette.Shade(wall, 0.62f);
            b.Box(Pose(new Vector3(0, height + 0.05f, 0)), new Vector3(width - 0.4f, 0.1f, depth - 0.4f), roof);
            // Parapet round the roof.
            b.Box(Pose(new Vector3(0, height + 0.3f, hz - 0.1f)), new Vector3(width, 0.6f, 0.2f), trim);
            b.Box(Pose(new Vector3(0, height + 0.3f, -hz + 0.1f)), new Vector3(width, 0.6f, 0.2f), trim);
            b.Box(Pose(new Vector3(width / 2f - 0.1f, height + 0.3f, 0)), new Vector3(0.2f, 0.6f, depth - 0.4f), trim);
            b.Box(Pose(new Vector3(-width / 2f + 0.1f, height + 0.3f, 0)), new Vector3(0.2f, 0.6f, depth - 0.4f), trim);
            if (storeys >= 3)
                b.Box(Pose(new Vector3(Range(-width / 4f, width / 4f), height + 0.8f, Range(-hz / 2f, 0f))), new Vector3(2.4f, 1.6f, 2f), TownPalette.Shade(wall, 0.9f));
        }
        Solid("Building", centre + new Vector3(0, height / 2f, 0), new Vector3(width, height, depth), face);
    }

    /// <summary>A shop's awning as an object of its own that the follow camera looks through.</summary>
    private void Awning(Matrix4x4 pose, Vector3 size, Color colour)
    {
        var a = new ShapeBatch();
        a.Box(pose, size, colour, bottom: true);
        AwningCount++;
        var o = Primitives.CreateObject(_world, $"Awning_{AwningCount}", a.Build($"Awning_{AwningCount}"), Surface, _static);
        o.AddComponent<SeeThrough>();
    }

    private static void WindowPair(ShapeBatch b, Func<Vector3, Matrix4x4> pose, float width, float hz, float wy)
    {
        b.Box(pose(new Vector3(-width / 4f - 0.3f, wy, hz + 0.04f)), new Vector3(1.4f, 1.2f, 0.08f), TownPalette.Window);
        b.Box(pose(new Vector3(width / 4f + 0.3f, wy, hz + 0.04f)), new Vector3(1.4f, 1.2f, 0.08f), TownPalette.Window);
    }

    // ----- special blocks -----

    private void Helipad(Vector3 c)
    {
        var pad = new Vector3(c.X, 0.02f, c.Z);
        var b = At(pad);
        b.Flat(pad.X - 16f, pad.Z - 16f, pad.X + 16f, pad.Z + 16f, 0.024f, TownPalette.Concrete);
        b.Disc(pad + new Vector3(0, 0.016f, 0), 11f, 32, TownPalette.Parking);
        b.Ring(pad + new Vector3(0, 0.028f, 0), 9.6f, 10.4f, 32, TownPalette.LaneMark);
        // The H.
        b.Flat(new Vector3(pad.X - 3f, 0.048f, pad.Z), new Vector2(1.3f, 8f), 0f, TownPalette.LaneMark);
        b.Flat(new Vector3(pad.X + 3f, 0.048f, pad.Z), new Vector2(1.3f, 8f), 0f, TownPalette.LaneMark);
        b.Flat(new Vector3(pad.X, 0.048f, pad.Z), new Vector2(6f, 1.3f), 0f, TownPalette.LaneMark);
        // Edge lights round the pad.
        var lamp = TownPalette.Hex(0xffe27a);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            b.Box(pad + new Vector3(MathF.Cos(a) * 12f, 0.12f, MathF.Sin(a) * 12f), new Vector3(0.3f, 0.2f, 0.3f), lamp);
        }
        // The parking bay by the pad (the rider waits here to watch the landing).
        var bay = TownLayout.Anchor("Helipad.Parking").Position;
        b.Flat(new Vector3(bay.X, 0.036f, bay.Z), new Vector2(5f, 7f), 45f, TownPalette.Shade(TownPalette.Parking, 0.8f));
        // Control tower and hangar on the far corners, barriers along the road sides.
        float x0 = c.X - 36f, z0 = c.Z - 36f;
        Building(new Vector3(x0 + 8f, 0.02f, z0 + 16f), 0f, 10f, 10f, 3, TownPalette.Walls[4], shop: false, gable: false);
        var tower = new Vector3(x0 + 8f, 8.4f, z0 + 11f);
        b.Box(tower + new Vector3(0, 1.4f, 0), new Vector3(7f, 2.8f, 7f), TownPalette.ShopGlass);
        b.Box(tower + new Vector3(0, 2.95f, 0), new Vector3(8f, 0.3f, 8f), TownPalette.Metal);
        Hangar(new Vector3(x0 + 10f, 0.02f, c.Z + 22f));
        // Windsock.
        b.Cylinder(pad + new Vector3(15f, 0, -15f), 0.06f, 0.06f, 6f, 6, TownPalette.Metal);
        b.Cylinder(pad + new Vector3(15.3f, 5.6f, -15f), 0.35f, 0.15f, 0.1f, 6, TownPalette.Cone);
        b.Box(Matrix4x4.CreateRotationZ(-1.35f) * Matrix4x4.CreateTranslation(pad + new Vector3(16f, 5.5f, -15f)), new Vector3(0.45f, 1.8f, 0.45f), TownPalette.Cone);
        for (int i = 0; i < 6; i++)
        {
            Props.Place(_world, Props.Barrier, new Vector3(pad.X - 5f + i * 2.2f, 0.02f, pad.Z + 17.5f), 0f, _props);
            Props.Place(_world, Props.Barrier, new Vector3(pad.X + 17.5f, 0.02f, pad.Z - 5f - i * 2.2f), 90f, _props);
        }
    }

    private void Hangar(Vector3 frontMid)
    {
        var b = At(frontMid);
        float w = 20f, d = 16f, h = 6f;
        var centre = frontMid + new Vector3(0, 0, 0);
        b.Box(centre + new Vector3(0, h / 2f, 0), new Vector3(w, h, d), TownPalette.Hex(0xd7dde2));
        b.Gable(centre + new Vector3(0, h, 0), new Vector3(d + 0.6f, 3f, w + 0.6f), 90f, TownPalette.Hex(0x5b6b7a), TownPalette.Hex(0xd7dde2));
        b.Box(centre + new Vector3(w / 2f + 0.05f, 2.6f, 0), new Vector3(0.1f, 5f, d - 4f), TownPalette.Hex(0x7d8a96));
        Solid("Hangar", centre + new Vector3(0, h / 2f, 0), new Vector3(w, h, d));
    }

    private void FireStationBlock(float x0, float z0, float x1, float z1)
    {
        // The station fronts the street on the north side (z = z1) with three red doors and a hose tower.
        var front = new Vector3(TownLayout.FireStation.X, PavementTop, z1 - TownLayout.PavementWidth - 8f);
        var b = At(front);
        float w = 30f, d = 16f, h = 7.5f;
        var centre = front - new Vector3(0, 0, d / 2f);
        b.Box(centre + new Vector3(0, h / 2f, 0), new Vector3(w, h, d), TownPalette.FireRed);
        b.Box(centre + new Vector3(0, h + 0.2f, 0), new Vector3(w + 0.4f, 0.4f, d + 0.4f), TownPalette.BarrierWhite);
        for (int i = 0; i < 3; i++)
        {
            float dx = -9f + i * 9f;
            b.Box(centre + new Vector3(dx, 2.3f, d / 2f + 0.05f), new Vector3(6f, 4.4f, 0.1f), TownPalette.BarrierWhite);
            for (int k = 1; k < 5; k++) b.Box(centre + new Vector3(dx, k * 0.88f, d / 2f + 0.11f), new Vector3(6f, 0.06f, 0.04f), TownPalette.Hex(0xcfcfcf));
        }
        b.Box(centre + new Vector3(0, 5.6f, d / 2f + 0.05f), new Vector3(w - 2f, 1.1f, 0.1f), TownPalette.Window);
        b.Box(centre + new Vector3(0, 6.7f, d / 2f + 0.08f), new Vector3(12f, 0.7f, 0.1f), TownPalette.CheckPoint);
        // Hose tower.
        var tower = centre + new Vector3(w / 2f + 3f, 0, -2f);
        b.Box(tower + new Vector3(0, 8f, 0), new Vector3(5f, 16f, 5f), TownPalette.FireRed);
        b.Box(tower + new Vector3(0, 16.2f, 0), new Vector3(5.6f, 0.4f, 5.6f), TownPalette.BarrierWhite);
        for (int k = 0; k < 4; k++) b.Box(tower + new Vector3(0, 4f + k * 3.5f, 2.54f), new Vector3(1.2f, 1.6f, 0.08f), TownPalette.Window);
        Solid("FireStation", centre + new Vector3(0, h / 2f, 0), new Vector3(w, h, d));
        Solid("HoseTower", tower + new Vector3(0, 8f, 0), new Vector3(5f, 16f, 5f));
        // Forecourt paint and hydrants.
        b.Flat(front.X - 15f, front.Z, front.X + 15f, z1 - 0.3f, PavementTop + 0.012f, TownPalette.Shade(TownPalette.Concrete, 1.08f));
        for (int i = 0; i < 3; i++) b.Flat(new Vector3(front.X - 9f + i * 9f, PavementTop + 0.024f, front.Z + 3.5f), new Vector2(5f, 5f), 0f, TownPalette.Shade(TownPalette.CheckPoint, 0.95f));
        Props.Place(_world, Props.Hydrant, new Vector3(x0 + 3f, PavementTop, z1 - 1f), 0f, _props);
        // Other buildings on the remaining sides.
        const float inset = TownLayout.PavementWidth + 0.2f;
        Row(x0 + inset, x1 - inset, z0 + inset, 0f, false, 14f);
        Row(z0 + inset + 15f, z1 - inset - 20f, x1 - inset, 270f, false, 12f);
    }

    private void ParkBlock(float x0, float z0, float x1, float z1)
    {
        var c = new Vector3((x0 + x1) / 2f, PavementTop, (z0 + z1) / 2f);
        var b = At(c);
        float y = PavementTop + 0.012f;
        // Cross paths, a round pond with a fountain, trees and benches.
        b.Flat(x0 + 2f, c.Z - 1.5f, x1 - 2f, c.Z + 1.5f, y, TownPalette.Sand);
        b.Flat(c.X - 1.5f, z0 + 2f, c.X + 1.5f, z1 - 2f, y, TownPalette.Sand);
        b.Disc(c + new Vector3(0, 0.012f, 0), 9f, 28, TownPalette.Sand);
        b.Cylinder(c, 6.4f, 6.4f, 0.5f, 24, TownPalette.Concrete, top: false);
        b.Disc(c + new Vector3(0, 0.4f, 0), 6.1f, 24, TownPalette.Water);
        b.Cylinder(c, 0.8f, 0.6f, 1.6f, 10, TownPalette.Concrete);
        b.Blob(c + new Vector3(0, 2f, 0), new Vector3(0.5f, 0.6f, 0.5f), TownPalette.Hex(0xe8f4ff));
        Solid("Pond", c + new Vector3(0, 0.25f, 0), new Vector3(12.8f, 0.5f, 12.8f));
        for (int i = 0; i < 26; i++)
        {
            float px = Range(x0 + 9f, x1 - 9f), pz = Range(z0 + 9f, z1 - 9f);
            if (MathF.Abs(px - c.X) < 4f || MathF.Abs(pz - c.Z) < 4f || Vector2.Distance(new(px, pz), new(c.X, c.Z)) < 12f) continue;
            var tree = Props.Place(_world, i % 3 == 0 ? Props.TreeTall : Props.TreeRound, new Vector3(px, PavementTop, pz), Range(0, 360), _props);
            tree.AddComponent<CapsuleCollider>().Radius = 0.3f;
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var at = c + new Vector3(MathF.Cos(a) * 10.5f, 0, MathF.Sin(a) * 10.5f);
            Props.Place(_world, Props.Bench, at, -a * Rotations.Rad2Deg - 90f, _props);
        }
        Props.Place(_world, Props.BusStop, new Vector3(c.X + 14f, PavementTop, z0 + 1.2f), 180f, _props);
        Props.Place(_world, Props.Bin, new Vector3(c.X + 4f, PavementTop, z0 + 1f), 0f, _props);
    }

    private void PlazaBlock(float x0, float z0, float x1, float z1)
    {
        // Paving squares and a low stand on the far side; the free-ride stunts go on the open floor.
        var b = At((x0 + x1) / 2f, (z0 + z1) / 2f);
        for (float x = x0 + 6f; x < x1 - 6f; x += 12f)
            for (float z = z0 + 6f; z < z1 - 6f; z += 12f)
                if (((int)((x - x0) / 12f) + (int)((z - z0) / 12f)) % 2 == 0)
                    b.Flat(x, z, x + 12f, z + 12f, 0.024f, TownPalette.PavementLight);
        // A grandstand along the west edge.
        for (int s = 0; s < 4; s++)
            b.Box(new Vector3(x0 + 2f + s * 1.2f, 0.4f + s * 0.4f, (z0 + z1) / 2f), new Vector3(1.2f, 0.8f + s * 0.8f, 40f), s % 2 == 0 ? TownPalette.Awnings[1] : TownPalette.BarrierWhite);
        Solid("Stand", new Vector3(x0 + 3.8f, 1f, (z0 + z1) / 2f), new Vector3(4.8f, 2f, 40f));
        for (int i = 0; i < 8; i++) Props.Place(_world, Props.Bollard, new Vector3(x1 - 0.8f, 0.01f, z0 + 8f + i * 8f), 0f, _props);
    }

    private void DepotBlock(float x0, float z0, float x1, float z1)
    {
        var c = new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f);
        // Stacks of containers in rows (the pick-up row along z = 58 stays clear), two gantry cranes over them.
        for (int row = 0; row < 3; row++)
        {
            float z = z0 + 32f + row * 11f;
            for (int i = 0; i < 5; i++)
            {
                float x = x0 + 10f + i * 12f;
                int high = 1 + (i + row) % 3;
                for (int k = 0; k < high; k++) Container(new Vector3(x, 0.02f + k * 2.6f, z), 90f, Pick(TownPalette.Containers));
                Solid("Stack", new Vector3(x, high * 1.3f, z), new Vector3(2.5f, high * 2.6f, 6.1f));
            }
        }
        for (int g = 0; g < 2; g++) Gantry(new Vector3(x0 + 22f + g * 24f, 0f, z0 + 43f));
        // Depot office by the gate.
        Building(new Vector3(x1 - 10f, 0.02f, z0 + 2.5f), 180f, 12f, 8f, 2, TownPalette.Walls[4], shop: false, gable: false);
        // Yard lines for the pick-up bays.
        var b = At(c);
        for (int i = 0; i < 4; i++)
        {
            var bay = TownLayout.Anchor("Container." + (i + 1)).Position;
            b.Ring(new Vector3(bay.X, 0.02f, bay.Z), 3.6f, 3.9f, 20, TownPalette.CheckPoint);
        }
        for (int i = 0; i < 6; i++) Props.Place(_world, Props.Cone, new Vector3(x1 - 17f - (i % 3) * 1.2f, 0.01f, z0 + 4f + (i / 3) * 1.5f), 0f, _props);
    }

    /// <summary>A 6 m shipping container with ribbed sides, its length along local Z.</summary>
    private void Container(Vector3 foot, float yaw, Color colour)
    {
        var b = At(foot);
        var rot = Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, yaw, 0));
        b.Box(rot * Matrix4x4.CreateTranslation(foot + new Vector3(0, 1.3f, 0)), new Vector3(6.1f, 2.55f, 2.45f), colour);
        var rib = TownPalette.Shade(colour, 0.8f);
        for (int i = 0; i < 5; i++)
            b.Box(rot * Matrix4x4.CreateTranslation(foot + Vector3.Transform(new Vector3(-2.4f + i * 1.2f, 1.3f, 0), rot)), new Vector3(0.12f, 2.4f, 2.55f), rib);
    }

    private void Gantry(Vector3 at)
    {
        var b = At(at);
        var y = TownPalette.CraneYellow;
        foreach (var dz in new[] { -14f, 14f })
            foreach (var dx in new[] { -5f, 5f })
                b.Box(at + new Vector3(dx, 7f, dz), new Vector3(0.8f, 14f, 0.8f), y);
        b.Box(at + new Vector3(-5f, 14.3f, 0), new Vector3(1f, 1f, 29f), y);
        b.Box(at + new Vector3(5f, 14.3f, 0), new Vector3(1f, 1f, 29f), y);
        b.Box(at + new Vector3(0, 15f, 3f), new Vector3(11f, 1.4f, 3f), TownPalette.CraneRed);
        foreach (var dz in new[] { -14f, 14f })
            foreach (var dx in new[] { -5f, 5f })
                Solid("Gantry", at + new Vector3(dx, 7f, dz), new Vector3(0.8f, 14f, 0.8f));
    }

    // ----- edges, harbour, hills -----

    private void BuildEdges()
    {
        const float r = TownLayout.Ring + TownLayout.RoadHalfWidth;
        const float f = TownLayout.Fence;
        // Outer pavements along the west, south and north sides of the ring road.
        OuterPavement(-r - 3f, -r - 3f, -r, r + 3f);           // west
        OuterPavement(-r, -r - 3f, r, -r);                     // south
        OuterPavement(-r, r, r, r + 3f);                       // north
        // Lamps along every road piece, alternating sides, arms over the road.
        var R = TownLayout.Roads;
        foreach (var a in R)
            for (int i = 0; i + 1 < R.Length; i++)
            {
                float s = R[i] + 10f, e = R[i + 1] - 10f;
                int k = 0;
                for (float d = s; d <= e; d += 22f, k++)
                {
                    float side = k % 2 == 0 ? 1f : -1f;
                    float off = TownLayout.RoadHalfWidth + 1.1f;
                    bool outerEdge = MathF.Abs(a) > 100f && MathF.Sign(a) == side;
                    if (outerEdge && a > 0f) continue; // the quay side of the east ring keeps its own lights
                    // Road along Z at x = a: the lamp on x = a ± off, arm towards the road.
                    Lamp(new Vector3(a + side * off, PavementTop, d), side > 0 ? 270f : 90f);
                    Lamp(new Vector3(d, PavementTop, a + side * off), side > 0 ? 180f : 0f);
                }
            }
        // Trees and a few cottages on the grass between the ring road and the fence.
        for (int i = 0; i < 70; i++)
        {
            float along = Range(-f + 5f, f - 5f), out_ = Range(r + 14f, f - 4f);
            int side = i % 3; // west, south, north
            var p = side switch { 0 => new Vector3(-out_, 0, along), 1 => new Vector3(MathF.Min(along, 150f), 0, -out_), _ => new Vector3(MathF.Min(along, 150f), 0, out_) };
            var t = Props.Place(_world, i % 2 == 0 ? Props.TreeTall : Props.TreeRound, p, Range(0, 360), _props);
            t.AddComponent<CapsuleCollider>().Radius = 0.3f;
        }
        // The fence: posts and rails (drawn), a wall behind (solid).
        var fb = new ShapeBatch();
        var wood = TownPalette.Hex(0xc8a170);
        for (float d = -f; d <= f; d += 4f)
        {
            foreach (var p in new[] { new Vector3(-f, 0, d), new Vector3(MathF.Min(d, TownLayout.QuayEdge), 0, -f), new Vector3(MathF.Min(d, TownLayout.QuayEdge), 0, f) })
                At(p).Box(p + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), wood);
        }
        At(-f, 0).Box(new Vector3(-f, 0.85f, 0), new Vector3(0.08f, 0.12f, 2f * f), wood);
        At(-f, 0).Box(new Vector3(-f, 0.45f, 0), new Vector3(0.08f, 0.12f, 2f * f), wood);
        float southLen = TownLayout.QuayEdge + f;
        foreach (var z in new[] { -f, f })
        {
            At(0, z).Box(new Vector3((TownLayout.QuayEdge - f) / 2f, 0.85f, z), new Vector3(southLen, 0.12f, 0.08f), wood);
            At(0, z).Box(new Vector3((TownLayout.QuayEdge - f) / 2f, 0.45f, z), new Vector3(southLen, 0.12f, 0.08f), wood);
            Solid("Fence", new Vector3((TownLayout.QuayEdge - f) / 2f, 1.5f, z), new Vector3(southLen, 3f, 0.5f), tag: "Untagged");
        }
        Solid("Fence", new Vector3(-f, 1.5f, 0f), new Vector3(0.5f, 3f, 2f * f), tag: "Untagged");
    }

    private void OuterPavement(float x0, float z0, float x1, float z1)
    {
        var b = At((x0 + x1) / 2f, (z0 + z1) / 2f);
        b.Box(new Vector3((x0 + x1) / 2f, PavementTop / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, PavementTop, z1 - z0), TownPalette.Kerb);
        b.Flat(x0, z0, x1, z1, PavementTop + 0.002f, TownPalette.Pavement);
        Solid("Pavement", new Vector3((x0 + x1) / 2f, PavementTop / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, PavementTop, z1 - z0));
    }

    /// <summary>How far (m) a lamp post keeps from a container pick-up or drop-off, so a bike riding
    /// into the goal circle from the road does not stop dead against the post.</summary>
    public const float LampClearOfGoals = 7.5f;

    private static readonly Vector3[] Goals = TownLayout.Anchors.Values
        .Where(a => a.Name.StartsWith("Container.", StringComparison.Ordinal) || a.Name.StartsWith("Drop.", StringComparison.Ordinal))
        .Select(a => a.Position).ToArray();

    private void Lamp(Vector3 at, float yaw)
    {
        foreach (var g in Goals)
            if (new Vector2(at.X - g.X, at.Z - g.Z).Length() < LampClearOfGoals) return;
        at.Y = TownLayout.GroundHeight(at.X, at.Z);
        var l = Props.Place(_world, Props.Lamp, at, yaw, _props);
        l.AddComponent<CapsuleCollider>().Radius = 0.15f;
    }

    private void BuildHarbour()
    {
        const float r = TownLayout.Ring + TownLayout.RoadHalfWidth;
        const float q = TownLayout.QuayEdge, f = TownLayout.Fence;
        // Quay: concrete at road level from the ring road to the water, with a dark edge and bollards.
        var mid = new Vector3((r + q) / 2f, 0f, 0f);
        for (float z = -f; z < f; z += Cell)
            At((r + q) / 2f, z + 1f).Flat(r, z, q, MathF.Min(z + Cell, f), 0.012f, TownPalette.Concrete);
        for (float z = -f; z < f; z += Cell)
            At(q, z + 1f).Flat(q - 1f, z, q, MathF.Min(z + Cell, f), 0.02f, TownPalette.Hex(0xf2c84b));
        // Quay wall face down to the water, and the water itself.
        At(q, 0).Box(new Vector3(q + 0.5f, -1.5f, 0), new Vector3(1f, 3f, 2f * f), TownPalette.Shade(TownPalette.Concrete, 0.7f));
        var water = new ShapeBatch();
        water.Flat(q + 0.5f, -700f, 700f, 700f, -1.3f, TownPalette.Water);
        var wo = Primitives.CreateObject(_world, "Water", water.Build("Water"), new Material("Water", Color.White) { VertexColors = true, Glossiness = 0.7f }, _static);
        wo.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The rail along the edge keeps bikes out of the water.
        for (float z = -f + 2f; z < f - 2f; z += 2.2f)
            if (MathF.Abs(z) > 6f) Props.Place(_world, Props.Bollard, new Vector3(q - 0.5f, 0.01f, z), 0f, _props, castShadows: false);
        for (float z = -f + 10f; z < f; z += 24f) Lamp(new Vector3(r + 1.1f, 0.01f, z), 270f);
        Solid("QuayRail", new Vector3(q - 0.4f, 1.5f, 0f), new Vector3(0.6f, 3f, 2f * f), tag: "Untagged");
        // Ship-to-shore cranes on the quay and a ship moored alongside.
        foreach (var z in new[] { 40f, 90f })
            QuayCrane(new Vector3(q - 8f, 0f, z));
        Ship(new Vector3(q + 16f, -1.3f, 70f));
        // Containers waiting on the quay.
        for (int i = 0; i < 6; i++) Container(new Vector3(q - 6f, 0.02f, -100f + i * 7f), 90f, Pick(TownPalette.Containers));
        Solid("QuayStack", new Vector3(q - 6f, 1.3f, -100f + 2.5f * 7f), new Vector3(2.5f, 2.6f, 6 * 7f + 6.1f));
        _ = mid;
    }

    private void QuayCrane(Vector3 at)
    {
        var b = At(at);
        var red = TownPalette.CraneRed; var white = TownPalette.BarrierWhite;
        foreach (var dx in new[] { -6f, 6f })
            foreach (var dz in new[] { -5f, 5f })
                b.Box(at + new Vector3(dx, 12f, dz), new Vector3(1f, 24f, 1f), (dx > 0) == (dz > 0) ? red : white);
        b.Box(at + new Vector3(0, 24.5f, 0), new Vector3(14f, 1.4f, 11f), red);
        b.Box(at + new Vector3(12f, 26f, 0), new Vector3(52f, 1.2f, 2f), white);
        b.Box(at + new Vector3(2f, 27.5f, 0), new Vector3(5f, 3f, 4f), TownPalette.CraneYellow);
        foreach (var dx in new[] { -6f, 6f })
            foreach (var dz in new[] { -5f, 5f })
                Solid("Crane", at + new Vector3(dx, 12f, dz), new Vector3(1f, 24f, 1f));
    }

    private void Ship(Vector3 at)
    {
        var b = At(at);
        b.Box(at + new Vector3(0, 2f, 0), new Vector3(14f, 6f, 80f), TownPalette.Hex(0x2d4f7c));
        b.Box(at + new Vector3(0, 5.1f, 0), new Vector3(14.2f, 0.4f, 80.2f), TownPalette.KerbRed);
        b.Box(at + new Vector3(0, 9f, -32f), new Vector3(12f, 8f, 9f), TownPalette.BarrierWhite);
        b.Box(at + new Vector3(0, 14f, -33f), new Vector3(3f, 4f, 3f), TownPalette.CraneYellow);
        for (int i = 0; i < 8; i++) Container(new Vector3(at.X + (i % 2 == 0 ? -3f : 3f), at.Y + 5.3f, at.Z - 18f + (i / 2) * 9f), 0f, Pick(TownPalette.Containers));
    }

    private void BuildHills()
    {
        // Rolling hills in a wide ring beyond the fence (and across the bay), fading into the fog.
        var grass = new Material("Hills", TownPalette.GrassDark) { Glossiness = 0.02f };
        // Centres 330 m out, each hill 240 m across, so the nearest slope starts well beyond the fence.
        var placements = new (Vector3 centre, float height, int seed)[]
        {
            (new Vector3(-330f, 0f, -150f), 46f, 1), (new Vector3(-330f, 0f, 110f), 54f, 2),
            (new Vector3(-150f, 0f, -330f), 36f, 3), (new Vector3(100f, 0f, -340f), 42f, 4),
            (new Vector3(-150f, 0f, 330f), 40f, 5), (new Vector3(110f, 0f, 340f), 34f, 6),
            (new Vector3(-330f, 0f, 360f), 30f, 7), (new Vector3(470f, -1.5f, -160f), 58f, 8),
            (new Vector3(470f, -1.5f, 140f), 50f, 9),
        };
        foreach (var (centre, height, seed) in placements)
        {
            var rng = new Random(seed);
            const int n = 25;
            const float cell = 10f;
            var heights = new float[n, n];
            float p1 = (float)rng.NextDouble() * 6f, p2 = (float)rng.NextDouble() * 6f;
            for (int x = 0; x < n; x++)
                for (int z = 0; z < n; z++)
                {
                    float dx = (x - n / 2f) / (n / 2f), dz = (z - n / 2f) / (n / 2f);
                    float rr = MathF.Sqrt(dx * dx + dz * dz);
                    float bump = 0.5f + 0.5f * MathF.Cos(MathF.Min(rr, 1f) * MathF.PI);
                    heights[x, z] = rr < 1f ? height * bump * (0.8f + 0.2f * MathF.Sin(x * 0.7f + p1) * MathF.Cos(z * 0.6f + p2)) - 1f : -2f;
                }
            var o = Primitives.CreateObject(_world, "Hill", Primitives.Heightfield(heights, cell), grass, _static);
            o.Node.Position = centre - new Vector3(n / 2 * cell, 0f, n / 2 * cell);
            o.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }
}
