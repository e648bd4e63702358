namespace Velbrano.Game.Content.Ui;

/// <summary>The three button colours of the game's screens.</summary>
public enum ButtonKind
{
    /// <summary>The main action: amber with dark text.</summary>
    Primary,
    /// <summary>Other actions: blue with white text.</summary>
    Secondary,
    /// <summary>Leaving, quitting, refusing: red with white text.</summary>
    Danger,
}

/// <summary>
/// The game's one UI style: every menu, shop, level panel and HUD window is built from these
/// pieces so that the screens look like one game. Everything is laid out from anchors on a
/// 1280 × 720 reference canvas that scales with the window, so a screen reads the same from
/// 800 × 450 to 1920 × 1080.
///
/// The pieces:
/// <list type="bullet">
/// <item><see cref="CreateCanvas"/>: a screen (or a dialog layer above one; the topmost canvas keeps keyboard and gamepad focus).</item>
/// <item><see cref="CreateDialog"/>: a canvas that dims what lies under it, with a centred <see cref="Window"/>.</item>
/// <item><see cref="Window"/>: a rounded navy panel with a thin light border and a title bar in an accent colour; returns its body to put content in.</item>
/// <item><see cref="Button"/>: a large rounded button (primary, secondary or danger), an icon on the left when one is given, a white outline and slight growth on hover and focus, flat grey when unusable.</item>
/// <item><see cref="ButtonRow"/> / <see cref="ButtonColumn"/>: buttons spread evenly along a row or a column of a parent.</item>
/// <item><see cref="Label"/>: text in one of the five sizes (<see cref="TitleSize"/> … <see cref="SmallSize"/>).</item>
/// <item><see cref="Coins"/>: the coin balance with the coin sprite, kept up to date from a source.</item>
/// <item><see cref="Group"/> (a <see cref="UiGroup"/>): an invisible rectangle to lay other pieces out in.</item>
/// </list>
/// Each returns the engine element it made, so callers can anchor it with
/// <see cref="UIElement.Place"/> or <see cref="UIElement.Stretch"/> and show or hide it as usual.
/// </summary>
public static class UiStyle
{
    // ------------------------------------------------------------------ palette and sizes

    /// <summary>Windows are nearly opaque, so nothing behind them competes with their text.</summary>
    public static readonly Color PanelFill = Hex(0x1b2438, 0.95f);
    public static readonly Color PanelBorder = Hex(0x5d6f99);
    public static readonly Color PrimaryColor = Hex(0xffb629);
    public static readonly Color SecondaryColor = Hex(0x3d7be0);
    public static readonly Color DangerColor = Hex(0xe5413b);
    public static readonly Color DisabledColor = Hex(0x7b8190);
    /// <summary>Text on bright fills.</summary>
    public static readonly Color DarkText = Hex(0x1d1f26);
    /// <summary>Text on dark panels.</summary>
    public static readonly Color LightText = Color.White;
    /// <summary>Quieter text on dark panels (hints, captions).</summary>
    public static readonly Color MutedText = Hex(0xb9c3d9);
    /// <summary>Success marks and "owned" labels.</summary>
    public static readonly Color GoodColor = Hex(0x2fbf71);
    /// <summary>The dimming behind a dialog.</summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.68f);

    /// <summary>Text sizes in canvas units at the 1280 × 720 reference.</summary>
    public const float TitleSize = 48f, HeadingSize = 32f, ButtonTextSize = 28f, BodySize = 22f, SmallSize = 18f;
    /// <summary>Buttons are at least this tall at the reference size.</summary>
    public const float ButtonHeight = 72f;
    /// <summary>Height of a window's title bar.</summary>
    public const float TitleBarHeight = 64f;
    /// <summary>Inner margin of windows.</summary>
    public const float Margin = 24f;
    /// <summary>How much the focused button grows.</summary>
    public const float FocusGrowth = 1.05f;

    /// <summary>A colour from a 0xRRGGBB number.</summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    /// <summary>The fill colour of a kind of button.</summary>
    public static Color FillOf(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => PrimaryColor,
        ButtonKind.Danger => DangerColor,
        _ => SecondaryColor,
    };

    /// <summary>The label colour on a kind of button.</summary>
    public static Color TextOn(ButtonKind kind) => kind == ButtonKind.Primary ? DarkText : LightText;

