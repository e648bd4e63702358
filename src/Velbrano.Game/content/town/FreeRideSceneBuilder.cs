using Velbrano.Game.Bike;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Content.Town;

/// <summary>
/// "MainScene": free ride. The town with the stunt props shown, the five bikes in the shop's
/// order (the shop's choice rides), the level controller in free mode with one record (the
/// start by the stunt plaza, 102 s on the clock, "01:42"), the refill offer when time runs out,
/// and the free-ride controller's restart and main-menu operations on the pause window.
/// </summary>
public static class FreeRideSceneBuilder
{
    public const string SceneName = "MainScene";
    /// <summary>Seconds on the free-ride clock.</summary>
    public const int FreeRideSeconds = 102;

    public static void Register(World world)
    {
        Bikes.Register(world);
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        Bikes.Register(world);
        // This scene is free ride however it was reached (the shop, a restart, --scene MainScene).
        if (!mainmenu.freeMode)
        {
            world.Log.Info("MainScene is free ride: switching the game mode to free ride.");
            mainmenu.freeMode = true;
        }
        TownMap.Build(world);
        var stunts = TownStunts.Build(world);
        Skidmarks.CreateManager(world);

        var start = TownLayout.Anchor("FreeRide");
        float rideHeight = Bikes.All.Max(Bikes.RideHeight) + 0.03f;
        var spawn = world.CreateObject("LevelPos_0");
        spawn.Node.Position = start.Position + new Vector3(0f, rideHeight, 0f);
        spawn.Node.Rotation = start.Rotation;
        var records = new gameplay.Levels?[]
        {
            new gameplay.Levels
            {
                levelName = "Free ride",
                levelObj = world.CreateObject("FreeRideObjects"),
                LevelPos = spawn,
                totalCheckPoints = 0,
                timeForLevel = FreeRideSeconds,
            },
        };

        var bikes = new SceneObject[Bikes.All.Count];
        for (int i = 0; i < bikes.Length; i++)
            bikes[i] = Bikes.Spawn(world, Bikes.All[i].Name, start.Position, start.Yaw);

        var rig = RidingRig.Build(world, RidingRigOptions.TownRide(bikes.Select(b => b.Node).ToArray(),
            start.Position - start.Forward * 6f + new Vector3(0f, 3f, 0f), start.Yaw));

        var g = world.CreateObject("gameplay").AddComponent<gameplay>();
        g.level = records;
        g.Player = bikes;
        g.Stunts = stunts;
        g.Cnv_controls = rig.Controls;
        LevelPanels.Build(world, g, "Free ride",
            "Ride the town as you like: the stunt plaza up the avenue has kickers, a gap jump and a loop. Refill when the clock runs out.");
        g.Object.AddComponent<LevelBackKey>();
        Velbrano.Game.Content.Level.GhostLayer.Build(world, g, freeRide: true);
        // Rewarded videos stay loaded; no banner from a menu is left over the riding.
        AdButtons.ReloadRewarded(g.Object);
        g.Object.AddComponent<NoBannerWhileRiding>();
        var free = g.Object.AddComponent<GamePlayFreeMode>();
        free.Player = bikes;
    }
}
