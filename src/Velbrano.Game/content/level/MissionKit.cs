using System.Runtime.CompilerServices;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The mission props of one level scene, gathered while the level layouts build, and handed to
/// the <see cref="Parking"/> rules on each bike: the destinations, fires, hold positions, aid
/// packs, containers and their drop-offs, each by level argument; the landing animation of the
/// parking level, and per bike a water jet and an escort helicopter. How many levels there are
/// and which kind of mission each has comes from the level configuration. One board per world.
/// </summary>
public sealed class MissionBoard
{

    /// <summary>The board of <paramref name="world"/>'s level scene (made on first use).</summary>
    public static MissionBoard For(World world) => world.Service(static w => new MissionBoard(LevelPackage.For(w).Config, LevelSceneBuilder.SceneName));

    /// <summary>A board for the levels that <paramref name="config"/> plays in <paramref name="scene"/>.</summary>
    public MissionBoard(LevelConfig config, string scene)
    {
        Config = config;
        Scene = scene;
        int levels = MissionKinds.LevelCount(config, scene);
        Destinations = new SceneObject?[levels];
        Fire = new SceneObject?[levels];
        Hold = new SceneObject?[levels];
        Packs = new SceneObject?[levels][];
        Container = new SceneObject?[levels];
        SecDestination = new SceneObject?[levels];
    }

    /// <summary>The level configuration the board follows.</summary>
    public LevelConfig Config { get; }
    /// <summary>The scene whose levels the board holds.</summary>
    public string Scene { get; }

    public readonly SceneObject?[] Destinations, Fire, Hold, Container, SecDestination;
    /// <summary>The aid packs of each aid level, by argument (null for other levels).</summary>
    public readonly SceneObject?[]?[] Packs;
    public readonly SceneObject?[] Water = new SceneObject?[Bikes.All.Count];
    public readonly SceneObject?[] Heli = new SceneObject?[Bikes.All.Count];
    public readonly SceneObject?[] AnimHeli = new SceneObject?[Bikes.All.Count];
    public SceneObject? AnimCamera, ParkedAt, Rope;

    /// <summary>The aid packs of the level with <paramref name="argument"/> (empty for a level without them).</summary>
    public SceneObject?[] PacksOf(int argument) => Packs[argument] ?? Array.Empty<SceneObject?>();

    /// <summary>
    /// The mission of the level with <paramref name="argument"/> as the configuration names it;
    /// a layout that builds a mission its level does not have is a configuration error.
    /// </summary>
    public LevelMission MissionOf(int argument, MissionKind kind)
    {
        var m = MissionKinds.Of(Config, Scene, argument);
        if (m?.Kind != kind)
            throw new LevelConfigException($"Level argument {argument} in \"{Scene}\" builds a {MissionKinds.Of(kind).Name} mission, but the level configuration gives it {(m == null ? "no mission" : $"the mission \"{m.Value.Info.Name}\"")}.");
        return m.Value;
    }

    /// <summary>
    /// Puts the mission rules on a bike (once): its water jet, its escort helicopter, and a
    /// <see cref="Parking"/> with this board's props in the rules' fields, each level's where its
    /// kind of mission keeps them. Every level is built before the bikes are set up, so all the
    /// levels' objects are here already.
    /// </summary>
    public void Attach(SceneObject bike)
    {
        if (bike.GetComponent<Parking>() != null) return;
        var world = bike.World;
        int index = Bikes.All.ToList().FindIndex(t => t.Name == bike.Name);
        if (index < 0) index = 0;
        Water[index] = MissionProps.WaterJet(world, bike.Node);
        Heli[index] = MissionProps.EscortHeli(world, bike);
        Rope ??= MissionProps.Rope(world, Heli[index]!.Node);
        var p = bike.AddComponent<Parking>();
        p.Destinations = Destinations;
        p.Fire = Fire;
        p.Water = Water;
        p.Heli = Heli;
        p.AnimHeli = AnimHeli;
        p.Rope = Rope;
        p.AnimCamera = AnimCamera;
        p.posTempLevel1 = ParkedAt;
        var containers = new List<SceneObject?>();
        foreach (var m in MissionKinds.MissionsIn(Config, Scene))
        {
            var info = m.Info;
            m.Field(info.Holds)?.Set(p, Hold[m.Argument]);
            m.Field(info.Packs)?.Set(p, PacksOf(m.Argument));
            m.Field(info.DropOffs)?.Set(p, SecDestination[m.Argument]);
            if (info.Containers) containers.Add(Container[m.Argument]);
        }
        p.Container = containers.ToArray();
        bike.AddComponent<MissionAudio>();
        bike.AddComponent<MissionScoreLabels>();
    }
}

