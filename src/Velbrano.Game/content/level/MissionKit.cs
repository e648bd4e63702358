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
        board.Fire[argument] = MissionProps.Fire(site.World, fireAt, site.Root.Node);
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
        MissionProps.AidTent(site.World, dropAt + Vector3.Normalize(dropAt - spot) * 2.2f, MathF.Atan2(spot.X - dropAt.X, spot.Z - dropAt.Z) * Rotations.Rad2Deg, site.Root.Node);
        for (int i = 0; i < 3; i++)
            packs[i] = MissionProps.AidPack(site.World, dropAt + side * ((i - 1) * 0.9f), site.Root.Node);
    }

    /// <summary>A container mission for the level with <paramref name="argument"/>: the container and its pick-up (tag "Container"), and the drop-off (tag "SecDestination").</summary>
    public static void Containers(LevelSite site, int argument, Vector3 pickUp, Vector3 dropOff)
    {
        var board = MissionBoard.For(site.World);
        // Each container level has a container of its own colour, in level order.
        int k = board.MissionOf(argument, MissionKind.Container).Slot;
        board.Destinations[argument] = GoalBeacon.Create(site.World, "PickUp", pickUp, TownPalette.Container, site.Root.Node, GoalRadius, "Container");
        board.Container[argument] = MissionProps.Container(site.World, pickUp, TownPalette.Containers[k % TownPalette.Containers.Length], site.Root.Node);
        board.SecDestination[argument] = GoalBeacon.Create(site.World, "DropOff", dropOff, TownPalette.Parking, site.Root.Node, GoalRadius + 0.5f, "SecDestination");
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
