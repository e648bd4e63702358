namespace Velbrano.Game.Content;

/// <summary>The first scene of a run. It will hold the ad layer and hand over to the main menu.</summary>
public static class BootSceneBuilder
{
    public static void Build(World world)
    {
        var root = world.CreateObject("Boot");
        root.AddComponent<BootScreen>();
    }
}

/// <summary>A placeholder screen for the first scene until the menus exist.</summary>
public sealed class BootScreen : Component
{
    private readonly GuiStyle _title = new() { FontSize = 48, Alignment = TextAnchor.MiddleCenter, Bold = true };

    protected override void OnGui()
    {
        var gui = World.Gui;
        gui.Box(new Rect(0, 0, gui.ScreenWidth, gui.ScreenHeight), new Color(0.08f, 0.1f, 0.14f));
        gui.Label(new Rect(0, gui.ScreenHeight / 2f - 40, gui.ScreenWidth, 80), "Velbrano", _title);
    }
}
