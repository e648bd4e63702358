/*
 * Draws a fixed-size box with a title above a smaller line, reading both fields at each OnGui
 * call, so text set after AddComponent still shows.
 */
namespace Velbrano.Game.Content.OnFoot;

/// <summary>A message across the top of the screen while its object lives.</summary>
public sealed class QuestBanner : Component
{
    public string title = "";
    public string line = "";
    private static readonly GuiStyle Big = new() { FontSize = 34, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.78f, 0.25f) };
    private static readonly GuiStyle Small = new() { FontSize = 20, Alignment = TextAnchor.MiddleCenter };

    protected override void OnGui()
    {
        var gui = World.Gui;
        // Half of 600 left of the middle centres it: a width of 1280 gives x 340 to 940.
        var r = new Rect(gui.ScreenWidth / 2f - 300f, 60f, 600f, 92f);
        gui.Box(r, new Color(0.106f, 0.141f, 0.22f, 0.85f));
        gui.Label(new Rect(r.x, r.y + 6f, r.width, 46f), title, Big);
        // Starts where the title's row ends, 6 + 46 = 52, and leaves 8 below.
        gui.Label(new Rect(r.x, r.y + 52f, r.width, 32f), line, Small);
    }
}
