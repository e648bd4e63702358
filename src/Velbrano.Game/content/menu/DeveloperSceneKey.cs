using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>Opens the developer scenes from the main menu with a key no player needs.</summary>
public sealed class DeveloperSceneKey : Component
{
    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(MainMenuSceneBuilder.DeveloperKey) && World.Scenes.Contains(DeveloperSceneBuilder.SceneName))
            World.LoadScene(DeveloperSceneBuilder.SceneName);
    }
}
