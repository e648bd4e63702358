namespace Velbrano.Game.Content.Town;

/// <summary>A named place in the town: a point on the ground and the heading (yaw in degrees, 0 = +Z) to face there.</summary>
public readonly record struct TownAnchor(string Name, Vector3 Position, float Yaw)
{
    /// <summary>The heading as a rotation about Y.</summary>
    public Quaternion Rotation => Rotations.Euler(0f, Yaw, 0f);
    /// <summary>The unit vector the heading points along.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>
/// The plan of the town, in metres: a grid of two-lane roads (8 m wide, 2 m pavements) along
/// X and Z at <see cref="Roads"/>, with a ring road at ±120 m. The nine blocks between them are
/// numbered (bx, bz) from 0 to 2 from the south-west: the helipad (0, 0), offices and shops
/// (1, 0), the fire station (2, 0), flats (0, 1), the park (1, 1), shops (2, 1), the stunt plaza
/// (0, 2), houses (1, 2) and the container depot (2, 2), with the harbour quay east of the ring
/// road. Hills close the view beyond a fence at ±175 m. Everything a scene builder needs to
/// place things lives here as plain numbers, so layouts can be written without building the map.
/// </summary>
public static class TownLayout
{
    /// <summary>Centre lines of the roads, the same along X and along Z.</summary>
    public static readonly float[] Roads = { -120f, -40f, 40f, 120f };
    public const float RoadHalfWidth = 4f;
    /// <summary>Offset of a lane's middle from the road's centre line.</summary>
    public const float LaneOffset = 1.75f;
    public const float PavementWidth = 2f;
    public const float KerbHeight = 0.15f;
    /// <summary>The ring road's centre line (its outer edge is at <see cref="Ring"/> + 4).</summary>
    public const float Ring = 120f;
    /// <summary>The fence that keeps riders in town (west, south and north); the quay rail closes the east.</summary>
    public const float Fence = 175f;
    /// <summary>The quay's edge over the water, east of the ring road.</summary>
    public const float QuayEdge = 160f;

    /// <summary>The middle of block (bx, bz), each 0..2.</summary>
    public static Vector3 BlockCentre(int bx, int bz) =>
        new((Roads[bx] + Roads[bx + 1]) / 2f, 0f, (Roads[bz] + Roads[bz + 1]) / 2f);

    /// <summary>True when (x, z) lies on the asphalt of a road (junctions included).</summary>
    public static bool OnRoad(float x, float z)
    {
        bool within = MathF.Abs(x) <= Ring + RoadHalfWidth && MathF.Abs(z) <= Ring + RoadHalfWidth;
        if (!within) return false;
        foreach (var r in Roads)
            if (MathF.Abs(x - r) <= RoadHalfWidth || MathF.Abs(z - r) <= RoadHalfWidth) return true;
        return false;
    }

    /// <summary>Blocks that are open yards at road level (helipad, stunt plaza, depot); the others are raised to pavement height.</summary>
    public static bool IsYard(int bx, int bz) => (bx, bz) is (0, 0) or (0, 2) or (2, 2);

    /// <summary>The height of the surface a prop stands on at (x, z): pavement top on raised blocks and the outer pavements, else road level.</summary>
    public static float GroundHeight(float x, float z)
    {
        const float road = 0.012f;
        for (int bx = 0; bx < 3; bx++)
            for (int bz = 0; bz < 3; bz++)
                if (x > Roads[bx] + RoadHalfWidth && x < Roads[bx + 1] - RoadHalfWidth && z > Roads[bz] + RoadHalfWidth && z < Roads[bz + 1] - RoadHalfWidth)
                    return IsYard(bx, bz) ? road : KerbHeight;
        const float o = Ring + RoadHalfWidth;
        bool west = x <= -o && x >= -o - 3f && MathF.Abs(z) <= o + 3f;
        bool southNorth = MathF.Abs(z) >= o && MathF.Abs(z) <= o + 3f && x >= -o && x <= o;
        return west || southNorth ? KerbHeight : road;
    }

    /// <summary>The nearest road line to <paramref name="v"/>.</summary>
    public static float NearestRoad(float v)
    {
        float best = Roads[0];
        foreach (var r in Roads) if (MathF.Abs(v - r) < MathF.Abs(v - best)) best = r;
        return best;
    }

    public static readonly Vector3 Helipad = new(-80f, 0.02f, -80f);
    public static readonly Vector3 FireStation = new(80f, 0f, -52f);
    public static readonly Vector3 Depot = new(80f, 0f, 80f);
    public static readonly Vector3 StuntPlaza = new(-80f, 0f, 80f);
    public static readonly Vector3 Park = new(0f, 0f, 0f);

    /// <summary>
    /// The named anchors: spawn points on the lanes (heading along the road), the helipad and
    /// its parking bay, fire sites, help points, container pick-ups and drop-offs, and the free-ride start.
    /// </summary>
    public static IReadOnlyDictionary<string, TownAnchor> Anchors { get; } = BuildAnchors();

    /// <summary>The anchor called <paramref name="name"/>; a clear error names the known ones when it is missing.</summary>
    public static TownAnchor Anchor(string name)
    {
        if (name != null && Anchors.TryGetValue(name, out var a)) return a;
        throw new KeyNotFoundException($"The town has no anchor '{name}'. Known anchors: {string.Join(", ", Anchors.Keys)}.");
    }

    private static Dictionary<string, TownAnchor> BuildAnchors()
    {
        var d = new Dictionary<string, TownAnchor>(StringComparer.Ordinal);
        void A(string n, float x, float z, float yaw, float? y = null) => d[n] = new TownAnchor(n, new Vector3(x, y ?? GroundHeight(x, z), z), yaw);
        // Spawn points: in the right-hand lane, heading along the road.
        A("Spawn.WestAvenue", -40f + LaneOffset, -10f, 0f);       // x = −40, northbound, by the park
        A("Spawn.EastAvenue", 40f - LaneOffset, 10f, 180f);       // x = 40, southbound
        A("Spawn.SouthStreet", 10f, -40f - LaneOffset, 90f);      // z = −40, eastbound
        A("Spawn.NorthStreet", -10f, 40f + LaneOffset, 270f);     // z = 40, westbound
        A("Spawn.Ring.South", -60f, -120f - LaneOffset, 90f);     // ring road, south side, eastbound
        A("Spawn.Ring.East", 120f + LaneOffset, -60f, 0f);        // ring road, east side, northbound
        A("Spawn.Ring.North", 60f, 120f + LaneOffset, 270f);      // ring road, north side, westbound
        A("Spawn.Ring.West", -120f - LaneOffset, 60f, 180f);      // ring road, west side, southbound
        A("FreeRide", -40f + LaneOffset, 14f, 0f);                // heading north towards the stunt plaza
        // The helipad, the bay beside it where the rider parks to watch the landing, and a view of both.
        A("Helipad", Helipad.X, Helipad.Z, 0f, Helipad.Y);
        A("Helipad.Parking", -62f, -62f, 225f);
        A("Helipad.Camera", -50f, -50f, 225f, 14f);
        A("FireStation", FireStation.X, FireStation.Z, 0f);
        // Fire sites: in front of buildings, on the pavement by the lane.
        A("Fire.1", 20f, -46f, 0f);      // shop front south of the park street, z = −40
        A("Fire.2", -46f, 20f, 90f);     // flats by the west avenue
        A("Fire.3", 46f, 60f, 270f);     // by the depot's avenue
        // Help points for aid drops.
        A("Help.1", -8f, -34f, 180f);    // park gate, south
        A("Help.2", 34f, 8f, 270f);      // park gate, east
        A("Help.3", -24f, 34f, 0f);      // park gate, north
        // Container pick-ups (the depot yard's road edges and the quay) and their drop-offs.
        A("Container.1", 58f, 50f, 0f);     // depot yard, by the north street
        A("Container.2", 90f, 50f, 0f);     // depot yard, by the north street, east
        A("Container.3", 50f, 70f, 90f);    // depot yard, by the east avenue
        A("Container.4", 47f, 106f, 180f);  // depot yard, by the north ring road
        A("Container.5", 140f, -80f, 90f);  // the quay, south
        A("Drop.1", 138f, 40f, 90f);        // the quay, north
        A("Drop.2", 10f, Roads[2], 270f); // the north street by the houses
        A("Drop.3", 140f, 62f, 90f);        // the quay by the cranes
        A("Drop.4", Roads[2], -10f, 180f); // the east avenue by the park
        A("Drop.5", 90f, -40f, 270f); // in front of the fire station
        return d;
    }
}
