/*
 * Checks mouse handling in the UI system: which element lies under a point, and when a press and
 * release make a click. Hit tests call Raycast, which returns the element itself, and ButtonAt,
 * which returns the button that it belongs to. Click tests drive the fixture's Press, MoveTo,
 * Release and Click, or the Input directly, and read listener counts, Look and IsHeld. A click
 * comes at the release, and goes to the button that took the press. Where two buttons overlap on
 * one canvas, the later one is on top.
 */
namespace Velbrano.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The button below covers 100..400 by 100..200 and the one above 200..500 by 120..220, so
    /// (250, 150) is in both and (150, 150) in the lower one alone. The icon is placed relative to
    /// its parent, which puts it at 210..250 by 130..170. The label covers the whole of the lower
    /// button.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_hit_and_icons_count_as_their_button()
    {
        using var ui = new UiFixture();
        var below = ui.AddButton("below", 100, 100, 300, 100);
        var above = ui.AddButton("above", 200, 120, 300, 100);
        var icon = ui.Add<Image>("icon", new Vector2(10, 10), new Vector2(40, 40), above.Node);
        var label = ui.Add<Text>("label", new Vector2(0, 0), new Vector2(300, 100), below.Node);
        ui.Frame();

        Assert.Same(below, ui.UI.ButtonAt(new Vector2(150, 150)));
        Assert.Same(above, ui.UI.ButtonAt(new Vector2(250, 150)));    // overlap: the later sibling is on top
        Assert.Same(icon, ui.UI.Raycast(new Vector2(215, 135)));
        Assert.Same(above, ui.UI.ButtonAt(new Vector2(215, 135)));    // the icon belongs to the button above
        Assert.Same(below, ui.UI.Raycast(new Vector2(120, 110)));     // texts let the pointer through
        Assert.Null(ui.UI.ButtonAt(new Vector2(50, 50)));
        // This is the far corner itself: 200 + 300 = 500 and 120 + 100 = 220. Leaving those edges
        // out keeps two touching buttons from both claiming the shared line.
        Assert.Null(ui.UI.ButtonAt(new Vector2(500, 220)));           // right and bottom edges are outside
        Assert.Same(above, ui.UI.ButtonAt(new Vector2(499.9f, 219.9f)));
        _ = label;
    }

    /// <summary>
    /// Both buttons have the same place, so the canvases decide: sort order 10 beats 0 although the
    /// front canvas is the older. A frame follows each change, so the next hit test reads a layout
    /// that knows of it.
    /// </summary>
    [Fact]
    public void A_higher_canvas_wins_even_when_created_first_and_a_hidden_canvas_takes_nothing()
    {
        using var ui = new UiFixture(sortOrder: 10);
        var front = ui.AddButton("front", 100, 100);
        var back = ui.AddCanvas("back", 0);
        var behind = ui.AddButton("behind", 100, 100, parent: back.Node);
        ui.Frame();
        Assert.Same(front, ui.UI.ButtonAt(new Vector2(150, 120)));

        ui.Canvas.Enabled = false;
        ui.Frame();
        Assert.Same(behind, ui.UI.ButtonAt(new Vector2(150, 120)));

        back.Object.SetActive(false);
        ui.Frame();
        Assert.Null(ui.UI.Raycast(new Vector2(150, 120)));
        // Nothing is left on the screen to be over, so this holds wherever the pointer is.
        Assert.False(ui.UI.PointerOverUI);
    }

    /// <summary>
    /// The look follows the pointer as well as the mouse button: Pressed while held, Hover after
    /// the release because the pointer is still there, Normal once it has moved away. The count is
    /// read again at the end, so neither holding nor leaving may add a click.
    /// </summary>
    [Fact]
    public void A_press_and_release_over_the_same_button_clicks_once()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var centre = new Vector2(200, 130);

        ui.Press(centre);
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonLook.Pressed, b.Look);
        ui.Frame();                       // still held: no repeat
        ui.Release(centre);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonLook.Hover, b.Look);
        ui.Frame();
        ui.MoveTo(new Vector2(900, 600));
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonLook.Normal, b.Look);
    }

    /// <summary>
    /// The second button starts at x = 500, so (550, 120) is on it, while (20, 20) is on neither.
    /// The last row shows that leaving does not cancel a press.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2?, int> Gestures => new()
    {
        // name, press at, release at, visited in between, clicks
        { "release on another button", new Vector2(150, 120), new Vector2(550, 120), null, 0 },
        { "press outside, release over", new Vector2(20, 20), new Vector2(150, 120), null, 0 },
        { "drag off and release outside", new Vector2(150, 120), new Vector2(20, 20), null, 0 },
        { "drag off and back", new Vector2(150, 120), new Vector2(160, 125), new Vector2(20, 20), 1 },
    };

    [Theory, MemberData(nameof(Gestures))]
    public void Only_a_release_over_the_pressed_button_clicks(string gesture, Vector2 down, Vector2 up, Vector2? via, int expected)
    {
        using var ui = new UiFixture();
        var a = ui.AddButton("a", 100, 100);
        var other = ui.AddButton("other", 500, 100);
        int clicks = 0, otherClicks = 0;
        a.onClick.AddListener(() => clicks++);
        other.onClick.AddListener(() => otherClicks++);
        ui.Press(down);
        // Rows with no stop in between hold null and skip this block. Off the button the look is
        // Normal even though the mouse is still down.
        if (via is Vector2 v)
        {
            ui.MoveTo(v);
            Assert.Equal(ButtonLook.Normal, a.Look);
        }
        ui.Release(up);
        // The row's text goes in as the message, so a failure says which gesture broke.
        Assert.True(expected == clicks, gesture);
        Assert.Equal(0, otherClicks);
    }

    /// <summary>
    /// The press and the release both come before the same frame, as does the new position, so that
    /// one frame has to take in all three.
    /// </summary>
    [Fact]
    public void A_click_pressed_and_released_within_one_frame_still_counts()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Input.SetMousePosition(new Vector2(150, 120));
        ui.Input.TapMouseButton(0);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// After the first click, first has removed itself and added second. The next click therefore
    /// runs second alone, and once that is removed a third click adds no call.
    /// </summary>
    [Fact]
    public void Listeners_added_and_removed_at_run_time_take_effect_from_the_next_click()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // Assigned null before the real lambda because the lambda names itself, and C# does not
        // let it capture a variable that has no value yet.
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            // Changes made by a listener wait for the next click.
            b.onClick.AddListener(second);
            b.onClick.RemoveListener(first);
        };
        b.onClick.AddListener(first);
        var p = new Vector2(150, 120);

        ui.Click(p);
        Assert.Equal(new[] { "first" }, calls);
        ui.Click(p);
        Assert.Equal(new[] { "first", "second" }, calls);
        b.onClick.RemoveListener(second);
        b.onClick.RemoveListener(second);   // removing an absent listener is harmless
        ui.Click(p);
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, b.onClick.ListenerCount);
    }

    /// <summary>
    /// Adding does not filter out duplicates: two adds give 2 calls, one removal leaves one, and 2
    /// + 1 = 3. Null is refused when it is added, not later at the click.
    /// </summary>
    [Fact]
    public void The_same_listener_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        int n = 0;
        Action l = () => n++;
        b.onClick.AddListener(l);
        b.onClick.AddListener(l);
        ui.Click(new Vector2(150, 120));
        Assert.Equal(2, n);
        b.onClick.RemoveListener(l);
        ui.Click(new Vector2(150, 120));
        Assert.Equal(3, n);
        Assert.Throws<ArgumentNullException>(() => b.onClick.AddListener(null!));
    }

    /// <summary>
    /// Switching off the Interactable flag or the component itself must have the same effect in the
    /// test below.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "interactable off", "component disabled" };

    /// <summary>
    /// Both buttons fill the same place, and b is on top as it was added later. It has to block the
    /// click, because one that fell through would set off a button hidden beneath it.
    /// </summary>
    [Theory, MemberData(nameof(Unusable))]
    public void An_unusable_button_stays_visible_greyed_ignores_clicks_and_still_blocks_what_is_below(string how)
    {
        using var ui = new UiFixture();
        var below = ui.AddButton("below", 100, 100);
        var b = ui.AddButton("b", 100, 100);
        int clicks = 0, belowClicks = 0;
        b.onClick.AddListener(() => clicks++);
        below.onClick.AddListener(() => belowClicks++);
        if (how == "interactable off") b.Interactable = false; else b.Enabled = false;

        ui.Click(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        Assert.Equal(0, belowClicks);
        Assert.True(b.IsDrawn);
        Assert.Equal(ButtonLook.Disabled, b.Look);
        // The pointer is over b, yet an unusable button does not count as hovered. Click called
        // from code is refused as well, and the final count of 1 shows that it ran no listener.
        Assert.Null(ui.UI.Hovered);
        Assert.False(b.Click());

        if (how == "interactable off") b.Interactable = true; else b.Enabled = true;
        ui.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The flag changes after the press has been taken, so a press that began on a usable button is
    /// not enough: it must still be usable at the release.
    /// </summary>
    [Fact]
    public void A_button_made_unusable_while_held_does_not_click_on_release()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Press(new Vector2(150, 120));
        b.Interactable = false;
        ui.Release(new Vector2(150, 120));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// IsHeld needs both the press and the pointer over the button. Moving off makes it false
    /// without ending the press, so moving back makes it true again with no new press.
    /// </summary>
    [Fact]
    public void Hold_state_follows_the_pointer_on_and_off_the_button()
    {
        using var ui = new UiFixture();
        var b = ui.AddButton("b", 100, 100);
        Assert.False(b.IsHeld);
        ui.Press(new Vector2(150, 120));
        Assert.True(b.IsHeld);
        ui.MoveTo(new Vector2(10, 10));
        Assert.False(b.IsHeld);
        ui.MoveTo(new Vector2(150, 120));
        Assert.True(b.IsHeld);
        ui.Release(new Vector2(150, 120));
        Assert.False(b.IsHeld);
    }
}
