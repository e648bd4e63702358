namespace Velbrano.Engine.UI;

/// <summary>
/// A line (or, with <see cref="WordWrap"/>, a paragraph) of text in the element's rectangle,
/// drawn with the system's TrueType font when there is one. Font size is in canvas units.
/// </summary>
public class Text : UIElement
{
    /// <summary>A text that lets the pointer through to what lies under it.</summary>
    public Text() { RaycastTarget = false; }

    private string _text = "";

    /// <summary>The text shown (null reads as empty).</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;
    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Drawn in the bold face.</summary>
    public bool Bold { get; set; }
    /// <summary>Long lines break at spaces to fit the width.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    /// <summary>The smallest size <see cref="BestFit"/> shrinks to.</summary>
    public float MinFontSize { get; set; } = 12f;
    /// <summary>A dark drop shadow behind the letters, for text over the 3D scene.</summary>
    public bool Shadow { get; set; } = true;
}
