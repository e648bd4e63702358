using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Platform;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Menu;

/// <summary>
/// The controls page of the settings window, used as a player does (clicks on its buttons, key
/// presses as the answer), and the keys it saves at work in the next run.
/// </summary>
public class ControlsPageTests
{
    private static ControlsWindow OpenPage(MenuRig rig)
    {
        rig.Load("MainMenu");
        rig.Click("Settings");
        rig.Click("Keys");
        var page = rig.Find<ControlsWindow>();
        Assert.True(page.IsOpen);
        return page;
    }

    private static string Label(MenuRig rig, string button) => rig.ButtonNamed(button).Label;

    [Fact]
    public void A_key_is_rebound_a_clash_is_refused_the_back_key_cancels_and_defaults_restore()
    {
        using var rig = new MenuRig(persistentSettings: true);
        var page = OpenPage(rig);
        Assert.Equal("Up", Label(rig, "throttleKey"));

        // Throttle onto I.
        rig.Click("throttleKey");
        Assert.True(page.Asking);
        Assert.Equal("…", Label(rig, "throttleKey"));
        rig.Tap(Key.I);
        Assert.False(page.Asking);
        Assert.Equal("I", Label(rig, "throttleKey"));
        Assert.Equal("I", rig.World.Settings.GetString("controls.throttle.key"));

        // Boost onto I too: refused with the reason, nothing changes, the question stays open.
        rig.Click("boostKey");
        rig.Tap(Key.I);
        Assert.True(page.Asking);
        Assert.Contains("I is already throttle", page.status!.text);
        Assert.False(rig.World.Settings.HasKey("controls.boost.key"));
        // The letter beside the arrows is taken as well; a reserved window key too.
        rig.Tap(Key.W);
        Assert.Contains("W is already throttle", page.status.text);
        rig.Tap(Key.F12);
        Assert.True(page.Asking);
        // The back key cancels the question, not the page or the settings window.
        rig.Tap(Key.Escape);
        Assert.False(page.Asking);
        Assert.True(page.IsOpen);
        Assert.Equal("Left Shift", Label(rig, "boostKey"));

        // A gamepad button: upright onto B; X is boost's and is refused.
        rig.Click("uprightPad");
        rig.World.Input.TapGamepadButton(GamepadButton.X);
        rig.Frames(2);
        Assert.Contains("X is already boost", page.status.text);
        rig.World.Input.TapGamepadButton(GamepadButton.B);
        rig.Frames(2);
        Assert.Equal("B", Label(rig, "uprightPad"));

        // Menu keys: "press the button" onto Space; Enter no longer presses, Space does.
        rig.Click("selectKey");
        rig.Tap(Key.Space);
        Assert.Equal("Space", Label(rig, "selectKey"));
        Assert.False(rig.World.Input.GetKey(Key.Enter));

        // Defaults: everything back, the settings cleared.
        rig.Click("Defaults");
        Assert.Equal("Up", Label(rig, "throttleKey"));
        Assert.Equal("d-pad up", Label(rig, "uprightPad"));
        Assert.Equal("Enter", Label(rig, "selectKey"));
        Assert.DoesNotContain(ControlBindings.All, a => rig.World.Settings.HasKey(ControlBindings.KeySetting(a)) || rig.World.Settings.HasKey(ControlBindings.PadSetting(a)));

        // The back key with no question open closes the page and leaves the settings window up.
        rig.Tap(Key.Escape);
        Assert.False(page.IsOpen);
        Assert.True(rig.Find<SettingsWindow>().window!.Enabled);
    }

