/*
 * Checks the on-screen riding controls from pointer to input: a held control must show up as an
 * axis, key or button in the world's Input, as if a device had sent it. Each test builds a Rig,
 * moves the mouse over a control, runs frames and reads the input back. Later tests cover what
 * surrounds the controls, such as their layout, windows opened over them, HUD navigation,
 * rebinding and the gamepad map. Input is set before a frame and read after it, so the order of
 * these calls matters.
 */
using Velbrano.Game.Platform;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.UI;

public class TouchControlsTests
{
    /// <summary>
    /// A world holding just the touch controls, with helpers that press and release them for a
    /// number of 0.1 second frames. At 3 units a second an axis moves 0.3 per frame, so it needs
    /// four frames to go from 0 to 1; the tests use five.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public World World { get; } = TestWorld.Create();
        public TouchControls Touch { get; }

        public Rig(int w = 1280, int h = 720)
        {
            // The window size is set before the controls exist, so their first layout already uses
            // it.
            World.Gui.ScreenWidth = w;
            World.Gui.ScreenHeight = h;
            Touch = World.CreateObject("controls").AddComponent<TouchControls>();
            // Runs one frame so that the buttons are laid out; Hold aims at their ScreenRect.
            World.Frame(TestWorld.Frame);
        }

        public Input Input => World.Input;

        /// <summary>
        /// The button stays down on return, so further calls continue the same press until Release.
        /// </summary>
        public void Hold(TouchAction a, int frames)
        {
            Input.SetMousePosition(Touch.GetButton(a).ScreenRect.center);
            Input.SetMouseButton(0, true);
            for (int i = 0; i < frames; i++) World.Frame(0.1f);
        }

