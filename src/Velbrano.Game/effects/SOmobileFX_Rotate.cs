namespace Velbrano.Game.Effects;

/// <summary>Spins the cached own node by <see cref="rotation"/> degrees per second in local axes.</summary>
public sealed class SOmobileFX_Rotate : SOmobileFX_Abstract
{
    public Vector3 rotation;

    protected override void OnFrame() => singleTransform.Rotate(rotation * Time.Delta);
}
