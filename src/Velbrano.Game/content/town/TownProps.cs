using Velbrano.Game.Bike;
using SightPart = Velbrano.Game.Bike.SeeThrough.Part;
namespace Velbrano.Game.Content.Town;

/// <summary>
/// One kind of prop: one vertex-coloured mesh drawn with the props' shared material.
/// <paramref name="SeeThrough"/>: thin and tall enough to come between the follow camera and the
/// bike (trees, lamps, shelters), so the camera fades it instead of having it cover the bike;
/// <paramref name="SightParts"/> the boxes it really fills (a tree's trunk and crown, a lamp's post
/// and arm), so the camera does not fade it for the air under a crown or an arm.
/// </summary>
public sealed record PropKind(string Name, Mesh Mesh, Material Material, bool SeeThrough = false, SightPart[]? SightParts = null);

/// <summary>
/// The town's repeated props. Each kind is one mesh with its colours in the vertices, and every
/// kind shares one plain vertex-colour material, so all the trees (or lamps, cones, benches ...)
/// in view go out in one instanced draw, in the shadow pass too. One set per built town.
/// </summary>
public sealed class TownProps
{
    public readonly PropKind TreeRound, TreeTall, Lamp, Cone, Barrier, Bench, Bin, Bollard, BusStop, Hydrant;

    /// <summary>The material every prop is drawn with: white, so the vertex colours show as they are.</summary>
    public Material Material { get; } = new("Props", Color.White) { VertexColors = true, Glossiness = 0.08f };

    public TownProps()
    {
        var b = new PartsBatch(Material);
        // Crowns start about 3.8 m up: the follow camera (about 3 m above the road) passes under them.
        b[TownPalette.Trunk].Cylinder(Vector3.Zero, 0.24f, 0.17f, 4.2f, 6, top: false);
        b.Part();
        b[TownPalette.CrownA].Blob(new Vector3(0, 5.5f, 0), new Vector3(2f, 1.7f, 2f));
        b[TownPalette.CrownB].Blob(new Vector3(0.5f, 6.5f, 0.3f), new Vector3(1.25f, 1.1f, 1.25f));
        b.Part();
        TreeRound = b.Build("Tree", seeThrough: true); b.Clear();

        b[TownPalette.Trunk].Cylinder(Vector3.Zero, 0.2f, 0.14f, 4f, 6, top: false);
        b.Part();
        b[TownPalette.Shade(TownPalette.CrownA, 0.9f)].Cylinder(new Vector3(0, 3.8f, 0), 1.7f, 0f, 2.9f, 7);
        b[TownPalette.CrownB].Cylinder(new Vector3(0, 5.5f, 0), 1.3f, 0f, 2.5f, 7);
        b.Part();
        TreeTall = b.Build("Pine", seeThrough: true); b.Clear();

        // A street lamp: post, arm over the road (+Z), head. 6 m tall.
        b[TownPalette.Shade(TownPalette.Metal, 0.8f)].Cylinder(Vector3.Zero, 0.14f, 0.14f, 0.5f, 6);
        b[TownPalette.Metal].Cylinder(Vector3.Zero, 0.08f, 0.06f, 6f, 6);
        b.Part();
        b[TownPalette.Metal].Box(new Vector3(0, 5.95f, 0.8f), new Vector3(0.1f, 0.1f, 1.7f));
        b[TownPalette.Metal].Box(new Vector3(0, 5.85f, 1.55f), new Vector3(0.32f, 0.14f, 0.6f));
        b[TownPalette.LampGlass].Box(new Vector3(0, 5.76f, 1.55f), new Vector3(0.26f, 0.04f, 0.5f), bottom: true);
        b.Part();
        Lamp = b.Build("Lamp", seeThrough: true); b.Clear();

        b[TownPalette.Cone].Box(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f));
        b[TownPalette.Cone].Cylinder(new Vector3(0, 0.04f, 0), 0.17f, 0.12f, 0.26f, 8, top: false);
        b[TownPalette.BarrierWhite].Cylinder(new Vector3(0, 0.3f, 0), 0.12f, 0.09f, 0.12f, 8, top: false);
        b[TownPalette.Cone].Cylinder(new Vector3(0, 0.42f, 0), 0.09f, 0.03f, 0.3f, 8);
        Cone = b.Build("Cone"); b.Clear();

        // A road barrier 2 m long (along X): two feet and a red and white board.
        b[TownPalette.Metal].Box(new Vector3(-0.85f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f));
        b[TownPalette.Metal].Box(new Vector3(0.85f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f));
        b[TownPalette.Metal].Box(new Vector3(-0.85f, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.6f));
        b[TownPalette.Metal].Box(new Vector3(0.85f, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.6f));
        for (int i = 0; i < 5; i++)
            b[i % 2 == 0 ? TownPalette.BarrierRed : TownPalette.BarrierWhite].Box(new Vector3(-0.8f + i * 0.4f, 0.75f, 0), new Vector3(0.4f, 0.3f, 0.06f));
        Barrier = b.Build("Barrier"); b.Clear();