/// <summary>Builders of the mission props a level layout puts in town.</summary>
public static class MissionKit
{
    /// <summary>Radius of the mission goal volumes.</summary>
    public const float GoalRadius = 4.6f;

    /// <summary>
    /// A watering mission for the level with <paramref name="argument"/>: the fire at <paramref name="fireAt"/>
    /// and, in the lane beside it, the watering spot (tag "Cylinder") where the bike is held facing the fire.
    /// </summary>
    public static void Watering(LevelSite site, int argument, Vector3 spot, Vector3 fireAt)
    {
        var board = MissionBoard.For(site.World);
        board.MissionOf(argument, MissionKind.Watering);
        var goal = GoalBeacon.Create(site.World, "WateringSpot", spot, TownPalette.Fire, site.Root.Node, GoalRadius, "Cylinder");
        board.Destinations[argument] = goal;
        board.Fire[argument] = MissionProps.Fire(site.World, fireAt, site.Root.Node, wateredFrom: spot);
        board.Hold[argument] = HoldAt(site, "WateringPosition", spot, fireAt);
    }

    /// <summary>An aid mission for the level with <paramref name="argument"/>: the help point (tag "DestinationHelp") and three packs dropped beside it.</summary>
    public static void Aid(LevelSite site, int argument, Vector3 spot, Vector3 dropAt)
    {
        var board = MissionBoard.For(site.World);
        board.MissionOf(argument, MissionKind.Aid);
        board.Destinations[argument] = GoalBeacon.Create(site.World, "HelpPoint", spot, TownPalette.Aid, site.Root.Node, GoalRadius, "DestinationHelp");
        board.Hold[argument] = HoldAt(site, "AidDistributionPos", spot, dropAt);
        var packs = board.Packs[argument] = new SceneObject?[3];
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dropAt - spot));
        // A small tent where the packs go.
        MissionProps.AidTent(site.World, dropAt + Vector3.Normalize(dropAt - spot) * 2.8f, MathF.Atan2(spot.X - dropAt.X, spot.Z - dropAt.Z) * Rotations.Rad2Deg, site.Root.Node);
        for (int i = 0; i < 3; i++)
            packs[i] = MissionProps.AidPack(site.World, dropAt + side * ((i - 1) * 1.6f), site.Root.Node);
    }

    /// <summary>
    /// A container mission for the level with <paramref name="argument"/>: the container and its
    /// pick-up (tag "Container"), and the drop-off (tag "SecDestination"). With the level's
    /// <paramref name="way"/> (its riding line), arrows on the road in the drop-off's colour mark
    /// the way from the pick-up to the drop-off; they show with the drop-off, once the container
    /// is picked up.
    /// </summary>
    public static void Containers(LevelSite site, int argument, Vector3 pickUp, Vector3 dropOff, IReadOnlyList<Vector3>? way = null)
    {
        var board = MissionBoard.For(site.World);
        // Each container level has a container of its own colour, in level order.
        int k = board.MissionOf(argument, MissionKind.Container).Slot;
        board.Destinations[argument] = GoalBeacon.Create(site.World, "PickUp", pickUp, TownPalette.Container, site.Root.Node, GoalRadius, "Container");
        board.Container[argument] = MissionProps.Container(site.World, pickUp, TownPalette.Containers[k % TownPalette.Containers.Length], site.Root.Node);
        var drop = board.SecDestination[argument] = GoalBeacon.Create(site.World, "DropOff", dropOff, TownPalette.Parking, site.Root.Node, GoalRadius + 0.5f, "SecDestination");
        if (way != null) RoadArrows(site.World, drop, WayFrom(way, pickUp, dropOff), TownPalette.Parking);
    }

    /// <summary>Spacing of the road arrows along the way (m).</summary>
    public const float ArrowSpacing = 6f;

    /// <summary>The part of <paramref name="way"/> from the point nearest <paramref name="from"/> on, ending at <paramref name="to"/>.</summary>
    public static List<Vector3> WayFrom(IReadOnlyList<Vector3> way, Vector3 from, Vector3 to)
    {
        int start = 0;
        float best = float.MaxValue;
        for (int i = 0; i < way.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(way[i].X, way[i].Z), new Vector2(from.X, from.Z));
            if (d < best) { best = d; start = i; }
        }
        var path = new List<Vector3> { new(from.X, 0f, from.Z) };
        for (int i = start + 1; i < way.Count; i++) path.Add(new Vector3(way[i].X, 0f, way[i].Z));
        var end = new Vector3(to.X, 0f, to.Z);
        if (Vector3.Distance(path[^1], end) > 1f) path.Add(end);
        return path;
    }

    /// <summary>
    /// Chevrons flat on the road every <see cref="ArrowSpacing"/> m along <paramref name="path"/>,
    /// pointing along it, as one mesh under <paramref name="owner"/> (so they show and hide with it);
    /// none within a goal ring of either end.
    /// </summary>
    public static SceneObject RoadArrows(World world, SceneObject owner, IReadOnlyList<Vector3> path, Color colour)
    {
        var b = new ShapeBatch();
        float total = 0f;
        for (int i = 1; i < path.Count; i++) total += Vector3.Distance(path[i - 1], path[i]);
        float skip = GoalRadius + 1.5f;
        int count = 0;
        for (float s = skip; s < total - skip; s += ArrowSpacing)
        {
            // The point s metres along the path and the way it runs there.
            float left = s;
            for (int i = 1; i < path.Count; i++)
            {
                float leg = Vector3.Distance(path[i - 1], path[i]);
                if (left > leg) { left -= leg; continue; }
                var dir = Vector3.Normalize(path[i] - path[i - 1]);
                var at = path[i - 1] + dir * left + new Vector3(0f, 0.04f, 0f);
                var side = new Vector3(dir.Z, 0f, -dir.X);
                // A chevron: two slanted bars meeting at the tip.
                foreach (float k in new[] { -1f, 1f })
                {
                    var tip = at + dir * 0.9f;
                    var back = at - dir * 0.5f + side * (1.3f * k);
                    var thick = dir * 0.55f;
                    b.Quad(back, back + thick, tip + thick, tip, Vector3.UnitY, colour);
                    b.Quad(back, tip, tip + thick, back + thick, Vector3.UnitY, colour);
                }
                count++;
                break;
            }
        }
        var o = world.CreateObject("RoadArrows", owner.Node);
        if (count == 0) return o;
        var mat = new Material("RoadArrows", colour) { Unlit = true, EmissionColor = colour };
        var mesh = Primitives.CreateObject(world, "Marks", b.Build("RoadArrows"), mat, o.Node);
        // The mesh is built in world coordinates: undo the owner's place.
        mesh.Node.Position = Vector3.Zero;
        mesh.Node.Rotation = Quaternion.Identity;
        mesh.GetComponent<MeshRenderer>()!.CastShadows = false;
        return o;
    }

    /// <summary>The landing animation of the parking level: a helicopter per bike index, the camera that watches it, and where the bike waits.</summary>
    public static void Landing(LevelSite site, Vector3 bay, float bayYaw)
    {
        var board = MissionBoard.For(site.World);
        var parked = site.World.CreateObject("ParkedAt", site.Root.Node);
        parked.Node.Position = bay + new Vector3(0f, Bikes.All.Max(Bikes.RideHeight) + 0.03f, 0f);
        parked.Node.Rotation = Rotations.Euler(0f, bayYaw, 0f);
        board.ParkedAt = parked;
        var camAnchor = TownLayout.Anchor("Helipad.Camera");
        var camObj = site.World.CreateObject("AnimCamera", site.Root.Node);
        camObj.Node.Position = camAnchor.Position;
        camObj.Node.LookAt(TownLayout.Helipad + new Vector3(0f, 3f, 0f));
        var cam = camObj.AddComponent<Camera>();
        TownMap.SetupCamera(cam);
        cam.FieldOfView = 55f;
        cam.Depth = 1f;
        camObj.SetActive(false);
        board.AnimCamera = camObj;
        for (int i = 0; i < board.AnimHeli.Length; i++)
        {
            var h = MissionProps.LandingHeli(site.World, TownLayout.Helipad, site.Root.Node);
            h.Name = "AnimHeli_" + i;
            h.SetActive(false);
            board.AnimHeli[i] = h;
        }
    }

    private static SceneObject HoldAt(LevelSite site, string name, Vector3 spot, Vector3 facing)
    {
        var o = site.World.CreateObject(name, site.Root.Node);
        o.Node.Position = spot + new Vector3(0f, Bikes.All.Max(Bikes.RideHeight) + 0.03f, 0f);
        float yaw = MathF.Atan2(facing.X - spot.X, facing.Z - spot.Z) * Rotations.Rad2Deg;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        return o;
    }
}
