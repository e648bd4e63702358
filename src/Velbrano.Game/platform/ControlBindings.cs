namespace Velbrano.Game.Platform;

/// <summary>The two pages of the controls table: riding a bike, and moving through windows.</summary>
public enum ControlGroup { Riding, Menu }

/// <summary>How a control reaches the game's code.</summary>
public enum ControlRoute
{
    /// <summary>One end of a named axis ("Horizontal", "Vertical"): its keys and the stick or triggers.</summary>
    AxisEnd,
    /// <summary>A named button ("Jump"): its keys and gamepad buttons.</summary>
    NamedButton,
    /// <summary>A key the code asks for by itself (boost, gears, camera...): the player's key is mapped onto it, and a gamepad button reads as it.</summary>
    RidingKey,
    /// <summary>A key and gamepad button of window navigation, mapped onto the ones the UI asks for.</summary>
    MenuKey,
}

/// <summary>
/// One rebindable control: its default key and gamepad button, what else always works for it
/// (<see cref="FixedKeys"/>, <see cref="PadNote"/>) and how it reaches the code.
/// </summary>
public sealed record ControlAction(string Id, string Label, ControlGroup Group, ControlRoute Route, Key DefaultKey, GamepadButton? DefaultPad)
{
    /// <summary>Keys that work for it besides the player's key (the letter keys beside the arrows).</summary>
    public Key[] FixedKeys { get; init; } = Array.Empty<Key>();
    /// <summary>The gamepad's stick or trigger for it, when it has no button of its own.</summary>
    public string? PadNote { get; init; }
    /// <summary>For <see cref="ControlRoute.AxisEnd"/>: the axis and which end; for <see cref="ControlRoute.NamedButton"/>: the button.</summary>
    public string? Name { get; init; }
    public bool Positive { get; init; }
    /// <summary>For the mapped routes: the key (and button) the code asks for.</summary>
    public Key CodeKey { get; init; }
    public GamepadButton? CodePad { get; init; }
}

/// <summary>A binding that was refused, and why, for the controls page to say.</summary>
public sealed class ControlClashException(string message) : Exception(message);

/// <summary>
/// The game's keyboard and gamepad controls on top of the engine's named axes and buttons
/// ("Horizontal", "Vertical", "Jump"), the keys the riding code asks for (boost, gears, camera,
/// upright, lights, next bike, help, restart) and the UI's navigation keys. Each control has a key
/// and a gamepad button the player can rebind on the settings window's controls page; the choice
/// is saved in the settings as "controls.ID.key" and "controls.ID.pad" (key and button names) and
/// applied to the world's input at start and after each change. Two controls of one page never
/// share a key or a button (the riding and menu pages do share the arrows, as they always have).
///
/// By default a gamepad does everything the keyboard does while riding: the bumpers shift gears,
/// X boosts, Y changes the camera view, and the d-pad sets the bike upright (up), switches the
/// police lights (down) and passes control to the next bike (right).
/// </summary>
public static class ControlBindings
{
    /// <summary>Keys no control may take: the window's own (fullscreen, screenshot, developer list).</summary>
    public static readonly Key[] Reserved = { Key.F10, Key.F11, Key.F12 };

