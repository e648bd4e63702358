/*
 * Lays out a flat street scene around the world's origin: a grass slab, two avenues crossing at
 * right angles, and houses, trees and end barriers placed by their distance from the avenues'
 * centre lines. Build creates the shared meshes and materials and runs once from the ground up,
 * while Avenue lays one street and is called once per direction with the other street's centre as
 * its crossing. Houses and trees draw from one seeded random generator, so the order of their
 * creation decides how the town looks. The avenue centres come from Level0Layout, and the house
 * and tree rows follow if those move.
 */
namespace Velbrano.Game.Content.Level;

/// <summary>
/// The streets the levels are ridden in: two crossing avenues (z = −40 east–west, x = 40
/// north–south), 8 m of asphalt with dashed centre lines and solid edge lines, 0.15 m kerbs and
/// 2 m pavements, rows of pastel buildings, trees and barriers, on grass.
/// </summary>
public static class LevelTown
{
    /// <summary>
    /// Metres. Half is half an avenue's length and Road half the asphalt's width, but Pave is a
    /// pavement's full width.
    /// </summary>
    private const float Half = 130f, Road = 4f, Pave = 2f;

    public static void Build(World world)
    {
        var grass = new Material("Grass", UiStyle.Hex(0x6fb648), ProceduralTextures.Grass()) { MainTextureScale = new Vector2(40f, 40f) };
        var asphalt = new Material("Asphalt", UiStyle.Hex(0x6a6e75), ProceduralTextures.Asphalt()) { MainTextureScale = new Vector2(2f, 60f) };
        var mark = new Material("LaneMark", UiStyle.Hex(0xf2f2f2)) { Unlit = false };
        var kerb = new Material("Kerb", UiStyle.Hex(0xb9b4aa));
        var pave = new Material("Pavement", UiStyle.Hex(0xa7a49c), ProceduralTextures.Concrete()) { MainTextureScale = new Vector2(1f, 40f) };
        var walls = new[] { 0xe8d3b0, 0xd98c6a, 0x9fc4d8, 0xc9d99a, 0xeeeeee }.Select(c => new Material("Wall", UiStyle.Hex(c))).ToArray();
        var roof = new Material("Roof", UiStyle.Hex(0x8a6a5a));
        var window = new Material("Window", UiStyle.Hex(0x3b5a78)) { Glossiness = 0.7f };
        var trunk = new Material("Trunk", UiStyle.Hex(0x7a5236));
        var crowns = new[] { new Material("Crown", UiStyle.Hex(0x4e9a3a)), new Material("Crown", UiStyle.Hex(0x6cb04a)) };
        var barrierRed = new Material("BarrierRed", UiStyle.Hex(0xe5413b));
        var barrierWhite = new Material("BarrierWhite", UiStyle.Hex(0xf4f4f4));

        // The slab is 300 m square, 20 m past the avenues' ends on each side. Sunk by half its
        // thickness, its top lies at y = 0, the level all other heights start from.
        var ground = Primitives.CreateObject(world, "Grass", Primitives.Box(new Vector3(2 * Half + 40, 0.5f, 2 * Half + 40)), grass);
        ground.Tag = Bikes.StreetTag;
        ground.Node.Position = new Vector3(0f, -0.25f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half + 40, 0.5f, 2 * Half + 40);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        Avenue(world, asphalt, mark, kerb, pave, alongX: true, at: Level0Layout.SouthAvenue, cross: Level0Layout.EastAvenue);
        Avenue(world, asphalt, mark, kerb, pave, alongX: false, at: Level0Layout.EastAvenue, cross: Level0Layout.SouthAvenue);

        // Buildings along both sides of each avenue, leaving the junction free.
        var rng = new Random(7);
        var boxMesh = Primitives.Box(Vector3.One);
        // Takes the ground point under the house's centre and its size in metres. The unit box is
        // scaled to that size, so the roof and windows, as children, must be given in fractions of
        // the house.
        void House(Vector3 at, Vector3 size)
        {
            // Each pair of houses takes five draws in a fixed order: shared depth, then height and
            // wall colour for each house. One more draw anywhere changes the houses and tree
            // crowns that follow.
            var w = walls[rng.Next(walls.Length)];
            var o = Primitives.CreateObject(world, "Building", boxMesh, w);
            o.Node.Position = at + new Vector3(0, size.Y / 2, 0);
            o.Node.LocalScale = size;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            var r = Primitives.CreateObject(world, "Roof", boxMesh, roof, o.Node);
            r.Node.LocalPosition = new Vector3(0, 0.5f + 0.02f / size.Y, 0);
            // Dividing by size.Y cancels the parent's scale: the roof is 0.4 m thick on a house of
            // any height, and overhangs the walls by 1% of their width on each side.
            r.Node.LocalScale = new Vector3(1.02f, 0.04f / size.Y * 10f, 1.02f);
            // Heights are 2.8 m per storey plus 0.4 m, so the cast gives back the storey count:
            // 3.2 m gives 1 and 11.6 m gives 4.
            int floors = Math.Max(1, (int)(size.Y / 2.8f));
            for (int f = 0; f < floors; f++)
            {
                // A window strip on the street faces of each storey.
                float y = (f * 2.8f + 1.6f) / size.Y - 0.5f;
                // Two crossed boxes per storey, each slightly wider than the house on one axis and
                // narrower on the other, so a strip shows on all four walls. Its centre is 1.6 m
                // above the storey's floor.
                var s = Primitives.CreateObject(world, "Windows", boxMesh, window, o.Node);
                s.Node.LocalPosition = new Vector3(0, y, 0);
                s.Node.LocalScale = new Vector3(1.01f, 1.1f / size.Y, 0.8f);
                var s2 = Primitives.CreateObject(world, "Windows", boxMesh, window, o.Node);
                s2.Node.LocalPosition = new Vector3(0, y, 0);
                s2.Node.LocalScale = new Vector3(0.8f, 1.1f / size.Y, 1.01f);
            }
        }
        // From the centre line to the house fronts: 10 m. Adding half the depth to a house's
        // centre keeps the fronts in line whatever depth, 10 to 15 m, is drawn.
        float setback = Road + Pave + 4f;
        for (float x = -Half + 10; x < Half - 6; x += 16)
        {
            // With the crossing avenue at 40, this drops the plots at 24, 40 and 56. The nearest
            // house left ends 26 m from that avenue's centre, just beyond the 25 m its own row can
            // reach, so the rows don't overlap at the corners.
            if (MathF.Abs(x - Level0Layout.EastAvenue) < 18) continue;
            float depth = 10 + rng.Next(6);
            House(new Vector3(x, 0, Level0Layout.SouthAvenue + setback + depth / 2), new Vector3(12, 2.8f * (1 + rng.Next(4)) + 0.4f, depth));
            House(new Vector3(x, 0, Level0Layout.SouthAvenue - setback - depth / 2), new Vector3(12, 2.8f * (1 + rng.Next(4)) + 0.4f, depth));
        }
        for (float z = -Half + 10; z < Half - 6; z += 16)
        {
            if (MathF.Abs(z - Level0Layout.SouthAvenue) < 18) continue;
            float depth = 10 + rng.Next(6);
            House(new Vector3(Level0Layout.EastAvenue + setback + depth / 2, 0, z), new Vector3(depth, 2.8f * (1 + rng.Next(4)) + 0.4f, 12));
            House(new Vector3(Level0Layout.EastAvenue - setback - depth / 2, 0, z), new Vector3(depth, 2.8f * (1 + rng.Next(4)) + 0.4f, 12));
        }

        // Trees on the pavements' outer edge.
        var trunkMesh = Primitives.Cylinder(0.16f, 2.2f, 8);
        var crownMesh = Primitives.Sphere(1.5f, 10, 7);
        void Tree(Vector3 at)
        {
            // Only the trunk gets a collider; the crown is just a mesh.
            var t = Primitives.CreateObject(world, "Tree", trunkMesh, trunk);
            t.Node.Position = at + new Vector3(0, 1.1f, 0);
            t.AddComponent<BoxCollider>().Size = new Vector3(0.32f, 2.2f, 0.32f);
            var c = Primitives.CreateObject(world, "Crown", crownMesh, crowns[rng.Next(2)], t.Node);
            c.Node.LocalPosition = new Vector3(0, 2.1f, 0);
        }
        // Starting 8 m after the first house puts each tree level with the 4 m gap between two
        // neighbouring 12 m houses.
        for (float x = -Half + 18; x < Half; x += 16)
        {
            if (MathF.Abs(x - Level0Layout.EastAvenue) < 12) continue;
            Tree(new Vector3(x, 0, Level0Layout.SouthAvenue + Road + Pave + 1.2f));
            Tree(new Vector3(x, 0, Level0Layout.SouthAvenue - Road - Pave - 1.2f));
        }
        for (float z = -Half + 18; z < Half; z += 16)
        {
            if (MathF.Abs(z - Level0Layout.SouthAvenue) < 12) continue;
            Tree(new Vector3(Level0Layout.EastAvenue + Road + Pave + 1.2f, 0, z));
            Tree(new Vector3(Level0Layout.EastAvenue - Road - Pave - 1.2f, 0, z));
        }

        // Red and white barriers closing the avenues' ends.
        var barrierMesh = Primitives.Box(new Vector3(8.4f, 0.5f, 0.3f));
        var footMesh = Primitives.Box(new Vector3(0.3f, 1f, 0.5f));
        // Built along x, so an avenue running along x needs a yaw of 90 to be closed across its
        // width. One collider, standing on the ground, serves the rails and feet together.
        void Barrier(Vector3 at, float yaw)
        {
            var o = world.CreateObject("Barrier");
            o.Node.Position = at;
            o.Node.Rotation = Rotations.Euler(0, yaw, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(8.4f, 1.2f, 0.5f);
            o.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.6f, 0);
            for (int i = 0; i < 3; i++)
            {
                var seg = Primitives.CreateObject(world, "Rail", barrierMesh, i % 2 == 0 ? barrierRed : barrierWhite, o.Node);
                seg.Node.LocalPosition = new Vector3(0, 0.75f, 0);
                seg.Node.LocalScale = new Vector3(1f / 3f, 1, 1);
                // Each rail is a third of the 8.4 m mesh, 2.8 m, so centres at −2.8, 0 and 2.8
                // join without gaps as red, white, red.
                seg.Node.LocalPosition = new Vector3(-2.8f + i * 2.8f, 0.75f, 0);
            }
            foreach (float fx in new[] { -3.9f, 3.9f })
                Primitives.CreateObject(world, "Foot", footMesh, barrierWhite, o.Node).Node.LocalPosition = new Vector3(fx, 0.5f, 0);
        }
        Barrier(new Vector3(-Half, 0, Level0Layout.SouthAvenue), 90);
        Barrier(new Vector3(Half, 0, Level0Layout.SouthAvenue), 90);
        Barrier(new Vector3(Level0Layout.EastAvenue, 0, -Half), 0);
        Barrier(new Vector3(Level0Layout.EastAvenue, 0, Half), 0);
    }

