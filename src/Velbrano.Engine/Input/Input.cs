namespace Velbrano.Engine;

/// <summary>Keyboard keys the engine knows. Backends map their devices onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

/// <summary>Gamepad buttons, laid out like a common controller (A bottom, B right, X left, Y top).</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>Gamepad axes in [-1, 1] (triggers in [0, 1]); stick Y is positive downwards as devices report it.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// The input state of one frame. Devices (the window backend, a script, the on-screen controls)
/// write raw states; game code reads keys, the named axes "Horizontal" and "Vertical" and the
/// named buttons "Jump", "Fire1" and "Cancel", and the back key.
///
/// Keyboard axes move towards their target at 3 units a second and fall back at 3 units a second
/// (snapping through zero when reversed), the way common input layers smooth digital keys; stick
/// and virtual (touch) values are used as they come. The larger magnitude wins.
/// </summary>
public sealed class Input
{
    private const float Sensitivity = 3f, Gravity = 3f, DeadZone = 0.19f;

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _virtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _prevVirtualButtons = new(StringComparer.Ordinal);
    private float _keyHorizontal, _keyVertical;

    // ------------------------------------------------------------ written by devices

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down;
    public void SetGamepadAxis(GamepadAxis a, float value) => _padAxes[(int)a] = value;
    public void SetMouseButton(int button, bool down) { if (button is >= 0 and < 3) _mouse[button] = down; }
    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void SetMouseWheel(float delta) => MouseWheel = delta;
    public bool GamepadConnected { get; set; }

    /// <summary>Sets a named axis from a virtual control (touch buttons, scripts). 0 hands it back to the devices.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Holds or releases a named button from a virtual control.</summary>
    public void SetVirtualButton(string name, bool down) => _virtualButtons[name] = down;

    /// <summary>Releases every key, button and axis (for a script that starts afresh).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys); Array.Clear(_pad); Array.Clear(_padAxes); Array.Clear(_mouse);
        foreach (var k in _virtualAxes.Keys.ToArray()) _virtualAxes[k] = 0;
        foreach (var k in _virtualButtons.Keys.ToArray()) _virtualButtons[k] = false;
    }

    // ------------------------------------------------------------ read by the game

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouse[b] && !_prevMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _prevMouse[b];

    /// <summary>Escape or the gamepad's back button went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Back);

    /// <summary>Locks and hides the pointer (the backend applies it).</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>A named axis in [-1, 1]: "Horizontal" or "Vertical"; unknown names read 0.</summary>
    public float GetAxis(string name)
    {
        float device = name switch
        {
            "Horizontal" => Pick(_keyHorizontal, Stick(_padAxes[(int)GamepadAxis.LeftX])),
            "Vertical" => Pick(_keyVertical, Pick(-Stick(_padAxes[(int)GamepadAxis.LeftY]),
                _padAxes[(int)GamepadAxis.RightTrigger] - _padAxes[(int)GamepadAxis.LeftTrigger])),
            _ => 0f,
        };
        return _virtualAxes.TryGetValue(name, out var v) && v != 0f ? Pick(v, device) : device;
    }

    /// <summary>A named axis without smoothing (keys give -1, 0 or 1).</summary>
    public float GetAxisRaw(string name)
    {
        float keys = name switch
        {
            "Horizontal" => KeyAxis(Key.Left, Key.A, Key.Right, Key.D),
            "Vertical" => KeyAxis(Key.Down, Key.S, Key.Up, Key.W),
            _ => 0f,
        };
        float v = _virtualAxes.GetValueOrDefault(name);
        return Pick(keys, v);
    }

    /// <summary>A named button held: "Jump" (space, pad A), "Fire1" (left ctrl, left mouse, pad X), "Cancel" (escape, pad B).</summary>
    public bool GetButton(string name) => ButtonNow(name);

    /// <summary>A named button went down this frame.</summary>
    public bool GetButtonDown(string name) => ButtonNow(name) && !ButtonBefore(name);

    /// <summary>A named button went up this frame.</summary>
    public bool GetButtonUp(string name) => !ButtonNow(name) && ButtonBefore(name);

    private bool ButtonNow(string name) => DeviceButton(name, _keys, _pad, _mouse) || _virtualButtons.GetValueOrDefault(name);
    private bool ButtonBefore(string name) => DeviceButton(name, _prevKeys, _prevPad, _prevMouse) || _prevVirtualButtons.GetValueOrDefault(name);

    private static bool DeviceButton(string name, bool[] keys, bool[] pad, bool[] mouse) => name switch
    {
        "Jump" => keys[(int)Key.Space] || pad[(int)GamepadButton.A],
        "Fire1" => keys[(int)Key.LeftControl] || mouse[0] || pad[(int)GamepadButton.X],
        "Cancel" => keys[(int)Key.Escape] || pad[(int)GamepadButton.B],
        _ => false,
    };

    /// <summary>Called once a frame by the engine, after devices wrote this frame's states.</summary>
    internal void Update(float dt)
    {
        _keyHorizontal = Smooth(_keyHorizontal, KeyAxis(Key.Left, Key.A, Key.Right, Key.D), dt);
        _keyVertical = Smooth(_keyVertical, KeyAxis(Key.Down, Key.S, Key.Up, Key.W), dt);
    }

    /// <summary>Called by the engine at the end of input handling for the frame: this frame's states become the previous ones.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        foreach (var kv in _virtualButtons) _prevVirtualButtons[kv.Key] = kv.Value;
        MouseWheel = 0;
    }

    private float KeyAxis(Key neg1, Key neg2, Key pos1, Key pos2) =>
        (_keys[(int)pos1] || _keys[(int)pos2] ? 1f : 0f) - (_keys[(int)neg1] || _keys[(int)neg2] ? 1f : 0f);

    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            if (current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f; // snap through zero
            return stepToward(current, target, Sensitivity * dt);
        }
        return stepToward(current, 0f, Gravity * dt);

        static float stepToward(float from, float to, float step) =>
            MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
    }

    private static float Stick(float v) => MathF.Abs(v) < DeadZone ? 0f : v;
    private static float Pick(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
