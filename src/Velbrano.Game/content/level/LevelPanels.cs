using Velbrano.Game.Bike;
using Velbrano.Game.Platform;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The level scene's screen: the HUD (countdown top centre, coins top right, pause top left,
/// the goal arrow and its distance under the countdown) and the level's windows (instruction,
/// pause, success, failure, watch-video, refill, rate), all in the game's UI style. Every window
/// is modal: its buttons take the keyboard and gamepad even while the riding controls show.
/// The builder wires each button to its operation of the level controller.
/// </summary>
public static class LevelPanels
{
    /// <summary>Sort orders: the HUD under the windows, the windows under the ad overlays.</summary>
    public const int HudOrder = 0, WindowOrder = 30;

    /// <summary>Builds the HUD and the windows and fills in the controller's panel and text fields.</summary>
    public static void Build(World world, gameplay g, string levelTitle, string instruction)
    {
        BuildHud(world, g);
        // The riding display belongs to the HUD: a window that hides the HUD hides it too, so it
        // never moves about while the touch controls are put away under a window.
        if (world.FindObjectOfType<RidingHud>() is { } riding) riding.Node.SetParent(g.Pnl_OnScreen!.Node, keepWorld: false);
        // The on-screen riding buttons only for players who chose touch steering.
        if (g.Cnv_controls != null && g.Cnv_controls.GetComponent<TouchButtonsByScheme>() == null)
            g.Cnv_controls.AddComponent<TouchButtonsByScheme>();

        var instr = Dialog(world, "Instruction", levelTitle, new Vector2(720, 400), UiStyle.PrimaryColor);
        var text = UiStyle.Label(instr.Window.Body.Node, "Text", instruction, UiStyle.BodySize + 2f);
        text.WordWrap = true;
        text.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(620, 130), new Vector2(0.5f, 0f));
        var time = UiStyle.Label(instr.Window.Body.Node, "Time", "Time: 00:30", UiStyle.BodySize, UiStyle.MutedText);
        time.Place(new Vector2(0.5f, 0f), new Vector2(0, 146), new Vector2(620, 30), new Vector2(0.5f, 0f));
        var ok = UiStyle.Button(instr.Window.Body.Node, "OK", "Let's ride", ButtonKind.Primary, "play", g.InstructionOk, 280);
        ok.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(280, UiStyle.ButtonHeight), new Vector2(0.5f, 1f));
        g.Instruction = instr.Canvas.Object;
        instr.Canvas.Object.AddComponent<LevelInstructionTime>().Text = time;
        Focus(instr, ok);

        var pause = Dialog(world, "Pnl_Pause", "Paused", new Vector2(560, 420));
        var resume = UiStyle.Button(pause.Window.Body.Node, "Resume", "Resume", ButtonKind.Primary, "play", g.Play_Button);
        UiStyle.ButtonColumn(new[]
        {
            resume,
            UiStyle.Button(pause.Window.Body.Node, "Restart", "Restart", ButtonKind.Secondary, "restart", g.Fun_Restart),
            UiStyle.Button(pause.Window.Body.Node, "Menu", "Main menu", ButtonKind.Danger, "home", g.Mainmenu),
        }, top: 8f, width: 340f);
        g.Pnl_Pause = pause.Canvas.Object;
        Focus(pause, resume);

        var success = Dialog(world, "Pnl_Success", "Level complete!", new Vector2(720, 420), UiStyle.GoodColor);
        UiStyle.Label(success.Window.Body.Node, "Caption", "Coins won", UiStyle.BodySize, UiStyle.MutedText)
            .Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(400, 30), new Vector2(0.5f, 0f));
        var rewardRow = UiStyle.Group(success.Window.Body.Node, "Reward");
        rewardRow.Place(new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(320, 80), new Vector2(0.5f, 0f));
        var coin = world.CreateObject("Coin", rewardRow.Node).AddComponent<Image>();
        coin.Sprite = Sprites.Get("coin");
        coin.Fill = ImageFill.PreserveAspect;
        coin.RaycastTarget = false;
        coin.Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0f, 0.5f));
        var reward = UiStyle.Label(rewardRow.Node, "Amount", "0", UiStyle.TitleSize * 1.25f, UiStyle.PrimaryColor, TextAnchor.MiddleLeft);
        reward.Stretch(120, 0, 0, 0);
        g.totalscoreText = reward;
        var successButtons = new[]
        {
            UiStyle.Button(success.Window.Body.Node, "Next", "Next", ButtonKind.Primary, "play", g.Fun_NextLevel, 200),
            UiStyle.Button(success.Window.Body.Node, "Restart", "Again", ButtonKind.Secondary, "restart", g.Fun_Restart, 200),
            UiStyle.Button(success.Window.Body.Node, "Menu", "Menu", ButtonKind.Danger, "home", g.Mainmenu, 200),
        };
        UiStyle.ButtonRow(successButtons, y: 0.82f, width: 200f, gap: 20f);
        g.Pnl_Success = success.Canvas.Object;
        Focus(success, successButtons[0]);

        var failure = Dialog(world, "Pnl_Failure", "Level failed", new Vector2(640, 400), UiStyle.DangerColor);
        UiStyle.Label(failure.Window.Body.Node, "Caption", "Score", UiStyle.BodySize, UiStyle.MutedText)
            .Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(400, 30), new Vector2(0.5f, 0f));
        var score = UiStyle.Label(failure.Window.Body.Node, "Score", "0", UiStyle.TitleSize, UiStyle.LightText);
        score.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 64), new Vector2(0.5f, 0f));
        g.failureTotalScoreText = score;
        var tryAgain = UiStyle.Button(failure.Window.Body.Node, "Restart", "Try again", ButtonKind.Primary, "restart", g.Fun_Restart, 250);
        UiStyle.ButtonRow(new[]
        {
            tryAgain,
            UiStyle.Button(failure.Window.Body.Node, "Menu", "Main menu", ButtonKind.Danger, "home", g.Mainmenu, 250),
        }, y: 0.8f, width: 250f);
        g.Pnl_Failure = failure.Canvas.Object;
        Focus(failure, tryAgain);

        var video = Dialog(world, "WinWatchVideo", "Out of time!", new Vector2(700, 400), UiStyle.PrimaryColor);
        var offer = UiStyle.Label(video.Window.Body.Node, "Offer", "Watch a short video to get 60 more seconds?", UiStyle.BodySize + 2f);
        offer.WordWrap = true;
        offer.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(600, 110), new Vector2(0.5f, 0f));
        // The watch-video buttons ask for the video themselves and wait for one to be ready.
        var watch = AdButtons.Rewarded(UiStyle.Button(video.Window.Body.Node, "Watch", "Watch video", ButtonKind.Primary, "video", null, 270));
        UiStyle.ButtonRow(new[]
        {
            watch,
            UiStyle.Button(video.Window.Body.Node, "Decline", "No, thanks", ButtonKind.Danger, "close", g.ifVideoNotWatched, 270),
        }, y: 0.8f, width: 270f);
        g.WinWatchVideo = video.Canvas.Object;
        Focus(video, watch);

        var refill = Dialog(world, "Refill", "Out of fuel!", new Vector2(760, 400), UiStyle.PrimaryColor);
        var refillText = UiStyle.Label(refill.Window.Body.Node, "Offer", "Fill up and ride on, or watch a video for more time.", UiStyle.BodySize + 2f);
        refillText.WordWrap = true;
        refillText.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(660, 110), new Vector2(0.5f, 0f));
        var fill = UiStyle.Button(refill.Window.Body.Node, "RefillFuel", "Refill", ButtonKind.Primary, "boost", g.RefillFuel, 210);
        UiStyle.ButtonRow(new[]
        {
            fill,
            AdButtons.Rewarded(UiStyle.Button(refill.Window.Body.Node, "Watch", "Video", ButtonKind.Secondary, "video", null, 210)),
            UiStyle.Button(refill.Window.Body.Node, "GiveUp", "Give up", ButtonKind.Danger, "close", g.LevelFail, 210),
        }, y: 0.8f, width: 210f, gap: 18f);
        g.Refill = refill.Canvas.Object;
        Focus(refill, fill);

        var rate = Dialog(world, "Pnl_Rate", "Enjoying Velbrano?", new Vector2(680, 380), UiStyle.SecondaryColor);
        var ask = UiStyle.Label(rate.Window.Body.Node, "Ask", "A rating helps other riders find the game.", UiStyle.BodySize + 2f);
        ask.WordWrap = true;
        ask.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(600, 90), new Vector2(0.5f, 0f));
        var later = UiStyle.Button(rate.Window.Body.Node, "Later", "Later", ButtonKind.Secondary, "close", g.CancelRate, 250);
        UiStyle.ButtonRow(new[]
        {
            UiStyle.Button(rate.Window.Body.Node, "Rate", "Rate us", ButtonKind.Primary, "star", g.LvlUpRate, 250),
            later,
        }, y: 0.8f, width: 250f);
        g.Pnl_Rate = rate.Canvas.Object;
        // A stray Enter must not leave the game for the store page.
        Focus(rate, later);

        g.FailCaption = BuildFailCaption(world);

        // Hidden until the level controller shows them (the instruction shows at set-up).
        foreach (var p in new[] { g.Instruction, g.Pnl_Pause, g.Pnl_Success, g.Pnl_Failure, g.WinWatchVideo, g.Refill, g.Pnl_Rate })
            p!.SetActive(false);
    }

    /// <summary>The window opens with <paramref name="button"/> focused, so Enter or gamepad A presses it at once.</summary>
    private static void Focus(UiStyle.DialogParts d, Button button)
    {
        d.Canvas.DefaultSelection = button;
        d.Canvas.Object.AddComponent<WindowFocus>().Default = button;
    }

    /// <summary>
    /// "Level failed" over the top of the screen, between giving up and the failure window (the
    /// failure sequence's own waits), so the screen never sits empty.
    /// </summary>
    private static SceneObject BuildFailCaption(World world)
    {
        var canvas = UiStyle.CreateCanvas(world, "FailCaption", WindowOrder + 1);
        canvas.Navigation = false;
        var banner = world.CreateObject("Banner", canvas.Node).AddComponent<Panel>();
        banner.Sprite = Sprites.Get(UiStyle.PanelSprite);
        banner.Color = UiStyle.DangerColor;
        banner.RaycastTarget = false;
        banner.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(520, 104), new Vector2(0.5f, 0f));
        var text = UiStyle.Label(banner.Node, "Text", "Level failed", UiStyle.TitleSize, UiStyle.LightText);
        text.Stretch(0, 0, 0, 0);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    private static UiStyle.DialogParts Dialog(World world, string name, string title, Vector2 size, Color? accent = null)
    {
        var d = UiStyle.CreateDialog(world, name, title, size, WindowOrder, accent);
        d.Canvas.Modal = true;
        return d;
    }

    private static void BuildHud(World world, gameplay g)
    {
        var hud = UiStyle.CreateCanvas(world, "Pnl_OnScreen", HudOrder);
        g.Pnl_OnScreen = hud.Object;

        // Countdown: a navy pill at the top centre with the timer icon.
        var timer = world.CreateObject("Timer", hud.Node).AddComponent<Panel>();
        timer.Sprite = Sprites.Get(UiStyle.PanelSprite);
        timer.Color = Color.White;
        timer.RaycastTarget = false;
        timer.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 72), new Vector2(0.5f, 0f));
        var icon = world.CreateObject("Icon", timer.Node).AddComponent<Image>();
        icon.Sprite = Sprites.Get("timer");
        icon.Fill = ImageFill.PreserveAspect;
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(40, 40), new Vector2(0f, 0.5f));
        var time = UiStyle.Label(timer.Node, "txt_time", "00:30", UiStyle.TitleSize, UiStyle.LightText);
        time.Stretch(56, 0, 10, 0);
        g.txt_time = time;

        // Goal arrow and distance under the countdown.
        var goal = UiStyle.Group(hud.Node, "Goal");
        goal.Place(new Vector2(0.5f, 0f), new Vector2(0, 94), new Vector2(200, 100), new Vector2(0.5f, 0f));
        var arrow = world.CreateObject("Arrow", goal.Node).AddComponent<Image>();
        arrow.Sprite = GoalArrow.ArrowSprite(0);
        arrow.Fill = ImageFill.PreserveAspect;
        arrow.RaycastTarget = false;
        arrow.Color = Color.White; // the dial carries its own colours
        arrow.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(68, 68), new Vector2(0.5f, 0f));
        var distance = UiStyle.Label(goal.Node, "Distance", "", UiStyle.BodySize, UiStyle.LightText);
        distance.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(200, 28), new Vector2(0.5f, 0f));
        var ga = goal.Object.AddComponent<GoalArrow>();
        ga.Arrow = arrow;
        ga.Distance = distance;

        // Coins at the top right; the level controller writes the number.
        var coins = UiStyle.Coins(hud.Node, "Coins");
        g.totalScore = coins.Amount;

        // Pause at the top left.
        var pause = UiStyle.Button(hud.Node, "PauseButton", "", ButtonKind.Secondary, null, g.PauseButton, 72);
        pause.Place(new Vector2(0f, 0f), new Vector2(20, 16), new Vector2(72, 72), new Vector2(0f, 0f));
        var pi = world.CreateObject("Icon", pause.Node).AddComponent<Image>();
        pi.Sprite = Sprites.Get("pause");
        pi.Fill = ImageFill.PreserveAspect;
        pi.RaycastTarget = false;
        pi.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
    }
}