    // ------------------------------------------------------------------ sprites

    /// <summary>Sprite names this style registers: the bordered panel, the title bar, the button face and its flat disabled face.</summary>
    public const string PanelSprite = "ui_panel", TitleBarSprite = "ui_titlebar", ButtonSprite = "ui_button", FlatButtonSprite = "ui_button_flat";

    // The style's sprites, drawn on first use and then shared unchanged.
    private static readonly Dictionary<string, Lazy<Sprite>> StyleSprites = new(StringComparer.Ordinal)
    {
        [PanelSprite] = Make(PanelSprite, 64, 16, (d, y) =>
        {
            // Navy fill, 2 px lighter border.
            if (d > -2f) return PanelBorder;
            return PanelFill;
        }),
        [TitleBarSprite] = Make(TitleBarSprite, 64, 14, (_, _) => Color.White, squareBottom: true),
        [ButtonSprite] = Make(ButtonSprite, 64, 16, (d, y) =>
        {
            // A bright face with a slight top light and a darker bottom edge (tinted by the fill colour).
            if (y > 0.78f) return new Color(0.68f, 0.68f, 0.68f);
            float shade = 1.0f - 0.1f * (y * 0.5f + 0.5f);
            if (d > -1.5f) shade *= 0.85f;
            return new Color(shade, shade, shade);
        }),
        [FlatButtonSprite] = Make(FlatButtonSprite, 64, 16, (_, _) => Color.White),
    };

    /// <summary>
    /// A sprite of the game by name: the style's own, the game's icons (<see cref="GameIcons"/>) or
    /// the engine's built-ins; an unknown name throws naming them all.
    /// </summary>
    public static Sprite GetSprite(string name)
    {
        if (name != null && StyleSprites.TryGetValue(name, out var s)) return s.Value;
        if (GameIcons.TryGet(name!, out var icon)) return icon;
        if (Sprites.TryGet(name!, out var builtIn)) return builtIn;
        throw new ArgumentException($"There is no sprite named '{name}'. Sprites: {string.Join(", ", SpriteNames)}.", nameof(name));
    }

    /// <summary>The names <see cref="GetSprite"/> answers to.</summary>
    public static IEnumerable<string> SpriteNames => StyleSprites.Keys.Concat(GameIcons.Names).Concat(Sprites.Names).OrderBy(n => n, StringComparer.Ordinal);

    // The world whose UI has the game's sprites by name.
    private sealed class SpritesRegistered { }

