/*
 * Draws a panel of key hints in the corner rectangle that ShowTip.TipRect gives for the current
 * screen size. OnFrame flips the show flag when H goes down, and OnGui reads that flag, so a
 * hidden panel draws nothing while the key still brings it back. The text comes from the Lines
 * table, laid out from the top down.
 */
using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>The keys of the on-foot scenes on a panel in the lower right corner; "h" hides and shows it.</summary>
public sealed class QuestTips : Component
{
    public bool show = true;

    /// <summary>
    /// Rows appear in this order, 26 units apart. The panel's height comes from TipRect and not
    /// from the number of rows, so check the fit when adding one.
    /// </summary>
    public static readonly (string key, string what)[] Lines =
    {
        ("W A S D", "walk (Shift runs)"),
        ("Space", "jump"),
        ("Ctrl, click", "strike (mouse looks)"),
        ("1 2 3", "skills"),
        ("E", "check, talk, read on"),
        ("F", "ride, get off"),
        ("M", "minimap"),
        ("F5", "save"),
        ("H", "hide these tips"),
    };

    private static readonly GuiStyle Title = new() { FontSize = 20, Bold = true, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.71f, 0.16f) };
    private static readonly GuiStyle KeyStyle = new() { FontSize = 16, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.11f, 0.12f, 0.15f) };
    private static readonly GuiStyle What = new() { FontSize = 16, Alignment = TextAnchor.MiddleLeft };

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.H)) show = !show;
    }

    protected override void OnGui()
    {
        if (!show) return;
        var gui = World.Gui;
        // The help corner of the screen, the same place the effects' tip picture uses.
        var r = ShowTip.TipRect(gui.ScreenWidth, gui.ScreenHeight);
        // The left edge stays put, so the right edge moves in by 15.
        r = new Rect(r.x, r.y, r.width - 15f, r.height);
        gui.Box(r, new Color(0.106f, 0.141f, 0.22f, 0.82f));
        gui.Box(new Rect(r.x, r.y, r.width, 3f), new Color(1f, 0.71f, 0.16f));
        gui.Label(new Rect(r.x + 14f, r.y + 6f, r.width - 28f, 28f), "Keys", Title);
        // The title ends 34 below the top and rows start at 38; the ninth starts at 38 + 8 × 26 =
        // 246 and ends at 272.
        float y = r.y + 38f;
        foreach (var (key, what) in Lines)
        {
            gui.Box(new Rect(r.x + 14f, y + 2f, 76f, 22f), new Color(0.85f, 0.88f, 0.94f));
            gui.Label(new Rect(r.x + 14f, y + 2f, 76f, 22f), key, KeyStyle);
            gui.Label(new Rect(r.x + 100f, y, r.width - 110f, 26f), what, What);
            y += 26f;
        }
    }
}