        var wood = TownPalette.Hex(0xb07a4a);
        b[wood].Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f));
        b[wood].Box(new Vector3(0, 0.75f, 0.22f), new Vector3(1.8f, 0.35f, 0.05f));
        b[TownPalette.Metal].Box(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.4f));
        b[TownPalette.Metal].Box(new Vector3(0.8f, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.4f));
        Bench = b.Build("Bench"); b.Clear();

        b[TownPalette.Hex(0x3a8f5a)].Cylinder(Vector3.Zero, 0.25f, 0.28f, 0.9f, 8);
        Bin = b.Build("Bin"); b.Clear();

        b[TownPalette.BarrierWhite].Cylinder(Vector3.Zero, 0.1f, 0.1f, 0.9f, 6);
        b[TownPalette.BarrierRed].Cylinder(new Vector3(0, 0.6f, 0), 0.105f, 0.105f, 0.15f, 6);
        Bollard = b.Build("Bollard"); b.Clear();

        // A bus shelter 3 m long (along X), open to −Z (the road).
        b[TownPalette.Hex(0x3d7be0)].Box(new Vector3(0, 2.5f, 0), new Vector3(3.2f, 0.12f, 1.5f));
        b[TownPalette.Hex(0x9fc4d8, 1f)].Box(new Vector3(0, 1.25f, 0.7f), new Vector3(3f, 2.4f, 0.05f));
        b[TownPalette.Metal].Box(new Vector3(-1.5f, 1.25f, 0), new Vector3(0.08f, 2.5f, 1.4f));
        b[TownPalette.Metal].Box(new Vector3(1.5f, 1.25f, 0), new Vector3(0.08f, 2.5f, 1.4f));
        b[wood].Box(new Vector3(0, 0.45f, 0.45f), new Vector3(2.4f, 0.08f, 0.4f));
        BusStop = b.Build("BusStop", seeThrough: true); b.Clear();

        b[TownPalette.BarrierRed].Cylinder(Vector3.Zero, 0.14f, 0.14f, 0.6f, 6);
        b[TownPalette.BarrierRed].Blob(new Vector3(0, 0.62f, 0), new Vector3(0.15f, 0.12f, 0.15f));
        Hydrant = b.Build("Hydrant");
    }

    /// <summary>Puts one prop in the scene under <paramref name="parent"/>: an object with its mesh on one child.</summary>
    public SceneObject Place(World world, PropKind kind, Vector3 at, float yaw, Node? parent, bool castShadows = true)
    {
        var o = world.CreateObject(kind.Name, parent);
        o.Node.Position = at;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        var drawn = Primitives.CreateObject(world, kind.Mesh.Name, kind.Mesh, kind.Material, o.Node);
        drawn.GetComponent<MeshRenderer>()!.CastShadows = castShadows;
        if (kind.SeeThrough) drawn.AddComponent<SeeThrough>().Parts = kind.SightParts ?? Array.Empty<SightPart>();
        return o;
    }

    /// <summary>Collects one prop's shapes, each in its colour, into one mesh.</summary>
    private sealed class PartsBatch(Material material)
    {
        private readonly ShapeBatch _batch = new();
        private readonly List<SightPart> _parts = new();
        private int _partStart;

        public Pen this[Color c] => new(_batch, c);

        /// <summary>Closes a part of the prop the camera sees as one box: the shapes drawn since the last part.</summary>
        public void Part()
        {
            var (lo, hi) = _batch.Bounds(_partStart);
            _partStart = _batch.VertexCount;
            _parts.Add(new SightPart((lo + hi) / 2f, hi - lo));
        }

        public PropKind Build(string name, bool seeThrough = false) =>
            new(name, _batch.Build(name), material, seeThrough, _parts.Count > 0 ? _parts.ToArray() : null);

        public void Clear()
        {
            _batch.Clear();
            _parts.Clear();
            _partStart = 0;
        }
    }

    private readonly record struct Pen(ShapeBatch Batch, Color Colour)
    {
        public void Box(Vector3 centre, Vector3 size, bool bottom = false) => Batch.Box(centre, size, Colour, bottom);
        public void Cylinder(Vector3 baseCentre, float rb, float rt, float h, int segments, bool top = true) => Batch.Cylinder(baseCentre, rb, rt, h, segments, Colour, top);
        public void Blob(Vector3 centre, Vector3 scale) => Batch.Blob(centre, scale, Colour);
    }
}
