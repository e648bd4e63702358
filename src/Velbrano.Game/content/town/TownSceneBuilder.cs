using Velbrano.Game.Bike;

namespace Velbrano.Game.Content.Town;

/// <summary>
/// "Town": the town map on its own with the road bike and the follow camera, for riding round
/// the map and checking its look. <c>--scene Town</c>; the anchor named by the setting
/// "town_start" (default "FreeRide") is where the bike starts.
/// </summary>
public static class TownSceneBuilder
{
    public const string SceneName = "Town";
    public const string StartSetting = "town_start";

    public static void Register(World world)
    {
        Bikes.Register(world);
        if (!world.Scenes.Contains(SceneName)) world.Scenes.Add(SceneName, Build);
    }

    public static void Build(World world)
    {
        Bikes.Register(world);
        TownMap.Build(world);
        TownStunts.Build(world);
        // One marker of each goal colour, to see them in place.
        GoalBeacon.Create(world, "ParkingGoal", TownLayout.Anchor("Helipad.Parking").Position, TownPalette.Parking);
        GoalBeacon.Create(world, "FireGoal", TownLayout.Anchor("Fire.1").Position, TownPalette.Fire);
        GoalBeacon.Create(world, "AidGoal", TownLayout.Anchor("Help.3").Position, TownPalette.Aid);
        GoalBeacon.Create(world, "ContainerGoal", TownLayout.Anchor("Container.1").Position, TownPalette.Container);
        GoalBeacon.Create(world, "CheckPointGoal", new Vector3(-40f + TownLayout.LaneOffset, 0f, 60f), TownPalette.CheckPoint);
        Skidmarks.CreateManager(world);
        string start = world.Settings.GetString(StartSetting, "FreeRide");
        if (!TownLayout.Anchors.ContainsKey(start))
        {
            world.Log.Warning($"Town: no anchor '{start}', starting at FreeRide.");
            start = "FreeRide";
        }
        var a = TownLayout.Anchor(start);
        var bike = Bikes.Spawn(world, Bikes.All[0].Name, a.Position, a.Yaw);
        var camera = RidingRig.Build(world, Riding(bike.Node) with { Hud = false }).Camera;
        // A fixed view for looking over the map: "x,y,z,tx,ty,tz" (eye and target), or empty to follow the bike.
        var view = world.Settings.GetString(ViewSetting, "").Split(',');
        if (view.Length == 6 && view.All(v => float.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out _)))
        {
            var f = view.Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            camera.GetComponent<BikeCamera>()!.Enabled = false;
            camera.Node.Position = new Vector3(f[0], f[1], f[2]);
            camera.Node.LookAt(new Vector3(f[3], f[4], f[5]));
        }
        BackToMainMenu.Add(world); // Escape goes back to the main menu
    }

    /// <summary>Setting for a fixed camera in the "Town" scene (eye and target, six numbers).</summary>
    public const string ViewSetting = "town_view";

    /// <summary>
    /// The riding set-up of a bike alone in town: the town's sky, the camera starting behind
    /// <paramref name="bike"/> and coming in front of walls, the bike under control.
    /// </summary>
    public static RidingRigOptions Riding(Node bike) => new()
    {
        Bikes = new[] { bike },
        Controlled = 0,
        CameraStart = bike.Position - bike.Forward * 5f + new Vector3(0f, 2.5f, 0f),
        TownSky = true,
        BlockingLayers = RidingRigOptions.TownBlockingLayers,
    };
}
