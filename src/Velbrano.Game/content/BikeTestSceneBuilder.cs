using Velbrano.Game.Bike;

namespace Velbrano.Game.Content;

/// <summary>
/// "BikeTest": a riding ground for trying the bikes. A large asphalt field with a dirt patch and
/// a sand patch (each with its surface tag), two ramps, a long slope, walls round the edge, a
/// slalom of cones, skid marks, the follow camera and the riding display. The five bikes
/// stand side by side; the road bike is under control and P passes control to the next one.
/// </summary>
public static class BikeTestSceneBuilder
{
    public const string SceneName = "BikeTest";

    /// <summary>Where the controlled bike starts, heading +Z down the long straight.</summary>
    public static readonly Vector3 Start = Vector3.Zero;

    /// <summary>Gap between the parked bikes (m): far enough apart that the ridden bike's engine is the one heard.</summary>
    public const float ParkingGap = 6f;

    /// <summary>Registers the bikes' templates and the scene.</summary>
    public static void Register(World world)
    {
        Bikes.Register(world);
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        Bikes.Register(world);
        // Shadows reach 45 m ahead of the follow camera: far enough for the slalom and the ramps,
        // near enough for soft but clear shadows under the bikes.
        world.Rendering.ShadowDistance = 45f;
        // The haze closes in before the ground's edge, so the land melts into the sky at the horizon.
        world.Rendering.FogDensity = 1f / 190f;
        var asphalt = new Material("Asphalt", new Color(0.95f, 0.95f, 0.95f), ProceduralTextures.Asphalt()) { MainTextureScale = new Vector2(60f, 80f) };
        var dirt = new Material("Dirt", new Color(0.95f, 0.92f, 0.9f), ProceduralTextures.Dirt()) { MainTextureScale = new Vector2(6f, 8f) };
        var sand = new Material("Sand", new Color(0.98f, 0.96f, 0.92f), ProceduralTextures.Sand()) { MainTextureScale = new Vector2(6f, 8f) };
        var concrete = new Material("Concrete", new Color(0.78f, 0.78f, 0.76f), ProceduralTextures.Concrete()) { MainTextureScale = new Vector2(2f, 4f) };
        var wall = new Material("Wall", new Color(0.7f, 0.3f, 0.25f), ProceduralTextures.Concrete(seed: 9)) { MainTextureScale = new Vector2(20f, 1f) };

        // The field: 300 m wide, 480 m long; the straight runs from z = −40 to z = 430 along x = 0.
        Slab(world, "Asphalt", Bikes.StreetTag, asphalt, new Vector3(0f, 0f, 195f), new Vector2(300f, 480f), 0f);
        Slab(world, "DirtPatch", Bikes.DirtTag, dirt, new Vector3(-32f, 0f, 60f), new Vector2(34f, 50f), 0.02f);
        Slab(world, "SandPatch", Bikes.SandTag, sand, new Vector3(32f, 0f, 60f), new Vector2(34f, 50f), 0.02f);
        // Meadow round the field out to the haze (drawn only: the walls keep the bikes in).
        var meadow = new Material("Meadow", new Color(0.85f, 0.9f, 0.8f), ProceduralTextures.Grass()) { MainTextureScale = new Vector2(200f, 200f) };
        var land = Primitives.CreateObject(world, "Meadow", Primitives.Plane(2400f, 2400f, 4), meadow);
        land.Node.Position = new Vector3(0f, -0.03f, 195f);
        land.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Two ramps beside the straight (1.5 m and 0.8 m high) and a long slope up to a plateau.
        Ramp(world, "Ramp_1_5m", concrete, new Vector3(-12f, 0f, 120f), 1.5f, 8f, 5f);
        Ramp(world, "Ramp_0_8m", concrete, new Vector3(12f, 0f, 120f), 0.8f, 5f, 5f);
        Ramp(world, "Slope", concrete, new Vector3(60f, 0f, 150f), 6f, 45f, 20f, plateau: 30f);

        // Walls round the field.
        Block(world, "Wall_W", wall, new Vector3(-150f, 1f, 195f), new Vector3(1f, 2f, 480f));
        Block(world, "Wall_E", wall, new Vector3(150f, 1f, 195f), new Vector3(1f, 2f, 480f));
        Block(world, "Wall_S", wall, new Vector3(0f, 1f, -45f), new Vector3(300f, 2f, 1f));
        Block(world, "Wall_N", wall, new Vector3(0f, 1f, 435f), new Vector3(300f, 2f, 1f));
        Block(world, "Barrier", wall, new Vector3(-60f, 0.6f, 160f), new Vector3(0.6f, 1.2f, 40f));

        RoadMarks(world);
        MarkerPosts(world);

        // A slalom of cones to the right of the start.
        var cone = new Material("Cone", new Color(1f, 0.45f, 0.05f));
        var stripe = new Material("ConeStripe", new Color(0.95f, 0.95f, 0.95f));
        for (int i = 0; i < 8; i++) Cone(world, cone, stripe, new Vector3(8f + (i % 2) * 3f, 0f, 15f + i * 8f));

        Skidmarks.CreateManager(world);

        // The bikes, side by side; the road bike (shop number 0) rides first.
        var bikes = new Node[Bikes.All.Count];
        for (int i = 0; i < bikes.Length; i++)
            bikes[i] = Bikes.Spawn(world, Bikes.All[i].Name, Start + new Vector3(-ParkingGap * i, 0f, 0f)).Node;

        var rig = RidingRig.Build(world, new RidingRigOptions
        {
            Bikes = bikes,
            Controlled = 0,
            CameraStart = Start + new Vector3(0f, 2.5f, -5f),
            BackKeyDoes = "main menu",
        });
        var switcher = world.CreateObject("BikeSwitch").AddComponent<BikeSwitch>();
        switcher.Bikes = bikes;
        switcher.MyCamera = rig.Camera.Node;
        BackToMainMenu.Add(world); // Escape leaves the test ground for the main menu
    }

