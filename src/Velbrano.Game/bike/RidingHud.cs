using Velbrano.Game.Content;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Bike;

/// <summary>
/// The riding display of the bike in play, in the bottom right corner (bottom centre while the
/// on-screen riding controls are shown): the speed in km/h, the
/// gear ("R", "N", 1–5), an engine-speed bar with its limiter zone in red, and beside it the boost
/// gauge with its icon (blue while boost is ready, amber while it burns, grey while it recharges
/// after running dry). Above it a small "H Help" hint; H or F1 opens a window with the riding
/// controls in effect (the player's keys and gamepad buttons, <see cref="ControlBindings"/>) and
/// what the back key does (<see cref="backKeyDoes"/>), and closes it again, as do its Close button and the back key.
/// While the help is open the game is paused as the pause window pauses it (time scale 0, so the
/// countdown and the bike stand still); closing it puts back the time scale it found.
///
/// It is a canvas of its own, laid out from anchors on the 1280 × 720 reference, so it scales
/// from 800 × 450 to 1920 × 1080. Make one with <see cref="Create"/> (or add the component to an
/// object: it brings its canvas). It shows <see cref="target"/>, or else the bike under control
/// among <see cref="bikes"/> (hidden ones are skipped), or else the one it showed last, or else
/// the first shown one. A steady frame allocates nothing: the
/// numbers come from tables of ready-made strings and a text is set only when its value changes.
/// </summary>
public sealed class RidingHud : Component
{
    /// <summary>The bike shown; when null, the one under control among <see cref="bikes"/>.</summary>
    public BikeControl? target;
    /// <summary>The scene's bikes, searched for the one under control when <see cref="target"/> is null.</summary>
    public Node?[] bikes = Array.Empty<Node?>();
    /// <summary>What the back key does in the scene, as the help window's last line says it.</summary>
    public string backKeyDoes = "pause";
    /// <summary>
    /// Set when the display shows a recorded run instead of a live bike (the replay viewer): it then
    /// follows <see cref="ShowRecorded"/> alone, and offers no riding help.
    /// </summary>
    public bool showsRecording;

    /// <summary>The engine speed at the right end of the bar.</summary>
    public const float MaxRpm = 5500f;
    /// <summary>Where the bar's red zone starts: above it the limiter cuts the engine back.</summary>
    public const float LimiterZoneRpm = 5000f;
    /// <summary>From the controller's speed (body speed in m/s × 2.7) to km/h.</summary>
    public const float KmhPerSpeedUnit = 3.6f / BikeControl.SpeedPerMetrePerSecond;
    /// <summary>Highest speed the display writes out; faster shows this.</summary>
    public const int MaxShownKmh = 999;

