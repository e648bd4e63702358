using Velbrano.Game.Platform;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// Gives a window's main button the keyboard and gamepad focus when the window opens (as soon as
/// that button is usable: a video button waits for its video). A direction that was already held
/// when the window opened (the rider steering or braking) does not move the focus away; only a
/// new press does.
/// </summary>
public sealed class WindowFocus : Component
{
    public Button? Default;
    private bool _pending;
    private bool _heldAtOpen;

    protected override void OnEnable()
    {
        _pending = true;
        _heldAtOpen = DirectionHeld(World.Input);
    }

    protected override void OnFrame()
    {
        if (Default == null) return;
        // The world has routed this frame's input already: the fix-up below is what the frame shows.
        var ui = World.UI;
        if (_heldAtOpen && !DirectionHeld(World.Input)) _heldAtOpen = false;
        if (_heldAtOpen)
        {
            // Nothing else on the window takes the focus from a key that was held before it opened.
            if (Default.Usable) ui.Select(Default);
            else if (ui.Selected is { } held && held.Object.Node.IsChildOf(Node)) ui.Select(null);
            return;
        }
        if (!_pending) return;
        // Once something on this window has the focus, the player's own moves stand.
        if (ui.Selected is { } s && s.Object.Node.IsChildOf(Node)) { _pending = false; return; }
        if (Default.Usable && ui.Select(Default)) _pending = false;
    }

    private static bool DirectionHeld(Input input) =>
        input.GetKey(Key.Up) || input.GetKey(Key.Down) || input.GetKey(Key.Left) || input.GetKey(Key.Right)
        || input.GetGamepadButton(GamepadButton.DpadUp) || input.GetGamepadButton(GamepadButton.DpadDown)
        || input.GetGamepadButton(GamepadButton.DpadLeft) || input.GetGamepadButton(GamepadButton.DpadRight)
        || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftX)) >= 0.5f || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftY)) >= 0.5f;
}
