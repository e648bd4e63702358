namespace Velbrano.Engine.InputSystem;

/// <summary>Keyboard keys the engine knows. Backends map their devices onto these.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key of the top row.</summary>
    Digit0,
    /// <summary>The 1 key of the top row.</summary>
    Digit1,
    /// <summary>The 2 key of the top row.</summary>
    Digit2,
    /// <summary>The 3 key of the top row.</summary>
    Digit3,
    /// <summary>The 4 key of the top row.</summary>
    Digit4,
    /// <summary>The 5 key of the top row.</summary>
    Digit5,
    /// <summary>The 6 key of the top row.</summary>
    Digit6,
    /// <summary>The 7 key of the top row.</summary>
    Digit7,
    /// <summary>The 8 key of the top row.</summary>
    Digit8,
    /// <summary>The 9 key of the top row.</summary>
    Digit9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The backspace key.</summary>
    Backspace,
    /// <summary>The delete key.</summary>
    Delete,
    /// <summary>The insert key.</summary>
    Insert,
    /// <summary>The home key.</summary>
    Home,
    /// <summary>The end key.</summary>
    End,
    /// <summary>The page up key.</summary>
    PageUp,
    /// <summary>The page down key.</summary>
    PageDown,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The left shift key.</summary>
    LeftShift,
    /// <summary>The right shift key.</summary>
    RightShift,
    /// <summary>The left control key.</summary>
    LeftControl,
    /// <summary>The right control key.</summary>
    RightControl,
    /// <summary>The left alt key.</summary>
    LeftAlt,
    /// <summary>The right alt key.</summary>
    RightAlt,
    /// <summary>The F1 function key.</summary>
    F1,
    /// <summary>The F2 function key.</summary>
    F2,
    /// <summary>The F3 function key.</summary>
    F3,
    /// <summary>The F4 function key.</summary>
    F4,
    /// <summary>The F5 function key.</summary>
    F5,
    /// <summary>The F6 function key.</summary>
    F6,
    /// <summary>The F7 function key.</summary>
    F7,
    /// <summary>The F8 function key.</summary>
    F8,
    /// <summary>The F9 function key.</summary>
    F9,
    /// <summary>The F10 function key.</summary>
    F10,
    /// <summary>The F11 function key.</summary>
    F11,
    /// <summary>The F12 function key.</summary>
    F12,
    /// <summary>The minus key.</summary>
    Minus,
    /// <summary>The equals key.</summary>
    Equals,
    /// <summary>The comma key.</summary>
    Comma,
    /// <summary>The period key.</summary>
    Period,
    /// <summary>The slash key.</summary>
    Slash,
    /// <summary>The semicolon key.</summary>
    Semicolon,
    /// <summary>The apostrophe key.</summary>
    Apostrophe,
    /// <summary>The left bracket key.</summary>
    LeftBracket,
    /// <summary>The right bracket key.</summary>
    RightBracket,
    /// <summary>The backslash key.</summary>
    Backslash,
    /// <summary>The grave accent (backquote) key.</summary>
    Grave,
    /// <summary>How many keys there are (not a key).</summary>
    Count,
}

/// <summary>Gamepad buttons, laid out like a common controller (A bottom, B right, X left, Y top).</summary>
public enum GamepadButton
{
    /// <summary>The A face button.</summary>
    A,
    /// <summary>The B face button.</summary>
    B,
    /// <summary>The X face button.</summary>
    X,
    /// <summary>The Y face button.</summary>
    Y,
    /// <summary>The left bumper button.</summary>
    LeftBumper,
    /// <summary>The right bumper button.</summary>
    RightBumper,
    /// <summary>The back button.</summary>
    Back,
    /// <summary>The start button.</summary>
    Start,
    /// <summary>The guide button.</summary>
    Guide,
    /// <summary>Pressing the left stick in.</summary>
    LeftStick,
    /// <summary>Pressing the right stick in.</summary>
    RightStick,
    /// <summary>The d-pad's up button.</summary>
    DpadUp,
    /// <summary>The d-pad's down button.</summary>
    DpadDown,
    /// <summary>The d-pad's left button.</summary>
    DpadLeft,
    /// <summary>The d-pad's right button.</summary>
    DpadRight,
    /// <summary>How many buttons there are (not a button).</summary>
    Count,
}

