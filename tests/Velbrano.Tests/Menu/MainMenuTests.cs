/*
 * Drives the main menu through MenuRig and checks its windows, switches, links and focus by what a
 * player would see or what ends up in the settings. Most tests make a fresh rig, load "MainMenu",
 * click buttons by object name or tap keys, and assert on the mainmenu and SettingsWindow
 * components found in the scene. Clicks and taps run two frames each, while direct calls such as
 * menu.play() need rig.Frames() before the layout is read. The last class ties the fixed click
 * points of MenuWindowTests to the real layout, so moving a button means updating both.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Menu;

namespace Velbrano.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void Every_main_menu_name_builds_the_menu_and_boot_keeps_build_index_zero()
    {
        using var rig = new MenuRig();
        Assert.Equal("Boot", rig.World.Scenes.Find(0)!.Name);
        // The key has to be missing before any menu is built; only then does the last assertion
        // show that loading a menu writes the default scheme.
        Assert.False(rig.World.Settings.HasKey(SettingsKeys.optSteering));
        foreach (var name in MainMenuSceneBuilder.SceneNames)
        {
            // All names go through one rig, so each load also replaces the scene before it, and
            // the loaded scene must keep the exact name it was asked for.
            rig.Load(name);
            Assert.NotNull(rig.Find<mainmenu>());
            Assert.Equal(name, rig.Scene);
        }
        Assert.Equal(mainmenu.Steer, rig.World.Settings.GetString(SettingsKeys.optSteering));
    }

    [Fact]
    public void The_exit_flow_goes_rate_window_then_exit_window_and_no_returns_yes_quits()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        Assert.False(menu.ratewind!.Enabled || menu.exitwind!.Enabled || menu.modechoice!.Enabled);

        // Escape is the device back key: the rate offer first, not the exit window.
        rig.Tap(Key.Escape);
        Assert.True(menu.ratewind.Enabled);
        Assert.False(menu.exitwind.Enabled);
        // "Later" is the link between the two windows: it closes the rate offer and opens the exit
        // window in one step.
        rig.Click("Later");
        Assert.False(menu.ratewind.Enabled);
        Assert.True(menu.exitwind.Enabled);
        rig.Click("No");
        Assert.False(menu.exitwind.Enabled);
        Assert.True(menu.mainMenu!.Enabled);
        // The windows rest these four buttons while open, so "No" has to give back all of them,
        // not just hide the window.
        Assert.All(new[] { menu.playbtn, menu.exitbtn, menu.ratebtn, menu.morebtn }, b => Assert.True(b!.Usable));

        // The exit button takes the same way; rating leaves the rate window up with the menu resting.
        rig.Click("Exit");
        Assert.True(menu.ratewind.Enabled);
        rig.Click("Rate");
        Assert.True(menu.ratewind.Enabled);
        Assert.False(menu.playbtn!.Usable);
        // No rate address is stored in this rig, so the default one is used. Assert.Single also
        // fails on a second launch, and Single() on a second argument.
        Assert.Equal(GameOptions.DefaultRateUrl, Assert.Single(rig.Ads.Launched).ArgumentList.Single());
        // The rate window is still up after "Rate", so "Later" leads on to the exit window from
        // there; only "Yes" may set QuitRequested.
        rig.Click("Later");
        Assert.False(rig.World.QuitRequested);
        rig.Click("Yes");
        Assert.True(rig.World.QuitRequested);
    }

    [Fact]
    public void The_sound_switch_toggles_the_listener_volume_and_its_icon()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        rig.Click("Sound");
        // The switch acts on ListenerVolume, between 0 and 1, and is separate from the
        // MasterVolume that the settings window changes and stores.
        Assert.Equal(0f, rig.World.Audio.ListenerVolume);
        Assert.Equal("off", menu.volumeIcon!.SpriteName);
        rig.Click("Sound");
        Assert.Equal(1f, rig.World.Audio.ListenerVolume);
        Assert.Equal("on", menu.volumeIcon.SpriteName);
        Assert.False(rig.World.Settings.HasKey(SettingsKeys.OptVolume)); // the switch is not stored
    }

    [Fact]
    public void The_settings_window_stores_the_scheme_applies_and_saves_the_options_and_gives_the_buttons_back()
    {
        using var rig = new MenuRig();
        GameOptions.Load(rig.World);
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        rig.Click("Settings");
        Assert.False(menu.playbtn!.Usable);
        Assert.False(menu.morebtn!.Usable);
        // Choosing a scheme frees the menu buttons but leaves the settings window open: the clicks
        // below still find its buttons.
        rig.Click("Touch");
        Assert.Equal("Touch", rig.World.Settings.GetString(SettingsKeys.optSteering));
        Assert.True(menu.playbtn.Usable && menu.exitbtn!.Usable && menu.ratebtn!.Usable && menu.morebtn.Usable);

        rig.Click("VolumeDown");
        rig.Click("VolumeDown");
        // Compared to three decimals, because repeated float steps need not land exactly on 0.8.
        Assert.Equal(0.8f, rig.World.Audio.MasterVolume, 3);
        Assert.Equal(0.8f, rig.World.Settings.GetFloat(SettingsKeys.OptVolume), 3);
        Assert.Equal("80 %", rig.Find<SettingsWindow>().volumeText!.text);
        rig.Click("Fullscreen");
        Assert.True(rig.World.Display.Fullscreen);
        Assert.Equal(1, rig.World.Settings.GetInt(SettingsKeys.OptFullscreen));
        Assert.Equal("On", rig.ButtonNamed("Fullscreen").Label);
        rig.Click("VSync");
        Assert.False(rig.World.Display.VSync);
        // The fallback of 1 makes a missing key fail the test: only a 0 that was really stored can
        // pass. The fullscreen check after the F11 step works the same way.
        Assert.Equal(0, rig.World.Settings.GetInt(SettingsKeys.OptVsync, 1));
        var before = rig.World.Rendering.Shadows;
        rig.Click("Shadows");
        // Only a change is required here, not a particular level; the next assertion then ties the
        // stored number to the enum value in use.
        Assert.NotEqual(before, rig.World.Rendering.Shadows);
        Assert.Equal((int)rig.World.Rendering.Shadows, rig.World.Settings.GetInt(SettingsKeys.OptShadows));

        // F11 in the window host flips the display setting; it is saved too and the window shows it.
        rig.World.Display.Fullscreen = false;
        // The flag was set directly, without a click, so it takes a frame for the menu to notice
        // the change, save it and relabel the button.
        rig.Frames();
        Assert.Equal(0, rig.World.Settings.GetInt(SettingsKeys.OptFullscreen, 1));
        Assert.Equal("Off", rig.ButtonNamed("Fullscreen").Label);
        rig.Click("Done");
        Assert.False(rig.Find<SettingsWindow>().window!.Enabled);
        Assert.True(menu.playbtn.Usable);
    }

    [Fact]
    public void Graphics_presets_and_the_3d_resolution_apply_at_once_are_saved_and_come_back_on_the_next_start()
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-graphics-").FullName;
        try
        {
            // The inner scope disposes the first rig before the second one starts on the same
            // folder, so the second can know the choices only from the settings file.
            using (var rig = new MenuRig(dataDir: dir, persistentSettings: true))
            {
                GameOptions.Load(rig.World);
                rig.Load("MainMenu");
                var window = rig.Find<SettingsWindow>();
                rig.Click("Settings");
                // A new player: the medium preset, which lets the resolution follow the frame rate.
                Assert.True(rig.World.Rendering.AutoRenderScale);
                Assert.Equal(ButtonKind.Primary, Kind(window.qualityMedium!));
                Assert.Equal("Auto", rig.ButtonNamed("RenderScale").Label);

                // Each preset sets the shadows and the resolution together; only it shows as chosen.
                foreach (var (button, shadows, auto, scale, label) in new[]
                {
                    ("GraphicsLow", ShadowQuality.Off, false, 0.5f, "50 %"),
                    ("GraphicsHigh", ShadowQuality.High, false, 1f, "100 %"),
                    ("GraphicsMedium", ShadowQuality.Low, true, 1f, "Auto"),
                })
                {
                    // Medium is the last of the three, which leaves the resolution on automatic.
                    // The two steps further down count from there: Auto, then 100 %, then 75 %.
                    rig.Click(button);
                    var rs = rig.World.Rendering;
                    Assert.Equal((shadows, auto, scale), (rs.Shadows, rs.AutoRenderScale, rs.RenderScale));
                    Assert.Equal(label, rig.ButtonNamed("RenderScale").Label);
                    Assert.Equal(ButtonKind.Primary, Kind(rig.ButtonNamed(button)));
                    // Counts the highlighted presets, so a button that keeps its highlight after
                    // another is chosen fails here.
                    Assert.Equal(1, new[] { window.qualityLow!, window.qualityMedium!, window.qualityHigh! }.Count(b => Kind(b) == ButtonKind.Primary));
                }

                // The resolution button steps on: automatic, 100, 75 %; mixed by hand, no preset is chosen.
                rig.Click("RenderScale");
                rig.Click("RenderScale");
                Assert.Equal("75 %", rig.ButtonNamed("RenderScale").Label);
                Assert.False(rig.World.Rendering.AutoRenderScale);
                Assert.Equal(0.75f, rig.World.Rendering.RenderScale);
                // Shadows are still Low from the medium preset, but the scale is now a fixed 0.75.
                // Low shadows go with automatic in that preset, and the other two use Off with 0.5
                // and High with 1, so none matches.
                Assert.DoesNotContain(new[] { window.qualityLow!, window.qualityMedium!, window.qualityHigh! }, b => Kind(b) == ButtonKind.Primary);
                // Commits what is still queued before the rig goes, so the second start does not
                // depend on how disposal treats pending writes.
                rig.Settle();
            }
            using (var again = new MenuRig(dataDir: dir, persistentSettings: true))
            {
                GameOptions.Load(again.World);
                // Low comes from the medium preset and 0.75 from the manual steps: the parts are
                // restored one by one, not as a preset.
                Assert.Equal((ShadowQuality.Low, false, 0.75f), (again.World.Rendering.Shadows, again.World.Rendering.AutoRenderScale, again.World.Rendering.RenderScale));
            }
        }
        finally { TempDirs.Remove(dir); }
    }

    /// <summary>The kind a styled button wears, told by its fill colour.</summary>
    private static ButtonKind Kind(Button b) => b.Color == UiStyle.FillOf(ButtonKind.Primary) ? ButtonKind.Primary : ButtonKind.Secondary;

    /// <summary>
    /// Covers a value above the range, one below it, a negative one and NaN. NaN needs its own case
    /// because every ordered comparison with it is false, so a plain "too small or too large" check
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(7f)]
    [InlineData(0.2f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_stored_render_scale_out_of_range_is_reported_and_the_automatic_one_used(float stored)
    {
        using var rig = new MenuRig();
        rig.World.Settings.SetFloat(SettingsKeys.OptRenderScale, stored);
        var warnings = new List<string>();
        // Subscribed before GameOptions.Load, because the warning is logged during that call.
        rig.World.Log.Logged += (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        GameOptions.Load(rig.World);
        Assert.True(rig.World.Rendering.AutoRenderScale);
        Assert.Contains(warnings, w => w.Contains("render scale", StringComparison.Ordinal) && w.Contains("automatic", StringComparison.Ordinal));
        // The stored value stays for the player to see; nothing is lost by reading it.
        Assert.Equal(stored, rig.World.Settings.GetFloat(SettingsKeys.OptRenderScale));
    }

    [Fact]
    public void The_scheme_operations_give_the_four_buttons_back_even_without_the_window()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        // Both methods are called directly, with no click in the settings window, so the scheme
        // method itself has to give the buttons back.
        menu.settings();
        menu.optSteer();
        Assert.True(menu.playbtn!.Usable && menu.exitbtn!.Usable && menu.ratebtn!.Usable && menu.morebtn!.Usable);
        Assert.Equal("Steer", rig.World.Settings.GetString(SettingsKeys.optSteering));
    }

    /// <summary>
    /// One web address that must open and one file address that must be refused, each through a
    /// different button and settings key.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.UrlSocial, "FollowUs", "https://social.example.net/velbrano-club", true)]
    [InlineData(SettingsKeys.UrlRate, "RateUs", "file:///etc/passwd", false)]
    public void Links_come_from_the_settings_and_only_web_addresses_open(string key, string button, string address, bool opens)
    {
        using var rig = new MenuRig();
        rig.World.Settings.SetString(key, address);
        rig.Load("MainMenu");
        rig.Click(button);
        // The address must arrive unchanged as the single argument of a single launch; a refused
        // one must launch nothing at all.
        if (opens) Assert.Equal(address, Assert.Single(rig.Ads.Launched).ArgumentList.Single());
        else Assert.Empty(rig.Ads.Launched);
        // A link that cannot be opened tells the player so.
        Assert.Equal(opens ? null : "The link could not be opened.", rig.World.FindObjectOfType<UiToast>()?.Message);
    }

    [Fact]
    public void The_back_key_closes_the_window_on_top_before_it_starts_the_exit_flow()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        var settings = rig.Find<SettingsWindow>();
        rig.Click("Settings");
        // With a window open, Escape closes that window and frees the menu; the rate offer must
        // stay shut.
        rig.Tap(Key.Escape);
        Assert.False(settings.window!.Enabled);
        Assert.False(menu.ratewind!.Enabled);
        Assert.True(menu.playbtn!.Usable);
        rig.Click("Play");
        rig.Tap(Key.Escape);
        Assert.False(menu.modechoice!.Enabled);
        // The same key again, now with nothing open, and only this time does it start the exit
        // flow.
        rig.Tap(Key.Escape);
        Assert.True(menu.ratewind.Enabled);
        rig.Tap(Key.Escape);
        Assert.False(menu.ratewind.Enabled);
        rig.Click("Exit");
        rig.Click("Later");
        Assert.True(menu.exitwind!.Enabled);
        // On the exit window Escape counts as a "No": the window closes, no quit is requested and
        // the menu scene stays loaded.
        rig.Tap(Key.Escape);
        Assert.False(menu.exitwind.Enabled);
        Assert.False(rig.World.QuitRequested);
        Assert.Equal("MainMenu", rig.Scene);
    }

    /// <summary>
    /// Three 16:9 sizes, from small to large, and one 4:3 size, where a layout fitted to the wide
    /// shape has less room across.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 450 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory, MemberData(nameof(Sizes))]
    public void Every_window_of_the_menu_stays_on_screen_and_its_buttons_do_not_overlap(int w, int h)
    {
        using var rig = new MenuRig(width: w, height: h);
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        var settings = rig.Find<SettingsWindow>();
        // The steps run in order on the same menu, each from the state the last one left: nothing
        // open, mode choice, settings, rate window, exit window. later() has to follow exit(),
        // since it leads from the rate window to the exit window.
        foreach (var open in new Action[] { () => { }, () => menu.play(), () => settings.Open(), () => menu.exit(), () => menu.later() })
        {
            open();
            rig.Frames();
            var screen = new Rect(0, 0, w, h);
            foreach (var canvas in rig.World.UI.DrawOrder)
            {
                // Pairs are compared within one canvas only, as a window on a canvas of its own
                // may well lie over the buttons below it. Buttons that are not drawn are left out.
                var buttons = canvas.LaidOutElements.OfType<Button>().Where(b => b.IsDrawn).ToList();
                // Half a pixel of slack on each side absorbs rounding: at 800 wide, a right edge
                // of 800.5 still passes and 801 fails. Groups are skipped and only the elements
                // themselves are measured.
                foreach (var e in canvas.LaidOutElements.Where(e => e.IsDrawn && e is not UiGroup))
                    Assert.True(e.ScreenRect.x >= -0.5f && e.ScreenRect.y >= -0.5f && e.ScreenRect.xMax <= w + 0.5f && e.ScreenRect.yMax <= h + 0.5f,
                        $"{e.Object.Name} at {e.ScreenRect} leaves the {w}x{h} screen");
                // Starting j after i tests each pair once and never a button against itself: three
                // buttons give 0-1, 0-2 and 1-2.
                for (int i = 0; i < buttons.Count; i++)
                    for (int j = i + 1; j < buttons.Count; j++)
                    {
                        Rect a = buttons[i].ScreenRect, b = buttons[j].ScreenRect;
                        // Strict comparisons let neighbours touch: if one button ends at x = 200
                        // and the next begins at 200, they do not overlap.
                        bool overlap = a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
                        Assert.False(overlap, $"{buttons[i].Object.Name} and {buttons[j].Object.Name} overlap at {w}x{h}");
                    }
            }
            _ = screen;
        }
    }

    [Fact]
    public void Keyboard_alone_reaches_level_mode_and_the_focus_stays_in_the_open_window()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        // The menu opens with the focus on Play, so Enter plays at once.
        Assert.Equal("Play", rig.World.UI.Selected?.Object.Name);
        rig.Tap(Key.Enter);
        Assert.True(rig.Find<mainmenu>().modechoice!.Enabled);
        rig.Tap(Key.Right);
        // These are the buttons of the mode window; a name from the menu behind it would mean that
        // the arrow key had moved the focus out.
        Assert.Contains(rig.World.UI.Selected?.Object.Name, new[] { "LevelMode", "FreeRide", "Back" });
        // Walk to level mode and press it with the gamepad's A button.
        for (int i = 0; i < 4 && rig.World.UI.Selected?.Object.Name != "LevelMode"; i++) rig.Tap(Key.Tab);
        // The walk stops after four Tabs at most, so a focus that never reaches the button fails
        // here instead of looping for ever.
        Assert.Equal("LevelMode", rig.World.UI.Selected?.Object.Name);
        rig.World.Input.TapGamepadButton(GamepadButton.A);
        rig.Frames(2);
        Assert.False(mainmenu.freeMode);
    }
}

/// <summary>
/// Checks MenuWindowTests.At against the layout at the rig's default size of 1280 by 720, the size
/// those points are meant for. When a button moves, this fails quickly and names the button, where
/// the window test would only click beside it and time out.
/// </summary>
public class MenuWindowLayoutTests
{
    [Fact]
    public void The_points_the_window_test_clicks_hit_their_buttons()
    {
        using var rig = new MenuRig();
        rig.Load("MainMenu");
        var menu = rig.Find<mainmenu>();
        // ButtonAt finds the topmost hit as a real click would; a point that hits no button makes
        // the test fail when the name is read.
        Button Hit(string name) { var (x, y) = MenuWindowTests.At[name]; return rig.World.UI.ButtonAt(new Vector2(x, y))!; }
        Assert.Equal("Play", Hit("Play").Object.Name);
        // Windows are opened by direct calls, so a frame has to run before the hit test sees their
        // buttons in place.
        menu.play(); rig.Frames();
        Assert.Equal("LevelMode", Hit("LevelMode").Object.Name);
        menu.exit(); rig.Frames();
        Assert.Equal("Later", Hit("Later").Object.Name);
        menu.later(); rig.Frames();
        Assert.Equal("Yes", Hit("Yes").Object.Name);
    }
}
