using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>The models and little behaviours of the missions: water jet, fire, aid packs and tent, containers, helicopters and the rope.</summary>
public static class MissionProps
{
    /// <summary>
    /// The base colour is white so that the colours stored in the vertices show unchanged.
    /// </summary>
    private static Material Vc(string name) => new(name, Color.White) { VertexColors = true, Glossiness = 0.25f };

    /// <summary>The bike's water jet: a spray of water forward and up from the handlebar (hidden until the bike waters a fire).</summary>
    public static SceneObject WaterJet(World world, Node bike)
    {
        // Parented to the bike, so the offset and tilt below are in the bike's own frame and turn
        // with it.
        var o = world.CreateObject("Water", bike);
        o.Node.LocalPosition = new Vector3(0f, 1.25f, 0.7f);
        o.Node.LocalRotation = Rotations.Euler(-14f, 0f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 160f; ps.StartLifetime = 0.9f; ps.StartSpeed = 13f; ps.StartSize = 0.28f; ps.EndSizeFactor = 3.2f;
        // At 160 particles a second living 0.9 s, about 144 are alive at once, well below the cap
        // of 400. Raising rate or lifetime far enough would make the cap thin the spray.
        ps.ShapeAngle = 4f; ps.ShapeRadius = 0.05f; ps.GravityModifier = 1f; ps.MaxParticles = 400;
        ps.StartColor = new Color(0.75f, 0.9f, 1f, 0.85f); ps.EndColor = new Color(1f, 1f, 1f, 0.1f);
        // World space leaves drops already sprayed on their own path when the bike moves or turns.
        ps.SimulationSpace = ParticleSpace.World;
        o.AddComponent<WaterJet>();
        // The jet's active flag is also its state: MissionAudio reads it to run the hiss, so it
        // has to start hidden.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A burning shed at <paramref name="at"/>, set back from the spot the bike waters it from
    /// (<paramref name="wateredFrom"/>): flames out of its door, window and roof, a tall smoke
    /// column and a flickering light, dying down while a water jet plays on it. The shed is a
    /// building of its own beside the fire object, so it stays (scorched) when the fire goes out.
    /// </summary>
    public static SceneObject Fire(World world, Vector3 at, Node parent, Vector3? wateredFrom = null)
    {
        var away = wateredFrom is { } from && Vector3.DistanceSquared(from, at) > 0.01f ? Vector3.Normalize(new Vector3(at.X - from.X, 0f, at.Z - from.Z)) : Vector3.UnitZ;
        float yaw = MathF.Atan2(away.X, away.Z) * Rotations.Rad2Deg;
        var centre = at + away * 2.2f;
        var shed = world.CreateObject("BurningShed", parent);
        shed.Node.Position = centre;
        shed.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        var b = new ShapeBatch();
        // Local frame: +Z away from the bike, so the front wall (door and window) is at -Z.
        var wall = TownPalette.Hex(0xb9a58a);
        b.Box(new Vector3(0f, 1.5f, 0f), new Vector3(4.6f, 3f, 3.4f), wall);
        b.Gable(new Vector3(0f, 3f, 0f), new Vector3(5f, 1.6f, 3.8f), 90f, TownPalette.Hex(0x4a3a32), wall);
        var soot = TownPalette.Hex(0x1d1a19);
        b.Box(new Vector3(-0.9f, 1.05f, -1.72f), new Vector3(1.1f, 2.1f, 0.06f), soot);   // the open door
        b.Box(new Vector3(1.25f, 1.7f, -1.72f), new Vector3(1.1f, 0.9f, 0.06f), soot);    // the window
        b.Box(new Vector3(0.2f, 3.3f, -1.0f), new Vector3(1.6f, 0.5f, 1.2f), soot);       // the hole in the roof
        b.Box(new Vector3(-0.9f, 2.5f, -1.74f), new Vector3(1.5f, 0.7f, 0.05f), TownPalette.Hex(0x2c2623)); // soot above the door
        Primitives.CreateObject(world, "Walls", b.Build("BurningShed"), Vc("BurningShed"), shed.Node);

        var o = world.CreateObject("Fire", parent);
        o.Node.Position = at;
        var site = o.AddComponent<FireSite>();
        ParticleSystem Flames(string name, Vector3 local, float size, float rate, float radius)
        {
            var f = world.CreateObject(name, o.Node);
            f.Node.Position = centre + Vector3.Transform(local, shed.Node.Rotation);
            f.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            var fp = f.AddComponent<ParticleSystem>();
            fp.EmissionRate = rate; fp.StartLifetime = 0.9f; fp.StartSpeed = 2.8f; fp.StartSize = size; fp.EndSizeFactor = 0.3f;
            fp.ShapeAngle = 16f; fp.ShapeRadius = radius; fp.StartColor = new Color(1f, 0.55f, 0.12f, 0.95f); fp.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
            fp.Additive = true; fp.SimulationSpace = ParticleSpace.World;
            site.extraFlames.Add(fp);
            return fp;
        }
        site.flames = Flames("Flames", new Vector3(0.5f, 4.3f, -0.6f), 1.7f, 150f, 0.8f);     // out of the roof
        Flames("DoorFlames", new Vector3(-0.9f, 0.5f, -1.9f), 1.0f, 70f, 0.45f);
        Flames("WindowFlames", new Vector3(1.25f, 1.6f, -1.9f), 0.9f, 55f, 0.4f);
        site.extraFlames.Remove(site.flames);
        var smoke = world.CreateObject("Smoke", o.Node);
        smoke.Node.Position = centre + Vector3.Transform(new Vector3(0.5f, 5.2f, -0.3f), shed.Node.Rotation);
        smoke.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var sp = smoke.AddComponent<ParticleSystem>();
        sp.EmissionRate = 22f; sp.StartLifetime = 6f; sp.StartSpeed = 2.4f; sp.StartSize = 1.6f; sp.EndSizeFactor = 5f;
        sp.ShapeAngle = 14f; sp.ShapeRadius = 0.6f; sp.StartColor = new Color(0.22f, 0.22f, 0.24f, 0.75f); sp.EndColor = new Color(1f, 1f, 1f, 0f);
        sp.SimulationSpace = ParticleSpace.World; sp.GravityModifier = -0.02f; sp.MaxParticles = 300;
        var glow = world.CreateObject("FireLight", o.Node);
        glow.Node.Position = centre + Vector3.Transform(new Vector3(0f, 2f, -2.4f), shed.Node.Rotation);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.15f); light.Intensity = 2.6f; light.Range = 11f;
        site.smoke = sp; site.light = light;
        return o;
    }

    /// <summary>An aid pack (a big crate with the aid colour's cross and a handle on top), dropped in from above with a bounce when shown.</summary>
    public static SceneObject AidPack(World world, Vector3 at, Node parent)
    {
        var o = world.CreateObject("AidPack", parent);
        o.Node.Position = at;
        var b = new ShapeBatch();
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1.3f, 1f, 1.05f), TownPalette.BarrierWhite);
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(1.33f, 0.28f, 1.08f), TownPalette.Aid);
        b.Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.28f, 1.03f, 1.08f), TownPalette.Aid);
        b.Box(new Vector3(0f, 1.06f, 0f), new Vector3(0.5f, 0.12f, 0.12f), TownPalette.Metal);
        var model = Primitives.CreateObject(world, "Model", b.Build("AidPack"), Vc("AidPack"), o.Node);
        o.AddComponent<AidPackDrop>().model = model.Node;
        return o;
    }

    /// <summary>A small relief tent that the aid goes to.</summary>
    public static void AidTent(World world, Vector3 at, float yaw, Node parent)
    {
        var b = new ShapeBatch();
        b.Gable(Vector3.Zero, new Vector3(3.6f, 2.4f, 3f), 0f, TownPalette.BarrierWhite, TownPalette.Hex(0xe9e4da));
        b.Box(new Vector3(0f, 1.6f, -1.52f), new Vector3(0.5f, 0.16f, 0.05f), TownPalette.Aid);
        b.Box(new Vector3(0f, 1.6f, -1.52f), new Vector3(0.16f, 0.5f, 0.05f), TownPalette.Aid);
        var o = Primitives.CreateObject(world, "AidTent", b.Build("AidTent"), Vc("AidTent"), parent);
        // The tent has no collider; the follow camera looks through it rather than lose the bike behind it.
        o.AddComponent<SeeThrough>();
        o.Node.Position = at;
        o.Node.Rotation = Rotations.Euler(0f, yaw + 90f, 0f);
    }

    /// <summary>A 6 m container (a model only: it rides with the bike once picked up).</summary>
    public static SceneObject Container(World world, Vector3 at, Color colour, Node parent)
    {
        var o = world.CreateObject("Container", parent);
        o.Node.Position = at;
        var b = new ShapeBatch();
        // Centred at half its height, the box stands on the root's origin: it spans 0.005 to 2.555
        // m.
        b.Box(new Vector3(0f, 1.28f, 0f), new Vector3(2.45f, 2.55f, 6.1f), colour);
        var rib = TownPalette.Shade(colour, 0.8f);
        // Five ribs at z = -2.4, -1.2, 0, 1.2 and 2.4, each 5 cm proud of both side walls.
        for (int i = 0; i < 5; i++) b.Box(new Vector3(0f, 1.28f, -2.4f + i * 1.2f), new Vector3(2.55f, 2.4f, 0.12f), rib);
        // The lifting lug on the roof spans 2.55 to 2.69 m, around the 2.6 m that Rope subtracts
        // for the container's height. Change the container's height and that figure must follow.
        b.Box(new Vector3(0f, 2.62f, 0f), new Vector3(0.3f, 0.14f, 0.3f), TownPalette.Metal);
        Primitives.CreateObject(world, "Box", b.Build("MissionContainer"), Vc("MissionContainer"), o.Node);
        o.AddComponent<CarriedContainer>();
        return o;
    }

    /// <summary>A small red and white helicopter model (its main rotor turns).</summary>
    public static SceneObject Helicopter(World world, string name, Node? parent)
    {
        // The origin is at skid level, so placing the root on a surface stands the helicopter on
        // it.
        var o = world.CreateObject(name, parent);
        var b = new ShapeBatch();
        var red = TownPalette.Danger; var white = TownPalette.BarrierWhite; var glass = TownPalette.ShopGlass; var dark = TownPalette.Metal;
        b.Blob(new Vector3(0f, 1.5f, 0.2f), new Vector3(1.3f, 1.15f, 2.1f), red);
        b.Blob(new Vector3(0f, 1.75f, 1.35f), new Vector3(0.95f, 0.75f, 0.9f), glass);
        b.Box(new Vector3(0f, 1.7f, -2.9f), new Vector3(0.35f, 0.4f, 3.6f), white);
        b.Box(new Vector3(0f, 2.3f, -4.5f), new Vector3(0.12f, 1.2f, 0.8f), red);
        b.Box(new Vector3(0.2f, 2.4f, -4.6f), new Vector3(0.05f, 1.1f, 0.16f), dark);
        // One pass per side builds a skid and its two struts, which sit slightly inboard at 0.85
        // of the skid's distance.
        foreach (var dx in new[] { -0.85f, 0.85f })
        {
            b.Box(new Vector3(dx, 0.08f, 0.3f), new Vector3(0.1f, 0.1f, 3.2f), dark);
            b.Box(new Vector3(dx * 0.85f, 0.45f, 0.9f), new Vector3(0.08f, 0.7f, 0.08f), dark);
            b.Box(new Vector3(dx * 0.85f, 0.45f, -0.4f), new Vector3(0.08f, 0.7f, 0.08f), dark);
        }
        b.Box(new Vector3(0f, 2.7f, 0.2f), new Vector3(0.3f, 0.35f, 0.3f), dark);
        Primitives.CreateObject(world, "Body", b.Build("HeliBody"), Vc("HeliBody"), o.Node);
        // The rotor is a mesh of its own, with blades crossing at its origin, so it can spin about
        // the hub without turning the body.
        var rb = new ShapeBatch();
        rb.Box(Vector3.Zero, new Vector3(9f, 0.06f, 0.35f), dark);
        rb.Box(Vector3.Zero, new Vector3(0.35f, 0.06f, 9f), dark);
        var rotor = Primitives.CreateObject(world, "Rotor", rb.Build("HeliRotor"), Vc("HeliRotor"), o.Node);
        // The hub's top is at 2.875 m and the blades are 6 cm thick, so at 2.92 m their underside,
        // 2.89 m, just clears it.
        rotor.Node.LocalPosition = new Vector3(0f, 2.92f, 0.2f);
        rotor.GetComponent<MeshRenderer>()!.CastShadows = false;
        o.AddComponent<RotorSpin>().rotor = rotor.Node;
        return o;
    }

    /// <summary>The helicopter that flies above a bike in the container levels and carries the rope.</summary>
    public static SceneObject EscortHeli(World world, SceneObject bike)
    {
        // No parent is given, so the helicopter does not inherit the bike's lean or turns;
        // HeliEscort holds the bike as a reference instead.
        var h = Helicopter(world, "Heli_" + bike.Name, null);
        h.Node.Position = bike.Node.Position + new Vector3(0f, HeliEscort.Height, 0f);
        h.AddComponent<HeliEscort>().bike = bike;
        return h;
    }

    /// <summary>The rope that hangs from the escort helicopter down to the carried container.</summary>
    public static SceneObject Rope(World world, Node heli)
    {
        // As a child of the helicopter, the rope moves with it. MissionBoard makes just one, under
        // the first helicopter it attaches.
        var o = world.CreateObject("Rope", heli);
        o.Node.LocalPosition = Vector3.Zero;
        var b = new ShapeBatch();
        // From the helicopter's height down to the roof of a container carried at Lift: 2.6 is
        // roughly the container's own height. Height must exceed Lift plus 2.6, or the length is
        // no longer positive.
        float len = HeliEscort.Height - CarriedContainer.Lift - 2.6f;
        // The cylinder's base is at -len and it is len tall, so its top meets the helicopter's
        // origin and the hook below sits at the free end.
        b.Cylinder(new Vector3(0f, -len, 0f), 0.05f, 0.05f, len, 6, TownPalette.Hex(0x2b2b2e));
        b.Box(new Vector3(0f, -len, 0f), new Vector3(0.35f, 0.25f, 0.2f), TownPalette.CraneYellow, bottom: true);
        Primitives.CreateObject(world, "Line", b.Build("Rope"), Vc("Rope"), o.Node).GetComponent<MeshRenderer>()!.CastShadows = false;
        o.AddComponent<RopeLook>();
        return o;
    }

    /// <summary>The landing helicopter of the parking level: shown with the animation camera, it comes down onto the pad.</summary>
    public static SceneObject LandingHeli(World world, Vector3 pad, Node parent)
    {
        var h = Helicopter(world, "AnimHeli", parent);
        h.Node.Position = pad + new Vector3(0f, LandingAnimation.StartHeight, 0f);
        h.Node.Rotation = Rotations.Euler(0f, 200f, 0f);
        // The pad is passed separately because the node itself starts StartHeight above it and no
        // longer records where to land.
        h.AddComponent<LandingAnimation>().pad = pad;
        return h;
    }
}
