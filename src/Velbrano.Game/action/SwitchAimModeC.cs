namespace Velbrano.Game.ActionWorld;

/// <summary>Marks a character that can switch to aiming.</summary>
public sealed class SwitchAimModeC : Component
{
}
