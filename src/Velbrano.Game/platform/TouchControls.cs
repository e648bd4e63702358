namespace Velbrano.Game.Platform;

/// <summary>The on-screen riding controls.</summary>
public enum TouchAction { Throttle, Brake, Left, Right, Boost, Handbrake }

/// <summary>
/// What one on-screen control feeds while it is held: a named axis pushed towards a value, a
/// named button, or a key. Each may be left out.
/// </summary>
public sealed record TouchBinding(string? Axis = null, float AxisValue = 0f, string? Button = null, Key? Key = null);

/// <summary>
/// The touch-controls layer of the riding scenes: on-screen throttle, brake, left, right, boost and
/// handbrake buttons, usable with the mouse (press and hold), that feed the same names the
/// keyboard and gamepad do. Throttle and brake push "Vertical" to +1 and −1 (brake, then reverse),
/// left and right push "Horizontal" to −1 and +1, boost holds Left Shift and the handbrake holds
/// "Jump". Axes ramp like keys (3 units a second, through zero when reversed) unless
/// <see cref="Smoothing"/> is off; when nothing is held the axes are handed back to the devices.
///
/// The component builds its own canvas as a child object on creation (sort order −10, under the
/// scene's windows, and out of keyboard navigation). While it runs, keyboard and gamepad navigation
/// of the UI is suspended (the arrows steer and gamepad A brakes); hiding or disabling it releases
/// everything it held and gives navigation back.
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>What each control feeds unless <see cref="Bindings"/> says otherwise.</summary>
    public static IReadOnlyDictionary<TouchAction, TouchBinding> DefaultBindings { get; } = new Dictionary<TouchAction, TouchBinding>
    {
        [TouchAction.Throttle] = new("Vertical", 1f),
        [TouchAction.Brake] = new("Vertical", -1f),
        [TouchAction.Left] = new("Horizontal", -1f),
        [TouchAction.Right] = new("Horizontal", 1f),
        [TouchAction.Boost] = new(Key: Engine.InputSystem.Key.LeftShift),
        [TouchAction.Handbrake] = new(Button: "Jump"),
    };

    private const float Sensitivity = 3f;

    private readonly Dictionary<TouchAction, Button> _buttons = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldButtons = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _heldKeys = new();
    // Reused every frame.
    private readonly Dictionary<string, float> _targets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonsNow = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _keysNow = new();

    /// <summary>What each control feeds; change before or during play.</summary>
    public Dictionary<TouchAction, TouchBinding> Bindings { get; } = new(DefaultBindings);

    /// <summary>Axes ramp towards their target like keys (true) or jump to it (false).</summary>
    public bool Smoothing { get; set; } = true;

    /// <summary>The canvas the controls are drawn on (made on creation).</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The on-screen button of a control.</summary>
    public Button GetButton(TouchAction action) =>
        _buttons.TryGetValue(action, out var b) ? b : throw new InvalidOperationException("The touch controls are built when the component is created.");

    /// <summary>The control is held this frame.</summary>
    public bool IsHeld(TouchAction action) => _buttons.TryGetValue(action, out var b) && b.IsHeld;

    protected override void OnCreate()
    {
        var root = World.CreateObject("TouchControlsCanvas", Node);
        Canvas = root.AddComponent<Canvas>();
        // Below the scene's own canvases, so windows opened over play (pause, results) cover the controls and take the pointer first.
        Canvas.SortOrder = -10;
        Canvas.Navigation = false;
        // Left hand: steering. Right hand: throttle and brake, with boost and handbrake above.
        Make(TouchAction.Left, "arrow_left", new Vector2(0, 1), new Vector2(36, -36), 136);
        Make(TouchAction.Right, "arrow_right", new Vector2(0, 1), new Vector2(196, -36), 136);
        Make(TouchAction.Throttle, "arrow_up", new Vector2(1, 1), new Vector2(-36, -36), 150);
        Make(TouchAction.Brake, "arrow_down", new Vector2(1, 1), new Vector2(-210, -36), 136);
        Make(TouchAction.Boost, "boost", new Vector2(1, 1), new Vector2(-46, -214), 110);
        Make(TouchAction.Handbrake, "handbrake", new Vector2(1, 1), new Vector2(-210, -200), 96);
    }

    private void Make(TouchAction action, string icon, Vector2 corner, Vector2 offset, float size)
    {
        var o = World.CreateObject("Touch" + action, Canvas!.Node);
        var b = o.AddComponent<Button>();
        b.Sprite = UiStyle.GetSprite("circle");
        b.Color = new Color(1f, 1f, 1f, 0.28f);
        b.HoverTint = new Color(1.25f, 1.25f, 1.25f, 1.5f);
        b.PressedTint = new Color(0.8f, 0.9f, 1f, 2.4f);
        b.Shadow = false;
        b.Place(corner, offset, new Vector2(size, size));
        var img = World.CreateObject("Icon", o.Node).AddComponent<Image>();
        img.Sprite = Velbrano.Game.Content.Ui.UiStyle.GetSprite(icon);
        img.Color = new Color(1f, 1f, 1f, 0.9f);
        img.RaycastTarget = false;
        img.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        _buttons[action] = b;
    }

    private bool _suspendedNavigation;

    protected override void OnEnable()
    {
        if (Canvas != null && Canvas.IsAlive) Canvas.Enabled = true;
        // The riding keys (arrows, gamepad A) must not wander through or click the HUD's buttons.
        if (!_suspendedNavigation) { World.UI.SuspendNavigation(); _suspendedNavigation = true; }
    }

    protected override void OnDisable()
    {
        ReleaseAll();
        if (Canvas != null && Canvas.IsAlive) Canvas.Enabled = false;
        if (_suspendedNavigation) { World.UI.ResumeNavigation(); _suspendedNavigation = false; }
    }

    // The world runs this after routing the pointer and before the physics steps, so a press
    // reaches the bike in the frame it is made.
    protected override void OnInput()
    {
        var input = World.Input;
        var targets = _targets; targets.Clear();
        var buttons = _buttonsNow; buttons.Clear();
        var keys = _keysNow; keys.Clear();
        foreach (var (action, binding) in Bindings)
        {
            if (binding.Axis != null) targets.TryAdd(binding.Axis, 0f);
            if (!IsHeld(action)) continue;
            if (binding.Axis != null) targets[binding.Axis] += binding.AxisValue;
            if (binding.Button != null) buttons.Add(binding.Button);
            if (binding.Key is Key k) keys.Add(k);
        }

        float dt = Time.UnscaledDelta;
        foreach (var (axis, raw) in targets)
        {
            float target = Math.Clamp(raw, -1f, 1f);
            float current = _axes.GetValueOrDefault(axis);
            float next = Smoothing ? Ramp(current, target, dt) : target;
            _axes[axis] = next;
            // An axis resting at zero is left alone, so another virtual control (a scripted rider)
            // is not overwritten; the release to zero is written once.
            if (next != 0f || current != 0f) input.SetVirtualAxis(axis, next);
        }

        foreach (var b in _heldButtons) if (!buttons.Contains(b)) input.SetVirtualButton(b, false);
        foreach (var b in buttons) input.SetVirtualButton(b, true);
        _heldButtons.Clear(); _heldButtons.UnionWith(buttons);

        foreach (var k in _heldKeys) if (!keys.Contains(k)) input.SetVirtualKey(k, false);
        foreach (var k in keys) input.SetVirtualKey(k, true);
        _heldKeys.Clear(); _heldKeys.UnionWith(keys);
    }

    private void ReleaseAll()
    {
        var input = World.Input;
        foreach (var axis in _axes.Keys) input.SetVirtualAxis(axis, 0f);
        _axes.Clear();
        foreach (var b in _heldButtons) input.SetVirtualButton(b, false);
        _heldButtons.Clear();
        foreach (var k in _heldKeys) input.SetVirtualKey(k, false);
        _heldKeys.Clear();
    }

    /// <summary>Moves like a key axis: towards the target at 3 a second, straight to 0 first when reversed.</summary>
    internal static float Ramp(float current, float target, float dt)
    {
        if (target != 0f && current != 0f && MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        float step = Sensitivity * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }
}
