namespace Velbrano.Game.Content.Menu;

/// <summary>
/// "Developer": the scenes a player never meets on the way through the game (the ad layer's
/// status, the riding ground, the rendering showcase, the UI sample, the effects and on-foot
/// scenes), each one button, listed when the scene is registered. Reached with
/// <c>--scene Developer</c> or F10 in the main menu; Escape goes back to the main menu.
/// </summary>
public static class DeveloperSceneBuilder
{
    public const string SceneName = "Developer";

    /// <summary>The developer scenes in the order they are listed, with a line on each.</summary>
    public static readonly (string scene, string about)[] Scenes =
    {
        (BootSceneBuilder.StatusScene, "Ad layer status and requests"),
        ("BikeTest", "Riding ground with all five bikes"),
        ("Showcase", "Every rendering feature"),
        (UiSampleSceneBuilder.SceneName, "The UI style kit"),
        ("Effects", "Visual effects"),
        ("Town", "The town map"),
        ("OnFootTitle", "On-foot adventure: title screen"),
        ("Level1", "On-foot action scene"),
        ("Crypt", "On-foot: the crypt"),
        ("GamePlay", "Level scene (level 1 unless chosen)"),
        ("MainScene", "Free ride"),
    };

    public static void Build(World world)
    {
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.ClearColor = UiStyle.Hex(0x2a3550);
        var canvas = UiStyle.CreateCanvas(world, "Developer");
        var w = UiStyle.Window(canvas.Node, "List", "Developer scenes");
        w.Panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 660));
        int i = 0;
        Button? first = null;
        foreach (var (scene, about) in Scenes)
        {
            if (!world.Scenes.Contains(scene)) continue;
            float x = i % 3 * 288f, y = i / 3 * 104f;
            var name = scene;
            var b = UiStyle.Button(w.Body.Node, scene, scene, ButtonKind.Secondary, "play", () => world.LoadScene(name));
            b.Place(Vector2.Zero, new Vector2(x, y), new Vector2(276, UiStyle.ButtonHeight));
            b.LabelSize = UiStyle.BodySize + 2;
            var t = UiStyle.Label(w.Body.Node, scene + "About", about, UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
            t.Place(Vector2.Zero, new Vector2(x + 8, y + UiStyle.ButtonHeight + 2), new Vector2(268, 28));
            first ??= b;
            i++;
        }
        var menu = UiStyle.Button(w.Body.Node, "MainMenu", "Main menu", ButtonKind.Primary, "home", () => world.LoadScene(BootSceneBuilder.MainMenuScene));
        menu.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(320, UiStyle.ButtonHeight), new Vector2(0.5f, 1));
        // The list opens with its first scene focused, so the arrows and Enter work at once.
        canvas.DefaultSelection = first ?? menu;
        canvas.Object.AddComponent<BackToMainMenu>();
    }
}