    /// <summary>
    /// Lane marks along the straight, painted on the asphalt: a dashed centre line (3 m dashes,
    /// 6 m gaps) and solid edge lines 5 m either side, all in one mesh. They stream past the bike
    /// and show its speed.
    /// </summary>
    internal static void RoadMarks(World world)
    {
        var quads = new List<(float x, float z0, float z1, float width)>();
        for (float z = -38f; z + 3f < 428f; z += 9f) quads.Add((0f, z, z + 3f, 0.15f));
        foreach (float x in new[] { -5f, 5f }) quads.Add((x, -38f, 428f, 0.15f));
        var v = new Vector3[quads.Count * 4];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var t = new int[quads.Count * 6];
        for (int i = 0; i < quads.Count; i++)
        {
            var (x, z0, z1, w) = quads[i];
            int b = i * 4;
            v[b] = new Vector3(x - w / 2, 0f, z0); v[b + 1] = new Vector3(x - w / 2, 0f, z1);
            v[b + 2] = new Vector3(x + w / 2, 0f, z1); v[b + 3] = new Vector3(x + w / 2, 0f, z0);
            for (int k = 0; k < 4; k++) { n[b + k] = Vector3.UnitY; uv[b + k] = new Vector2(k >= 2 ? 1 : 0, k is 1 or 2 ? 1 : 0); }
            // Clockwise seen from above, the engine's front face.
            t[i * 6] = b; t[i * 6 + 1] = b + 1; t[i * 6 + 2] = b + 2;
            t[i * 6 + 3] = b; t[i * 6 + 4] = b + 2; t[i * 6 + 5] = b + 3;
        }
        var mesh = new Mesh { Name = "LaneMarks", Vertices = v, Normals = n, Uv = uv, Triangles = t };
        mesh.MarkChanged();
        var paint = new Material("LanePaint", new Color(0.95f, 0.95f, 0.95f)) { Glossiness = 0.2f };
        var o = Primitives.CreateObject(world, "LaneMarks", mesh, paint);
        o.Node.Position = new Vector3(0f, 0.012f, 0f);
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>White marker posts with red reflector tops every 25 m along both sides of the straight (instanced: one mesh, two materials); solid, so a bike that meets one hits it.</summary>
    internal static void MarkerPosts(World world)
    {
        var post = Primitives.Box(new Vector3(0.12f, 1f, 0.12f));
        var cap = Primitives.Box(new Vector3(0.13f, 0.12f, 0.13f));
        var white = new Material("MarkerPost", new Color(0.93f, 0.93f, 0.9f)) { Glossiness = 0.3f };
        var red = new Material("MarkerCap", new Color(0.9f, 0.15f, 0.1f)) { Glossiness = 0.5f };
        for (float z = 25f; z < 425f; z += 25f)
            foreach (float x in new[] { -7f, 7f })
            {
                var p = Primitives.CreateObject(world, "MarkerPost", post, white);
                p.Node.Position = new Vector3(x, 0.5f, z);
                p.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 1f, 0.12f);
                Primitives.CreateObject(world, "MarkerCap", cap, red, p.Node).Node.LocalPosition = new Vector3(0f, 0.4f, 0f);
            }
    }