/// <summary>
/// Beside the touch controls of a riding scene: their buttons show only when the player chose
/// "Touch" in the settings ("optSteering"). Otherwise the controls still run (they keep the riding
/// keys from wandering through the HUD's buttons), but their canvas stays hidden.
/// </summary>
public sealed class TouchButtonsByScheme : Component
{
    private TouchControls? _touch;
    private bool _show;

    /// <summary>The buttons show (the scheme is "Touch").</summary>
    public bool ShowButtons => _show;

    protected override void OnCreate()
    {
        _touch = GetComponent<TouchControls>();
        _show = World.Settings.GetString(Core.SettingsKeys.optSteering, "") == "Touch";
        Apply();
    }

    protected override void OnEnable() => Apply();

    // The touch controls switch their canvas on whenever they are shown again.
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_show || _touch?.Canvas is not { } canvas || !canvas.IsAlive) return;
        if (canvas.Enabled) canvas.Enabled = false;
    }
}

/// <summary>
/// Gives a window's main button the keyboard and gamepad focus when the window opens (as soon as
/// that button is usable: a video button waits for its video). A direction that was already held
/// when the window opened (the rider steering or braking) does not move the focus away; only a
/// new press does.
/// </summary>
public sealed class WindowFocus : Component
{
    public Button? Default;
    private bool _pending;
    private bool _heldAtOpen;

