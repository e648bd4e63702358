namespace Velbrano.Game.Action;

/// <summary>A projectile's bomb setting: when enabled, meeting a wall sets off an area explosion.</summary>
public sealed class BombHit
{
    /// <summary>The projectile explodes when it meets a wall.</summary>
    public bool enable;
    /// <summary>The explosion effect created where it goes off.</summary>
    public Template? bombEffect;
    /// <summary>Radius of the area damage in world units.</summary>
    public float bombRadius = 20f;
}