    /// <summary>A flat ground slab with a tag; its top lies <paramref name="top"/> above y = 0.</summary>
    internal static SceneObject Slab(World world, string name, string tag, Material m, Vector3 centre, Vector2 size, float top)
    {
        var o = Primitives.CreateObject(world, name, Primitives.Box(new Vector3(size.X, 0.5f, size.Y)), m);
        o.Tag = tag;
        o.Node.Position = centre + new Vector3(0f, top - 0.25f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(size.X, 0.5f, size.Y);
        var r = o.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        return o;
    }

    /// <summary>
    /// A ramp rising along +Z from <paramref name="foot"/> to <paramref name="height"/> over
    /// <paramref name="length"/>, then a sheer drop (or a flat <paramref name="plateau"/> and a wall down).
    /// </summary>
    internal static void Ramp(World world, string name, Material m, Vector3 foot, float height, float length, float width, float plateau = 0f)
    {
        float slopeLength = MathF.Sqrt(length * length + height * height);
        float angle = MathF.Atan2(height, length) * Rotations.Rad2Deg;
        const float thick = 0.6f;
        var dir = new Vector3(0f, height, length) / slopeLength;
        var normal = new Vector3(0f, dir.Z, -dir.Y); // the slab's local +Y, square to the slope
        // The slab's top face runs from the foot up to the lip.
        var centre = foot + dir * (slopeLength / 2f) - normal * (thick / 2f);
        var o = Primitives.CreateObject(world, name, Primitives.Box(new Vector3(width, thick, slopeLength)), m);
        o.Tag = Bikes.StreetTag;
        o.Node.Position = centre;
        o.Node.Rotation = Rotations.Euler(-angle, 0f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thick, slopeLength);
        // A block under the high end so the ramp reads as solid; its top stays below the slope
        // over its whole depth, so the wheels never meet a step at the lip.
        float supportTop = height * (length - 0.6f) / length - 0.05f;
        if (supportTop > 0.05f)
        {
            var support = Primitives.CreateObject(world, name + "_Support", Primitives.Box(new Vector3(width * 0.98f, supportTop, 0.6f)), m);
            support.Node.Position = foot + new Vector3(0f, supportTop / 2f, length - 0.3f);
            support.AddComponent<BoxCollider>().Size = new Vector3(width * 0.98f, supportTop, 0.6f);
        }
        if (plateau > 0f)
        {
            var top = Primitives.CreateObject(world, name + "_Top", Primitives.Box(new Vector3(width, height, plateau)), m);
            top.Tag = Bikes.StreetTag;
            top.Node.Position = foot + new Vector3(0f, height / 2f, length + plateau / 2f);
            top.AddComponent<BoxCollider>().Size = new Vector3(width, height, plateau);
        }
    }

    internal static void Block(World world, string name, Material m, Vector3 centre, Vector3 size)
    {
        var o = Primitives.CreateObject(world, name, Primitives.Box(size), m);
        o.Node.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A light traffic cone that a bike knocks over.</summary>
    internal static void Cone(World world, Material cone, Material stripe, Vector3 at)
    {
        var o = world.CreateObject("Cone");
        o.Node.Position = at + new Vector3(0f, 0.36f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 3f;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.3f, 0.7f, 0.3f);
        Primitives.CreateObject(world, "Base", Primitives.Box(new Vector3(0.4f, 0.04f, 0.4f)), cone, o.Node).Node.LocalPosition = new Vector3(0f, -0.33f, 0f);
        Primitives.CreateObject(world, "Lower", Primitives.Cylinder(0.14f, 0.3f, 14), cone, o.Node).Node.LocalPosition = new Vector3(0f, -0.16f, 0f);
        Primitives.CreateObject(world, "Band", Primitives.Cylinder(0.11f, 0.1f, 14), stripe, o.Node).Node.LocalPosition = new Vector3(0f, 0.04f, 0f);
        Primitives.CreateObject(world, "Upper", Primitives.Cylinder(0.07f, 0.24f, 14), cone, o.Node).Node.LocalPosition = new Vector3(0f, 0.2f, 0f);
    }
}
