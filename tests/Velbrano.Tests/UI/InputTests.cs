/*
 * Checks how raw device input becomes the keys, buttons and axes a game reads. Most tests make a
 * world of their own, feed its input through setters such as SetKey or SetGamepadAxis, step a
 * frame and compare what the getters return. The order matters: feed first, then Update, then read
 * the pressed and released edges, then RunGui and EndFrame to close the frame; Frame is used where
 * the test need not stop inside one. Theories take their cases from the data tables beside them.
 * The key name and refusal tests need no world and call the parser, the bindings or a bare input
 * directly.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.UI;

public class InputTests
{
    private static World NewWorld() => TestWorld.Create();

    /// <summary>
    /// Plays a five-frame script of one key and records all three readings per frame. The edges
    /// must be read after Update and before EndFrame, as each belongs to the single frame in which
    /// the state changed: with the key set in the second and third frames, pressed reads true in
    /// the second, held in both, and released in the fourth.
    /// </summary>
    [Fact]
    public void Keys_read_held_pressed_and_released_in_the_right_frames()
    {
        using var w = NewWorld();
        var input = w.Input;
        var seen = new List<(bool held, bool down, bool up)>();
        bool[] script = { false, true, true, false, false };
        foreach (bool down in script)
        {
            input.SetKey(Key.E, down);
            w.Update(TestWorld.Frame);
            seen.Add((input.GetKey(Key.E), input.GetKeyDown(Key.E), input.GetKeyUp(Key.E)));
            w.RunGui();
            w.EndFrame();
        }
        Assert.Equal(new[] { (false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, seen);
    }

    /// <summary>
    /// The press and the release both arrive before one Update, so sampling the final state alone
    /// would lose the tap. Held, pressed and released must therefore all be true in that one frame,
    /// for the raw key and for the Cancel button it feeds, and all be false in the next.
    /// </summary>
    [Fact]
    public void A_tap_within_one_frame_reads_held_pressed_and_released_once()
    {
        using var w = NewWorld();
        var input = w.Input;
        input.TapKey(Key.Escape);
        input.TapGamepadButton(GamepadButton.Back);
        w.Update(TestWorld.Frame);
        Assert.True(input.GetKey(Key.Escape) && input.GetKeyDown(Key.Escape) && input.GetKeyUp(Key.Escape));
        Assert.True(input.BackPressed);
        Assert.True(input.GetGamepadButtonUp(GamepadButton.Back));
        Assert.True(input.GetButtonDown("Cancel") && input.GetButtonUp("Cancel"));
        w.RunGui(); w.EndFrame();
        w.Update(TestWorld.Frame);
        Assert.False(input.GetKey(Key.Escape) || input.GetKeyDown(Key.Escape) || input.GetKeyUp(Key.Escape));
        Assert.False(input.BackPressed);
    }

    /// <summary>
    /// Each row is a feed, a button name and whether the feed should hold that button. The feeds
    /// are delegates because the table is built apart from the world whose input they act on. The
    /// false rows guard against bindings that are too wide: the right control key and mouse button
    /// 1 must not fire, and Space must not leak from Jump into Fire1.
    /// </summary>
    public static TheoryData<Action<Input>, string, bool> ButtonFeeds => new()
    {
        { i => i.SetKey(Key.Space, true), "Jump", true },
        { i => i.SetGamepadButton(GamepadButton.A, true), "Jump", true },
        { i => i.SetKey(Key.LeftControl, true), "Fire1", true },
        { i => i.SetMouseButton(0, true), "Fire1", true },
        { i => i.SetGamepadButton(GamepadButton.X, true), "Fire1", true },
        { i => i.SetVirtualButton("Jump", true), "Jump", true },
        { i => i.SetKey(Key.RightControl, true), "Fire1", false },
        { i => i.SetMouseButton(1, true), "Fire1", false },
        { i => i.SetKey(Key.Space, true), "Fire1", false },
        { i => i.SetKey(Key.Escape, true), "Cancel", true },
        { i => i.SetGamepadButton(GamepadButton.B, true), "Cancel", true },
    };

    [Theory, MemberData(nameof(ButtonFeeds))]
    public void Named_buttons_are_fed_by_their_bindings(Action<Input> press, string button, bool expected)
    {
        using var w = NewWorld();
        press(w.Input);
        w.Update(TestWorld.Frame);
        Assert.Equal(expected, w.Input.GetButton(button));
        Assert.Equal(expected, w.Input.GetButtonDown(button));
        w.RunGui(); w.EndFrame();
        // Nothing is fed before this second Update: a device state stays as last set until a
        // setter changes it, so the button is still held.
        w.Update(TestWorld.Frame);
        Assert.Equal(expected, w.Input.GetButton(button));
        Assert.False(w.Input.GetButtonDown(button));   // no repeat while held
    }

    /// <summary>
    /// The edges belong to the button as a whole and not to its separate devices. Fire1 goes down
    /// with the control key, so adding the mouse button is no new press, and letting go of the key
    /// is no release while the mouse button still holds it.
    /// </summary>
    [Fact]
    public void A_second_key_of_a_held_button_does_not_press_it_again_nor_release_it()
    {
        using var w = NewWorld();
        var i = w.Input;
        i.SetKey(Key.LeftControl, true); w.Frame(TestWorld.Frame);
        i.SetMouseButton(0, true);
        w.Update(TestWorld.Frame);
        Assert.False(i.GetButtonDown("Fire1"));
        w.RunGui(); w.EndFrame();
        i.SetKey(Key.LeftControl, false);
        w.Update(TestWorld.Frame);
        Assert.False(i.GetButtonUp("Fire1"));
        Assert.True(i.GetButton("Fire1"));
    }

    /// <summary>
    /// Columns are the axis, its negative key, its positive key and the value after each of seven
    /// steps of 0.1 s. At 3 a second a step is 0.3, so the fourth throttle step would give 1.2 and
    /// is held at 1. Steering moves 0.4 a step, which is 4 a second. The fifth value is the
    /// reversal, the last two the release.
    /// </summary>
    public static TheoryData<string, Key, Key, float[]> KeyAxes => new()
    {
        // The throttle keys ramp at 3 a second each way.
        { "Vertical", Key.Down, Key.W, new[] { 0.3f, 0.6f, 0.9f, 1f, -0.3f, 0f, 0f } },
        // The steering keys reach full lock in a quarter of a second and let go at once.
        { "Horizontal", Key.Left, Key.D, new[] { 0.4f, 0.8f, 1f, 1f, -0.4f, 0f, 0f } },
    };

    /// <summary>
    /// On reversal the axis drops to zero before ramping, so from 1 the throttle reads -0.3 after
    /// one step and not 0.7. Values are rounded to three places so that float error from repeated
    /// steps does not break the exact comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyAxes))]
    public void Keyboard_axes_ramp_at_their_rates_and_snap_through_zero_when_reversed(string axis, Key negative, Key positive, float[] expected)
    {
        using var w = NewWorld();
        var i = w.Input;
        const float dt = 0.1f;
        var values = new List<float>();
        void Step(bool neg, bool pos)
        {
            i.SetKey(negative, neg); i.SetKey(positive, pos);
            w.Frame(dt);
            values.Add(MathF.Round(i.GetAxis(axis), 3));
        }
        Step(false, true); Step(false, true); Step(false, true); Step(false, true);
        Step(true, false);                      // reversed: from 0 towards the other end
        Step(false, false); Step(false, false); // falls back to 0
        Assert.Equal(expected, values);
        Assert.Equal(0f, i.GetAxisRaw(axis));
        // The raw axis skips the ramp: one step after the press it is already at -1, where the
        // smoothed value would have moved by a single step.
        i.SetKey(negative, true);
        w.Frame(dt);
        Assert.Equal(-1f, i.GetAxisRaw(axis));
    }

    /// <summary>
    /// Either rate can spoil the binding: zero, negative, NaN and infinity are covered. The refusal
    /// must come before the old binding is replaced, which is shown by the right arrow still
    /// driving the axis afterwards, and the message must name the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(3f, -1f)]
    [InlineData(float.NaN, 3f)]
    [InlineData(3f, float.PositiveInfinity)]
    public void An_axis_with_a_rate_that_is_not_a_positive_number_is_refused_and_the_old_binding_stays(float sensitivity, float gravity)
    {
        using var w = NewWorld();
        var bindings = w.Input.Bindings;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            bindings.Bind(new AxisBinding("Horizontal", new[] { Key.J }, new[] { Key.L }) { Sensitivity = sensitivity, Gravity = gravity }));
        Assert.Contains("Horizontal", e.Message);
        w.Input.SetKey(Key.Right, true);
        w.Frame(0.1f);
        Assert.Equal(1f, w.Input.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The 0.6 row comes out as 0.6, so values beyond the dead zone are passed on without
    /// rescaling. The two triggers share one axis, the right pushing it up and the left down. NaN
    /// reads as 0, so a bad device value does not reach the game.
    /// </summary>
    public static TheoryData<GamepadAxis, float, string, float> Sticks => new()
    {
        { GamepadAxis.LeftX, 0.6f, "Horizontal", 0.6f },
        { GamepadAxis.LeftX, 0.1f, "Horizontal", 0f },      // inside the dead zone
        { GamepadAxis.LeftY, -0.8f, "Vertical", 0.8f },     // stick up is positive
        { GamepadAxis.RightTrigger, 0.7f, "Vertical", 0.7f },
        { GamepadAxis.LeftTrigger, 0.5f, "Vertical", -0.5f },
        { GamepadAxis.LeftX, 5f, "Horizontal", 1f },         // out-of-range device values are clamped
        { GamepadAxis.LeftX, float.NaN, "Horizontal", 0f },
    };

    [Theory, MemberData(nameof(Sticks))]
    public void Sticks_and_triggers_feed_axes_unsmoothed(GamepadAxis axis, float value, string name, float expected)
    {
        using var w = NewWorld();
        w.Input.SetGamepadAxis(axis, value);
        w.Frame(TestWorld.Frame);
        Assert.Equal(expected, w.Input.GetAxis(name), 4);
    }

    /// <summary>
    /// Largest means by magnitude: -0.9 beats the stick's 0.5 although it is the smaller number. A
    /// virtual axis at zero has no say, so the stick is heard again without being fed anew. An
    /// unknown axis reads 0 instead of throwing, and IsAxisKnown tells it from one at rest. Feeding
    /// a virtual axis under a new name makes it readable, clamped from 2 to 1.
    /// </summary>
    [Fact]
    public void The_largest_source_wins_and_a_virtual_axis_set_to_zero_hands_back_to_the_devices()
    {
        using var w = NewWorld();
        var i = w.Input;
        i.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        i.SetVirtualAxis("Horizontal", -0.9f);
        w.Frame(TestWorld.Frame);
        Assert.Equal(-0.9f, i.GetAxis("Horizontal"), 4);
        i.SetVirtualAxis("Horizontal", 0f);
        w.Frame(TestWorld.Frame);
        Assert.Equal(0.5f, i.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, i.GetAxis("NoSuchAxis"));
        Assert.False(i.IsAxisKnown("NoSuchAxis"));
        i.SetVirtualAxis("Throttle", 2f);
        Assert.Equal(1f, i.GetAxis("Throttle"));
    }

    [Fact]
    public void Virtual_keys_and_gamepad_buttons_bound_to_keys_read_as_those_keys()
    {
        using var w = NewWorld();
        var i = w.Input;
        i.Bindings.BindGamepadKey(GamepadButton.RightBumper, Key.PageUp);
        i.SetVirtualKey(Key.LeftShift, true);
        i.SetGamepadButton(GamepadButton.RightBumper, true);
        w.Update(TestWorld.Frame);
        Assert.True(i.GetKeyDown(Key.LeftShift) && i.GetKey(Key.LeftShift));
        Assert.True(i.GetKeyDown(Key.PageUp));
        w.RunGui(); w.EndFrame();
        i.SetVirtualKey(Key.LeftShift, false);
        i.SetGamepadButton(GamepadButton.RightBumper, false);
        w.Update(TestWorld.Frame);
        Assert.True(i.GetKeyUp(Key.LeftShift));
        Assert.True(i.GetKeyUp(Key.PageUp));
    }

    // A key mapped to another device key, unbound, or also held through a gamepad button bound to it:
    // what the player holds, and whether the game's key reads down, held and up over three frames.
    public static TheoryData<string, bool> MappedKeyPresses => new()
    {
        { "mapped device key", true },
        { "the key itself, mapped away", false },
        { "the key itself, unbound", false },
        { "gamepad button bound to the key", true },
    };

    [Theory, MemberData(nameof(MappedKeyPresses))]
    public void A_mapped_key_goes_down_stays_held_and_comes_up_with_what_feeds_it(string press, bool reads)
    {
        using var w = NewWorld();
        var i = w.Input;
        i.Bindings.BindGamepadKey(GamepadButton.RightBumper, Key.Up);
        // Up is mapped to W in every case but the unbound one, so the gamepad case also proves
        // that a button bound to Up works while the key itself is mapped away.
        i.Bindings.MapKey(Key.Up, press == "the key itself, unbound" ? Key.None : Key.W);
        // Both cases that press the key itself share the last branch, and a press name that
        // matches neither test above it would land there too.
        void Hold(bool down)
        {
            if (press == "mapped device key") i.SetKey(Key.W, down);
            else if (press == "gamepad button bound to the key") i.SetGamepadButton(GamepadButton.RightBumper, down);
            else i.SetKey(Key.Up, down);
        }
        Hold(true);
        w.Update(TestWorld.Frame);
        Assert.Equal(reads, i.GetKeyDown(Key.Up));
        Assert.Equal(reads, i.GetKey(Key.Up));
        w.RunGui(); w.EndFrame();
        w.Update(TestWorld.Frame);
        // A literal false holds for every case: a feed that reads gives its pressed edge once, and
        // one that does not read never gives it.
        Assert.False(i.GetKeyDown(Key.Up));
        Assert.Equal(reads, i.GetKey(Key.Up));
        w.RunGui(); w.EndFrame();
        Hold(false);
        w.Update(TestWorld.Frame);
        Assert.Equal(reads, i.GetKeyUp(Key.Up));
        Assert.False(i.GetKey(Key.Up));
    }

    [Fact]
    public void Rebinding_a_button_replaces_its_devices()
    {
        using var w = NewWorld();
        var i = w.Input;
        i.Bindings.Bind(new ButtonBinding("Jump", Key.J));
        i.SetKey(Key.Space, true);
        w.Frame(TestWorld.Frame);
        Assert.False(i.GetButton("Jump"));
        // Space is still down here, so it is J alone that brings Jump up.
        i.SetKey(Key.J, true);
        w.Frame(TestWorld.Frame);
        Assert.True(i.GetButton("Jump"));
    }

    [Theory]
    [InlineData("e", Key.E)]
    [InlineData("E", Key.E)]
    [InlineData("return", Key.Enter)]
    [InlineData("escape", Key.Escape)]
    [InlineData("page up", Key.PageUp)]
    [InlineData("PageDown", Key.PageDown)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("7", Key.Digit7)]
    [InlineData("f12", Key.F12)]
    [InlineData("space", Key.Space)]
    public void Key_names_resolve(string name, Key expected) => Assert.Equal(expected, Input.ParseKey(name));

    /// <summary>
    /// The exact exception type is asserted, so null must give a plain ArgumentException, not the
    /// derived ArgumentNullException. A bare "shift" is refused, although "left shift" resolves.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ee")]
    [InlineData("shift")]
    [InlineData(null)]
    public void An_unknown_key_name_is_a_clear_error(string? name)
    {
        var e = Assert.Throws<ArgumentException>(() => Input.ParseKey(name!));
        Assert.Contains("is not a key name", e.Message);
    }

    [Fact]
    public void Bad_bindings_and_out_of_range_devices_are_refused_with_clear_errors()
    {
        var b = new InputBindings();
        Assert.Throws<ArgumentException>(() => b.Bind(new ButtonBinding("", Key.A)));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Bind(new ButtonBinding("X", new[] { Key.A }, Array.Empty<GamepadButton>(), new[] { 7 })));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Bind(new ButtonBinding("X", Key.Count)));
        // This input belongs to no world and no frame is run, so the setters themselves must check
        // their arguments.
        var input = new Input();
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetKey((Key)999, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetGamepadButton((GamepadButton)(-1), true));
        Assert.Throws<ArgumentException>(() => input.SetVirtualAxis("", 1));
    }

    [Fact]
    public void Mouse_delta_is_the_movement_since_the_last_frame_unless_the_device_reports_one()
    {
        using var w = NewWorld();
        var i = w.Input;
        // The first frame sets the position that the next is measured from: (130, 90) less (100,
        // 100) gives (30, -10).
        i.SetMousePosition(new Vector2(100, 100)); w.Frame(TestWorld.Frame);
        i.SetMousePosition(new Vector2(130, 90));
        w.Update(TestWorld.Frame);
        Assert.Equal(new Vector2(30, -10), i.MouseDelta);
        w.RunGui(); w.EndFrame();
        i.SetMouseDelta(new Vector2(5, 5));   // a locked cursor reports movement without moving
        w.Update(TestWorld.Frame);
        Assert.Equal(new Vector2(5, 5), i.MouseDelta);
    }
}
