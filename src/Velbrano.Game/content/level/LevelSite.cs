using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// What a <see cref="LevelLayout"/> builds with: the world, the level's root object and helpers
/// for the level rules' markers. Every goal is the town's goal beacon (a tall translucent column
/// in its colour over a ring on the ground) carrying the trigger volume and the tag.
/// </summary>
public sealed class LevelSite
{
    /// <summary>Goal colours.</summary>
    public static readonly Color CheckpointColor = UiStyle.Hex(0xffcc33), ParkingColor = UiStyle.Hex(0x3ec1ff), EnemyColor = UiStyle.Hex(0xe5413b);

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
        var o = Goal("CheckPoint_" + (++_checkpoints), "CheckPoint", at, radius, CheckpointColor);
        return o;
    }

    /// <summary>The parking spot (tag "Parking"): a marked bay of <paramref name="radius"/> at a ground point.</summary>
    public SceneObject ParkingSpot(Vector3 at, float yaw = 0f, float radius = 3f)
    {
        var o = Goal("ParkingSpot", "Parking", at, radius, ParkingColor);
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
        // The post and its sign have no collider: the follow camera looks through them.
        foreach (var part in new[] { post, sign, p1, p2 }) part.AddComponent<SeeThrough>();
        return o;
    }

    /// <summary>An enemy car (tag "Enemy") that chases the bike once the level runs.</summary>
    public SceneObject Enemy(Vector3 at, float yaw = 0f, float speed = 9f)
    {
        var o = EnemyCar.Build(World, at, yaw, Root.Node);
        o.GetComponent<EnemyAI>()!.chaseSpeed = speed;
        return o;
    }

    private SceneObject Goal(string name, string tag, Vector3 at, float radius, Color colour) =>
        GoalBeacon.Create(World, name, at, colour, Root.Node, radius, tag);

    private readonly Dictionary<Color, Material> _solids = new();

    /// <summary>A plain lit material of a colour, shared within the level.</summary>
    public Material Solid(Color c)
    {
        if (!_solids.TryGetValue(c, out var m)) _solids[c] = m = new Material("Solid", c);
        return m;
    }
}
