namespace Velbrano.Game.Action;

/// <summary>Marks a character that can switch to aiming.</summary>
public sealed class SwitchAimModeC : Component
{
}