    /// <summary>
    /// Works in the street's own axes, along and across; at is its centre line and cross the other
    /// avenue's centre, measured along this one.
    /// </summary>
    private static void Avenue(World world, Material asphalt, Material mark, Material kerb, Material pave, bool alongX, float at, float cross)
    {
        float len = 2 * Half;
        // P gives a world position and adds at; S gives a size and doesn't. Their argument orders
        // differ: P takes the height last, S takes it in the middle.
        Vector3 P(float along, float across, float y) => alongX ? new Vector3(along, y, at + across) : new Vector3(at + across, y, along);
        Vector3 S(float along, float y, float across) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);

        var road = Primitives.CreateObject(world, "Road", Primitives.Box(S(len, 0.1f, 2 * Road)), asphalt);
        road.Tag = Bikes.StreetTag;
        // Puts the asphalt's top at 0.02 m, just above the grass, so the two surfaces don't
        // coincide. The paint's centre at 0.025 m rests its underside exactly on that top.
        road.Node.Position = P(0, 0, -0.03f);
        road.AddComponent<BoxCollider>().Size = S(len, 0.1f, 2 * Road);
        road.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Solid edge lines and a dashed centre line (painted just above the asphalt).
        var edge = Primitives.Box(S(len, 0.01f, 0.15f));
        foreach (float side in new[] { -Road + 0.3f, Road - 0.3f })
        {
            var e = Primitives.CreateObject(world, "EdgeLine", edge, mark);
            e.Node.Position = P(0, side, 0.025f);
            e.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        var dash = Primitives.Box(S(3f, 0.01f, 0.15f));
        for (float s = -Half + 3; s < Half; s += 7)
        {
            // Leaves the centre line out of the junction: with the crossing at 40, the dash at 41
            // is dropped and those at 34 and 48 stay.
            if (MathF.Abs(s - cross) < Road + 1f) continue;
            var d = Primitives.CreateObject(world, "CentreDash", dash, mark);
            d.Node.Position = P(s, 0, 0.025f);
            d.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // Kerbs and pavements on both sides, open where the other avenue crosses.
        float gap = Road + Pave + 0.25f;
        // The gap reaches the outer edge of the other avenue's pavement, 6.25 m from its centre.
        // With the crossing at 40, the pieces run from −130 to 33.75 and from 46.25 to 130.
        foreach (var (from, to) in new[] { (-Half, cross - gap), (cross + gap, Half) })
        {
            float l = to - from, mid = (from + to) / 2;
            foreach (float sign in new[] { -1f, 1f })
            {
                var k = Primitives.CreateObject(world, "Kerb", Primitives.Box(S(l, 0.15f, 0.25f)), kerb);
                k.Node.Position = P(mid, sign * (Road + 0.125f), 0.075f);
                k.AddComponent<BoxCollider>().Size = S(l, 0.15f, 0.25f);
                var p = Primitives.CreateObject(world, "Pavement", Primitives.Box(S(l, 0.15f, Pave)), pave);
                p.Tag = Bikes.StreetTag;
                p.Node.Position = P(mid, sign * (Road + 0.25f + Pave / 2), 0.075f);
                p.AddComponent<BoxCollider>().Size = S(l, 0.15f, Pave);
                p.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        }
    }
}
