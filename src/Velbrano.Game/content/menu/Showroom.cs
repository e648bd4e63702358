using Velbrano.Game.Bike;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// The 3D backdrop of the menus: a sunny garage with a round stand on which bikes turn slowly
/// (the showroom stand <see cref="BikeRotate"/>). The bikes are display copies: the bike models
/// of <see cref="Bikes"/> without physics, sound or controls.
/// </summary>
public static class Showroom
{
    /// <summary>What <see cref="Build"/> made: the camera, the turning stand and one display object per bike (hidden but the first).</summary>
    public sealed record Parts(Camera Camera, BikeRotate Stand, SceneObject[] Bikes);

    /// <summary>The bikes' heading when the stand starts turning (degrees; 180 faces a camera in front of the stand).</summary>
    public const float StartYaw = 245f;

    /// <summary>Height of the stand's top above the floor.</summary>
    public const float StandHeight = 0.22f;

    /// <summary>
    /// Builds the garage with the stand at <paramref name="standAt"/> (on the floor) and one
    /// display object per tuning, named after the tuning (the shop's ownership keys). The camera
    /// looks at the bike from <paramref name="cameraAt"/>, aiming at <paramref name="lookAt"/>.
    /// </summary>
    public static Parts Build(World world, IReadOnlyList<BikeTuning> bikes, Vector3 standAt, Vector3 cameraAt, Vector3 lookAt)
    {
        var rs = world.Rendering;
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
        rs.SunColor = UiStyle.Hex(0xfff4d6);
        rs.SunIntensity = 1.0f;
        rs.AmbientColor = new Color(0.3f, 0.32f, 0.37f);
        rs.SkyLightColor = new Color(0.24f, 0.29f, 0.38f);
        rs.GroundLightColor = new Color(0.14f, 0.12f, 0.1f);
        rs.FogEnabled = false;
        rs.ShadowDistance = 14f;

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Near = 0.1f;
        cam.Far = 120f;
        cam.Clear = CameraClear.Sky;
        cam.SkyTop = UiStyle.Hex(0x4a90d9);
        cam.SkyHorizon = UiStyle.Hex(0xcfe6f7);
        camObj.Node.Position = cameraAt;
        camObj.Node.LookAt(lookAt);

        // Floor, walls and a few props.
        var floorMat = new Material("GarageFloor", UiStyle.Hex(0xc9c5bc), ProceduralTextures.Concrete()) { Glossiness = 0.2f };
        floorMat.MainTextureScale = new Vector2(8, 8);
        var floor = Primitives.CreateObject(world, "Floor", Primitives.Plane(40, 40, 2), floorMat);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;
        var wallMat = new Material("GarageWall", UiStyle.Hex(0xe8d3b0)) { Glossiness = 0.05f };
        var trimMat = new Material("GarageTrim", UiStyle.Hex(0x9fc4d8)) { Glossiness = 0.1f };
        Box(world, "BackWall", new Vector3(24, 7, 0.4f), new Vector3(0, 3.5f, standAt.Z + 5.5f), wallMat);
        Box(world, "WallStripe", new Vector3(24, 0.6f, 0.45f), new Vector3(0, 1.1f, standAt.Z + 5.45f), trimMat);
        Box(world, "SideWall", new Vector3(0.4f, 7, 16), new Vector3(standAt.X - 7.5f, 3.5f, standAt.Z - 1f), wallMat);
        var door = new Material("GarageDoor", UiStyle.Hex(0xd98c6a)) { Glossiness = 0.15f };
        Box(world, "Door", new Vector3(5.5f, 4.2f, 0.1f), new Vector3(standAt.X + 3.6f, 2.1f, standAt.Z + 5.25f), door);
        for (int i = 0; i < 6; i++)
            Box(world, "DoorRib" + i, new Vector3(5.5f, 0.05f, 0.14f), new Vector3(standAt.X + 3.6f, 0.5f + i * 0.65f, standAt.Z + 5.2f), trimMat);
        var shelf = new Material("Shelf", UiStyle.Hex(0x7a5236)) { Glossiness = 0.1f };
        Box(world, "Bench", new Vector3(2.6f, 0.9f, 0.8f), new Vector3(standAt.X - 4.2f, 0.45f, standAt.Z + 4.6f), shelf);
        var tyre = new Material("SpareTyre", UiStyle.Hex(0x2a2b2e)) { Glossiness = 0.1f };
        for (int i = 0; i < 3; i++)
        {
            var t = Primitives.CreateObject(world, "SpareTyre" + i, Primitives.Torus(0.34f, 0.12f, 20, 8), tyre);
            t.Node.Position = new Vector3(standAt.X - 5.8f, 0.12f + i * 0.24f, standAt.Z + 3.2f);
        }
        var cone = new Material("Cone", UiStyle.Hex(0xff6a1f)) { Glossiness = 0.2f };
        foreach (var (x, z) in new[] { (-3.2f, 1.8f), (3.4f, 2.6f) })
        {
            var c = Primitives.CreateObject(world, "Cone", Primitives.Cylinder(0.16f, 0.5f, 12), cone);
            c.Node.Position = new Vector3(standAt.X + x, 0.25f, standAt.Z + z);
        }

        // The stand: a dark disc with a bright rim, lit from above.
        var standMat = new Material("Stand", UiStyle.Hex(0x44484f)) { Glossiness = 0.5f };
        var rimMat = new Material("StandRim", UiStyle.Hex(0xffb629)) { Glossiness = 0.4f };
        var standBase = Primitives.CreateObject(world, "StandBase", Primitives.Cylinder(1.45f, StandHeight, 40), standMat);
        standBase.Node.Position = standAt + new Vector3(0, StandHeight / 2, 0);
        var ring = Primitives.CreateObject(world, "StandRing", Primitives.Torus(1.45f, 0.05f, 40, 6), rimMat);
        ring.Node.Position = standAt + new Vector3(0, StandHeight, 0);
        foreach (var (x, z, c) in new[] { (-2.5f, -1.5f, UiStyle.Hex(0xffe2b0)), (2.8f, 1.5f, UiStyle.Hex(0xcfe6f7)) })
        {
            var lo = world.CreateObject("StandLight");
            lo.Node.Position = standAt + new Vector3(x, 3.2f, z);
            var l = lo.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = c;
            l.Intensity = 1.4f;
            l.Range = 9f;
        }

        var standObj = world.CreateObject("Stand");
        standObj.Node.Position = standAt + new Vector3(0, StandHeight, 0);
        var display = new SceneObject[bikes.Count];
        for (int i = 0; i < bikes.Count; i++)
        {
            display[i] = DisplayBike(world, bikes[i], standObj.Node.Position);
            // Three-quarters towards the camera to start with; the stand turns it from there.
            display[i].Node.Rotation = Rotations.Euler(0, StartYaw, 0);
            display[i].SetActive(i == 0);
        }
        var rotate = standObj.AddComponent<BikeRotate>();
        rotate.root = standObj.Node;
        rotate.bikes = display;
        rotate.rotateSpeed = 14f;
        return new Parts(cam, rotate, display);
    }

