using System.Runtime.CompilerServices;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The mission props of one level scene, gathered while the level layouts build, and handed to
/// the <see cref="Parking"/> rules on each bike: the destinations by level argument, the fires,
/// hold positions, aid packs, containers and their drop-offs, the landing animation of level 1,
/// and per bike a water jet and an escort helicopter. One board per world.
/// </summary>
public sealed class MissionBoard
{
    private static readonly ConditionalWeakTable<World, MissionBoard> Boards = new();

    /// <summary>The board of <paramref name="world"/>'s level scene (made on first use).</summary>
    public static MissionBoard For(World world) => Boards.GetValue(world, _ => new MissionBoard());

    public const int Levels = 12;
    public readonly SceneObject?[] Destinations = new SceneObject?[Levels];
    public readonly SceneObject?[] Fire = new SceneObject?[Levels];
    public readonly SceneObject?[] Hold = new SceneObject?[Levels];
    public readonly SceneObject?[] FoodPacks = new SceneObject?[3], FoodPacks1 = new SceneObject?[3], FoodPacks2 = new SceneObject?[3];
    public readonly SceneObject?[] Container = new SceneObject?[5];
    public readonly SceneObject?[] SecDestination = new SceneObject?[5];
    public readonly SceneObject?[] Water = new SceneObject?[Bikes.All.Count];
    public readonly SceneObject?[] Heli = new SceneObject?[Bikes.All.Count];
    public readonly SceneObject?[] AnimHeli = new SceneObject?[Bikes.All.Count];
    public SceneObject? AnimCamera, ParkedAt, Rope;

    /// <summary>The pack array of an aid level (4, 5 or 6).</summary>
    public SceneObject?[] PacksOf(int argument) => argument switch { 4 => FoodPacks, 5 => FoodPacks1, _ => FoodPacks2 };

    /// <summary>
    /// Puts the mission rules on a bike (once): its water jet, its escort helicopter, and a
    /// <see cref="Parking"/> that shares this board's arrays, so what later levels add is seen by all bikes.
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
        p.Container = Container;
        p.FoodPacks = FoodPacks; p.FoodPacks1 = FoodPacks1; p.FoodPacks2 = FoodPacks2;
        p.Rope = Rope;
        p.AnimCamera = AnimCamera;
        p.posTempLevel1 = ParkedAt;
        // Every level is built before the bikes are set up, so the later levels' objects are here already.
        p.WateringPosition2 = Hold[1]; p.WateringPosition3 = Hold[2]; p.WateringPosition4 = Hold[3];
        p.AidDistributionPos5 = Hold[4]; p.AidDistributionPos6 = Hold[5]; p.AidDistributionPos7 = Hold[6];
        p.SecDestination1 = SecDestination[0]; p.SecDestination2 = SecDestination[1]; p.SecDestination3 = SecDestination[2];
        p.SecDestination4 = SecDestination[3]; p.SecDestination5 = SecDestination[4];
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
    /// A watering mission for <paramref name="argument"/> (1–3): the fire at <paramref name="fireAt"/>
    /// and, in the lane beside it, the watering spot (tag "Cylinder") where the bike is held facing the fire.
    /// </summary>
    public static void Watering(LevelSite site, int argument, Vector3 spot, Vector3 fireAt)
    {
        var board = MissionBoard.For(site.World);
        var goal = GoalBeacon.Create(site.World, "WateringSpot", spot, TownPalette.Fire, site.Root.Node, GoalRadius, "Cylinder");
        board.Destinations[argument] = goal;
        board.Fire[argument] = MissionProps.Fire(site.World, fireAt, site.Root.Node);
        board.Hold[argument] = HoldAt(site, "WateringPosition", spot, fireAt);
    }

    /// <summary>An aid mission for <paramref name="argument"/> (4–6): the help point (tag "DestinationHelp") and three packs dropped beside it.</summary>
    public static void Aid(LevelSite site, int argument, Vector3 spot, Vector3 dropAt)
    {
        var board = MissionBoard.For(site.World);
        board.Destinations[argument] = GoalBeacon.Create(site.World, "HelpPoint", spot, TownPalette.Aid, site.Root.Node, GoalRadius, "DestinationHelp");
        board.Hold[argument] = HoldAt(site, "AidDistributionPos", spot, dropAt);
        var packs = board.PacksOf(argument);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dropAt - spot));
        // A small tent where the packs go.
        MissionProps.AidTent(site.World, dropAt + Vector3.Normalize(dropAt - spot) * 2.2f, MathF.Atan2(spot.X - dropAt.X, spot.Z - dropAt.Z) * Rotations.Rad2Deg, site.Root.Node);
        for (int i = 0; i < 3; i++)
            packs[i] = MissionProps.AidPack(site.World, dropAt + side * ((i - 1) * 0.9f), site.Root.Node);
    }

    /// <summary>A container mission for <paramref name="argument"/> (7–11): the container and its pick-up (tag "Container"), and the drop-off (tag "SecDestination").</summary>
    public static void Containers(LevelSite site, int argument, Vector3 pickUp, Vector3 dropOff)
    {
        var board = MissionBoard.For(site.World);
        int k = argument - 7;
        board.Destinations[argument] = GoalBeacon.Create(site.World, "PickUp", pickUp, TownPalette.Container, site.Root.Node, GoalRadius, "Container");
        board.Container[k] = MissionProps.Container(site.World, pickUp + new Vector3(0f, 0f, 0f), TownPalette.Containers[k % TownPalette.Containers.Length], site.Root.Node);
        var drop = GoalBeacon.Create(site.World, "DropOff", dropOff, TownPalette.Parking, site.Root.Node, GoalRadius + 0.5f, "SecDestination");
        board.SecDestination[k] = drop;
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
