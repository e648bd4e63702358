using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// The main menu scene: a bike turning on its stand in a sunny garage behind the menu column
/// (play, settings, more games, rate us, follow us, exit), the sound switch and the coin
/// balance, and the mode, settings, more-games, rate and exit windows. One builder serves the
/// four names other scenes load it by.
/// </summary>
public static class MainMenuSceneBuilder
{
    /// <summary>The four names of the main menu, which differ only in case.</summary>
    public static readonly string[] SceneNames = { "MainMenu", "Mainmenu", "mainmenu", "mainMenu" };

    /// <summary>Opens the developer scenes from the main menu.</summary>
    public const Key DeveloperKey = Key.F10;

    /// <summary>
    /// Adds Build under each name that has no scene yet, so a builder registered earlier under one
    /// of them stays and a second call changes nothing.
    /// </summary>
    public static void Register(World world)
    {
        foreach (var name in SceneNames)
            if (!world.Scenes.Contains(name)) world.Scenes.Add(name, Build);
    }

    public static void Build(World world)
    {
        GiveStartingCoins(world);
        // A player who never chose a control scheme rides with the keyboard or a gamepad, without on-screen buttons.
        if (!world.Settings.HasKey(Core.SettingsKeys.optSteering)) world.Settings.SetString(Core.SettingsKeys.optSteering, mainmenu.DefaultScheme);
        // The bike last chosen in the shop stands on the right of the screen.
        int shown = Math.Clamp(Purchase.nextVal, 0, Bikes.All.Count - 1);
        var showroom = Showroom.Build(world, new[] { Bikes.All[shown] }, new Vector3(0, 0, 0), new Vector3(-1.7f, 1.4f, -3.4f), new Vector3(-0.62f, 0.72f, 0));

        var menuObj = world.CreateObject("MainMenu");
        var menu = menuObj.AddComponent<mainmenu>();
        AdButtons.ReloadRewarded(menuObj);
        menuObj.AddComponent<DeveloperSceneKey>();

        // ---- the menu canvas
        var screen = UiStyle.CreateCanvas(world, "MenuCanvas");
        menu.mainMenu = screen;
        var title = UiStyle.Label(screen.Node, "Title", "VELBRANO", UiStyle.TitleSize * 1.25f, UiStyle.PrimaryColor, TextAnchor.MiddleLeft);
        title.Place(new Vector2(0, 0), new Vector2(56, 28), new Vector2(560, 72));
        var tagline = UiStyle.Label(screen.Node, "Tagline", "Motorbike missions in a sunny town", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft);
        tagline.Place(new Vector2(0, 0), new Vector2(60, 96), new Vector2(560, 32));

        var column = UiStyle.Group(screen.Node, "Buttons");
        column.Place(new Vector2(0, 0.5f), new Vector2(56, 50), new Vector2(340, 540), new Vector2(0, 0.5f));
        var settingsWindow = menuObj.AddComponent<SettingsWindow>();
        menu.playbtn = UiStyle.Button(column.Node, "Play", "Play", ButtonKind.Primary, "play", menu.play);
        var settingsBtn = UiStyle.Button(column.Node, "Settings", "Settings", ButtonKind.Secondary, "settings", settingsWindow.Open);
        var moreWindow = MoreGamesWindow(world, menu);
        menu.morebtn = UiStyle.Button(column.Node, "MoreGames", "More games", ButtonKind.Secondary, "star", () => moreWindow.SetActive(true));
        menu.ratebtn = UiStyle.Button(column.Node, "RateUs", "Rate us", ButtonKind.Secondary, "star", menu.rateUrl);
        var social = UiStyle.Button(column.Node, "FollowUs", "Follow us", ButtonKind.Secondary, "flag", menu.fbLink);
        menu.exitbtn = UiStyle.Button(column.Node, "Exit", "Exit", ButtonKind.Danger, "close", menu.exit);
        UiStyle.ButtonColumn(new[] { menu.playbtn, settingsBtn, menu.morebtn, menu.ratebtn, social, menu.exitbtn }, 0.5f, 0f, 340f, 14f);
        menu.playbtn.SizeDelta = new Vector2(340, UiStyle.ButtonHeight + 8);
        screen.DefaultSelection = menu.playbtn;

        UiStyle.Coins(screen.Node, "Coins", () => GlobalValue.SavedCoins);
        MedalCount.Build(world, screen.Node);
        menu.volumeBtn = UiStyle.Button(screen.Node, "Sound", "", ButtonKind.Secondary, "on", menu.triggerAudio, width: UiStyle.ButtonHeight);
        menu.volumeBtn.Place(new Vector2(1, 0), new Vector2(-240, 16), new Vector2(UiStyle.ButtonHeight, UiStyle.ButtonHeight), new Vector2(1, 0));
        menu.volumeIcon = menu.volumeBtn.Object.Node.Children[0].Object.GetComponent<Image>();
        if (world.Audio.ListenerVolume <= 0f) menu.volumeIcon!.Sprite = UiStyle.GetSprite("off");

        var bikeName = UiStyle.Label(screen.Node, "BikeName", Bikes.All[shown].Title, UiStyle.HeadingSize, UiStyle.LightText);
        bikeName.Place(new Vector2(0.7f, 1), new Vector2(0, -40), new Vector2(420, 44), new Vector2(0.5f, 1));
        var hint = UiStyle.Label(screen.Node, "Hint", "Arrows or d-pad to choose · Enter or A to press · Esc to leave", UiStyle.SmallSize, UiStyle.MutedText);
        hint.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(900, 28), new Vector2(0.5f, 1));
        showroom.Stand.BikeNameUI = null;