    protected override void OnEnable()
    {
        _pending = true;
        _heldAtOpen = DirectionHeld(World.Input);
    }

    protected override void OnFrame()
    {
        if (Default == null) return;
        // This frame's routing first, so the fix-up below is what the frame shows.
        World.UI.Update();
        var ui = World.UI;
        if (_heldAtOpen && !DirectionHeld(World.Input)) _heldAtOpen = false;
        if (_heldAtOpen)
        {
            // Nothing else on the window takes the focus from a key that was held before it opened.
            if (Default.Usable) ui.Select(Default);
            else if (ui.Selected is { } held && held.Object.Node.IsChildOf(Node)) ui.Select(null);
            return;
        }
        if (!_pending) return;
        // Once something on this window has the focus, the player's own moves stand.
        if (ui.Selected is { } s && s.Object.Node.IsChildOf(Node)) { _pending = false; return; }
        if (Default.Usable && ui.Select(Default)) _pending = false;
    }

    private static bool DirectionHeld(Input input) =>
        input.GetKey(Key.Up) || input.GetKey(Key.Down) || input.GetKey(Key.Left) || input.GetKey(Key.Right)
        || input.GetGamepadButton(GamepadButton.DpadUp) || input.GetGamepadButton(GamepadButton.DpadDown)
        || input.GetGamepadButton(GamepadButton.DpadLeft) || input.GetGamepadButton(GamepadButton.DpadRight)
        || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftX)) >= 0.5f || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftY)) >= 0.5f;
}

