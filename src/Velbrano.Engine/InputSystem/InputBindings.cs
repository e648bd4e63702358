namespace Velbrano.Engine.InputSystem;

/// <summary>The keys, gamepad buttons and mouse buttons that feed one named button.</summary>
public sealed record ButtonBinding(string Name, Key[] Keys, GamepadButton[] GamepadButtons, int[] MouseButtons)
{
    /// <summary>A button fed by keys only.</summary>
    public ButtonBinding(string name, params Key[] keys) : this(name, keys, Array.Empty<GamepadButton>(), Array.Empty<int>()) { }
}

/// <summary>
/// The devices that feed one named axis: keys for each end (smoothed towards their target), a stick
/// axis (with a dead zone, optionally inverted) and a pair of triggers (positive minus negative).
/// </summary>
public sealed record AxisBinding(string Name, Key[] NegativeKeys, Key[] PositiveKeys)
{
    /// <summary>The stick axis that feeds the axis, or null for none.</summary>
    public GamepadAxis? Stick { get; init; }
    /// <summary>Flips the stick, for sticks that report positive downwards.</summary>
    public bool InvertStick { get; init; }
    /// <summary>The trigger that pushes the axis towards +1, or null for none.</summary>
    public GamepadAxis? PositiveTrigger { get; init; }
    /// <summary>The trigger that pushes the axis towards -1, or null for none.</summary>
    public GamepadAxis? NegativeTrigger { get; init; }
    /// <summary>How fast the key value moves towards a held key's end (units per second).</summary>
    public float Sensitivity { get; init; } = DefaultSensitivity;
    /// <summary>How fast the key value falls back to 0 once the keys are up (units per second).</summary>
    public float Gravity { get; init; } = DefaultGravity;

    /// <summary>The usual smoothing of digital keys: full in a third of a second, back in a third.</summary>
    public const float DefaultSensitivity = 3f, DefaultGravity = 3f;
}