        /// <summary>
        /// Leaves the pointer where it is, so only the button state changes.
        /// </summary>
        public void Release(int frames)
        {
            Input.SetMouseButton(0, false);
            for (int i = 0; i < frames; i++) World.Frame(0.1f);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(TouchAction.Throttle, "Vertical", 1f)]
    [InlineData(TouchAction.Brake, "Vertical", -1f)]
    [InlineData(TouchAction.Left, "Horizontal", -1f)]
    [InlineData(TouchAction.Right, "Horizontal", 1f)]
    public void Holding_a_control_ramps_its_axis_like_a_key_and_letting_go_hands_it_back(TouchAction action, string axis, float end)
    {
        using var rig = new Rig();
        rig.Hold(action, 1);
        // The first frame of holding is 0.1 s at 3 units a second.
        Assert.Equal(0.3f * end, rig.Input.GetAxis(axis), 3);
        // Six frames in all would add up to 1.8, so this also shows that the axis stops at its
        // end.
        rig.Hold(action, 5);
        Assert.Equal(end, rig.Input.GetAxis(axis), 3);
        string other = axis == "Vertical" ? "Horizontal" : "Vertical";
        Assert.Equal(0f, rig.Input.GetAxis(other));
        rig.Release(5);
        Assert.Equal(0f, rig.Input.GetAxis(axis));
        // Once released, the keyboard drives the axis again.
        rig.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        // A half-pushed stick must read as exactly 0.5; an axis still held by the controls would
        // hide it. In the two vertical rows the stick drives the axis that was not held.
        rig.World.Frame(0.1f);
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Boost_holds_left_shift_and_the_handbrake_holds_jump_until_released()
    {
        using var rig = new Rig();
        rig.Hold(TouchAction.Boost, 1);
        Assert.True(rig.Input.GetKey(Key.LeftShift));
        Assert.False(rig.Input.GetButton("Jump"));
        rig.Release(1);
        Assert.False(rig.Input.GetKey(Key.LeftShift));

        rig.Hold(TouchAction.Handbrake, 2);
        Assert.True(rig.Input.GetButton("Jump"));
        // Two frames were run, so the press itself is already one frame old.
        Assert.False(rig.Input.GetButtonDown("Jump"));    // pressed on the first frame only
        rig.Release(1);
        Assert.False(rig.Input.GetButton("Jump"));
    }

    [Fact]
    public void Sliding_off_a_control_lets_it_go_and_a_reversal_snaps_through_zero()
    {
        using var rig = new Rig();
        rig.Hold(TouchAction.Right, 5);
        Assert.Equal(1f, rig.Input.GetAxis("Horizontal"), 3);
        rig.Input.SetMousePosition(new Vector2(640, 200));   // off every control, button still down
        rig.World.Frame(0.1f);
        // One frame off the control takes 0.3 from 1: the axis eases back instead of dropping to
        // 0.
        Assert.Equal(0.7f, rig.Input.GetAxis("Horizontal"), 3);
        rig.Release(1);
        rig.Hold(TouchAction.Right, 5);
        rig.Release(1);
        // Pressing left after right starts from 0, not from +1.
        rig.Hold(TouchAction.Left, 1);
        // The release left the axis at 0.7. Snapping to 0 first gives -0.3 after one frame, while
        // ramping straight down would give 0.4.
        Assert.Equal(-0.3f, rig.Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Without_smoothing_the_axis_jumps_and_hiding_the_controls_releases_them()
    {
        using var rig = new Rig();
        rig.Touch.Smoothing = false;
        rig.Hold(TouchAction.Throttle, 1);
        Assert.Equal(1f, rig.Input.GetAxis("Vertical"));
        rig.Touch.Object.SetActive(false);
        // The controls are hidden while the mouse button is still down, so the axis must let go
        // without a release event.
        rig.World.Frame(0.1f);
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
        Assert.False(rig.Touch.Canvas!.IsActiveAndEnabled);
        Assert.Null(rig.World.UI.ButtonAt(new Vector2(1200, 640)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_controls_sit_inside_the_window_in_its_bottom_corners_without_overlapping(int w, int h)
    {
        using var rig = new Rig(w, h);
        var rects = Enum.GetValues<TouchAction>().Select(a => (a, r: rig.Touch.GetButton(a).ScreenRect)).ToList();
        foreach (var (a, r) in rects)
        {
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h, $"{a} at {r} leaves the {w} x {h} window");
            // Y grows downwards, so a top edge below the middle puts the whole control in the
            // lower half.
            Assert.True(r.y > h / 2f, $"{a} should be in the lower half");
        }
        foreach (var a in new[] { TouchAction.Left, TouchAction.Right }) Assert.True(rects.First(x => x.a == a).r.center.X < w / 2f);
        foreach (var a in new[] { TouchAction.Throttle, TouchAction.Brake, TouchAction.Boost, TouchAction.Handbrake }) Assert.True(rects.First(x => x.a == a).r.center.X > w / 2f);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i]; var (b, rb) = rects[j];
                // Strict comparisons let two controls share an edge without counting as
                // overlapping.
                bool overlap = ra.x < rb.xMax && rb.x < ra.xMax && ra.y < rb.yMax && rb.y < ra.yMax;
                Assert.False(overlap, $"{a} and {b} overlap");
            }
        // Each control's centre reaches that control.
        foreach (var (a, r) in rects) Assert.Same(rig.Touch.GetButton(a), rig.World.UI.ButtonAt(r.center));
    }

    [Fact]
    public void A_window_opened_over_play_covers_the_controls_and_takes_the_pointer()
    {
        using var rig = new Rig();
        var pause = rig.World.CreateObject("pause").AddComponent<Canvas>();
        var panel = rig.World.CreateObject("panel", pause.Node).AddComponent<Panel>();
        // The panel fills its canvas, so it lies under the pointer wherever a control is.
        panel.Stretch();
        rig.Hold(TouchAction.Throttle, 3);
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
        // Letting go first makes the next hold a new press, made after the window has closed.
        rig.Release(1);
        pause.Enabled = false;
        rig.Hold(TouchAction.Throttle, 1);
        Assert.True(rig.Input.GetAxis("Vertical") > 0f);
    }

    [Fact]
    public void While_riding_the_arrow_keys_and_pad_A_do_not_reach_the_hud_buttons()
    {
        using var rig = new Rig();
        var hud = rig.World.CreateObject("hud").AddComponent<Canvas>();
        var pause = rig.World.CreateObject("pause", hud.Node).AddComponent<Button>();
        pause.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(80, 80));
        int clicks = 0;
        pause.onClick.AddListener(() => clicks++);
        // Gives the down and up states a frame each, so the UI sees a complete press and release.
        void TapFrame(Action<bool> set) { set(true); rig.World.Frame(0.1f); set(false); rig.World.Frame(0.1f); }

        TapFrame(d => rig.Input.SetKey(Key.Down, d));
        TapFrame(d => rig.Input.SetGamepadButton(GamepadButton.A, d));
        // With the riding controls active, neither tap may select or click anything.
        Assert.Null(rig.World.UI.Selected);
        Assert.Equal(0, clicks);
        rig.Input.SetMousePosition(pause.ScreenRect.center);
        TapFrame(d => rig.Input.SetMouseButton(0, d));
        Assert.Equal(1, clicks);                       // the pointer still works

        // Paused: the riding controls are hidden and the keys navigate again.
        rig.Touch.Object.SetActive(false);
        TapFrame(d => rig.Input.SetKey(Key.Down, d));
        Assert.Same(pause, rig.World.UI.Selected);
        TapFrame(d => rig.Input.SetGamepadButton(GamepadButton.A, d));
        // One click came from the pointer and one from the pad.
        Assert.Equal(2, clicks);
        rig.Touch.Object.SetActive(true);
        // No frame runs in between: showing the controls must drop the selection at once, or the
        // pad could still click the pause button while riding.
        Assert.Null(rig.World.UI.Selected);
        Assert.False(rig.World.UI.NavigationActive);
        // Destroying the controls must give navigation back just as hiding them does.
        rig.World.Destroy(rig.Touch.Object);
        rig.World.Frame(0.1f);
        Assert.True(rig.World.UI.NavigationActive);
    }

    [Fact]
    public void Rebinding_a_control_changes_what_it_feeds()
    {
        using var rig = new Rig();
        // The new binding replaces the whole old one, so left shift is no longer held.
        rig.Touch.Bindings[TouchAction.Boost] = new TouchBinding(Button: "Fire1", Key: Key.RightShift);
        rig.Hold(TouchAction.Boost, 1);
        Assert.True(rig.Input.GetButton("Fire1"));
        Assert.True(rig.Input.GetKey(Key.RightShift));
        Assert.False(rig.Input.GetKey(Key.LeftShift));
    }

    [Fact]
    public void Game_gamepad_bindings_stand_in_for_the_riding_keys()
    {
        using var w = TestWorld.Create();
        ControlBindings.Apply(w.Input);
        foreach (var (button, key) in ControlBindings.GamepadKeys)
        {
            w.Input.SetGamepadButton(button, true);
            // The frame is run in parts so that GetKeyDown, true only in the frame of the press,
            // is read before EndFrame.
            w.Update(TestWorld.Frame);
            Assert.True(w.Input.GetKeyDown(key), $"{button} should press {key}");
            w.RunGui(); w.EndFrame();
            w.Input.SetGamepadButton(button, false);
            // A full frame with the button up lets the key go before the next pair is tried.
            w.Frame(TestWorld.Frame);
            Assert.False(w.Input.GetKey(key));
        }
    }
}
