namespace Velbrano.Game.Effects;

/// <summary>Moves the cached own node by <see cref="moveby"/> units per second in local axes.</summary>
public sealed class SOmobileFX_MoveBy : SOmobileFX_Abstract
{
    public Vector3 moveby;

    protected override void OnFrame() => singleTransform.Translate(moveby * Time.Delta);
}
