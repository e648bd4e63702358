using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Menu;

/// <summary>
/// The main menu's controller: play (then level mode or free ride), the sound switch, the
/// settings window with the control schemes, the rate-us window, more games, the social page,
/// and the exit flow on the back key (rate window, then the exit window, then quit or return).
/// Its static <see cref="freeMode"/> is the game mode the shop and the level scenes read.
/// </summary>
public partial class mainmenu : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public bool freeMode;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>Free ride (true) or level mode (false, the default); set by the menu, read by the bike and the levels.</summary>
    public static bool freeMode { get => Shared.Now.freeMode; set => Shared.Now.freeMode = value; }

    /// <summary>The scene of the bike shop.</summary>
    public const string ShopScene = "InAppPurchase";
    /// <summary>The scene <see cref="back"/> loads.</summary>
    public const string BackScene = "mainMenu";
    /// <summary>The stored control scheme and its three values.</summary>
    public const string Tilt = "Tilt", Touch = "Touch", Steer = "Steer";
    /// <summary>The scheme of a player who never chose one: the keyboard and gamepad, without on-screen buttons.</summary>
    public const string DefaultScheme = Steer;

    /// <summary>Window with the two mode buttons.</summary>
    public Canvas? modechoice;
    /// <summary>Exit confirmation window (yes / no).</summary>
    public Canvas? exitwind;
    /// <summary>Rate-us window (rate / later).</summary>
    public Canvas? ratewind;
    /// <summary>The main menu itself.</summary>
    public Canvas? mainMenu;
    public Button? playbtn;
    public Button? morebtn;
    public Button? ratebtn;
    public Button? exitbtn;
    /// <summary>Sound on/off; its icon shows the state.</summary>
    public Button? volumeBtn;
    /// <summary>The image on <see cref="volumeBtn"/> that shows "on" or "off" (the button's own image when null).</summary>
    public Image? volumeIcon;

    protected override void OnFirstRun()
    {
        Time.Scale = 1f;
        Hide(exitwind);
        Hide(ratewind);
        Hide(modechoice);
    }

    protected override void OnFrame()
    {
        // The device's back key reports itself as one tap: held and let go within the frame.
        var input = World.Input;
        bool back = (input.GetKey(Key.Escape) && input.GetKeyUp(Key.Escape))
                    || (input.GetGamepadButton(GamepadButton.Back) && input.GetGamepadButtonUp(GamepadButton.Back));
        if (!back) return;
        // On the desktop the back key closes the window on top first; with none open it starts the exit flow.
        if (CloseTopWindow?.Invoke() == true) return;
        if (exitwind is { Enabled: true }) Nopressed();
        else if (ratewind is { Enabled: true }) { Hide(ratewind); MenuButtons(true); }
        else if (modechoice is { Enabled: true }) Hide(modechoice);
        else exit();
    }

    /// <summary>Closes a window the scene adds above the menu (settings, more games); true when one was open.</summary>
    public Func<bool>? CloseTopWindow;

    // ------------------------------------------------------------------ play and mode

    public void play()
    {
        Show(modechoice);
        AdsSequence.instance?.ShowInterstitialAds(0);
    }

    public void FreeModeSelected()
    {
        freeMode = true;
        World.LoadScene(ShopScene);
        AdsSequence.instance?.ShowInterstitialAds(4);
    }

    public void LevelModeSelected()
    {
        freeMode = false;
        World.LoadScene(ShopScene);
        AdsSequence.instance?.ShowInterstitialAds(4);
    }

    // ------------------------------------------------------------------ sound and settings

    /// <summary>Turns the sound off (listener volume 0, "off" icon) or back on (1, "on").</summary>
    public void triggerAudio()
    {
        var audio = World.Audio;
        var image = volumeIcon ?? (Image?)volumeBtn;
        if (audio.ListenerVolume > 0f)
        {
            audio.ListenerVolume = 0f;
            if (image != null) image.Sprite = UiStyle.GetSprite("off");
        }
        else
        {
            audio.ListenerVolume = 1f;
            if (image != null) image.Sprite = UiStyle.GetSprite("on");
        }
    }

    /// <summary>The settings window opens: the four menu buttons rest until a choice is made.</summary>
    public void settings() => MenuButtons(false);

    /// <summary>The settings window closed without a new scheme: the four menu buttons are usable again.</summary>
    public void settingsClosed() => MenuButtons(true);

    public void optTilt() => Scheme(Tilt);
    public void optTouch() => Scheme(Touch);
    public void optSteer() => Scheme(Steer);

    private void Scheme(string scheme)
    {
        World.Settings.SetString(SettingsKeys.optSteering, scheme);
        MenuButtons(true);
    }

    // ------------------------------------------------------------------ rate, links and exit

    public void rateUrl() => Open(SettingsKeys.UrlRate, GameOptions.DefaultRateUrl);

    public void ratewind1()
    {
        Show(ratewind);
        Hide(exitwind);
        MenuButtons(false);
        rateUrl();
    }

    public void later()
    {
        Hide(ratewind);
        Show(exitwind);
    }

    /// <summary>The exit button and the back key: the rate-us offer comes first.</summary>
    public void exit() => Show(ratewind);

    public void yespressed() => World.RequestQuit();

    public void Nopressed()
    {
        Hide(exitwind);
        Show(mainMenu);
        MenuButtons(true);
    }

    public void moregames() => Open(SettingsKeys.UrlMoreGames, GameOptions.DefaultMoreGamesUrl);

    public void fbLink() => Open(SettingsKeys.UrlSocial, GameOptions.DefaultSocialUrl);

    /// <summary>The back button of a sub-window: the main menu again.</summary>
    public void back() => World.LoadScene(BackScene);

    // ------------------------------------------------------------------ helpers

    private void Open(string key, string fallback)
    {
        if (!AdPlatform.For(World).Links.Open(GameOptions.Url(World, key, fallback)))
            Content.Ui.UiToast.Show(World, "The link could not be opened.");
    }

    /// <summary>Makes the play, exit, rate and more-games buttons usable or not (they stay visible).</summary>
    private void MenuButtons(bool usable)
    {
        foreach (var b in new[] { playbtn, exitbtn, ratebtn, morebtn })
            if (b != null) b.Enabled = usable;
    }

    private static void Show(Canvas? c) { if (c != null) c.Enabled = true; }
    private static void Hide(Canvas? c) { if (c != null) c.Enabled = false; }
}
