namespace Velbrano.Game.Content.Menu;

/// <summary>The back key (Escape, the gamepad's back button) loads the main menu, unless it is closing the key help.</summary>
public sealed class BackToMainMenu : Component
{
    /// <summary>Gives the current scene the back key, once (scenes built on top of another keep one).</summary>
    public static void Add(World world)
    {
        if (world.FindObjectOfType<BackToMainMenu>() == null) world.CreateObject("BackKey").AddComponent<BackToMainMenu>();
    }

    protected override void OnFrame()
    {
        if (World.Input.BackPressed && !Bike.RidingHud.BackKeyTaken(World) && World.Scenes.Contains(BootSceneBuilder.MainMenuScene)) World.LoadScene(BootSceneBuilder.MainMenuScene);
    }
}