    /// <summary>
    /// Gives <paramref name="world"/>'s UI the game's sprites by name (the style's and the icons),
    /// once, so elements can name them (<see cref="Image.SpriteName"/>).
    /// </summary>
    public static void EnsureSprites(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.TryGetService<SpritesRegistered>(out _)) return;
        world.Service<SpritesRegistered>();
        foreach (var name in StyleSprites.Keys.Concat(GameIcons.Names))
            if (!world.UI.Sprites.TryGet(name, out _)) world.UI.Sprites.Register(GetSprite(name));
    }

    private static Lazy<Sprite> Make(string name, int size, int radius, Func<float, float, Color> colour, bool squareBottom = false) => new(() =>
    {
        var t = new Texture2D(size, size, name: name);
        float half = size / 2f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = px + 0.5f - half, y = py + 0.5f - half;
                // Signed distance to a rounded box filling the texture (negative inside).
                float r = squareBottom && y > 0 ? 0.5f : radius;
                float qx = MathF.Abs(x) - (half - r), qy = MathF.Abs(y) - (half - r);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                var c = colour(d, y / half);
                t.SetPixel(px, py, c with { a = c.a * a });
            }
        t.MarkChanged();
        int b = radius + 2;
        return new Sprite(name, t, new Vector4(b, b, b, b));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // ------------------------------------------------------------------ canvases and windows

    /// <summary>
    /// A screen canvas on a new object: 1280 × 720 reference, scaling with the window. A higher
    /// <paramref name="sortOrder"/> draws on top and takes keyboard and gamepad focus.
    /// </summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0, Node? parent = null)
    {
        EnsureSprites(world);
        var canvas = world.CreateObject(name, parent).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A window made by <see cref="Window"/>: its panel, title text and the body to fill.</summary>
    public sealed record WindowParts(Panel Panel, Text? Title, UiGroup Body);

    /// <summary>A dialog: a canvas above the screen that dims and blocks what is under it, with a centred window.</summary>
    public sealed record DialogParts(Canvas Canvas, WindowParts Window);

    /// <summary>
    /// A dialog canvas with a window of <paramref name="size"/> in its centre. Hide and show it by
    /// disabling and enabling <see cref="DialogParts.Canvas"/>.
    /// </summary>
    public static DialogParts CreateDialog(World world, string name, string title, Vector2 size, int sortOrder = 20, Color? accent = null, Node? parent = null)
    {
        var canvas = CreateCanvas(world, name, sortOrder, parent);
        var dim = world.CreateObject("Dim", canvas.Node).AddComponent<Image>();
        dim.Stretch();
        dim.Sprite = null;
        dim.Color = Dim;
        var window = Window(canvas.Node, name + "Window", title, accent);
        window.Panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return new DialogParts(canvas, window);
    }

    /// <summary>
    /// A rounded navy panel under <paramref name="parent"/> with a title bar in the accent colour
    /// (none when <paramref name="title"/> is null). Place it with the returned panel; put the
    /// content in the body, which fills the panel below the title with a margin.
    /// </summary>
    public static WindowParts Window(Node parent, string name, string? title, Color? accent = null)
    {
        var world = parent.Object.World;
        var o = world.CreateObject(name, parent);
        var panel = o.AddComponent<Panel>();
        panel.Sprite = GetSprite(PanelSprite);
        panel.Color = Color.White;
        panel.Shadow = true;
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        Text? titleText = null;
        float top = Margin;
        if (title != null)
        {
            var bar = world.CreateObject("TitleBar", o.Node).AddComponent<Image>();
            bar.Sprite = GetSprite(TitleBarSprite);
            bar.Color = accent ?? SecondaryColor;
            bar.RaycastTarget = false;
            // Inside the 2-unit border, across the top.
            bar.AnchorMin = new Vector2(0, 0);
            bar.AnchorMax = new Vector2(1, 0);
            bar.Pivot = new Vector2(0.5f, 0);
            bar.AnchoredPosition = new Vector2(0, 2);
            bar.SizeDelta = new Vector2(-4, TitleBarHeight);
            titleText = Label(bar.Node, "Title", title, HeadingSize, TextOn(accent == PrimaryColor ? ButtonKind.Primary : ButtonKind.Secondary));
            titleText.Bold = true;
            titleText.Stretch(Margin, 0, Margin, 0);
            top = TitleBarHeight + Margin * 0.75f;
        }
        var body = Group(o.Node, "Body");
        body.Stretch(Margin, top, Margin, Margin);
        return new WindowParts(panel, titleText, body);
    }

    /// <summary>An invisible rectangle that lays out what is put under it (stretched over its parent until placed).</summary>
    public static UiGroup Group(Node parent, string name)
    {
        var g = parent.Object.World.CreateObject(name, parent).AddComponent<UiGroup>();
        g.Stretch();
        return g;
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>
    /// A styled button under <paramref name="parent"/>, <see cref="ButtonHeight"/> tall and
    /// <paramref name="width"/> wide, centred until placed. <paramref name="icon"/> names a sprite
    /// drawn on the left (see <see cref="Sprites"/>); <paramref name="onClick"/> is added to its click event.
    /// </summary>
    public static Button Button(Node parent, string name, string label, ButtonKind kind = ButtonKind.Secondary, string? icon = null, System.Action? onClick = null, float width = 300f)
    {
        var world = parent.Object.World;
        var o = world.CreateObject(name, parent);
        var b = o.AddComponent<Button>();
        b.Sprite = GetSprite(ButtonSprite);
        b.DisabledSprite = GetSprite(FlatButtonSprite);
        b.Color = FillOf(kind);
        b.DisabledColor = DisabledColor;
        // Focus (keys, gamepad): brighter, a little larger, the white ring. Hover (the pointer): a
        // slight brighten only, so a pointer left resting on another button never looks like a
        // second focus.
        b.HoverTint = new Color(1.08f, 1.08f, 1.08f);
        b.FocusTint = new Color(1.12f, 1.12f, 1.12f);
        b.FocusScale = FocusGrowth;
        b.Label = label;
        b.LabelSize = ButtonTextSize;
        b.LabelColor = TextOn(kind);
        b.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, ButtonHeight));
        if (icon != null)
        {
            var img = world.CreateObject("Icon", o.Node).AddComponent<Image>();
            img.Sprite = GetSprite(icon);
            img.Fill = ImageFill.PreserveAspect;
            img.RaycastTarget = false;
            // Icons keep their own colours (the coin); white ones take the label's colour.
            img.Color = icon is "coin" or "lock" ? Color.White : TextOn(kind);
            img.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(38, 38), new Vector2(0, 0.5f));
            b.LabelLeftInset = 44f;
            o.AddComponent<ButtonIconTint>().Icon = img;
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Changes a styled button's kind (its colours) after it was made.</summary>
    public static void SetKind(Button b, ButtonKind kind)
    {
        b.Color = FillOf(kind);
        b.LabelColor = TextOn(kind);
        var tint = b.GetComponent<ButtonIconTint>();
        if (tint?.Icon != null && tint.Icon.SpriteName is not ("coin" or "lock")) tint.Icon.Color = TextOn(kind);
    }

    /// <summary>
    /// Spreads buttons evenly along a row of the parent's rectangle at a height fraction
    /// <paramref name="y"/> (0 top, 1 bottom), each <paramref name="width"/> wide with
    /// <paramref name="gap"/> between them, the row centred.
    /// </summary>
    public static void ButtonRow(IReadOnlyList<Button> buttons, float y = 0.5f, float width = 260f, float gap = 24f)
    {
        float total = buttons.Count * width + (buttons.Count - 1) * gap;
        for (int i = 0; i < buttons.Count; i++)
        {
            float x = -total / 2 + width / 2 + i * (width + gap);
            buttons[i].Place(new Vector2(0.5f, y), new Vector2(x, 0), new Vector2(width, buttons[i].SizeDelta.Y), new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>Stacks buttons down a column centred at the parent's horizontal fraction <paramref name="x"/>, from the top edge plus <paramref name="top"/>.</summary>
    public static void ButtonColumn(IReadOnlyList<Button> buttons, float x = 0.5f, float top = 0f, float width = 320f, float gap = 16f)
    {
        float y = top;
        foreach (var b in buttons)
        {
            float h = b.SizeDelta.Y;
            b.Place(new Vector2(x, 0), new Vector2(0, y), new Vector2(width, h), new Vector2(0.5f, 0));
            y += h + gap;
        }
    }

    // ------------------------------------------------------------------ text and widgets

    /// <summary>Text under <paramref name="parent"/> in a size of this style, centred and stretched over the parent until placed.</summary>
    public static Text Label(Node parent, string name, string text, float size = BodySize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = parent.Object.World.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Color = color ?? LightText;
        t.Alignment = alignment;
        t.Bold = size >= HeadingSize;
        t.BestFit = true;
        // The drop shadow helps light text over the scene; dark text on bright fills reads better without.
        t.Shadow = t.Color.r + t.Color.g + t.Color.b > 1.5f;
        t.MinFontSize = MathF.Min(size, SmallSize) * 0.8f;
        t.Stretch();
        return t;
    }

    /// <summary>
    /// The coin balance: a small navy pill with the coin sprite and the number, 200 × 56, pinned
    /// to the parent's top right until placed. <paramref name="source"/> is read every frame.
    /// </summary>
    public static CoinBalance Coins(Node parent, string name, Func<int>? source = null)
    {
        var world = parent.Object.World;
        var o = world.CreateObject(name, parent);
        var pill = o.AddComponent<Panel>();
        pill.Sprite = GetSprite(PanelSprite);
        pill.Color = Color.White;
        pill.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(200, 56));
        var coin = world.CreateObject("Coin", o.Node).AddComponent<Image>();
        coin.Sprite = GetSprite("coin");
        coin.Fill = ImageFill.PreserveAspect;
        coin.RaycastTarget = false;
        coin.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        var text = Label(o.Node, "Amount", "0", HeadingSize * 0.9f, PrimaryColor, TextAnchor.MiddleLeft);
        text.Stretch(62, 0, 14, 0);
        var balance = o.AddComponent<CoinBalance>();
        balance.Amount = text;
        balance.Source = source;
        return balance;
    }
}