/// <summary>Shows the countdown's start on the instruction window.</summary>
public sealed class LevelInstructionTime : Component
{
    public Text? Text;

    private int _shownSeconds = -1;
    private string? _shownText;

    protected override void OnFrame()
    {
        if (Text == null || gameplay.ins is not { } g) return;
        // Rebuilt only when the whole seconds change (or another writer changed the text).
        int seconds = (int)MathF.Max(g.interval, 0f);
        if (seconds == _shownSeconds && ReferenceEquals(Text.text, _shownText)) return;
        _shownSeconds = seconds;
        _shownText = "Time: " + NumberTexts.Clock.Get(seconds);
        Text.text = _shownText;
    }
}

/// <summary>
/// The HUD's goal arrow: points from the bike to the next goal (the nearest checkpoint left, else
/// the parking spot or the mission's next volume) as seen from the camera, with the distance
/// below it. <see cref="Target"/> overrides the choice. Hidden when there is no goal.
/// </summary>
public sealed class GoalArrow : Component
{
    /// <summary>Tags searched for a goal, in order: the first tag with an active object wins.</summary>
    public static readonly string[] GoalTags = { "CheckPoint", "Parking", "Cylinder", "DestinationHelp", "Container", "SecDestination" };
    private const int Directions = 32;
    private static readonly Sprite?[] ArrowSprites = new Sprite?[Directions];
    private static readonly object ArrowLock = new();

