/*
 * Checks how the keyboard, gamepad and pointer move, use and clear the selected button. Most tests
 * start from Menu, which lays out five buttons and hands back the fixture for the caller to
 * dispose. Input then goes through Tap, or through SetKey and the gamepad setters followed by
 * explicit frames, and the tests read Selected, the click listeners or the button's look. The
 * first navigation key only picks a starting button, so key sequences are one step longer than the
 * moves they make.
 */
namespace Velbrano.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// A menu of five buttons:
    ///   play   shop
    ///   sound  rate
    ///       exit
    /// </summary>
    private static (UiFixture ui, Dictionary<string, Button> b) Menu()
    {
        var ui = new UiFixture();
        var b = new Dictionary<string, Button>
        {
            ["play"] = ui.AddButton("play", 300, 100),
            ["shop"] = ui.AddButton("shop", 700, 100),
            ["sound"] = ui.AddButton("sound", 300, 250),
            ["rate"] = ui.AddButton("rate", 700, 250),
            ["exit"] = ui.AddButton("exit", 500, 400),
        };
        // Lays the buttons out, so their places are known before a test navigates or reads
        // ScreenRect.
        ui.Frame();
        return (ui, b);
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private static string? Name(UISystem ui) => ui.Selected?.Object.Name;

    /// <summary>
    /// From exit at (500, 400), sound and rate both lie 150 up and 200 to the side, so reading
    /// order decides for sound. To the right, rate and shop are both 200 away, but rate is 150 off
    /// the line and shop 300, so rate wins.
    /// </summary>
    [Theory]
    [InlineData("play", NavDirection.Right, "shop")]
    [InlineData("play", NavDirection.Down, "sound")]
    [InlineData("shop", NavDirection.Left, "play")]
    [InlineData("rate", NavDirection.Up, "shop")]
    [InlineData("sound", NavDirection.Down, "exit")]
    [InlineData("rate", NavDirection.Down, "exit")]
    [InlineData("exit", NavDirection.Up, "sound")]   // equal distance both ways: the first in reading order
    [InlineData("exit", NavDirection.Right, "rate")]  // straight ahead beats the same distance further sideways
    [InlineData("play", NavDirection.Up, "play")]    // nothing above: the selection stays
    [InlineData("shop", NavDirection.Right, "shop")]
    public void Directions_move_to_the_nearest_button_that_way(string from, NavDirection dir, string expected)
    {
        var (ui, b) = Menu();
        // The variable exists only to dispose the fixture at the end of the test.
        using var _ = ui;
        Assert.True(ui.UI.Select(b[from]));
        bool moved = ui.UI.Navigate(dir);
        Assert.Equal(expected, Name(ui.UI));
        // Navigate returns false when the selection stays where it was.
        Assert.Equal(expected != from, moved);
    }

    /// <summary>
    /// The third row goes play, sound, exit: Right merely selects play. Tab follows reading order,
    /// so six presses give play, shop, sound, rate, exit and play again.
    /// </summary>
    public static TheoryData<Key[], string> KeySequences => new()
    {
        // The first navigation key selects the first button in reading order.
        { new[] { Key.Down }, "play" },
        { new[] { Key.Down, Key.Down }, "sound" },
        { new[] { Key.Right, Key.Down, Key.Down }, "exit" },
        { new[] { Key.Tab, Key.Tab, Key.Tab }, "sound" },
        // Tab wraps round after the last button.
        { new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "play" },
    };

    [Theory, MemberData(nameof(KeySequences))]
    public void Keys_drive_the_selection(Key[] keys, string expected)
    {
        var (ui, _) = Menu();
        using var __ = ui;
        foreach (var k in keys) ui.Tap(k);
        Assert.Equal(expected, Name(ui.UI));
    }

    [Fact]
    public void Shift_tab_walks_backwards_and_wraps()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        ui.UI.Select(b["play"]);
        // Shift stays down through both taps.
        ui.Input.SetKey(Key.LeftShift, true);
        ui.Tap(Key.Tab);
        Assert.Equal("exit", Name(ui.UI));
        ui.Tap(Key.Tab);
        Assert.Equal("rate", Name(ui.UI));
    }

    [Fact]
    public void The_gamepad_dpad_and_stick_navigate_and_A_clicks()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        int clicks = 0;
        b["rate"].onClick.AddListener(() => clicks++);
        ui.UI.Select(b["play"]);
        // The release gets a frame of its own, so the pad is back at rest before the stick is
        // used.
        ui.Input.SetGamepadButton(GamepadButton.DpadRight, true); ui.Frame();
        ui.Input.SetGamepadButton(GamepadButton.DpadRight, false); ui.Frame();
        Assert.Equal("shop", Name(ui.UI));
        // Holding the stick down moves once, not every frame.
        ui.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.9f);
        ui.Frame(); ui.Frame(); ui.Frame();
        Assert.Equal("rate", Name(ui.UI));
        ui.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f); ui.Frame();
        // The look is read while A is held and the clicks after its release, so press and release
        // together must count once.
        ui.Input.SetGamepadButton(GamepadButton.A, true); ui.Frame();
        Assert.Equal(ButtonLook.Pressed, b["rate"].Look);
        ui.Input.SetGamepadButton(GamepadButton.A, false); ui.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The first press selects index 0 at frame 0. Frame 4 is 0.5 s later and gives index 1; the
    /// next repeats fall due at 0.62, 0.74 and 0.86 s and are met by the frames at 0.625, 0.75 and
    /// 0.875 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_direction_repeats_after_a_pause_even_while_the_game_is_paused(bool paused)
    {
        using var ui = new UiFixture();
        // Ten buttons, so the selection cannot reach the end of the column during the eight
        // frames.
        var column = Enumerable.Range(0, 10).Select(i => ui.AddButton("b" + i, 100, 20 + i * 68, 200, 60)).ToList();
        // A time scale of 0 stops game time, so the repeat has to run on unscaled time.
        if (paused) ui.World.Time.Scale = 0f;
        int Index() => ui.UI.Selected == null ? -1 : column.IndexOf(ui.UI.Selected);
        var seen = new List<int>();
        ui.Input.SetKey(Key.Down, true);
        // Steps of 0.125 s are exact in binary, so four of them make exactly 0.5 s with no
        // rounding at the limit.
        for (int f = 0; f < 8; f++) { ui.World.Frame(0.125f); seen.Add(Index()); }
        // Pressed: the first button; 0.5 s later the first repeat, then one every 0.12 s (one per 0.125 s frame here).
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 2, 3, 4 }, seen);
        ui.Input.SetKey(Key.Down, false);
        ui.World.Frame(0.125f);
        // Up from index 4 gives 3. The frame after it stays at 3 because a new press starts the
        // long pause again.
        ui.Input.SetKey(Key.Up, true);
        ui.World.Frame(0.125f);
        Assert.Equal(3, Index());                 // a new press moves at once, once
        ui.World.Frame(0.125f);
        Assert.Equal(3, Index());
    }

    [Fact]
    public void Enter_clicks_the_selected_button_only()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        var clicked = new List<string>();
        foreach (var (name, btn) in b) btn.onClick.AddListener(() => clicked.Add(name));
        ui.Tap(Key.Enter);                       // nothing selected yet
        Assert.Empty(clicked);
        // Down selects play and Right moves to shop. Had the Enter above selected play, the same
        // keys would end on rate.
        ui.Tap(Key.Down);
        ui.Tap(Key.Right);
        ui.Tap(Key.Enter);
        Assert.Equal(new[] { "shop" }, clicked);
        ui.Input.SetKey(Key.LeftAlt, true);      // Alt+Enter switches full screen instead
        ui.Tap(Key.Enter);
        Assert.Single(clicked);
    }

    [Fact]
    public void Unusable_buttons_are_skipped_and_a_selection_that_disappears_moves_to_the_first_button()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        // With sound unusable, Down from play passes over it to exit, although exit is further
        // away and off to the side.
        b["sound"].Interactable = false;
        ui.UI.Select(b["play"]);
        ui.Tap(Key.Down);
        Assert.Equal("exit", Name(ui.UI));
        // Select refuses an unusable button and leaves the current selection alone.
        Assert.False(ui.UI.Select(b["sound"]));
        Assert.Equal("exit", Name(ui.UI));

        // The keys keep something to press: the canvas's first button (it has no default).
        b["exit"].Object.SetActive(false);
        ui.Frame();
        Assert.Equal("play", Name(ui.UI));
        Assert.DoesNotContain(b["exit"], ui.UI.NavigationTargets());
    }

    [Fact]
    public void A_dialog_canvas_on_top_keeps_the_focus_and_a_canvas_without_navigation_is_passed_over()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        var dialog = ui.AddCanvas("dialog", 1);
        var yes = ui.AddButton("yes", 400, 300, parent: dialog.Node);
        var no = ui.AddButton("no", 700, 300, parent: dialog.Node);
        ui.Frame();
        // While the dialog is on top only its buttons are targets; the menu's five are left out.
        Assert.Equal(new[] { yes, no }, ui.UI.NavigationTargets());
        ui.Tap(Key.Down);
        // The second Down must stay on yes: the menu's exit button lies below it but belongs to
        // the canvas underneath.
        ui.Tap(Key.Down);
        Assert.Equal("yes", Name(ui.UI));

        dialog.Navigation = false;
        ui.Frame();
        Assert.Equal(5, ui.UI.NavigationTargets().Count);

        dialog.Navigation = true;
        ui.UI.Select(yes);
        dialog.Enabled = false;                  // closing the dialog drops its selection
        ui.Frame();
        // Unlike a single hidden button, a closed canvas leaves nothing selected; the next key
        // starts afresh on the menu below.
        Assert.Null(ui.UI.Selected);
        ui.Tap(Key.Down);
        Assert.Equal("play", Name(ui.UI));
        Assert.Same(b["play"], ui.UI.Selected);
    }

    [Fact]
    public void A_pointer_press_on_a_button_takes_the_focus_back_from_the_keyboard()
    {
        var (ui, b) = Menu();
        using var _ = ui;
        ui.Tap(Key.Down);
        Assert.Equal("play", Name(ui.UI));
        // The click clears the selection rather than moving it to rate, and play must lose its
        // selected look.
        ui.Click(b["rate"].ScreenRect.center);
        Assert.Null(ui.UI.Selected);
        Assert.Equal(ButtonLook.Normal, b["play"].Look);
    }
}