    // Ready-made number strings: a steady frame builds none.
    private static readonly string[] Numbers = MakeNumbers(MaxShownKmh);
    private static readonly string[] GearNames = { "R", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private static readonly Color BarBack = new(1f, 1f, 1f, 0.12f);
    private static readonly Color RpmColor = new(0.93f, 0.95f, 1f);
    private static readonly Color LimiterColor = UiStyle.DangerColor;
    private static readonly Color BoostReady = UiStyle.Hex(0x3ec1ff);
    private static readonly Color BoostEmpty = UiStyle.DisabledColor;

    private Canvas? _canvas;
    private Text? _speed, _gear, _title, _boostValue;
    private Image? _rpmFill, _rpmZone, _boostFill, _boostIcon;
    private UiGroup? _cluster;
    private UIElement? _helpWindow;
    private SceneObject? _helpObject;
    private Text? _hint;
    private Node? _helpBody;
    private List<string>? _helpBuiltFrom;
    private float _scaleBeforeHelp = 1f;
    private long _helpClosedByBackInFrame = -1;
    private int _shownKmh = -1, _shownBoost = -1;
    private string? _shownGear;
    private BikeControl? _shownBike;
    private const float BoostBarHeight = 92f;
    private Velbrano.Game.Platform.TouchControls? _touch;
    private bool _clusterCentred;

    /// <summary>
    /// The scene's riding display: a new one on its own object (a canvas of its own) under
    /// <paramref name="parent"/>, or the one the scene has already, so a scene never shows two.
    /// </summary>
    public static RidingHud Create(World world, Node? parent = null, int sortOrder = 5)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindObjectOfType<RidingHud>() is { } existing) return existing;
        var canvas = UiStyle.CreateCanvas(world, "RidingHud", sortOrder, parent);
        return canvas.Object.AddComponent<RidingHud>();
    }

    /// <summary>The canvas the display draws on.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>The help window is open.</summary>
    public bool HelpOpen => _helpObject is { ActiveSelf: true };

    /// <summary>
    /// The back key belongs to the help this frame: it is open, or the key has just closed it.
    /// A scene's own back key (pause, resume) leaves the key alone then.
    /// </summary>
    public bool TakesBackKey => HelpOpen || _helpClosedByBackInFrame == Time.FrameCount;

    /// <summary>Whether the scene's riding display (if any) takes the back key this frame.</summary>
    public static bool BackKeyTaken(World world) => world.FindObjectOfType<RidingHud>() is { TakesBackKey: true };

    /// <summary>The texts and bars as shown now (for tests and tools).</summary>
    public string SpeedText => _speed?.text ?? "";
    public string GearText => _gear?.text ?? "";
    public string BikeTitle => _title?.text ?? "";
    public float RpmFill => _rpmFill?.FillAmount ?? 0f;
    public float BoostFill => _boostFill == null ? 0f : _boostFill.SizeDelta.Y / BoostBarHeight;
    public Color BoostColor => _boostFill?.Color ?? Color.Clear;
    /// <summary>The elements of the display (cluster, help hint, help window) for layout checks.</summary>
    public UIElement? Cluster => _cluster;
    public UIElement? HelpWindow => _helpWindow;
    public Text? HelpHint => _hint;

    protected override void OnCreate()
    {
        UiStyle.EnsureSprites(World);
        _canvas = GetComponent<Canvas>();
        if (_canvas == null)
        {
            _canvas = Object.AddComponent<Canvas>();
            _canvas.SortOrder = 5;
            _canvas.ReferenceWidth = 1280f;
            _canvas.ReferenceHeight = 720f;
            _canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            _canvas.MatchWidthOrHeight = 0.5f;
        }
        // The riding keys steer and brake; the display's one button is for the mouse.
        _canvas.Navigation = false;
        Build();
    }

    private void Build()
    {
        var world = World;
        var root = Node;
        // The cluster: boost gauge (left) and the speed panel (right), pinned to the bottom right.
        _cluster = UiStyle.Group(root, "Cluster");
        _cluster.Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(432f, 168f), new Vector2(1f, 1f));
        var c = _cluster.Node;

        var panel = world.CreateObject("SpeedPanel", c).AddComponent<Panel>();
        panel.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
        panel.Color = Color.White;
        panel.RaycastTarget = false;
        panel.Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(320f, 168f), new Vector2(1f, 0f));
        var p = panel.Node;

        _title = UiStyle.Label(p, "Bike", "", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        _title.Place(Vector2.Zero, new Vector2(20f, 10f), new Vector2(190f, 24f), Vector2.Zero);
        _speed = UiStyle.Label(p, "Speed", "0", 64f, UiStyle.LightText, TextAnchor.MiddleRight);
        _speed.Bold = true;
        _speed.Place(Vector2.Zero, new Vector2(16f, 30f), new Vector2(150f, 70f), Vector2.Zero);
        var unit = UiStyle.Label(p, "Unit", "km/h", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.LowerLeft);
        unit.Place(Vector2.Zero, new Vector2(172f, 30f), new Vector2(56f, 62f), Vector2.Zero);

        // The gear in a lighter box at the top right of the panel.
        var gearBox = world.CreateObject("GearBox", p).AddComponent<Image>();
        gearBox.Sprite = UiStyle.GetSprite(UiStyle.FlatButtonSprite);
        gearBox.Color = new Color(1f, 1f, 1f, 0.1f);
        gearBox.RaycastTarget = false;
        gearBox.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(76f, 86f), new Vector2(1f, 0f));
        _gear = UiStyle.Label(gearBox.Node, "Gear", "N", 48f, UiStyle.PrimaryColor);
        _gear.Bold = true;
        _gear.Stretch(0f, 0f, 0f, 24f);
        var gearCaption = UiStyle.Label(gearBox.Node, "GearCaption", "GEAR", UiStyle.SmallSize, UiStyle.MutedText);
        gearCaption.Place(new Vector2(0.5f, 1f), new Vector2(0f, -3f), new Vector2(72f, 22f), new Vector2(0.5f, 1f));

        // Engine speed: a bar with thousand marks and the limiter zone in red.
        var rpmCaption = UiStyle.Label(p, "RpmCaption", "RPM × 1000", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        rpmCaption.Place(new Vector2(0f, 1f), new Vector2(20f, -44f), new Vector2(200f, 22f), new Vector2(0f, 1f));
        var bar = world.CreateObject("RpmBar", p).AddComponent<Image>();
        bar.Sprite = null;
        bar.Color = BarBack;
        bar.CornerRadius = 4f;
        bar.RaycastTarget = false;
        bar.Place(new Vector2(0f, 1f), new Vector2(20f, -22f), new Vector2(280f, 18f), new Vector2(0f, 1f));
        var b = bar.Node;
        _rpmZone = world.CreateObject("LimiterZone", b).AddComponent<Image>();
        _rpmZone.Sprite = null;
        _rpmZone.Color = LimiterColor with { a = 0.45f };
        _rpmZone.RaycastTarget = false;
        float zone = 1f - LimiterZoneRpm / MaxRpm;
        _rpmZone.AnchorMin = new Vector2(1f - zone, 0f);
        _rpmZone.AnchorMax = Vector2.One;
        _rpmZone.SizeDelta = Vector2.Zero;
        _rpmZone.AnchoredPosition = Vector2.Zero;
        _rpmFill = world.CreateObject("RpmFill", b).AddComponent<Image>();
        _rpmFill.Sprite = null;
        _rpmFill.Color = RpmColor;
        _rpmFill.RaycastTarget = false;
        _rpmFill.Stretch(0f, 3f, 0f, 3f);
        _rpmFill.FillAmount = 0f;
        for (int k = 1; k <= 5; k++)
        {
            var mark = world.CreateObject("Mark" + k, b).AddComponent<Image>();
            mark.Sprite = null;
            mark.Color = new Color(0.1f, 0.14f, 0.22f, 0.9f);
            mark.RaycastTarget = false;
            mark.AnchorMin = new Vector2(k * 1000f / MaxRpm, 0f);
            mark.AnchorMax = new Vector2(k * 1000f / MaxRpm, 1f);
            mark.Pivot = new Vector2(0.5f, 0.5f);
            mark.SizeDelta = new Vector2(2f, 0f);
            mark.AnchoredPosition = Vector2.Zero;
        }

        // Boost: a panel left of the speed panel with the bolt and a rising bar.
        var boost = world.CreateObject("BoostPanel", c).AddComponent<Panel>();
        boost.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
        boost.Color = Color.White;
        boost.RaycastTarget = false;
        boost.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 168f), Vector2.Zero);
        var bp = boost.Node;
        _boostIcon = world.CreateObject("BoostIcon", bp).AddComponent<Image>();
        _boostIcon.Sprite = UiStyle.GetSprite("boost");
        _boostIcon.Fill = ImageFill.PreserveAspect;
        _boostIcon.Color = BoostReady;
        _boostIcon.RaycastTarget = false;
        _boostIcon.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(34f, 34f), new Vector2(0.5f, 0f));
        var boostBack = world.CreateObject("BoostBar", bp).AddComponent<Image>();
        boostBack.Sprite = null;
        boostBack.Color = BarBack;
        boostBack.CornerRadius = 4f;
        boostBack.RaycastTarget = false;
        boostBack.Place(new Vector2(0f, 1f), new Vector2(16f, -14f), new Vector2(26f, BoostBarHeight), new Vector2(0f, 1f));
        _boostFill = world.CreateObject("BoostFill", boostBack.Node).AddComponent<Image>();
        _boostFill.Sprite = null;
        _boostFill.Color = BoostReady;
        _boostFill.CornerRadius = 3f;
        _boostFill.RaycastTarget = false;
        _boostFill.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(26f, BoostBarHeight), new Vector2(0.5f, 1f));
        _boostValue = UiStyle.Label(bp, "BoostValue", "100", UiStyle.SmallSize, UiStyle.LightText, TextAnchor.LowerCenter);
        _boostValue.Place(new Vector2(1f, 1f), new Vector2(-8f, -14f), new Vector2(46f, 30f), new Vector2(1f, 1f));

        // The help hint above the cluster, and the help window (closed).
        _hint = UiStyle.Label(root, "HelpHint", "H  Help", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleRight);
        _hint.Place(new Vector2(1f, 1f), new Vector2(-28f, -200f), new Vector2(200f, 26f), new Vector2(1f, 1f));

        // A dialog canvas of its own above the display, so the window covers the cluster cleanly.
        var dialog = UiStyle.CreateDialog(world, "RidingHelp", "Riding keys", new Vector2(760f, 500f), _canvas!.SortOrder + 1, UiStyle.SecondaryColor, root);
        dialog.Canvas.Navigation = false;
        var help = dialog.Window;
        _helpWindow = help.Panel;
        _helpObject = dialog.Canvas.Object;
        _helpBody = help.Body.Node;
        var close = UiStyle.Button(help.Panel.Node, "Close", "Close", ButtonKind.Secondary, icon: "close", onClick: () => ShowHelp(false), width: 220f);
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -UiStyle.Margin), new Vector2(220f, UiStyle.ButtonHeight), new Vector2(0.5f, 1f));
        _helpObject.SetActive(false);
    }

    /// <summary>Opens (pausing the game) or closes (resuming it) the help window.</summary>
    public void ShowHelp(bool open)
    {
        if (_helpObject == null || open == HelpOpen) return;
        if (open)
        {
            BuildHelpLines();
            _scaleBeforeHelp = Time.Scale;
            Time.Scale = 0f;
        }
        else Time.Scale = _scaleBeforeHelp;
        _helpObject.SetActive(open);
    }

    /// <summary>The help window's lines, made again only when the controls or the scene's lines changed.</summary>
    private void BuildHelpLines()
    {
        var lines = new List<string>(ControlBindings.HelpLines(World, backKeyDoes));
        if (_helpBody == null || (_helpBuiltFrom != null && _helpBuiltFrom.SequenceEqual(lines))) return;
        _helpBuiltFrom = lines;
        foreach (var old in _helpBody.Children.ToArray()) World.Destroy(old.Object);
        const float lineHeight = 27f;
        for (int i = 0; i < lines.Count; i++)
        {
            var t = UiStyle.Label(_helpBody, "Line" + i, lines[i], UiStyle.SmallSize, UiStyle.LightText, TextAnchor.MiddleLeft);
            t.Place(Vector2.Zero, new Vector2(0f, i * lineHeight), new Vector2(0f, lineHeight), Vector2.Zero);
            t.AnchorMax = new Vector2(1f, 0f);
        }
        // Title bar, the lines, and the Close button under them.
        float height = UiStyle.TitleBarHeight + UiStyle.Margin * 0.75f + lines.Count * lineHeight + UiStyle.Margin + UiStyle.ButtonHeight + UiStyle.Margin;
        _helpWindow!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, MathF.Min(height, 700f)));
    }

    /// <summary>The bike the display shows now.</summary>
    public BikeControl? Shown
    {
        get
        {
            if (target != null && target.IsAlive) return target;
            BikeControl? first = null;
            foreach (var n in bikes)
            {
                if (n == null || !n.Object.IsAlive || !n.Object.ActiveInHierarchy) continue;
                var b = n.Object.GetComponent<BikeControl>();
                if (b == null) continue;
                first ??= b;
                if (b.activeControl) return b;
            }
            // No bike under control (a crash or the end of a run took it): stay on the one shown.
            if (_shownBike != null && _shownBike.IsAlive && _shownBike.Object.ActiveInHierarchy) return _shownBike;
            return first;
        }
    }

    protected override void OnFrame()
    {
        if (showsRecording) return;
        var input = World.Input;
        if (HelpOpen && input.BackPressed)
        {
            ShowHelp(false);
            _helpClosedByBackInFrame = Time.FrameCount;
            return;
        }
        if (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.F1)) ShowHelp(!HelpOpen);
    }

    protected override void OnFirstRun() => _touch = World.FindObjectOfType<Velbrano.Game.Platform.TouchControls>();

    protected override void OnLateFrame()
    {
        PlaceCluster();
        if (showsRecording)
        {
            if (_hint != null && _hint.Object.ActiveSelf) _hint.Object.SetActive(false);
            return;
        }
        Refresh();
    }

    /// <summary>
    /// Bottom right, or bottom centre while the on-screen riding controls are shown (they take
    /// both bottom corners).
    /// </summary>
    private void PlaceCluster()
    {
        bool touch = _touch != null && _touch.IsAlive && _touch.IsActiveAndEnabled && _touch.Canvas is { IsActiveAndEnabled: true };
        if (_cluster == null || touch == _clusterCentred) return;
        _clusterCentred = touch;
        if (touch) _cluster.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), _cluster.SizeDelta, new Vector2(0.5f, 1f));
        else _cluster.Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), _cluster.SizeDelta, new Vector2(1f, 1f));
        if (_hint != null)
            _hint.Place(touch ? new Vector2(0.5f, 1f) : new Vector2(1f, 1f), touch ? new Vector2(112f, -200f) : new Vector2(-28f, -200f), _hint.SizeDelta, new Vector2(1f, 1f));
    }

    /// <summary>Brings the display up to date with the bike shown; sets a text only when its value changed.</summary>
    public void Refresh()
    {
        var b = Shown;
        if (_cluster != null && _cluster.Object.ActiveSelf != (b != null)) _cluster.Object.SetActive(b != null);
        if (b == null) return;
        if (!ReferenceEquals(b, _shownBike))
        {
            _shownBike = b;
            if (_title != null) _title.text = TitleOf(b);
        }
        // Ready (blue), burning (amber) or recharging after running dry (grey, until above 20).
        var colour = b.shifting ? UiStyle.PrimaryColor : b.shifmotor || b.powerShift > 20f ? BoostReady : BoostEmpty;
        Show(b.speed, GearLabel(b), b.motorRPM, b.powerShift, colour);
    }

    /// <summary>
    /// Shows a recorded step: its speed, gear index, engine speed and boost charge, with the boost
    /// coloured as it was (burning, ready, or recharging at 20 or less).
    /// </summary>
    public void ShowRecorded(string bikeTitle, float speed, int gear, float rpm, float boost, bool boosting)
    {
        if (_cluster != null && !_cluster.Object.ActiveSelf) _cluster.Object.SetActive(true);
        if (_title != null && _title.text != bikeTitle) _title.text = bikeTitle;
        string label = gear >= 0 && gear < GearNames.Length ? GearNames[gear] : "?";
        Show(speed, label, rpm, boost, boosting ? UiStyle.PrimaryColor : boost > 20f ? BoostReady : BoostEmpty);
    }

    private void Show(float speed, string gear, float rpm, float boost, Color boostColour)
    {
        int kmh = Math.Clamp((int)MathF.Round(speed * KmhPerSpeedUnit), 0, MaxShownKmh);
        if (kmh != _shownKmh) { _shownKmh = kmh; _speed!.text = Numbers[kmh]; }
        if (!ReferenceEquals(gear, _shownGear)) { _shownGear = gear; _gear!.text = gear; }

        _rpmFill!.FillAmount = Math.Clamp(rpm / MaxRpm, 0f, 1f);
        _rpmFill.Color = rpm >= LimiterZoneRpm ? LimiterColor : RpmColor;

        int charge = Math.Clamp((int)MathF.Round(boost), 0, 100);
        if (charge != _shownBoost) { _shownBoost = charge; _boostValue!.text = Numbers[charge]; }
        _boostFill!.SizeDelta = new Vector2(_boostFill.SizeDelta.X, BoostBarHeight * Math.Clamp(boost / 100f, 0f, 1f));
        _boostFill.Color = boostColour;
        _boostIcon!.Color = boostColour;
    }

    /// <summary>The bike's shop title, or its object's name. (Its own method: a lambda in
    /// <see cref="Refresh"/> would make that method allocate its captured variables on every call.)</summary>
    private static string TitleOf(BikeControl b)
    {
        string name = b.Object.Name;
        foreach (var t in Bikes.All) if (t.Name == name) return t.Title;
        return name;
    }

    /// <summary>The gear as the display shows it: "N", "R" or the gear number.</summary>
    /// <remarks>An automatic gearbox has no neutral: it rests in reverse and only leaves it when throttle is
    /// given. Standing still with no drive applied it is, to the rider, neutral, so it reads "N" there; "R"
    /// appears once the bike is driven or rolls in reverse. A manual box shows exactly what was selected.</remarks>
    public static string GearLabel(BikeControl b)
    {
        if (b.NeutralGear) return "N";
        if (b.currentGear == 0 && b.bikeSetting is { automaticGear: true } && b.speed < 1f && b.accel == 0f) return "N";
        return b.currentGear >= 0 && b.currentGear < GearNames.Length ? GearNames[b.currentGear] : "?";
    }

    private static string[] MakeNumbers(int max)
    {
        var a = new string[max + 1];
        for (int i = 0; i <= max; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