    private static void DestroyNamed(World world, Node n, string name)
    {
        if (n.Object.Name == name) { world.Destroy(n.Object); return; }
        for (int i = n.Children.Count - 1; i >= 0; i--) DestroyNamed(world, n.Children[i], name);
    }

    private static Node? FindNamed(Node n, string name)
    {
        if (n.Object.Name == name) return n;
        foreach (var c in n.Children) if (FindNamed(c, name) is { } hit) return hit;
        return null;
    }

    private static void Box(World world, string name, Vector3 size, Vector3 at, Material m)
    {
        var o = Primitives.CreateObject(world, name, Primitives.Box(size), m);
        o.Node.Position = at;
    }

    /// <summary>
    /// A bike to look at: the bike's model standing on its wheels at <paramref name="at"/>, under
    /// an object named after the bike, keeping only what draws it (no body, colliders, sounds or
    /// controls, so it neither falls nor revs).
    /// </summary>
    public static SceneObject DisplayBike(World world, BikeTuning tuning, Vector3 at)
    {
        Bikes.Register(world);
        var holder = world.CreateObject(tuning.Name);
        holder.Node.Position = at;
        // The copy's components are made inactive, so nothing of it runs before it is stripped.
        holder.SetActive(false);
        var bike = world.Instantiate(tuning.Name, Vector3.Zero, Quaternion.Identity, holder.Node);
        bike.Node.LocalPosition = new Vector3(0, Bikes.RideHeight(tuning), -tuning.Look.Wheelbase * (0.5f - tuning.OriginAlong));
        bike.Name = "Model";
        bike.Tag = "Untagged";
        // The bike stands alone on the stand: the rider only sits right with his animation running.
        foreach (var c in bike.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is not MeshRenderer) world.Destroy(c);
        DestroyNamed(world, bike.Node, "Rider");
        // The police light bar rides on a pole behind the rider's back; without him it sits on the tail.
        if (FindNamed(bike.Node, "LightBar") is { } bar) bar.LocalPosition = new Vector3(0f, tuning.Wheels.Radius + 0.6f, -0.24f);
        holder.SetActive(true);
        return holder;
    }
}
