/*
 * Fills a world with a camera, a canvas and one window holding labels, a row of buttons and a
 * disabled button. The canvas comes before the widgets because CreateCanvas also registers the
 * sprites by name, and the content goes into the window's body so that it follows the panel.
 */
namespace Velbrano.Game.Content.Ui;

/// <summary>A developer scene that shows every piece of <see cref="UiStyle"/> at once, to check the style at any window size.</summary>
public static class UiSampleSceneBuilder
{
    public const string SceneName = "UiSample";

    public static void Build(World world)
    {
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.ClearColor = UiStyle.Hex(0x4a90d9);
        var canvas = UiStyle.CreateCanvas(world, "Screen");
        var title = UiStyle.Label(canvas.Node, "Title", "Velbrano UI", UiStyle.TitleSize);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(800, 64), new Vector2(0.5f, 0));
        // A constant source keeps the pill at "1,250", though having a source still makes
        // CoinBalance refresh the wallet if there is one.
        UiStyle.Coins(canvas.Node, "Coins", () => 1250);

        var w = UiStyle.Window(canvas.Node, "Window", "Choose a mode", UiStyle.PrimaryColor);
        // Replaces the default 640 × 420 placement made by Window.
        w.Panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(760, 440));
        var body = UiStyle.Label(w.Body.Node, "Body", "Body text at 22: ride through town against the clock.", UiStyle.BodySize);
        body.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 40), new Vector2(0.5f, 0));
        var small = UiStyle.Label(w.Body.Node, "Small", "Small text at 18", UiStyle.SmallSize, UiStyle.MutedText);
        small.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 30), new Vector2(0.5f, 0));
        var row = new[]
        {
            UiStyle.Button(w.Body.Node, "Play", "Play", ButtonKind.Primary, "play"),
            UiStyle.Button(w.Body.Node, "Settings", "Settings", ButtonKind.Secondary, "settings"),
            UiStyle.Button(w.Body.Node, "Quit", "Quit", ButtonKind.Danger, "close"),
        };
        // Three buttons of 220 with two gaps of 24 take 708 units, just inside the 712 left by the
        // margins.
        UiStyle.ButtonRow(row, 0.45f, 220f);
        var off = UiStyle.Button(w.Body.Node, "Off", "Unusable", ButtonKind.Primary, "lock");
        off.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, UiStyle.ButtonHeight), new Vector2(0.5f, 1f));
        // Shows the flat grey face, with ButtonIconTint fading the lock.
        off.Interactable = false;
        BackToMainMenu.Add(world); // Escape goes back to the main menu
    }
}
