namespace Velbrano.Game.Action;

/// <summary>Marks an enemy character.</summary>
public sealed class Enemy : Component
{
}
