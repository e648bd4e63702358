/*
 * Builds canvases, panels, texts and buttons as new world objects, so that screens share one
 * palette and one way of placing things. A screen makes its canvas first and then hangs the other
 * pieces under a parent node, in that parent's own world. No reference to a built piece is kept
 * here; the caller gets it back to adjust further.
 */
namespace Velbrano.Game.Platform.Kit;

/// <summary>The few UI pieces the kit's screens are built from, in the game's look (navy panels, bright buttons).</summary>
internal static class KitUi
{
    public static readonly Color PanelFill = new(0.106f, 0.141f, 0.22f, 0.9f);
    public static readonly Color Primary = new(1f, 0.714f, 0.161f);
    public static readonly Color Secondary = new(0.239f, 0.482f, 0.878f);
    public static readonly Color Danger = new(0.898f, 0.255f, 0.231f);
    public static readonly Color DarkText = new(0.11f, 0.12f, 0.15f);

    public static Canvas Canvas(World world, string name, int sortOrder)
    {
        var c = world.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static Panel Panel(Node parent, string name, Vector2 size, Vector2 position)
    {
        var p = parent.Object.World.CreateObject(name, parent).AddComponent<Panel>();
        p.Color = PanelFill;
        p.Place(new Vector2(0.5f, 0.5f), position, size);
        return p;
    }

    /// <summary>
    /// A null colour gives white text.
    /// </summary>
    public static Text Label(Node parent, string name, string text, float size, Vector2 position, Vector2 box, Color? color = null, bool bold = false)
    {
        var t = parent.Object.World.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = color ?? Color.White;
        t.Place(new Vector2(0.5f, 0.5f), position, box);
        return t;
    }

    /// <summary>
    /// The height is fixed at 68, so stacked buttons whose centres lie 80 apart leave a gap of 12.
    /// </summary>
    public static Button Button(Node parent, string name, string label, Color fill, Vector2 position, System.Action onClick, float width = 320f)
    {
        var b = parent.Object.World.CreateObject(name, parent).AddComponent<Button>();
        b.Label = label;
        b.LabelSize = 28f;
        b.Color = fill;
        // Dark text goes only with a fill equal to Primary; another bright fill, even a near
        // match, gets white.
        b.LabelColor = fill == Primary ? DarkText : Color.White;
        b.FocusScale = 1.04f;
        b.Place(new Vector2(0.5f, 0.5f), position, new Vector2(width, 68f));
        b.onClick.AddListener(onClick);
        return b;
    }
}
