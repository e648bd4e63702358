using Velbrano.Game.Core;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Menu;

/// <summary>
/// The settings window of the main menu: the steering schemes a desktop offers (through the
/// menu's operations, each explained), the controls page (<see cref="ControlsWindow"/>), master
/// volume, fullscreen, vsync, the graphics preset, shadow quality and the 3D resolution
/// (automatic or fixed). Each change is applied at
/// once and saved; the labels follow the world's state every frame, so a fullscreen toggle with
/// F11 shows here too.
/// </summary>
public sealed class SettingsWindow : Component
{
    public mainmenu? menu;
    public Canvas? window;
    public Button? tilt, touch, steer, keys, volumeDown, volumeUp, fullscreen, vsync, shadows, done, ghost, ghostBike;
    public Button? qualityLow, qualityMedium, qualityHigh, renderScale;
    /// <summary>The controls page the keys button opens.</summary>
    public ControlsWindow? controls;
    public Image? volumeBar;
    public Text? volumeText, schemeText;

    /// <summary>What each steering scheme the desktop offers is.</summary>
    public const string SchemeHelp = "Steer: keyboard or gamepad.  Touch: on-screen riding buttons, for a touch screen or the mouse.";

    /// <summary>Step of the volume buttons.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The settings button: opens the window (the menu rests its four buttons meanwhile).</summary>
    public void Open()
    {
        menu?.settings();
        if (window != null) window.Enabled = true;
    }

    /// <summary>The done button: closes the window and gives the menu its buttons back.</summary>
    public void Close()
    {
        if (window != null) window.Enabled = false;
        menu?.settingsClosed();
    }

    /// <summary>The keys button: the controls page over this window.</summary>
    public void OpenControls() => controls?.Open();

    public void VolumeDown() => GameOptions.SetVolume(World, MathF.Round((World.Audio.MasterVolume - VolumeStep) * 10f) / 10f);
    public void VolumeUp() => GameOptions.SetVolume(World, MathF.Round((World.Audio.MasterVolume + VolumeStep) * 10f) / 10f);
    public void ToggleFullscreen() => GameOptions.SetFullscreen(World, !World.Display.Fullscreen);
    /// <summary>The ghost switch: the best run's ghost in the levels on or off (kept as "opt_ghost").</summary>
    public void ToggleGhost() => World.Settings.SetInt(SettingsKeys.OptGhost, GhostOn ? 0 : 1);

    private bool GhostOn => World.Settings.GetInt(SettingsKeys.OptGhost, 1) != 0;

    /// <summary>Whose best run the ghost is: the bike in play's ("This bike") or the level's best on any bike ("Any bike"; "opt_ghost_any_bike").</summary>
    public void ToggleGhostBike() => World.Settings.SetInt(SettingsKeys.OptGhostAnyBike, GhostAnyBike ? 0 : 1);

    private bool GhostAnyBike => World.Settings.GetInt(SettingsKeys.OptGhostAnyBike, 0) != 0;

    public void ToggleVSync() => GameOptions.SetVSync(World, !World.Display.VSync);
    public void NextShadows() => GameOptions.SetShadows(World, (ShadowQuality)(((int)World.Rendering.Shadows + 1) % 3));
    public void QualityLow() => GameOptions.SetQuality(World, GraphicsQuality.Low);
    public void QualityMedium() => GameOptions.SetQuality(World, GraphicsQuality.Medium);
    public void QualityHigh() => GameOptions.SetQuality(World, GraphicsQuality.High);

    /// <summary>The 3D resolution button: automatic, then 100, 75 and 50 %, then automatic again.</summary>
    public void NextRenderScale()
    {
        var all = GameOptions.RenderScales;
        int at = Array.IndexOf(all, GameOptions.RenderScaleSetting(World));
        GameOptions.SetRenderScale(World, all[(at + 1) % all.Length]);
    }

    // The volume in whole per cent, each text made once.
    private static readonly NumberTexts VolumeTexts = new(101, p => $"{p:0} %");
    private static readonly NumberTexts ScaleTexts = new(101, p => $"{p:0} %");

    protected override void OnFrame()
    {
        if (window == null || !window.Enabled) return;
        string scheme = World.Settings.GetString(SettingsKeys.optSteering, mainmenu.DefaultScheme);
        // A "Tilt" kept from elsewhere rides as Steer on a desktop (there is no motion sensor).
        bool touchChosen = scheme == mainmenu.Touch;
        Mark(tilt, false);
        Mark(touch, touchChosen);
        Mark(steer, !touchChosen);
        if (schemeText != null) schemeText.text = SchemeHelp;
        float v = World.Audio.MasterVolume;
        if (volumeBar != null) volumeBar.FillAmount = v;
        if (volumeText != null) volumeText.text = VolumeTexts.Get((int)MathF.Round(v * 100f));
        if (volumeDown != null) volumeDown.Interactable = v > 0.001f;
        if (volumeUp != null) volumeUp.Interactable = v < 0.999f;
        if (fullscreen != null) fullscreen.Label = World.Display.Fullscreen ? "On" : "Off";
        if (vsync != null) vsync.Label = World.Display.VSync ? "On" : "Off";
        if (ghost != null) ghost.Label = GhostOn ? "On" : "Off";
        if (ghostBike != null) ghostBike.Label = GhostAnyBike ? "Any bike" : "This bike";
        if (shadows != null) shadows.Label = World.Rendering.Shadows switch { ShadowQuality.Off => "Off", ShadowQuality.High => "High", _ => "Low" };
        // A preset shows as chosen while the shadows and resolution are its own; mixed by hand, none is.
        var quality = GameOptions.QualityNow(World);
        Mark(qualityLow, quality == GraphicsQuality.Low);
        Mark(qualityMedium, quality == GraphicsQuality.Medium);
        Mark(qualityHigh, quality == GraphicsQuality.High);
        if (renderScale != null) renderScale.Label = GameOptions.RenderScaleSetting(World) switch
        {
            null => "Auto",
            >= 0.999f => "100 %",
            float f => ScaleTexts.Get((int)MathF.Round(f * 100f)),
        };
    }

    /// <summary>The chosen scheme shows as a primary button, the others as secondary ones.</summary>
    private static void Mark(Button? b, bool chosen)
    {
        if (b != null) UiStyle.SetKind(b, chosen ? ButtonKind.Primary : ButtonKind.Secondary);
    }
}
