namespace Velbrano.Game.Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class GameContent
{
    /// <summary>The scene a run starts in when none is named (build index 0).</summary>
    public const string BootScene = "Boot";

    public static void Register(World world)
    {
        // The player's keys and gamepad buttons as saved (by default the gamepad stands in for the
        // riding keys: bumpers shift gears, X boosts, Y changes view, d-pad upright, lights, next bike).
        Platform.ControlBindings.Apply(world);
        // A new player gets the starting coins, whatever scene the game starts in.
        Velbrano.Game.Menu.GlobalValue.GiveStartingCoins(world);
        // Every button a player presses clicks.
        UiSounds.Use(world);
        world.Scenes.Add(BootScene, BootSceneBuilder.Build, buildIndex: 0);
        BikeTestSceneBuilder.Register(world);
        Level.LevelSceneBuilder.Register(world);
        world.Scenes.Add(ShowcaseSceneBuilder.SceneName, ShowcaseSceneBuilder.Build);
        Town.TownSceneBuilder.Register(world);
        Town.ControllerScenes.Register(world);
        Town.FreeRideSceneBuilder.Register(world);
        Level.MissionDemoScene.Register(world);
        Level.ReplaySceneBuilder.Register(world);
        world.Scenes.Add(UiSampleSceneBuilder.SceneName, UiSampleSceneBuilder.Build);
        // The player's way: boot → main menu (four names) → shop → level select or free ride.
        MainMenuSceneBuilder.Register(world);
        ShopSceneBuilder.Register(world);
        Platform.Levels.LevelSelectSceneBuilder.Register(world);
        world.Scenes.Add(BootSceneBuilder.StatusScene, BootSceneBuilder.BuildStatus);
        world.Scenes.Add(DeveloperSceneBuilder.SceneName, DeveloperSceneBuilder.Build);
        // The on-foot adventure: title screen, "Level1" and "Crypt".
        OnFoot.OnFootScenes.Register(world);
        Effects.EffectsSceneBuilder.Register(world);
    }
}