    /// <summary>Every rebindable control, riding first, in the order the page and the key help list them.</summary>
    public static IReadOnlyList<ControlAction> All { get; } = new[]
    {
        new ControlAction("throttle", "throttle", ControlGroup.Riding, ControlRoute.AxisEnd, Key.Up, null) { Name = "Vertical", Positive = true, FixedKeys = new[] { Key.W }, PadNote = "right trigger" },
        new ControlAction("brake", "brake and reverse", ControlGroup.Riding, ControlRoute.AxisEnd, Key.Down, null) { Name = "Vertical", Positive = false, FixedKeys = new[] { Key.S }, PadNote = "left trigger" },
        new ControlAction("left", "steer left", ControlGroup.Riding, ControlRoute.AxisEnd, Key.Left, null) { Name = "Horizontal", Positive = false, FixedKeys = new[] { Key.A }, PadNote = "left stick" },
        new ControlAction("right", "steer right", ControlGroup.Riding, ControlRoute.AxisEnd, Key.Right, null) { Name = "Horizontal", Positive = true, FixedKeys = new[] { Key.D }, PadNote = "left stick" },
        new ControlAction("handbrake", "handbrake", ControlGroup.Riding, ControlRoute.NamedButton, Key.Space, GamepadButton.A) { Name = "Jump" },
        new ControlAction("boost", "boost (above 50 km/h)", ControlGroup.Riding, ControlRoute.RidingKey, Key.LeftShift, GamepadButton.X) { CodeKey = Key.LeftShift },
        new ControlAction("gearup", "gear up (manual bikes)", ControlGroup.Riding, ControlRoute.RidingKey, Key.PageUp, GamepadButton.RightBumper) { CodeKey = Key.PageUp },
        new ControlAction("geardown", "gear down (manual bikes)", ControlGroup.Riding, ControlRoute.RidingKey, Key.PageDown, GamepadButton.LeftBumper) { CodeKey = Key.PageDown },
        new ControlAction("camera", "camera view", ControlGroup.Riding, ControlRoute.RidingKey, Key.C, GamepadButton.Y) { CodeKey = Key.C },
        new ControlAction("upright", "set the bike upright", ControlGroup.Riding, ControlRoute.RidingKey, Key.G, GamepadButton.DpadUp) { CodeKey = Key.G },
        new ControlAction("lights", "police lights", ControlGroup.Riding, ControlRoute.RidingKey, Key.E, GamepadButton.DpadDown) { CodeKey = Key.E },
        new ControlAction("nextbike", "next bike", ControlGroup.Riding, ControlRoute.RidingKey, Key.P, GamepadButton.DpadRight) { CodeKey = Key.P },
        new ControlAction("restart", "ride the scene again", ControlGroup.Riding, ControlRoute.RidingKey, Key.R, null) { CodeKey = Key.R },
        new ControlAction("help", "this help", ControlGroup.Riding, ControlRoute.RidingKey, Key.H, null) { CodeKey = Key.H, FixedKeys = new[] { Key.F1 } },
        new ControlAction("menuup", "up", ControlGroup.Menu, ControlRoute.MenuKey, Key.Up, GamepadButton.DpadUp) { CodeKey = Key.Up, CodePad = GamepadButton.DpadUp },
        new ControlAction("menudown", "down", ControlGroup.Menu, ControlRoute.MenuKey, Key.Down, GamepadButton.DpadDown) { CodeKey = Key.Down, CodePad = GamepadButton.DpadDown },
        new ControlAction("menuleft", "left", ControlGroup.Menu, ControlRoute.MenuKey, Key.Left, GamepadButton.DpadLeft) { CodeKey = Key.Left, CodePad = GamepadButton.DpadLeft },
        new ControlAction("menuright", "right", ControlGroup.Menu, ControlRoute.MenuKey, Key.Right, GamepadButton.DpadRight) { CodeKey = Key.Right, CodePad = GamepadButton.DpadRight },
        new ControlAction("select", "press the button", ControlGroup.Menu, ControlRoute.MenuKey, Key.Enter, GamepadButton.A) { CodeKey = Key.Enter, CodePad = GamepadButton.A },
        new ControlAction("next", "next button", ControlGroup.Menu, ControlRoute.MenuKey, Key.Tab, null) { CodeKey = Key.Tab },
        new ControlAction("back", "back and pause", ControlGroup.Menu, ControlRoute.MenuKey, Key.Escape, GamepadButton.Back) { CodeKey = Key.Escape, CodePad = GamepadButton.Back },
    };

    /// <summary>The control of that id; throws for an unknown id.</summary>
    public static ControlAction Find(string id) =>
        All.FirstOrDefault(a => a.Id == id) ?? throw new ArgumentException($"There is no control '{id}'.", nameof(id));

    public static string KeySetting(ControlAction a) => $"controls.{a.Id}.key";
    public static string PadSetting(ControlAction a) => $"controls.{a.Id}.pad";

    /// <summary>The gamepad buttons that stand in for the riding keys by default.</summary>
    public static IReadOnlyList<(GamepadButton Button, Key Key)> GamepadKeys { get; } =
        All.Where(a => a.Route == ControlRoute.RidingKey && a.DefaultPad != null).Select(a => (a.DefaultPad!.Value, a.CodeKey))
            .Append((GamepadButton.RightStick, Key.C)).ToArray();