/// <summary>Gamepad axes in [-1, 1] (triggers in [0, 1]); stick Y is positive downwards as devices report it.</summary>
public enum GamepadAxis
{
    /// <summary>The left stick's X axis.</summary>
    LeftX,
    /// <summary>The left stick's Y axis.</summary>
    LeftY,
    /// <summary>The right stick's X axis.</summary>
    RightX,
    /// <summary>The right stick's Y axis.</summary>
    RightY,
    /// <summary>The left trigger, 0 released to 1 pulled.</summary>
    LeftTrigger,
    /// <summary>The right trigger, 0 released to 1 pulled.</summary>
    RightTrigger,
    /// <summary>How many axes there are (not an axis).</summary>
    Count,
}

/// <summary>
/// The input state of one frame. Devices (the window backend, a script, the on-screen controls)
/// write raw states; game code reads keys, the named axes ("Horizontal", "Vertical") and named
/// buttons ("Jump", "Fire1", "Cancel", "Submit") of <see cref="Bindings"/>, and the back key.
///
/// Held, pressed-this-frame and released-this-frame follow the states written before each frame.
/// A tap (<see cref="TapKey"/>: down and up between two frames, as a phone's back key reports
/// itself) reads as held, pressed and released in that one frame, so it is never lost.
///
/// Keyboard axes move towards their target and fall back to 0 at their binding's sensitivity and
/// gravity (3 units a second unless the binding says otherwise; the steering axis is quicker),
/// snapping through zero when reversed, the way common input layers smooth digital keys; stick,
/// trigger and virtual (touch) values are used as they come. The largest magnitude wins.
/// </summary>
public sealed class Input
{
    private const float DeadZone = 0.19f;
    private const int MouseButtons = 3;

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _virtualKeys = new bool[(int)Key.Count];
    private readonly bool[] _tapKeys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _prevMappedKeys = new bool[(int)Key.Count];
    private readonly bool[] _padHeldKeys = new bool[(int)Key.Count];
    private readonly bool[] _prevMappedPad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _tapPad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _mouse = new bool[MouseButtons];
    private readonly bool[] _tapMouse = new bool[MouseButtons];
    private readonly bool[] _prevMouse = new bool[MouseButtons];
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _virtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _prevVirtualButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothedKeys = new(StringComparer.Ordinal);
    private Vector2 _prevMousePosition;
    private Vector2? _mouseDelta;

    /// <summary>The named buttons and axes this input answers; change them to rebind.</summary>
    public InputBindings Bindings { get; } = new();

    // ------------------------------------------------------------ written by devices