/// <summary>
/// The table of named buttons and axes an <see cref="Input"/> answers, and gamepad buttons that
/// read as keys. The defaults: "Horizontal" (left/right arrows, A/D, left stick), "Vertical"
/// (down/up arrows, S/W, left stick up, right trigger minus left trigger), "Jump" (space, pad A),
/// "Fire1" (left ctrl, left mouse, pad X), "Cancel" (escape, pad B), "Submit" (enter, pad A).
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<GamepadButton, Key> _padKeys = new();
    // Which device key (or gamepad button) each key (button) that code asks for reads from; -1: none.
    internal readonly int[] KeyFrom = Identity((int)Key.Count);
    internal readonly int[] PadFrom = Identity((int)GamepadButton.Count);
    // Flat copies for the per-frame reads, so that reading input allocates nothing.
    internal AxisBinding[] AxisArray = Array.Empty<AxisBinding>();
    internal (GamepadButton pad, Key key)[] PadKeyArray = Array.Empty<(GamepadButton, Key)>();

    /// <summary>Key smoothing of the steering axis "Horizontal" (units per second).</summary>
    public const float SteeringSensitivity = 4f, SteeringGravity = 40f;

    /// <summary>A table with the default buttons and axes.</summary>
    public InputBindings()
    {
        // Steering keys act at once and let go at once: a tap of a third of a second is a short
        // correction, not a turn that carries on after the key is up.
        Bind(new AxisBinding("Horizontal", new[] { Key.Left, Key.A }, new[] { Key.Right, Key.D })
        {
            Stick = GamepadAxis.LeftX, Sensitivity = SteeringSensitivity, Gravity = SteeringGravity,
        });
        Bind(new AxisBinding("Vertical", new[] { Key.Down, Key.S }, new[] { Key.Up, Key.W })
        {
            Stick = GamepadAxis.LeftY, InvertStick = true,
            PositiveTrigger = GamepadAxis.RightTrigger, NegativeTrigger = GamepadAxis.LeftTrigger,
        });
        Bind(new ButtonBinding("Jump", new[] { Key.Space }, new[] { GamepadButton.A }, Array.Empty<int>()));
        Bind(new ButtonBinding("Fire1", new[] { Key.LeftControl }, new[] { GamepadButton.X }, new[] { 0 }));
        Bind(new ButtonBinding("Cancel", new[] { Key.Escape }, new[] { GamepadButton.B }, Array.Empty<int>()));
        Bind(new ButtonBinding("Submit", new[] { Key.Enter }, new[] { GamepadButton.A }, Array.Empty<int>()));
    }

    /// <summary>Adds or replaces a named button.</summary>
    public void Bind(ButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        CheckName(binding.Name);
        if (binding.Keys == null || binding.GamepadButtons == null || binding.MouseButtons == null)
            throw new ArgumentException($"Button '{binding.Name}' needs key, gamepad and mouse lists (empty ones are fine).", nameof(binding));
        foreach (var k in binding.Keys) CheckKey(k, binding.Name);
        foreach (var g in binding.GamepadButtons)
            if (g is < 0 or >= GamepadButton.Count) throw new ArgumentOutOfRangeException(nameof(binding), g, $"Button '{binding.Name}': {g} is not a gamepad button.");
        foreach (var m in binding.MouseButtons)
            if (m is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(binding), m, $"Button '{binding.Name}': mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        // Copies, so that changing the caller's arrays later cannot slip past these checks.
        _buttons[binding.Name] = binding with { Keys = binding.Keys.ToArray(), GamepadButtons = binding.GamepadButtons.ToArray(), MouseButtons = binding.MouseButtons.ToArray() };
    }

    /// <summary>Adds or replaces a named axis.</summary>
    public void Bind(AxisBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        CheckName(binding.Name);
        if (binding.NegativeKeys == null || binding.PositiveKeys == null)
            throw new ArgumentException($"Axis '{binding.Name}' needs key lists for both ends (empty ones are fine).", nameof(binding));
        foreach (var k in binding.NegativeKeys.Concat(binding.PositiveKeys)) CheckKey(k, binding.Name);
        foreach (var a in new[] { binding.Stick, binding.PositiveTrigger, binding.NegativeTrigger })
            if (a is GamepadAxis x && (x < 0 || x >= GamepadAxis.Count)) throw new ArgumentOutOfRangeException(nameof(binding), x, $"Axis '{binding.Name}': {x} is not a gamepad axis.");
        if (!(binding.Sensitivity > 0f) || !float.IsFinite(binding.Sensitivity) || !(binding.Gravity > 0f) || !float.IsFinite(binding.Gravity))
            throw new ArgumentOutOfRangeException(nameof(binding), $"Axis '{binding.Name}': sensitivity ({binding.Sensitivity}) and gravity ({binding.Gravity}) must be positive numbers of units per second.");
        _axes[binding.Name] = binding with { NegativeKeys = binding.NegativeKeys.ToArray(), PositiveKeys = binding.PositiveKeys.ToArray() };
        AxisArray = _axes.Values.ToArray();
    }

    /// <summary>Makes a gamepad button read as a key (held, pressed and released with it).</summary>
    public void BindGamepadKey(GamepadButton button, Key key)
    {
        if (button is < 0 or >= GamepadButton.Count) throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
        CheckKey(key, button.ToString());
        _padKeys[button] = key;
        PadKeyArray = _padKeys.Select(kv => (kv.Key, kv.Value)).ToArray();
    }

    /// <summary>Makes a gamepad button no longer read as a key.</summary>
    public void UnbindGamepadKey(GamepadButton button)
    {
        if (_padKeys.Remove(button)) PadKeyArray = _padKeys.Select(kv => (kv.Key, kv.Value)).ToArray();
    }

    /// <summary>
    /// Makes code that asks for <paramref name="key"/> (<see cref="Input.GetKey(Key)"/> and its
    /// kin, the back key) read the device key <paramref name="from"/> instead; <see cref="Key.None"/>
    /// leaves it unbound. The named axes and buttons name device keys and are not affected.
    /// </summary>
    public void MapKey(Key key, Key from)
    {
        CheckKey(key, "key map");
        if (from != Key.None) CheckKey(from, key.ToString());
        KeyFrom[(int)key] = from == Key.None ? -1 : (int)from;
    }

    /// <summary>The device key code reads for <paramref name="key"/> (<see cref="Key.None"/> when unbound).</summary>
    public Key KeyMappedTo(Key key)
    {
        CheckKey(key, "key map");
        int from = KeyFrom[(int)key];
        return from < 0 ? Key.None : (Key)from;
    }

    /// <summary>As <see cref="MapKey"/> for gamepad buttons read by code (<see cref="Input.GetGamepadButton"/> and the back key); null leaves it unbound.</summary>
    public void MapGamepadButton(GamepadButton button, GamepadButton? from)
    {
        if (button is < 0 or >= GamepadButton.Count) throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
        if (from is { } f && (f < 0 || f >= GamepadButton.Count)) throw new ArgumentOutOfRangeException(nameof(from), from, "Not a gamepad button.");
        PadFrom[(int)button] = from is { } g ? (int)g : -1;
    }

    /// <summary>The device button code reads for <paramref name="button"/>, or null when unbound.</summary>
    public GamepadButton? GamepadButtonMappedTo(GamepadButton button)
    {
        if (button is < 0 or >= GamepadButton.Count) throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
        int from = PadFrom[(int)button];
        return from < 0 ? null : (GamepadButton)from;
    }

    /// <summary>Every key and gamepad button reads itself again.</summary>
    public void ClearMaps()
    {
        for (int i = 0; i < KeyFrom.Length; i++) KeyFrom[i] = i;
        for (int i = 0; i < PadFrom.Length; i++) PadFrom[i] = i;
    }

    private static int[] Identity(int n)
    {
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = i;
        return a;
    }

    /// <summary>The named button, if bound.</summary>
    public bool TryGetButton(string name, out ButtonBinding binding) => _buttons.TryGetValue(name ?? "", out binding!);
    /// <summary>The named axis, if bound.</summary>
    public bool TryGetAxis(string name, out AxisBinding binding) => _axes.TryGetValue(name ?? "", out binding!);
    /// <summary>The named buttons.</summary>
    public IEnumerable<ButtonBinding> Buttons => _buttons.Values;
    /// <summary>The named axes.</summary>
    public IEnumerable<AxisBinding> Axes => _axes.Values;
    /// <summary>The gamepad buttons that read as keys, with the key each reads as.</summary>
    public IReadOnlyDictionary<GamepadButton, Key> GamepadKeys => _padKeys;

    private static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An input binding needs a name.", nameof(name));
    }

    private static void CheckKey(Key k, string owner)
    {
        if (k <= Key.None || k >= Key.Count) throw new ArgumentOutOfRangeException(nameof(k), k, $"'{owner}': {k} is not a key.");
    }
}
