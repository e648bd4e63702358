using Velbrano.Game.Bike;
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
        coin.Sprite = UiStyle.GetSprite("coin");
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
        var why = video.Canvas.Object.AddComponent<VideoOfferReason>();
        why.title = video.Window.Title;
        why.offer = offer;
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
        banner.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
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
        timer.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
        timer.Color = Color.White;
        timer.RaycastTarget = false;
        timer.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 72), new Vector2(0.5f, 0f));
        var icon = world.CreateObject("Icon", timer.Node).AddComponent<Image>();
        icon.Sprite = UiStyle.GetSprite("timer");
        icon.Fill = ImageFill.PreserveAspect;
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(40, 40), new Vector2(0f, 0.5f));
        var time = UiStyle.Label(timer.Node, "txt_time", "00:30", UiStyle.TitleSize, UiStyle.LightText);
        time.Stretch(56, 0, 10, 0);
        g.txt_time = time;

        // Goal arrow and distance at the top centre, under the countdown: large enough to read at 800 x 450.
        var goal = UiStyle.Group(hud.Node, "Goal");
        goal.Place(new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(220, 140), new Vector2(0.5f, 0f));
        var arrow = world.CreateObject("Arrow", goal.Node).AddComponent<Image>();
        arrow.Sprite = GoalArrow.ArrowSprite(0);
        arrow.Fill = ImageFill.PreserveAspect;
        arrow.RaycastTarget = false;
        arrow.Color = Color.White; // the goal's colour once there is a goal
        arrow.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 0f));
        var distance = UiStyle.Label(goal.Node, "Distance", "", UiStyle.HeadingSize, UiStyle.LightText);
        distance.Bold = true;
        distance.Shadow = true;
        distance.Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(220, 38), new Vector2(0.5f, 0f));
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
        pi.Sprite = UiStyle.GetSprite("pause");
        pi.Fill = ImageFill.PreserveAspect;
        pi.RaycastTarget = false;
        pi.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
    }
}

/// <summary>
/// Words the more-time offer by why the run stopped: the clock ran out, or the chaser caught the
/// bike with time still on the clock.
/// </summary>
public sealed class VideoOfferReason : Component
{
    public const string OutOfTime = "Out of time!", Caught = "Caught!";
    public const string OutOfTimeOffer = "Watch a short video to get 60 more seconds?";
    public const string CaughtOffer = "The chaser got you! Watch a short video to get 60 more seconds?";
    public Text? title;
    public Text? offer;

    protected override void OnEnable()
    {
        var g = gameplay.ins;
        bool caught = g != null && g.interval >= 0.5f;
        if (title != null) title.text = caught ? Caught : OutOfTime;
        if (offer != null) offer.text = caught ? CaughtOffer : OutOfTimeOffer;
    }
}
