namespace Velbrano.Engine.UI;

/// <summary>
/// A line (or, with <see cref="WordWrap"/>, a paragraph) of text in the element's rectangle,
/// drawn with the system's TrueType font when there is one. Font size is in canvas units.
/// </summary>
public class Text : UIElement
{
    public Text() { RaycastTarget = false; }

    private string _text = "";

    /// <summary>The text shown (null reads as empty).</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12f;
    /// <summary>A dark drop shadow behind the letters, for text over the 3D scene.</summary>
    public bool Shadow { get; set; } = true;
}
