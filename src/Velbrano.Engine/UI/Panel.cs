namespace Velbrano.Engine.UI;

/// <summary>A window background: a rounded, stretchable panel, dark and slightly see-through by default.</summary>
public class Panel : Image
{
    /// <summary>A rounded panel, dark blue-grey at 88 % opacity, with a drop shadow.</summary>
    public Panel()
    {
        Sprite = Sprites.Get("panel");
        Color = new Color(0.08f, 0.1f, 0.15f, 0.88f);
        Shadow = true;
    }

    /// <summary>The panel's corners look the same at any size (uses the sliced "panel" sprite).</summary>
    public bool Rounded
    {
        get => Sprite?.Name == "panel";
        set => Sprite = value ? Sprites.Get("panel") : null;
    }
}