    public Image? Arrow;
    public Text? Distance;
    /// <summary>A goal set by a mission; null to find one by tag.</summary>
    public SceneObject? Target;

    private int _lastMetres = -1;
    // The tagged objects, gathered every half second rather than searched for every frame.
    private readonly List<SceneObject>[] _candidates = GoalTags.Select(_ => new List<SceneObject>()).ToArray();
    private float _gatheredAt = float.NegativeInfinity;
    private SceneObject? _camera;

    /// <summary>The goal the arrow points at now, or null.</summary>
    public SceneObject? CurrentGoal { get; private set; }

    /// <summary>Where the needle points, in 32 steps clockwise from straight ahead (16: behind).</summary>
    public int Direction { get; private set; }

    protected override void OnFrame()
    {
        var bike = gameplay.ins?.Bike;
        CurrentGoal = Target is { } t && t.ActiveInHierarchy ? t : FindGoal(bike);
        bool show = bike != null && CurrentGoal != null;
        if (Arrow != null) Arrow.Enabled = show;
        if (Distance != null) Distance.Enabled = show;
        if (!show) return;
        var to = CurrentGoal!.Node.Position - bike!.Node.Position;
        to.Y = 0;
        // Screen-up is where the camera looks.
        if (_camera == null || !_camera.IsAlive) _camera = World.FindWithTag("MainCamera");
        var cam = _camera?.Node ?? bike.Node;
        var fwd = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        fwd.Y = 0;
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z);
        int index = (int)MathF.Round(a / (2 * MathF.PI) * Directions);
        index = ((index % Directions) + Directions) % Directions;
        Direction = index;
        if (Arrow != null) Arrow.Sprite = ArrowSprite(index);
        int metres = (int)MathF.Round(to.Length());
        if (metres != _lastMetres && Distance != null)
        {
            _lastMetres = metres;
            Distance.text = NumberTexts.Metres.Get(metres);
        }
    }

    private SceneObject? FindGoal(SceneObject? bike)
    {
        if (bike == null) return null;
        float now = Time.UnscaledTime;
        if (now - _gatheredAt >= 0.5f || now < _gatheredAt)
        {
            _gatheredAt = now;
            for (int i = 0; i < GoalTags.Length; i++)
            {
                _candidates[i].Clear();
                World.FindAllWithTag(GoalTags[i], _candidates[i]);
            }
        }
        foreach (var list in _candidates)
        {
            SceneObject? best = null;
            float bestD = float.MaxValue;
            foreach (var o in list)
            {
                if (!o.IsAlive || !o.ActiveInHierarchy || o.Tag == "Untagged") continue;
                float d = Vector3.DistanceSquared(o.Node.Position, bike.Node.Position);
                if (d < bestD) { bestD = d; best = o; }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>Navy face, light rim, the needle's head yellow and its tail grey, a white hub.</summary>
    private static readonly Color DialFace = new(0.106f, 0.141f, 0.22f, 0.85f), DialRim = new(0.72f, 0.78f, 0.9f, 1f),
        NeedleHead = new(1f, 0.8f, 0.2f, 1f), NeedleTail = new(0.55f, 0.6f, 0.7f, 1f);

    /// <summary>
    /// A compass dial with its needle turned clockwise by <paramref name="index"/> of 32 steps from
    /// straight ahead (up): a goal behind the rider shows as the needle pointing to the bottom of a
    /// round dial, which reads as "turn round", not as "below".
    /// </summary>
    public static Sprite ArrowSprite(int index)
    {
        lock (ArrowLock)
        {
            if (ArrowSprites[index] is { } s) return s;
            const int size = 96;
            var tex = new Texture2D(size, size, name: "goal_arrow_" + index);
            float ang = index * 2 * MathF.PI / Directions;
            float c = MathF.Cos(ang), sn = MathF.Sin(ang);
            float px = 2f / size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float fx = (x + 0.5f) / size * 2 - 1, fy = (y + 0.5f) / size * 2 - 1;
                    float r = MathF.Sqrt(fx * fx + fy * fy);
                    // The dial: face and rim, fixed.
                    var col = Over(Color.Clear, DialFace, Cover(r - 0.97f, px));
                    col = Over(col, DialRim, Cover(MathF.Abs(r - 0.9f) - 0.05f, px));
                    // The needle, in its own frame (up = −y), turned back by the angle.
                    float ux = c * fx + sn * fy, uy = -sn * fx + c * fy;
                    col = Over(col, NeedleTail, Cover(Tri(ux, uy, new Vector2(0.2f, 0f), new Vector2(0f, 0.7f), new Vector2(-0.2f, 0f)), px));
                    col = Over(col, NeedleHead, Cover(Tri(ux, uy, new Vector2(0f, -0.8f), new Vector2(0.34f, 0.02f), new Vector2(-0.34f, 0.02f)), px));
                    col = Over(col, Color.White, Cover(r - 0.1f, px));
                    tex.SetPixel(x, y, col);
                }
            tex.MarkChanged();
            var sprite = new Sprite("goal_arrow_" + index, tex);
            ArrowSprites[index] = sprite;
            return sprite;
        }
    }

    // Coverage of a shape from its signed distance, antialiased over one pixel.
    private static float Cover(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    // Paints a colour over another with coverage k (straight alpha).
    private static Color Over(Color under, Color top, float k)
    {
        float a = top.a * k;
        float outA = a + under.a * (1 - a);
        if (outA <= 0f) return Color.Clear;
        return new Color((top.r * a + under.r * under.a * (1 - a)) / outA, (top.g * a + under.g * under.a * (1 - a)) / outA,
            (top.b * a + under.b * under.a * (1 - a)) / outA, outA);
    }

    private static float Tri(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        return MathF.Max(e0, MathF.Max(e1, e2));
    }

    // Signed distance to the line through a and b, positive on the outside of a clockwise triangle.
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(d.Y, -d.X);
        return Vector2.Dot(p - a, n);
    }
}
