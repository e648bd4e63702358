using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Platform;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// "GamePlay": the scene every level is played in. It holds the town, one record per level the
/// level configuration plays here, built from its layout (<see cref="LevelLayouts"/>: spawn point,
/// checkpoint count, free-ride time and the level's own objects), the five bikes in the shop's order, each with the level's collision
/// rules, the follow camera, the HUD, the touch controls and the level's windows, and the level
/// controller that picks the record from the current level's argument.
/// </summary>
public static class LevelSceneBuilder
{
    public const string SceneName = "GamePlay";

    public static void Register(World world)
    {
        Bikes.Register(world);
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        Bikes.Register(world);
        var package = LevelPackage.For(world);
        if (package.Current == null)
        {
            // Started straight into the scene (--scene GamePlay): play the first level.
            var first = package.Config.Entries.Where(e => e.IsPlayable && e.Scene == SceneName).OrderBy(e => e.Order).FirstOrDefault();
            if (first != null)
            {
                world.Log.Info($"No level was chosen; playing '{first.Name}'.");
                package.SetCurrent(first.Name);
            }
        }

        TownMap.Build(world);

        // Level records, one slot per argument the level configuration plays in this scene; each
        // configured level is built from its layout.
        var levels = MissionKinds.LevelsIn(package.Config, SceneName);
        var records = new gameplay.Levels?[MissionKinds.LevelCount(package.Config, SceneName)];
        var layouts = new SortedDictionary<int, LevelLayout>();
        foreach (var (arg, entry) in levels)
        {
            if (LevelLayouts.For(arg) is { } l) layouts[arg] = l;
            else world.Log.Error($"Level configuration error: \"{entry.Name}\" plays argument {arg} in {SceneName}, and no level layout fills that record.");
        }
        // Record 0 is always there: free ride starts at its spawn point, and a level whose argument
        // is not a record plays it.
        if (!layouts.ContainsKey(0) && LevelLayouts.For(0) is { } record0) layouts[0] = record0;
        float rideHeight = Bikes.All.Max(Bikes.RideHeight) + 0.03f;
        foreach (var (arg, layout) in layouts)
        {
            var root = world.CreateObject("Level_" + arg);
            var site = new LevelSite(world, root);
            try
            {
                layout.Build(site);
            }
            catch (LevelConfigException e)
            {
                // The layout's mission and the configuration's disagree: that level is left out, the rest play.
                world.Log.Error($"Level configuration error: {e.Message} The level is left out.");
                world.Destroy(root);
                continue;
            }
            var spawn = world.CreateObject("LevelPos_" + arg);
            spawn.Node.Position = layout.Spawn.position + new Vector3(0f, rideHeight, 0f);
            spawn.Node.Rotation = Rotations.Euler(0f, layout.Spawn.yaw, 0f);
            records[arg] = new gameplay.Levels
            {
                levelName = layout.Name,
                levelObj = root,
                LevelPos = spawn,
                totalCheckPoints = layout.TotalCheckPoints,
                timeForLevel = layout.TimeForLevel,
            };
        }

        Skidmarks.CreateManager(world);

        // The bikes in the shop's order, all at the first spawn point until the controller places its own.
        var start = layouts.Count > 0 ? layouts.Values.First().Spawn : (Vector3.Zero, 0f);
        var bikes = new SceneObject[Bikes.All.Count];
        for (int i = 0; i < bikes.Length; i++)
        {
            var b = Bikes.Spawn(world, Bikes.All[i].Name, start.Item1, start.Item2);
            b.AddComponent<GameAntra>();
            foreach (var layout in layouts.Values) layout.SetUpBike(b);
            bikes[i] = b;
        }

        var rig = RidingRig.Build(world, RidingRigOptions.TownRide(bikes.Select(b => b.Node).ToArray(),
            start.Item1 + new Vector3(0f, 3f, -6f), start.Item2));
        world.CreateObject("FbAnalytics").AddComponent<FbAnalytics>();

        var g = world.CreateObject("gameplay").AddComponent<gameplay>();
        g.level = records;
        g.Player = bikes;
        g.Cnv_controls = rig.Controls;
        int arg0 = int.TryParse(package.CurrentArgument, out int a) ? a : 0;
        var shown = LevelLayouts.For(arg0) ?? LevelLayouts.For(0);
        string title = package.CurrentName ?? shown?.Name ?? "Level";
        LevelPanels.Build(world, g, title, shown?.Instruction ?? "Reach the goal before the clock runs out.");
        g.Object.AddComponent<LevelBackKey>();
        GhostLayer.Build(world, g);
        // Rewarded videos stay loaded; no banner from a menu is left over the riding.
        AdButtons.ReloadRewarded(g.Object);
        g.Object.AddComponent<NoBannerWhileRiding>();
    }
}
