using System.Numerics;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;
using RMouse = Raylib_cs.MouseButton;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Copies the keyboard, mouse and gamepad state from the window into the engine's input once a
/// frame, before the world updates, and applies the cursor lock and visibility the game asked for.
///
/// Keys pressed and let go between two frames arrive as taps, so a quick press is never lost;
/// so do quick mouse clicks, which an X display reports through <see cref="X11Clicks"/>.
/// The back key (Escape, and the gamepad's back button) is delivered the way a phone's back key
/// reports itself: as one tap, down and up together, in the frame it is let go.
/// </summary>
internal static class RaylibInput
{
    /// <summary>Engine keys and the window keys behind them.</summary>
    internal static readonly (Key key, RKey raylib)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton button, RPad raylib)[] PadMap =
    {
        (GamepadButton.A, RPad.RightFaceDown), (GamepadButton.B, RPad.RightFaceRight),
        (GamepadButton.X, RPad.RightFaceLeft), (GamepadButton.Y, RPad.RightFaceUp),
        (GamepadButton.LeftBumper, RPad.LeftTrigger1), (GamepadButton.RightBumper, RPad.RightTrigger1),
        (GamepadButton.Back, RPad.MiddleLeft), (GamepadButton.Start, RPad.MiddleRight), (GamepadButton.Guide, RPad.Middle),
        (GamepadButton.LeftStick, RPad.LeftThumb), (GamepadButton.RightStick, RPad.RightThumb),
        (GamepadButton.DpadUp, RPad.LeftFaceUp), (GamepadButton.DpadDown, RPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RPad.LeftFaceLeft), (GamepadButton.DpadRight, RPad.LeftFaceRight),
    };

    private static readonly Dictionary<int, Key> ByRaylib = KeyMap.ToDictionary(m => (int)m.raylib, m => m.key);
    private static readonly bool[] HeldLastPoll = new bool[(int)Key.Count];
    private static readonly bool[] WindowKeys = new bool[(int)Key.Count];

    /// <summary>
    /// True when the last <see cref="Poll"/> saw <paramref name="key"/> go down (F11, F12 and
    /// Enter, the window's own keys), including a press and release between two polls.
    /// </summary>
    internal static bool WindowKeyPressed(Key key) => key is Key.F11 or Key.F12 or Key.Enter && WindowKeys[(int)key];
    private static readonly HashSet<Key> PressedSincePoll = new();
    private static bool _padBackHeld;
    private static bool? _appliedLock, _appliedVisible;

    private static (Key, RKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, RKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, RKey.Space), (Key.Escape, RKey.Escape), (Key.Enter, RKey.Enter), (Key.Tab, RKey.Tab),
            (Key.Backspace, RKey.Backspace), (Key.Delete, RKey.Delete), (Key.Insert, RKey.Insert),
            (Key.Home, RKey.Home), (Key.End, RKey.End), (Key.PageUp, RKey.PageUp), (Key.PageDown, RKey.PageDown),
            (Key.Up, RKey.Up), (Key.Down, RKey.Down), (Key.Left, RKey.Left), (Key.Right, RKey.Right),
            (Key.LeftShift, RKey.LeftShift), (Key.RightShift, RKey.RightShift),
            (Key.LeftControl, RKey.LeftControl), (Key.RightControl, RKey.RightControl),
            (Key.LeftAlt, RKey.LeftAlt), (Key.RightAlt, RKey.RightAlt),
            (Key.Minus, RKey.Minus), (Key.Equals, RKey.Equal), (Key.Comma, RKey.Comma), (Key.Period, RKey.Period),
            (Key.Slash, RKey.Slash), (Key.Semicolon, RKey.Semicolon), (Key.Apostrophe, RKey.Apostrophe),
            (Key.LeftBracket, RKey.LeftBracket), (Key.RightBracket, RKey.RightBracket),
            (Key.Backslash, RKey.Backslash), (Key.Grave, RKey.Grave),
        });
        return list.ToArray();
    }

    /// <summary>Reads the devices into <paramref name="world"/>'s input.</summary>
    public static void Poll(World world)
    {
        var input = world.Input;

        // The UI lays out for the window's current size.
        world.Gui.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        world.Gui.ScreenHeight = Math.Max(1, RL.GetScreenHeight());

        input.SetWindowFocused(RL.IsWindowFocused());

        // Keys pressed since the last poll (the window queues them even when already let go).
        var pressed = PressedSincePoll;
        pressed.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key)) pressed.Add(key);

        foreach (var (key, rk) in KeyMap)
        {
            bool down = RL.IsKeyDown(rk);
            int i = (int)key;
            if (key == Key.Escape)
            {
                // The back key: one tap when it is let go.
                if (HeldLastPoll[i] && !down) input.TapKey(Key.Escape);
                else if (!HeldLastPoll[i] && !down && pressed.Contains(key)) input.TapKey(Key.Escape);
                HeldLastPoll[i] = down;
                continue;
            }
            input.SetKey(key, down);
            bool tapped = !down && !HeldLastPoll[i] && pressed.Contains(key);
            if (tapped) input.TapKey(key);
            // The window's own keys, caught the same way: held down since the last poll, or
            // pressed and let go in between (a quick tap the key state never shows).
            if (key is Key.F11 or Key.F12 or Key.Enter) WindowKeys[(int)key] = tapped || (down && !HeldLastPoll[i]);
            HeldLastPoll[i] = down;
        }

        // Mouse.
        input.SetMousePosition(RL.GetMousePosition());
        input.SetMouseButton(0, RL.IsMouseButtonDown(RMouse.Left));
        input.SetMouseButton(1, RL.IsMouseButtonDown(RMouse.Right));
        input.SetMouseButton(2, RL.IsMouseButtonDown(RMouse.Middle));
        // A click that came and went between two frames: the window never showed it.
        bool sawLeft = RL.IsMouseButtonDown(RMouse.Left) || RL.IsMouseButtonPressed(RMouse.Left) || RL.IsMouseButtonReleased(RMouse.Left);
        if (Clicks?.MissedClick(sawLeft) == true && RL.IsWindowFocused() && InWindow(RL.GetMousePosition())) input.TapMouseButton(0);
        input.SetMouseWheel(RL.GetMouseWheelMove());
        if (input.CursorLocked) input.SetMouseDelta(RL.GetMouseDelta());

        // The first gamepad.
        bool pad = RL.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (b, rb) in PadMap)
        {
            bool down = pad && RL.IsGamepadButtonDown(0, rb);
            if (b == GamepadButton.Back)
            {
                if (_padBackHeld && !down) input.TapGamepadButton(GamepadButton.Back);
                _padBackHeld = down;
                continue;
            }
            input.SetGamepadButton(b, down);
        }
        if (pad)
        {
            input.SetGamepadAxis(GamepadAxis.LeftX, RL.GetGamepadAxisMovement(0, RAxis.LeftX));
            input.SetGamepadAxis(GamepadAxis.LeftY, RL.GetGamepadAxisMovement(0, RAxis.LeftY));
            input.SetGamepadAxis(GamepadAxis.RightX, RL.GetGamepadAxisMovement(0, RAxis.RightX));
            input.SetGamepadAxis(GamepadAxis.RightY, RL.GetGamepadAxisMovement(0, RAxis.RightY));
            // Triggers report -1 at rest and 1 fully pulled.
            bool triggers = RL.GetGamepadAxisCount(0) >= 6;
            input.SetGamepadAxis(GamepadAxis.LeftTrigger, triggers ? TriggerValue(RL.GetGamepadAxisMovement(0, RAxis.LeftTrigger)) : 0f);
            input.SetGamepadAxis(GamepadAxis.RightTrigger, triggers ? TriggerValue(RL.GetGamepadAxisMovement(0, RAxis.RightTrigger)) : 0f);
        }
        else
        {
            for (var a = GamepadAxis.LeftX; a < GamepadAxis.Count; a++) input.SetGamepadAxis(a, 0f);
        }

        ApplyCursor(input);
    }

    /// <summary>A trigger's travel in [0, 1] from the device's [-1, 1].</summary>
    internal static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static void ApplyCursor(Input input)
    {
        if (_appliedLock != input.CursorLocked)
        {
            if (input.CursorLocked) RL.DisableCursor(); else RL.EnableCursor();
            _appliedLock = input.CursorLocked;
            _appliedVisible = null;
        }
        bool visible = input.CursorVisible && !input.CursorLocked;
        if (_appliedVisible != visible)
        {
            if (visible) RL.ShowCursor(); else RL.HideCursor();
            _appliedVisible = visible;
        }
    }

    /// <summary>Forgets what was applied to the window (a new window starts afresh).</summary>
    internal static void Reset()
    {
        Array.Clear(HeldLastPoll);
        _padBackHeld = false;
        _appliedLock = _appliedVisible = null;
    }

    /// <summary>The watcher of quick clicks (on X displays), while a window is open.</summary>
    internal static X11Clicks? Clicks;

    /// <summary>Starts watching quick clicks for the window that just opened.</summary>
    internal static void WatchClicks(Log log)
    {
        Clicks?.Dispose();
        Clicks = X11Clicks.TryOpen(log);
    }

    /// <summary>Stops watching (the window closes).</summary>
    internal static void StopWatchingClicks()
    {
        Clicks?.Dispose();
        Clicks = null;
    }

    private static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();
}
