namespace Velbrano.Game.ActionWorld;

/// <summary>Marks an enemy character.</summary>
public sealed class Enemy : Component
{
}