    /// <summary>The key a control has in <paramref name="settings"/> (its default when unset or unreadable).</summary>
    public static Key KeyOf(SettingsStore settings, ControlAction a, Log? log = null)
    {
        string text = settings.GetString(KeySetting(a));
        if (text.Length == 0) return a.DefaultKey;
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && k is > Key.None and < Key.Count && !Reserved.Contains(k)) return k;
        log?.Warning($"Setting {KeySetting(a)} is '{Log.Outside(text)}', which is not a key a control can have; using {a.DefaultKey}.");
        return a.DefaultKey;
    }

    /// <summary>The gamepad button a control has (null: none), its default when unset or unreadable.</summary>
    public static GamepadButton? PadOf(SettingsStore settings, ControlAction a, Log? log = null)
    {
        if (a.Route == ControlRoute.AxisEnd) return null;
        string text = settings.GetString(PadSetting(a));
        if (text.Length == 0) return a.DefaultPad;
        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var b) && b is >= 0 and < GamepadButton.Count) return b;
        log?.Warning($"Setting {PadSetting(a)} is '{Log.Outside(text)}', which is not a gamepad button; using {a.DefaultPad?.ToString() ?? "none"}.");
        return a.DefaultPad;
    }

    /// <summary>The game's default controls on an input (no settings read): the engine's axes and buttons stay, the riding gamepad buttons are added.</summary>
    public static void Apply(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var (button, key) in GamepadKeys) input.Bindings.BindGamepadKey(button, key);
    }

    /// <summary>Applies the controls saved in the world's settings to its input.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var keys = new Dictionary<ControlAction, Key>();
        var pads = new Dictionary<ControlAction, GamepadButton?>();
        foreach (var a in All)
        {
            keys[a] = KeyOf(world.Settings, a, world.Log);
            pads[a] = PadOf(world.Settings, a, world.Log);
        }
        // A hand-edited file may give two controls one key: the later one falls back to its default
        // (and, should that clash too, the whole page does).
        foreach (var group in new[] { ControlGroup.Riding, ControlGroup.Menu })
        {
            if (Clash(group, keys, pads) is not { } clash) continue;
            world.Log.Warning($"Saved controls: {clash}; using the default controls of the {group.ToString().ToLowerInvariant()} page.");
            foreach (var a in All.Where(a => a.Group == group)) { keys[a] = a.DefaultKey; pads[a] = a.DefaultPad; }
        }
        ApplyTo(world.Input.Bindings, keys, pads);
    }

    /// <summary>
    /// Gives control <paramref name="a"/> the key <paramref name="key"/>, saves and applies it.
    /// Refused (nothing changes) with <see cref="ControlClashException"/> when another control of
    /// the page has that key or it is reserved.
    /// </summary>
    public static void SetKey(World world, ControlAction a, Key key)
    {
        if (key is <= Key.None or >= Key.Count) throw new ControlClashException($"{key} is not a key.");
        if (Reserved.Contains(key)) throw new ControlClashException($"{KeyName(key)} belongs to the window (fullscreen, screenshots); pick another key.");
        if (a.Group == ControlGroup.Riding && key == KeyOf(world.Settings, Find("back")))
            throw new ControlClashException($"{KeyName(key)} pauses the ride; pick another key.");
        foreach (var other in All)
        {
            if (other == a || other.Group != a.Group) continue;
            if (KeyOf(world.Settings, other) == key || other.FixedKeys.Contains(key))
                throw new ControlClashException($"{KeyName(key)} is already {other.Label}.");
        }
        world.Settings.SetString(KeySetting(a), key.ToString());
        Apply(world);
    }

    /// <summary>As <see cref="SetKey"/> for the control's gamepad button.</summary>
    public static void SetPad(World world, ControlAction a, GamepadButton button)
    {
        if (a.Route == ControlRoute.AxisEnd) throw new ControlClashException($"{Capital(a.Label)} is on the {a.PadNote}; it has no button.");
        foreach (var other in All)
        {
            if (other == a || other.Group != a.Group) continue;
            if (PadOf(world.Settings, other) == button)
                throw new ControlClashException($"{PadName(button)} is already {other.Label}.");
        }
        if (a.Group == ControlGroup.Riding && button == GamepadButton.Back)
            throw new ControlClashException("The gamepad's Back button pauses; pick another button.");
        world.Settings.SetString(PadSetting(a), button.ToString());
        Apply(world);
    }

    /// <summary>The "defaults" button: every control back to its default key and button.</summary>
    public static void ResetAll(World world)
    {
        foreach (var a in All)
        {
            world.Settings.DeleteKey(KeySetting(a));
            world.Settings.DeleteKey(PadSetting(a));
        }
        Apply(world);
    }

    private static string? Clash(ControlGroup group, Dictionary<ControlAction, Key> keys, Dictionary<ControlAction, GamepadButton?> pads)
    {
        var page = All.Where(a => a.Group == group).ToList();
        foreach (var a in page)
            foreach (var b in page)
            {
                if (ReferenceEquals(a, b)) continue;
                if (keys[a] == keys[b] || b.FixedKeys.Contains(keys[a])) return $"{KeyName(keys[a])} is both {a.Label} and {b.Label}";
                if (pads[a] is { } p && pads[b] == p) return $"{PadName(p)} is both {a.Label} and {b.Label}";
            }
        return null;
    }

    private static void ApplyTo(InputBindings bindings, Dictionary<ControlAction, Key> keys, Dictionary<ControlAction, GamepadButton?> pads)
    {
        bindings.ClearMaps();
        foreach (var (pad, _) in bindings.GamepadKeys.ToArray()) bindings.UnbindGamepadKey(pad);
        // The extra stand-in of the camera view: a click of the right stick, while the stick is free.
        bool stickFree = !pads.Values.Contains(GamepadButton.RightStick);

        foreach (var axis in new[] { "Horizontal", "Vertical" })
        {
            if (!bindings.TryGetAxis(axis, out var binding)) continue;
            Key[] End(bool positive) => All.Where(a => a.Route == ControlRoute.AxisEnd && a.Name == axis && a.Positive == positive)
                .SelectMany(a => new[] { keys[a] }.Concat(a.FixedKeys)).ToArray();
            bindings.Bind(binding with { PositiveKeys = End(true), NegativeKeys = End(false) });
        }
        foreach (var a in All)
        {
            switch (a.Route)
            {
                case ControlRoute.NamedButton when bindings.TryGetButton(a.Name!, out var b):
                    bindings.Bind(b with
                    {
                        Keys = new[] { keys[a] }.Concat(a.FixedKeys).ToArray(),
                        GamepadButtons = pads[a] is { } p ? new[] { p } : Array.Empty<GamepadButton>(),
                    });
                    break;
                case ControlRoute.RidingKey:
                    if (keys[a] != a.CodeKey)
                    {
                        bindings.MapKey(a.CodeKey, keys[a]);
                        // The right shift boosts too, while boost is on the left one.
                        if (a.CodeKey == Key.LeftShift) bindings.MapKey(Key.RightShift, Key.None);
                    }
                    if (pads[a] is { } rp) bindings.BindGamepadKey(rp, a.CodeKey);
                    break;
                case ControlRoute.MenuKey:
                    if (keys[a] != a.CodeKey) bindings.MapKey(a.CodeKey, keys[a]);
                    if (a.CodePad is { } cp && pads[a] != cp) bindings.MapGamepadButton(cp, pads[a]);
                    break;
            }
        }
        if (stickFree) bindings.BindGamepadKey(GamepadButton.RightStick, Key.C);
    }

    /// <summary>A control as the key help shows it: "Up / W — throttle".</summary>
    public static string HelpLine(World world, ControlAction a)
    {
        var keys = new[] { KeyName(KeyOf(world.Settings, a)) }.Concat(a.FixedKeys.Select(KeyName));
        string pad = PadOf(world.Settings, a) is { } p ? $"   (pad {PadName(p)})" : a.PadNote != null ? $"   (pad {a.PadNote})" : "";
        return $"{string.Join(" / ", keys)} — {a.Label}{pad}";
    }

    /// <summary>The key help's lines: the riding controls in effect, then what the back key does in the scene.</summary>
    public static string[] HelpLines(World world, string backKeyDoes = "pause")
    {
        var back = Find("back");
        string pad = PadOf(world.Settings, back) is { } p ? $"   (pad {PadName(p)})" : "";
        // "Next bike" only works where there are several bikes to ride (the riding ground); a
        // level has one bike, and a help line for a key that does nothing there misleads.
        bool severalBikes = world.FindObjectOfType<Velbrano.Game.Bike.BikeSwitch>() != null;
        return All.Where(a => a.Group == ControlGroup.Riding && (a.Id != "nextbike" || severalBikes)).Select(a => HelpLine(world, a))
            .Append($"{KeyName(KeyOf(world.Settings, back))} — {backKeyDoes}{pad}").ToArray();
    }

    /// <summary>A key's name as a player reads it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "none",
        Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.Escape => "Escape", Key.Enter => "Enter", Key.Space => "Space", Key.Tab => "Tab",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>A gamepad button's name as a player reads it.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
        GamepadButton.DpadUp => "d-pad up", GamepadButton.DpadDown => "d-pad down",
        GamepadButton.DpadLeft => "d-pad left", GamepadButton.DpadRight => "d-pad right",
        GamepadButton.LeftStick => "left stick click", GamepadButton.RightStick => "right stick click",
        _ => b.ToString(),
    };

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
