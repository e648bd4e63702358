using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// What a <see cref="LevelLayout"/> builds with: the world, the level's root object and helpers
/// for the level rules' markers. Every goal is seen from afar: a tall translucent beacon in its
/// colour over a ring on the ground.
/// </summary>
public sealed class LevelSite
{
    /// <summary>Goal colours.</summary>
    public static readonly Color CheckpointColor = UiStyle.Hex(0xffcc33), ParkingColor = UiStyle.Hex(0x3ec1ff), EnemyColor = UiStyle.Hex(0xe5413b);

    private static readonly Dictionary<string, (Mesh beacon, Mesh ring, Mesh disc)> Meshes = new();
    private static readonly object MeshLock = new();
    private readonly Dictionary<Color, (Material beacon, Material ring)> _materials = new();
    private int _checkpoints;

    public LevelSite(World world, SceneObject root)
    {
        World = world;
        Root = root;
    }

    public World World { get; }

    /// <summary>Root of the level's own objects; shown only while the level is played in level mode.</summary>
    public SceneObject Root { get; }

    /// <summary>A checkpoint trigger (tag "CheckPoint") of <paramref name="radius"/> at a ground point.</summary>
    public SceneObject Checkpoint(Vector3 at, float radius = 3.5f)
    {
        var o = Goal("CheckPoint_" + (++_checkpoints), "CheckPoint", at, radius, 12f, CheckpointColor);
        return o;
    }

    /// <summary>The parking spot (tag "Parking"): a marked bay of <paramref name="radius"/> at a ground point.</summary>
    public SceneObject ParkingSpot(Vector3 at, float yaw = 0f, float radius = 3f)
    {
        var o = Goal("ParkingSpot", "Parking", at, radius, 16f, ParkingColor);
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        // A "P" sign on a post beside the bay.
        var post = Primitives.CreateObject(World, "ParkingPost", Primitives.Cylinder(0.06f, 2.6f, 8), Solid(new Color(0.8f, 0.82f, 0.85f)), o.Node);
        post.Node.LocalPosition = new Vector3(radius + 0.6f, 1.3f, 0f);
        var sign = Primitives.CreateObject(World, "ParkingSign", Primitives.Box(new Vector3(0.08f, 0.7f, 0.7f)), Solid(ParkingColor), o.Node);
        sign.Node.LocalPosition = new Vector3(radius + 0.6f, 2.7f, 0f);
        var p1 = Primitives.CreateObject(World, "P_Stem", Primitives.Box(new Vector3(0.1f, 0.46f, 0.08f)), Solid(Color.White), sign.Node);
        p1.Node.LocalPosition = new Vector3(-0.05f, 0f, -0.1f);
        p1.Node.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var p2 = Primitives.CreateObject(World, "P_Bowl", Primitives.Box(new Vector3(0.22f, 0.2f, 0.08f)), Solid(Color.White), sign.Node);
        p2.Node.LocalPosition = new Vector3(-0.05f, 0.12f, 0.02f);
        p2.Node.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        return o;
    }

    /// <summary>An enemy car (tag "Enemy") that chases the bike once the level runs.</summary>
    public SceneObject Enemy(Vector3 at, float yaw = 0f, float speed = 9f)
    {
        var o = EnemyCar.Build(World, at, yaw, Root.Node);
        o.GetComponent<EnemyAI>()!.chaseSpeed = speed;
        return o;
    }

    private SceneObject Goal(string name, string tag, Vector3 at, float radius, float height, Color colour)
    {
        var (beaconMesh, ringMesh, discMesh) = MeshesFor(radius, height);
        var (beacon, ring) = MaterialsFor(colour);
        var o = World.CreateObject(name, Root.Node);
        o.Tag = tag;
        o.Node.Position = at;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(radius * 2f, 4f, radius * 2f);
        trigger.Center = new Vector3(0f, 2f, 0f);
        var b = Primitives.CreateObject(World, "Beacon", beaconMesh, beacon, o.Node);
        b.Node.LocalPosition = new Vector3(0f, height / 2f, 0f);
        b.GetComponent<MeshRenderer>()!.CastShadows = false;
        var r = Primitives.CreateObject(World, "Ring", ringMesh, ring, o.Node);
        r.Node.LocalPosition = new Vector3(0f, 0.06f, 0f);
        r.GetComponent<MeshRenderer>()!.CastShadows = false;
        var d = Primitives.CreateObject(World, "Disc", discMesh, beacon, o.Node);
        d.Node.LocalPosition = new Vector3(0f, 0.04f, 0f);
        d.GetComponent<MeshRenderer>()!.CastShadows = false;
        o.AddComponent<BeaconPulse>();
        return o;
    }

    private static (Mesh, Mesh, Mesh) MeshesFor(float radius, float height)
    {
        string key = $"{radius:0.00}/{height:0.0}";
        lock (MeshLock)
        {
            if (!Meshes.TryGetValue(key, out var m))
            {
                m = (Primitives.Cylinder(radius * 0.55f, height, 20), Primitives.Torus(radius, 0.16f, 40, 6), Primitives.Cylinder(radius, 0.02f, 32));
                Meshes[key] = m;
            }
            return m;
        }
    }

    private (Material, Material) MaterialsFor(Color c)
    {
        if (!_materials.TryGetValue(c, out var m))
        {
            m = (new Material("Beacon", c with { a = 0.28f }) { Transparent = true, Unlit = true, DoubleSided = true },
                 new Material("GoalRing", c) { Unlit = true });
            _materials[c] = m;
        }
        return m;
    }

    private readonly Dictionary<Color, Material> _solids = new();

    /// <summary>A plain lit material of a colour, shared within the level.</summary>
    public Material Solid(Color c)
    {
        if (!_solids.TryGetValue(c, out var m)) _solids[c] = m = new Material("Solid", c);
        return m;
    }
}

/// <summary>Lets a goal's beacon breathe a little, so it reads as something to ride to.</summary>
public sealed class BeaconPulse : Component
{
    private Node? _beacon;

    protected override void OnFirstRun() => _beacon = Object.Node.Children.FirstOrDefault(c => c.Object.Name == "Beacon");

    protected override void OnFrame()
    {
        if (_beacon == null) return;
        float s = 1f + 0.08f * MathF.Sin(Time.GameTime * 3f);
        _beacon.LocalScale = new Vector3(s, 1f, s);
    }
}