    [Fact]
    public void Saved_keys_ride_the_next_run_and_the_key_help_shows_them()
    {
        using var menu = new MenuRig(persistentSettings: true);
        OpenPage(menu);
        menu.Click("throttleKey");
        menu.Tap(Key.I);
        menu.Click("boostKey");
        menu.Tap(Key.B);
        menu.Settle();
        string dataDir = menu.Ads.DataDir;

        using var rig = new LevelRig(dataDir);
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        var body = rig.Bike.GetComponent<RigidBody>()!;
        var at = body.Position;
        rig.Input.SetKey(Key.Up, true); // the old key does nothing now
        rig.Run(1.5f);
        rig.Input.SetKey(Key.Up, false);
        Assert.True(Vector3.Distance(at, body.Position) < 0.5f, "Up still drives");
        rig.Input.SetKey(Key.I, true);
        rig.Run(2f);
        Assert.True(Vector3.Distance(at, body.Position) > 3f, "I does not drive");
        Assert.True(rig.Input.GetKey(Key.I));
        rig.Input.SetKey(Key.B, true);
        rig.Step();
        Assert.True(rig.Input.GetKey(Key.LeftShift), "B does not read as the boost key");
        rig.Input.SetKey(Key.B, false);
        rig.Input.SetKey(Key.I, false);

        rig.Tap(Key.H);
        var hud = rig.World.FindObjectOfType<RidingHud>()!;
        var lines = hud.HelpWindow!.Object.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(lines, l => l.StartsWith("I / W — throttle"));
        Assert.Contains(lines, l => l.StartsWith("B — boost"));
        Assert.Contains(lines, l => l.StartsWith("Escape — pause"));
    }

    [Theory]
    [InlineData("controls.boost.key", "Banana", "not a key")]
    [InlineData("controls.boost.key", "F11", "not a key")]
    [InlineData("controls.upright.pad", "Trigger", "not a gamepad button")]
    [InlineData("controls.boost.key", "G", "G is both")] // G is upright's: the riding page falls back to its defaults
    public void Bad_saved_controls_are_refused_with_a_warning_and_the_defaults_ride(string key, string value, string warning)
    {
        using var rig = new MenuRig(persistentSettings: true);
        rig.World.Settings.SetString(key, value);
        var warnings = new List<string>();
        rig.World.Log.Logged += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        ControlBindings.Apply(rig.World);
        Assert.Contains(warnings, w => w.Contains(warning));
        Assert.Equal(value, rig.World.Settings.GetString(key)); // kept as it was, not lost
        rig.World.Input.SetKey(Key.LeftShift, true);
        rig.World.Input.SetKey(Key.G, false);
        rig.Frames(1);
        Assert.True(rig.World.Input.GetKey(Key.LeftShift));
        rig.World.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        rig.Frames(1);
        Assert.True(rig.World.Input.GetKey(Key.G));
    }
}

/// <summary>The steering setting on a desktop: only the schemes that work with its inputs, each said what it is.</summary>
public class SteeringSchemeTests
{
    [Fact]
    public void The_desktop_offers_steer_and_touch_says_what_each_is_and_a_kept_tilt_rides_as_steer()
    {
        using var rig = new MenuRig(persistentSettings: true);
        rig.World.Settings.SetString(Velbrano.Game.Core.SettingsKeys.optSteering, "Tilt"); // from a phone's settings
        rig.Load("MainMenu");
        rig.Click("Settings");
        var window = rig.Find<SettingsWindow>();
        Assert.False(window.tilt!.Object.ActiveInHierarchy);
        Assert.Throws<Xunit.Sdk.TrueException>(() => rig.ButtonNamed("Tilt"));
        rig.Frames(2);
        Assert.Contains("Steer: keyboard or gamepad", window.schemeText!.text);
        Assert.Contains("Touch: on-screen riding buttons", window.schemeText.text);
        Assert.Equal(FillOf(window.steer!), UiStyle.PrimaryColor); // a kept "Tilt" shows as Steer
        rig.Click("Touch");
        Assert.Equal("Touch", rig.World.Settings.GetString(Velbrano.Game.Core.SettingsKeys.optSteering));
        rig.Frames(2);
        Assert.Equal(FillOf(window.touch!), UiStyle.PrimaryColor);
        Assert.NotEqual(FillOf(window.steer!), UiStyle.PrimaryColor);
    }

    private static Color FillOf(Button b) => b.Color;
}
