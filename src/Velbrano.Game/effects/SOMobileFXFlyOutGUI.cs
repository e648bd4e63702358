namespace Velbrano.Game.Effects;

/// <summary>
/// A fly-out message: <see cref="FlyOutEnded"/> (bound to a clip event or a UI control) plays the
/// default clip of <see cref="animatedObject"/>'s clip player and removes this object 2 s later
/// (a copy of a reusable template goes back to its pool).
/// </summary>
public sealed class SOMobileFXFlyOutGUI : SOmobileFX_Abstract
{
    public SceneObject? animatedObject;

    /// <summary>Seconds between the end of the fly-out and the removal of the message.</summary>
    public const float RemoveAfter = 2f;

    public void FlyOutEnded()
    {
        animatedObject?.GetComponent<AnimationPlayer>()?.Play();
        World.Recycle(Object, RemoveAfter);
    }
}
