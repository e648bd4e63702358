namespace Velbrano.Engine.ImmediateGui;

/// <summary>How a GUI label is drawn.</summary>
public sealed class GuiStyle
{
    /// <summary>The default style: 20-pixel white text in the top left, no wrapping, regular weight, no background.</summary>
    public GuiStyle() { }

    /// <summary>A copy of another style, to change a few of its settings.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize; TextColor = other.TextColor; Alignment = other.Alignment;
        WordWrap = other.WordWrap; Bold = other.Bold; Background = other.Background;
    }

    /// <summary>Text size in window pixels.</summary>
    public int FontSize { get; set; } = 20;
    /// <summary>The colour of the text (tinted by the GUI's colour when drawn).</summary>
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Where the text sits in its rectangle (a button always centres its text).</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines that are wider than the rectangle.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Draw the text in the bold face.</summary>
    public bool Bold { get; set; }
    /// <summary>A background fill behind the label (transparent for none).</summary>
    public Color Background { get; set; } = Color.Clear;
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>In the top left of the rectangle.</summary>
    UpperLeft,
    /// <summary>In the top center of the rectangle.</summary>
    UpperCenter,
    /// <summary>In the top right of the rectangle.</summary>
    UpperRight,
    /// <summary>In the middle left of the rectangle.</summary>
    MiddleLeft,
    /// <summary>In the middle of the rectangle.</summary>
    MiddleCenter,
    /// <summary>In the middle right of the rectangle.</summary>
    MiddleRight,
    /// <summary>In the bottom left of the rectangle.</summary>
    LowerLeft,
    /// <summary>In the bottom center of the rectangle.</summary>
    LowerCenter,
    /// <summary>In the bottom right of the rectangle.</summary>
    LowerRight,
}

/// <summary>
/// The immediate-mode GUI: components draw labels, boxes and textures from their OnGui hook in
/// pixel rectangles with the origin at the top left. The frame's draw list is rebuilt each frame
/// and drawn by the backend over the scene.
/// </summary>
public sealed class Gui
{
    /// <summary>What a command draws.</summary>
    public enum Kind
    {
        /// <summary>A text.</summary>
        Label,
        /// <summary>A filled box with a text.</summary>
        Box,
        /// <summary>A picture.</summary>
        Texture,
        /// <summary>A button with a text.</summary>
        Button,
    }

    /// <summary>One entry of the frame's draw list, in the order the hooks drew them.</summary>
    /// <param name="Kind">What is drawn.</param>
    /// <param name="Rect">Where, in window pixels (origin top left).</param>
    /// <param name="Text">The text of a label or button; null for boxes and textures.</param>
    /// <param name="Style">The style of a label or button; null for boxes and textures.</param>
    /// <param name="Texture">The picture of a texture command; null otherwise.</param>
    /// <param name="Color">The tint (for a box, its fill colour times the tint).</param>
    public readonly record struct Command(Kind Kind, Rect Rect, string? Text, GuiStyle? Style, Texture2D? Texture, Color Color);

    private readonly List<Command> _commands = new();
    private readonly Input _input;
    private static readonly GuiStyle DefaultStyle = new();

    internal Gui(Input input) { _input = input; }

    private int _width = 1280, _height = 720;

    /// <summary>The screen width in pixels (set by the host).</summary>
    public int ScreenWidth { get => _width; set => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen width must be positive."); }
    /// <summary>The screen height in pixels (set by the host).</summary>
    public int ScreenHeight { get => _height; set => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen height must be positive."); }

    /// <summary>The whole screen as a pixel rectangle (origin top left).</summary>
    public Rect Screen => new(0, 0, _width, _height);

    /// <summary>A tint applied to what is drawn next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>This frame's draw list, in drawing order; rebuilt each frame.</summary>
    public IReadOnlyList<Command> Commands => _commands;

    internal void BeginFrame()
    {
        _commands.Clear();
        Color = Color.White;
    }

    /// <summary>A text in a pixel rectangle, drawn in a style (a default one when none is given); null text draws nothing.</summary>
    public void Label(Rect rect, string? text, GuiStyle? style = null) =>
        _commands.Add(new(Kind.Label, rect, text ?? "", style ?? DefaultStyle, null, Color));

    /// <summary>A filled rectangle in a colour.</summary>
    public void Box(Rect rect, Color color) => _commands.Add(new(Kind.Box, rect, null, null, null, color * Color));

    /// <summary>A texture stretched into a pixel rectangle; a missing texture is an error that names the rectangle.</summary>
    public void DrawTexture(Rect rect, Texture2D texture)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture), $"GUI texture for {rect} is missing (not assigned).");
        _commands.Add(new(Kind.Texture, rect, null, null, texture, Color));
    }

    /// <summary>A button; true in the frame the left mouse button is released over it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        _commands.Add(new(Kind.Button, rect, text, style ?? DefaultStyle, null, Color));
        return _input.GetMouseButtonUp(0) && rect.Contains(_input.MousePosition);
    }
}
