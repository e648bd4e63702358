namespace Velbrano.Game.Action;

/// <summary>Removes its object <see cref="duration"/> seconds after it first runs.</summary>
public sealed class DestroyObjectC : Component
{
    public float duration = 1.5f;

    protected override void OnFirstRun() => World.Destroy(Object, duration);
}