        // ---- mode choice
        var mode = UiStyle.CreateDialog(world, "ModeChoice", "Choose a mode", new Vector2(760, 380), 20, UiStyle.PrimaryColor);
        menu.modechoice = mode.Canvas;
        var level = UiStyle.Button(mode.Window.Body.Node, "LevelMode", "Level mode", ButtonKind.Primary, "flag", menu.LevelModeSelected);
        var free = UiStyle.Button(mode.Window.Body.Node, "FreeRide", "Free ride", ButtonKind.Secondary, "speed", menu.FreeModeSelected);
        UiStyle.ButtonRow(new[] { level, free }, 0.3f, 320f, 28f);
        mode.Canvas.DefaultSelection = level;
        var levelText = UiStyle.Label(mode.Window.Body.Node, "LevelText", "Missions against the clock", UiStyle.SmallSize, UiStyle.MutedText);
        levelText.Place(new Vector2(0.5f, 0.3f), new Vector2(-174, 58), new Vector2(320, 28));
        var freeText = UiStyle.Label(mode.Window.Body.Node, "FreeText", "Ride the town as you like", UiStyle.SmallSize, UiStyle.MutedText);
        freeText.Place(new Vector2(0.5f, 0.3f), new Vector2(174, 58), new Vector2(320, 28));
        var modeBack = UiStyle.Button(mode.Window.Body.Node, "Back", "Back", ButtonKind.Danger, "arrow_left", menu.back, width: 220f);
        modeBack.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220, UiStyle.ButtonHeight), new Vector2(0.5f, 1f));

        // ---- settings
        BuildSettings(world, menu, settingsWindow);
        // The back key closes these two first.
        menu.CloseTopWindow = () =>
        {
            if (settingsWindow.controls?.Back() == true) return true;
            if (settingsWindow.window is { Enabled: true }) { settingsWindow.Close(); return true; }
            if (moreWindow.ActiveSelf) { moreWindow.SetActive(false); return true; }
            return false;
        };

        // ---- rate and exit (above every other window: the back key opens them from anywhere)
        var rate = UiStyle.CreateDialog(world, "RateWindow", "Enjoying Velbrano?", new Vector2(680, 330), 30, UiStyle.PrimaryColor);
        menu.ratewind = rate.Canvas;
        var rateText = UiStyle.Label(rate.Window.Body.Node, "Text", "Rate the game and help other riders find it.", UiStyle.BodySize);
        rateText.WordWrap = true;
        rateText.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 70), new Vector2(0.5f, 0));
        var rateLater = UiStyle.Button(rate.Window.Body.Node, "Later", "Later", ButtonKind.Secondary, "timer", menu.later);
        UiStyle.ButtonRow(new[] { UiStyle.Button(rate.Window.Body.Node, "Rate", "Rate", ButtonKind.Primary, "star", menu.ratewind1), rateLater }, 0.75f, 260f);
        rate.Canvas.DefaultSelection = rateLater;

        var exit = UiStyle.CreateDialog(world, "ExitWindow", "Quit Velbrano?", new Vector2(680, 330), 31, UiStyle.DangerColor);
        menu.exitwind = exit.Canvas;
        var exitText = UiStyle.Label(exit.Window.Body.Node, "Text", "Your coins and bikes are saved.", UiStyle.BodySize);
        exitText.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 70), new Vector2(0.5f, 0));
        var stay = UiStyle.Button(exit.Window.Body.Node, "No", "Stay", ButtonKind.Secondary, "home", menu.Nopressed);
        UiStyle.ButtonRow(new[] { UiStyle.Button(exit.Window.Body.Node, "Yes", "Quit", ButtonKind.Danger, "close", menu.yespressed), stay }, 0.75f, 260f);
        exit.Canvas.DefaultSelection = stay;

        // Windows start hidden (the controller hides three of them itself when it first runs).
        mode.Canvas.Enabled = false;
        rate.Canvas.Enabled = false;
        exit.Canvas.Enabled = false;
    }

    /// <summary>Coins a new player starts with: enough for the dirt bike or the cruiser (see the shop's prices).</summary>
    public const int StartingCoins = GlobalValue.StartingCoins;
    /// <summary>Set once the starting coins were given.</summary>
    public const string StartingCoinsKey = GlobalValue.StartingCoinsKey;

    /// <summary>Gives a new player the starting coins, once per data folder (the wallet gives them on first use already).</summary>
    public static void GiveStartingCoins(World world) => GlobalValue.GiveStartingCoins(world);

    /// <summary>The more-games window: the cross-promotion pop-up and a banner while it is open, a link to the maker's page.</summary>
    private static SceneObject MoreGamesWindow(World world, mainmenu menu)
    {
        // A strip at the top: the promotion pop-up takes the middle of the screen.
        var canvas = UiStyle.CreateCanvas(world, "MoreGames", 20);
        var w = UiStyle.Window(canvas.Node, "MoreGamesStrip", null);
        w.Panel.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(600, 96), new Vector2(0.5f, 0f));
        // Shown, the window brings the cross-promotion pop-up and a banner; hidden, it takes them away.
        AdButtons.PopUpAndBanner(canvas.Object, 0);
        var store = UiStyle.Button(w.Body.Node, "Store", "More games", ButtonKind.Primary, "play", menu.moregames, width: 260f);
        var close = UiStyle.Button(w.Body.Node, "Close", "Close", ButtonKind.Secondary, "close", width: 260f);
        AdButtons.ClosesBanner(close);
        // Switches the whole object off, not just the canvas. The menu's More games button and
        // CloseTopWindow use the same switch, and the latter reads ActiveSelf, so hiding the
        // canvas alone would leave the window counted as open.
        close.onClick.AddListener(() => canvas.Object.SetActive(false));
        UiStyle.ButtonRow(new[] { store, close }, 0.5f, 260f);
        // Both keep the row's width of 260 but get a height of 56, set after the row is laid out,
        // to fit the strip's 96.
        foreach (var b in new[] { store, close }) b.SizeDelta = new Vector2(260, 56);
        canvas.DefaultSelection = close;
        canvas.Object.SetActive(false);
        // Returns the object instead of the canvas because callers show, hide and test the window
        // through its active state.
        return canvas.Object;
    }

    private static void BuildSettings(World world, mainmenu menu, SettingsWindow s)
    {
        var d = UiStyle.CreateDialog(world, "SettingsWindow", "Settings", new Vector2(800, 630), 20);
        s.menu = menu;
        s.window = d.Canvas;
        var body = d.Window.Body.Node;
        float y = 0;
        Text Row(string name, string label)
        {
            var t = UiStyle.Label(body, name + "Label", label, UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft);
            t.Place(new Vector2(0, 0), new Vector2(0, y), new Vector2(230, UiStyle.ButtonHeight));
            return t;
        }
        // The label of a row's second setting, between its first button and its own.
        void SecondLabel(string name, string label) =>
            UiStyle.Label(body, name + "Label", label, UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft)
                .Place(new Vector2(0, 0), new Vector2(408, y), new Vector2(168, UiStyle.ButtonHeight));
        Button At(Button b, float x, float w)
        {
            b.Place(new Vector2(0, 0), new Vector2(x, y), new Vector2(w, UiStyle.ButtonHeight));
            return b;
        }
        // Steering schemes: a desktop offers the two that work with its keyboard, gamepad, mouse or
        // touch screen; tilting needs a phone's motion sensor, so its button stays hidden here.
        Row("Controls", "Steering");
        s.steer = At(UiStyle.Button(body, "Steer", "Steer", ButtonKind.Secondary, null, menu.optSteer), 230, 160);
        s.touch = At(UiStyle.Button(body, "Touch", "Touch", ButtonKind.Secondary, null, menu.optTouch), 405, 160);
        s.tilt = UiStyle.Button(body, "Tilt", "Tilt", ButtonKind.Secondary, null, menu.optTilt);
        s.tilt.Object.SetActive(false);
        s.keys = At(UiStyle.Button(body, "Keys", "Keys…", ButtonKind.Secondary, "settings", s.OpenControls), 580, 170);
        y += UiStyle.ButtonHeight + 2;
        s.schemeText = UiStyle.Label(body, "SchemeText", "", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        s.schemeText.WordWrap = true;
        s.schemeText.Place(new Vector2(0, 0), new Vector2(230, y), new Vector2(540, 26));
        y += 34;
        Row("Volume", "Volume");
        s.volumeDown = At(UiStyle.Button(body, "VolumeDown", "-", ButtonKind.Secondary, null, s.VolumeDown), 230, 72);
        var track = world.CreateObject("VolumeTrack", body).AddComponent<Image>();
        track.Sprite = UiStyle.GetSprite(UiStyle.FlatButtonSprite);
        track.Color = new Color(1, 1, 1, 0.15f);
        track.Place(new Vector2(0, 0), new Vector2(316, y + 24), new Vector2(250, 24));
        s.volumeBar = world.CreateObject("VolumeBar", track.Object.Node).AddComponent<Image>();
        s.volumeBar.Sprite = UiStyle.GetSprite(UiStyle.FlatButtonSprite);
        s.volumeBar.Color = UiStyle.PrimaryColor;
        s.volumeBar.Stretch();
        s.volumeUp = At(UiStyle.Button(body, "VolumeUp", "+", ButtonKind.Secondary, null, s.VolumeUp), 580, 72);
        s.volumeText = UiStyle.Label(body, "VolumeText", "100 %", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft);
        s.volumeText.Place(new Vector2(0, 0), new Vector2(664, y), new Vector2(90, UiStyle.ButtonHeight));
        y += UiStyle.ButtonHeight + 14;
        Row("Fullscreen", "Fullscreen (F11)");
        s.fullscreen = At(UiStyle.Button(body, "Fullscreen", "Off", ButtonKind.Secondary, null, s.ToggleFullscreen), 230, 160);
        SecondLabel("VSync", "Vertical sync");
        s.vsync = At(UiStyle.Button(body, "VSync", "On", ButtonKind.Secondary, null, s.ToggleVSync), 580, 160);
        y += UiStyle.ButtonHeight + 14;
        Row("Graphics", "Graphics");
        s.qualityLow = At(UiStyle.Button(body, "GraphicsLow", "Low", ButtonKind.Secondary, null, s.QualityLow), 230, 160);
        s.qualityMedium = At(UiStyle.Button(body, "GraphicsMedium", "Medium", ButtonKind.Secondary, null, s.QualityMedium), 405, 160);
        s.qualityHigh = At(UiStyle.Button(body, "GraphicsHigh", "High", ButtonKind.Secondary, null, s.QualityHigh), 580, 160);
        y += UiStyle.ButtonHeight + 14;
        Row("Shadows", "Shadows");
        s.shadows = At(UiStyle.Button(body, "Shadows", "Low", ButtonKind.Secondary, null, s.NextShadows), 230, 160);
        SecondLabel("RenderScale", "3D resolution");
        s.renderScale = At(UiStyle.Button(body, "RenderScale", "Auto", ButtonKind.Secondary, null, s.NextRenderScale), 580, 160);
        // The ghost of the best run in the levels (V while riding sets the same).
        UiStyle.Label(body, "GhostLabel", "Ghost", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft)
            .Place(new Vector2(0, 1), Vector2.Zero, new Vector2(110, UiStyle.ButtonHeight), new Vector2(0, 1));
        s.ghost = UiStyle.Button(body, "Ghost", "On", ButtonKind.Secondary, null, s.ToggleGhost, width: 140f);
        s.ghost.Place(new Vector2(0, 1), new Vector2(110, 0), new Vector2(140, UiStyle.ButtonHeight), new Vector2(0, 1));
        // Whose best run: the bike in play's, or the level's best on any bike.
        s.ghostBike = UiStyle.Button(body, "GhostBike", "This bike", ButtonKind.Secondary, null, s.ToggleGhostBike, width: 180f);
        s.ghostBike.Place(new Vector2(0, 1), new Vector2(262, 0), new Vector2(180, UiStyle.ButtonHeight), new Vector2(0, 1));
        s.done = UiStyle.Button(body, "Done", "Done", ButtonKind.Primary, "play", s.Close, width: 220f);
        s.done.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(220, UiStyle.ButtonHeight), new Vector2(1, 1));
        d.Canvas.DefaultSelection = s.done;
        d.Canvas.Enabled = false;
        s.controls = ControlsWindow.Build(world, s.Object, 25);
    }
}
