/*
 * Drives scenes through a MenuRig with simulated key and pad presses and checks which scene is
 * loaded afterwards. Each test loads a scene, presses, and runs a few frames before reading
 * rig.Scene, so that the change of scene has time to happen. The tests share no state, as each
 * builds and disposes its own rig.
 */
using Velbrano.Game.Content;

namespace Velbrano.Tests.Menu;

/// <summary>Every developer scene has a way back: Escape (or the pad's back button) leads to the main menu.</summary>
public class DeveloperSceneBackTests
{
    /// <summary>
    /// The first value is the scene to load; the rest fill the params array with the scene expected
    /// after each successive Escape. Level1 thus takes two presses: OnFootTitle, then MainMenu.
    /// </summary>
    [Theory]
    [InlineData("BikeTest", "MainMenu")]
    [InlineData("Showcase", "MainMenu")]
    [InlineData("Effects", "MainMenu")]
    [InlineData("Town", "MainMenu")]
    [InlineData("UiSample", "MainMenu")]
    [InlineData("Developer", "MainMenu")]
    [InlineData("OnFootTitle", "MainMenu")]
    [InlineData("Level1", "OnFootTitle", "MainMenu")]
    [InlineData("Crypt", "OnFootTitle", "MainMenu")]
    [InlineData("Garage", "MainMenu")]
    [InlineData("Loading", "MainMenu")]
    [InlineData("SceneTest", "MainMenu")]
    public void Escape_leads_back_to_the_main_menu(string scene, params string[] steps)
    {
        using var rig = new MenuRig();
        rig.Load(scene);
        rig.Frames(10);
        foreach (var next in steps)
        {
            rig.Tap(Key.Escape);
            rig.Frames(3);
            Assert.Equal(next, rig.Scene);
        }
    }

    [Fact]
    public void F10_opens_the_list_with_its_first_scene_focused_for_the_arrows_and_Enter()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        rig.Frames(10);
        rig.Tap(Key.F10);
        rig.Frames(3);
        Assert.Equal("Developer", rig.Scene);
        rig.Frames(2);
        // Focus is already here before an arrow is pressed, so a single Right reaches the entry
        // that opens BikeTest.
        Assert.Equal("AdStatus", rig.World.UI.Selected?.Object.Name);
        rig.Tap(Key.Right);
        rig.Tap(Key.Enter);
        rig.Frames(3);
        Assert.Equal("BikeTest", rig.Scene);
    }

    [Fact]
    public void The_pad_back_button_leaves_the_bike_ground()
    {
        using var rig = new MenuRig();
        rig.Load(BikeTestSceneBuilder.SceneName);
        rig.World.Input.SetGamepadButton(GamepadButton.Back, true);
        rig.Frames(1);
        rig.World.Input.SetGamepadButton(GamepadButton.Back, false);
        rig.Frames(3);
        Assert.Equal("MainMenu", rig.Scene);
    }
}
