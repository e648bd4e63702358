namespace Velbrano.Game.Platform;

/// <summary>
/// The game's keyboard and gamepad controls on top of the engine's named axes and buttons
/// ("Horizontal", "Vertical", "Jump", "Fire1", "Cancel"). A gamepad can do everything the
/// keyboard does while riding: the bumpers shift gears (Page Up and Page Down), X boosts (Left
/// Shift), Y or a click of the right stick changes the camera view (C), and the d-pad sets the
/// bike upright (up, G), switches the police lights (down, E) and passes control to the next
/// bike (right, P).
/// </summary>
public static class ControlBindings
{
    /// <summary>The gamepad buttons that stand in for the riding keys.</summary>
    public static IReadOnlyList<(GamepadButton Button, Key Key)> GamepadKeys { get; } = new[]
    {
        (GamepadButton.RightBumper, Key.PageUp),
        (GamepadButton.LeftBumper, Key.PageDown),
        (GamepadButton.X, Key.LeftShift),
        (GamepadButton.Y, Key.C),
        (GamepadButton.RightStick, Key.C),
        (GamepadButton.DpadUp, Key.G),
        (GamepadButton.DpadDown, Key.E),
        (GamepadButton.DpadRight, Key.P),
    };

    /// <summary>Adds the game's controls to an input's bindings (the engine's defaults stay).</summary>
    public static void Apply(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var (button, key) in GamepadKeys) input.Bindings.BindGamepadKey(button, key);
    }
}