    /// <summary>Whether a device key is held now.</summary>
    public void SetKey(Key key, bool down) => _keys[KeyIndex(key)] = down;
    /// <summary>Whether a gamepad button is held now.</summary>
    public void SetGamepadButton(GamepadButton b, bool down) => _pad[PadIndex(b)] = down;
    /// <summary>A gamepad axis's reading, clamped to [-1, 1]; a value that is not finite reads as 0.</summary>
    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        if (a is < 0 or >= GamepadAxis.Count) throw new ArgumentOutOfRangeException(nameof(a), a, "Not a gamepad axis.");
        _padAxes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }
    /// <summary>Whether a mouse button is held now (0 left, 1 right, 2 middle; others are ignored).</summary>
    public void SetMouseButton(int button, bool down) { if (button is >= 0 and < MouseButtons) _mouse[button] = down; }
    /// <summary>Where the pointer is now, in window pixels from the top left.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;
    /// <summary>How far the wheel turned this frame; a value that is not finite reads as 0.</summary>
    public void SetMouseWheel(float delta) => MouseWheel = float.IsFinite(delta) ? delta : 0f;
    /// <summary>The pointer's movement this frame when the device reports it (a locked cursor does not move).</summary>
    public void SetMouseDelta(Vector2 delta) => _mouseDelta = delta;
    /// <summary>Whether a gamepad is plugged in (the window backend sets it every frame).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Whether the window has the keyboard focus (the window backend sets it every frame; true without one).</summary>
    public bool WindowFocused { get; private set; } = true;
    /// <summary>Whether the window has the keyboard focus now.</summary>
    public void SetWindowFocused(bool focused) => WindowFocused = focused;

    /// <summary>True in the frame the window got the focus back after losing it (the player returns from another program).</summary>
    public bool WindowFocusGained => WindowFocused && !_prevFocused;
    private bool _prevFocused = true;

    /// <summary>A key that went down and up again since the last frame: held, pressed and released this frame.</summary>
    public void TapKey(Key key) => _tapKeys[KeyIndex(key)] = true;
    /// <summary>A gamepad button pressed and released since the last frame.</summary>
    public void TapGamepadButton(GamepadButton b) => _tapPad[PadIndex(b)] = true;
    /// <summary>A mouse button pressed and released since the last frame (a quick click).</summary>
    public void TapMouseButton(int button) { if (button is >= 0 and < MouseButtons) _tapMouse[button] = true; }

    /// <summary>Holds or releases a key from a virtual control (an on-screen button); it reads like the real key.</summary>
    public void SetVirtualKey(Key key, bool down) => _virtualKeys[KeyIndex(key)] = down;

    /// <summary>Sets a named axis from a virtual control (touch buttons, scripts). 0 hands it back to the devices.</summary>
    public void SetVirtualAxis(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _virtualAxes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Holds or releases a named button from a virtual control.</summary>
    public void SetVirtualButton(string name, bool down)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _virtualButtons[name] = down;
    }

    /// <summary>Releases every key, button and axis (for a script that starts afresh).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys); Array.Clear(_virtualKeys); Array.Clear(_tapKeys);
        Array.Clear(_pad); Array.Clear(_tapPad); Array.Clear(_padAxes);
        Array.Clear(_mouse); Array.Clear(_tapMouse);
        foreach (var k in _virtualAxes.Keys.ToArray()) _virtualAxes[k] = 0;
        foreach (var k in _virtualButtons.Keys.ToArray()) _virtualButtons[k] = false;
    }

    // ------------------------------------------------------------ read by the game

    /// <summary>
    /// True while the engine calls code that must not see input (the scene's GUI behind a
    /// full-screen ad): every key, button and axis then reads as released and 0.
    /// </summary>
    public bool Blocked { get; internal set; }

    // Keys and gamepad buttons that code asks for read through the bindings' maps (a rebound key).
    /// <summary>The key is held this frame (or was tapped within it).</summary>
    public bool GetKey(Key key) { int i = KeyIndex(key); return !Blocked && (MappedKeyHeld(i) || MappedKeyTapped(i)); }
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) { int i = KeyIndex(key); return !Blocked && Down(MappedKeyHeld(i), _prevMappedKeys[i], MappedKeyTapped(i)); }
    /// <summary>The key came up this frame.</summary>
    public bool GetKeyUp(Key key) { int i = KeyIndex(key); return !Blocked && Up(MappedKeyHeld(i), _prevMappedKeys[i], MappedKeyTapped(i)); }

    /// <summary>The device key went down this frame, whatever the maps say (for a controls page that asks for a new key).</summary>
    public bool GetDeviceKeyDown(Key key) { int i = KeyIndex(key); return !Blocked && Down(_keys[i], _prevKeys[i], _tapKeys[i]); }
    /// <summary>The device gamepad button went down this frame, whatever the maps say.</summary>
    public bool GetDeviceGamepadButtonDown(GamepadButton b) { int i = PadIndex(b); return !Blocked && Down(_pad[i], _prevPad[i], _tapPad[i]); }

    /// <summary>A key by name: a letter or digit ("e", "7"), or a name such as "return", "escape", "space", "page up", "left shift", "f5".</summary>
    public bool GetKey(string name) => GetKey(ParseKey(name));
    /// <summary>The named key (see <see cref="GetKey(string)"/>) went down this frame.</summary>
    public bool GetKeyDown(string name) => GetKeyDown(ParseKey(name));
    /// <summary>The named key (see <see cref="GetKey(string)"/>) came up this frame.</summary>
    public bool GetKeyUp(string name) => GetKeyUp(ParseKey(name));

    /// <summary>The gamepad button is held this frame (or was tapped within it).</summary>
    public bool GetGamepadButton(GamepadButton b) { int i = PadIndex(b); return !Blocked && (MappedPad(_pad, i) || MappedPad(_tapPad, i)); }
    /// <summary>The gamepad button went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton b) { int i = PadIndex(b); return !Blocked && Down(MappedPad(_pad, i), _prevMappedPad[i], MappedPad(_tapPad, i)); }
    /// <summary>The gamepad button came up this frame.</summary>
    public bool GetGamepadButtonUp(GamepadButton b) { int i = PadIndex(b); return !Blocked && Up(MappedPad(_pad, i), _prevMappedPad[i], MappedPad(_tapPad, i)); }
    /// <summary>A gamepad axis: sticks from -1 to 1 (down and right positive), triggers from 0 to 1.</summary>
    public float GetGamepadAxis(GamepadAxis a) => !Blocked && a is >= 0 and < GamepadAxis.Count ? _padAxes[(int)a] : 0f;

    /// <summary>Where the pointer is, in window pixels from the top left.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>How far the mouse wheel turned this frame (positive away from the player).</summary>
    public float MouseWheel { get; private set; }
    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta => _mouseDelta ?? MousePosition - _prevMousePosition;
    /// <summary>Mouse button <paramref name="b"/> (0 left, 1 right, 2 middle) is held this frame.</summary>
    public bool GetMouseButton(int b) => !Blocked && b is >= 0 and < MouseButtons && (_mouse[b] || _tapMouse[b]);
    /// <summary>Mouse button <paramref name="b"/> went down this frame.</summary>
    public bool GetMouseButtonDown(int b) => !Blocked && b is >= 0 and < MouseButtons && Down(_mouse[b], _prevMouse[b], _tapMouse[b]);
    /// <summary>Mouse button <paramref name="b"/> came up this frame.</summary>
    public bool GetMouseButtonUp(int b) => !Blocked && b is >= 0 and < MouseButtons && Up(_mouse[b], _prevMouse[b], _tapMouse[b]);

    /// <summary>The device back key (Escape, or the gamepad's back button) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Back);

    /// <summary>Locks the pointer to the window centre (the backend applies it).</summary>
    public bool CursorLocked { get; set; }
    /// <summary>Shows or hides the pointer (the backend applies it).</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// A named axis in [-1, 1]: "Horizontal" or "Vertical", another bound axis, or an axis that
    /// only virtual controls set; a name nothing knows reads 0 (see <see cref="IsAxisKnown"/>).
    /// </summary>
    public float GetAxis(string name)
    {
        if (Blocked) return 0f;
        float device = 0f;
        if (name != null && Bindings.TryGetAxis(name, out var b))
            device = Pick(_smoothedKeys.GetValueOrDefault(name), DeviceAnalog(b));
        return name != null && _virtualAxes.TryGetValue(name, out var v) && v != 0f ? Pick(v, device) : device;
    }

    /// <summary>A named axis without smoothing (keys give -1, 0 or 1).</summary>
    public float GetAxisRaw(string name)
    {
        if (Blocked) return 0f;
        float device = 0f;
        if (name != null && Bindings.TryGetAxis(name, out var b))
            device = Pick(KeyTarget(b), DeviceAnalog(b));
        float v = name != null ? _virtualAxes.GetValueOrDefault(name) : 0f;
        return Pick(device, v);
    }

    /// <summary>The axis is bound or has been set by a virtual control.</summary>
    public bool IsAxisKnown(string name) => name != null && (Bindings.TryGetAxis(name, out _) || _virtualAxes.ContainsKey(name));

    /// <summary>A named button held: "Jump" (space, pad A), "Fire1" (left ctrl, left mouse, pad X), "Cancel" (escape, pad B), "Submit" (enter, pad A).</summary>
    public bool GetButton(string name) { var (now, _, tap) = ButtonState(name); return !Blocked && (now || tap); }

    /// <summary>A named button went down this frame.</summary>
    public bool GetButtonDown(string name) { var (now, before, tap) = ButtonState(name); return !Blocked && Down(now, before, tap); }

    /// <summary>A named button went up this frame.</summary>
    public bool GetButtonUp(string name) { var (now, before, tap) = ButtonState(name); return !Blocked && Up(now, before, tap); }

    /// <summary>The button is bound or has been set by a virtual control.</summary>
    public bool IsButtonKnown(string name) => name != null && (Bindings.TryGetButton(name, out _) || _virtualButtons.ContainsKey(name));

    // ------------------------------------------------------------ key names

    private static readonly Dictionary<string, Key> Names = BuildNames();

    private static Dictionary<string, Key> BuildNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var k = Key.A; k <= Key.Z; k++) d[k.ToString()] = k;
        for (int i = 0; i <= 9; i++) d[i.ToString()] = Key.Digit0 + i;
        for (int i = 1; i <= 12; i++) d["f" + i] = Key.F1 + i - 1;
        foreach (var k in Enum.GetValues<Key>())
            if (k is > Key.None and < Key.Count) d[k.ToString()] = k;
        void Alias(Key k, params string[] names) { foreach (var n in names) d[n] = k; }
        Alias(Key.Enter, "return", "enter");
        Alias(Key.Escape, "escape", "esc");
        Alias(Key.Space, "space", " ");
        Alias(Key.PageUp, "page up", "pageup");
        Alias(Key.PageDown, "page down", "pagedown");
        Alias(Key.LeftShift, "left shift"); Alias(Key.RightShift, "right shift");
        Alias(Key.LeftControl, "left ctrl", "left control"); Alias(Key.RightControl, "right ctrl", "right control");
        Alias(Key.LeftAlt, "left alt"); Alias(Key.RightAlt, "right alt");
        Alias(Key.Up, "up"); Alias(Key.Down, "down"); Alias(Key.Left, "left"); Alias(Key.Right, "right");
        Alias(Key.Minus, "-"); Alias(Key.Equals, "="); Alias(Key.Comma, ","); Alias(Key.Period, ".");
        Alias(Key.Slash, "/"); Alias(Key.Semicolon, ";"); Alias(Key.Apostrophe, "'");
        Alias(Key.LeftBracket, "["); Alias(Key.RightBracket, "]"); Alias(Key.Backslash, "\\"); Alias(Key.Grave, "`");
        return d;
    }

    /// <summary>The key of a name (case does not matter); an unknown name throws with examples of known ones.</summary>
    public static Key ParseKey(string name)
    {
        if (name != null && Names.TryGetValue(name, out var k)) return k;
        throw new ArgumentException($"'{name}' is not a key name. Use a letter or digit (\"e\", \"7\") or a name such as \"return\", \"escape\", \"space\", \"page up\", \"left shift\", \"up\", \"f5\".", nameof(name));
    }

    // ------------------------------------------------------------ frame

    /// <summary>Called once a frame by the engine, after devices wrote this frame's states.</summary>
    internal void Update(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        foreach (var b in Bindings.AxisArray)
            _smoothedKeys[b.Name] = Smooth(_smoothedKeys.GetValueOrDefault(b.Name), KeyTarget(b), b, dt);
    }

    /// <summary>Called by the engine at the end of input handling for the frame: this frame's states become the previous ones.</summary>
    internal void EndFrame()
    {
        // What KeyHeld and MappedKeyHeld answer for every key, with the keys held through gamepad
        // bindings gathered in one pass over the bindings rather than in one pass per key.
        var padHeld = _padHeldKeys;
        Array.Clear(padHeld);
        foreach (var (pad, key) in Bindings.PadKeyArray)
            if ((uint)key < (uint)padHeld.Length && _pad[(int)pad]) padHeld[(int)key] = true;
        var keyFrom = Bindings.KeyFrom;
        for (int i = 0; i < _prevKeys.Length; i++)
        {
            bool held = _keys[i] || _virtualKeys[i] || padHeld[i];
            _prevKeys[i] = held;
            int from = keyFrom[i];
            _prevMappedKeys[i] = from == i ? held : _virtualKeys[i] || (from >= 0 && _keys[from]) || padHeld[i];
        }
        for (int i = 0; i < _prevMappedPad.Length; i++) _prevMappedPad[i] = MappedPad(_pad, i);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Clear(_tapKeys); Array.Clear(_tapPad); Array.Clear(_tapMouse);
        foreach (var kv in _virtualButtons) _prevVirtualButtons[kv.Key] = kv.Value;
        _prevMousePosition = MousePosition;
        _prevFocused = WindowFocused;
        _mouseDelta = null;
        MouseWheel = 0;
    }

    // ------------------------------------------------------------ helpers

    private static bool Down(bool now, bool before, bool tap) => tap || (now && !before);
    private static bool Up(bool now, bool before, bool tap) => !now && (before || tap);

    /// <summary>
    /// A key as code asks for it: the device key the map reads it from, a virtual control that
    /// holds it, or a gamepad button bound to it (taps aside).
    /// </summary>
    private bool MappedKeyHeld(int i)
    {
        int from = Bindings.KeyFrom[i];
        if (from == i) return KeyHeld(i);
        if (_virtualKeys[i] || (from >= 0 && _keys[from])) return true;
        foreach (var (pad, key) in Bindings.PadKeyArray)
            if ((int)key == i && _pad[(int)pad]) return true;
        return false;
    }

    private bool MappedKeyTapped(int i)
    {
        int from = Bindings.KeyFrom[i];
        if (from == i) return KeyTapped(i);
        if (from >= 0 && _tapKeys[from]) return true;
        foreach (var (pad, key) in Bindings.PadKeyArray)
            if ((int)key == i && _tapPad[(int)pad]) return true;
        return false;
    }

    private bool MappedPad(bool[] states, int i)
    {
        int from = Bindings.PadFrom[i];
        return from >= 0 && states[from];
    }

    /// <summary>Held from the keyboard, a virtual control or a gamepad button bound to the key (taps aside).</summary>
    private bool KeyHeld(int i)
    {
        if (_keys[i] || _virtualKeys[i]) return true;
        foreach (var (pad, key) in Bindings.PadKeyArray)
            if ((int)key == i && _pad[(int)pad]) return true;
        return false;
    }

    private bool KeyTapped(int i)
    {
        if (_tapKeys[i]) return true;
        foreach (var (pad, key) in Bindings.PadKeyArray)
            if ((int)key == i && _tapPad[(int)pad]) return true;
        return false;
    }

    private (bool now, bool before, bool tap) ButtonState(string name)
    {
        bool now = false, before = false, tap = false;
        if (name != null && Bindings.TryGetButton(name, out var b))
        {
            foreach (var k in b.Keys) { int i = (int)k; now |= KeyHeld(i); before |= _prevKeys[i]; tap |= KeyTapped(i); }
            foreach (var p in b.GamepadButtons) { int i = (int)p; now |= _pad[i]; before |= _prevPad[i]; tap |= _tapPad[i]; }
            foreach (var m in b.MouseButtons) { now |= _mouse[m]; before |= _prevMouse[m]; tap |= _tapMouse[m]; }
        }
        if (name != null)
        {
            now |= _virtualButtons.GetValueOrDefault(name);
            before |= _prevVirtualButtons.GetValueOrDefault(name);
        }
        return (now, before, tap);
    }

    private float KeyTarget(AxisBinding b)
    {
        bool pos = false, neg = false;
        foreach (var k in b.PositiveKeys) { int i = KeyIndex(k); pos |= KeyHeld(i) || KeyTapped(i); }
        foreach (var k in b.NegativeKeys) { int i = KeyIndex(k); neg |= KeyHeld(i) || KeyTapped(i); }
        return (pos ? 1f : 0f) - (neg ? 1f : 0f);
    }

    private float DeviceAnalog(AxisBinding b)
    {
        float stick = 0f;
        if (b.Stick is GamepadAxis s) stick = Stick(_padAxes[(int)s]) * (b.InvertStick ? -1f : 1f);
        float trig = (b.PositiveTrigger is GamepadAxis pt ? _padAxes[(int)pt] : 0f) - (b.NegativeTrigger is GamepadAxis nt ? _padAxes[(int)nt] : 0f);
        if (MathF.Abs(trig) < 0.05f) trig = 0f;
        return Pick(stick, trig);
    }

    private static int KeyIndex(Key key)
    {
        if (key is < 0 or >= Key.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return (int)key;
    }

    private static int PadIndex(GamepadButton b)
    {
        if (b is < 0 or >= GamepadButton.Count) throw new ArgumentOutOfRangeException(nameof(b), b, "Not a gamepad button.");
        return (int)b;
    }

    private static float Smooth(float current, float target, AxisBinding b, float dt)
    {
        if (target != 0f)
        {
            if (current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f; // snap through zero
            return StepToward(current, target, b.Sensitivity * dt);
        }
        return StepToward(current, 0f, b.Gravity * dt);
    }

    private static float StepToward(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static float Stick(float v) => MathF.Abs(v) < DeadZone ? 0f : v;
    private static float Pick(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
