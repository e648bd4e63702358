namespace Velbrano.Game.Effects;

/// <summary>When it first runs, shakes the main camera's follow camera (if it has one) by <see cref="shakeValue"/> for <see cref="shakeDuration"/> seconds.</summary>
public sealed class ShakeCameraC : Component
{
    public float shakeValue = 0.3f;
    public float shakeDuration = 0.3f;

    protected override void OnFirstRun()
    {
        var cam = World.FindWithTag("MainCamera");
        cam?.GetComponent<FollowCamera>()?.Shake(shakeValue, shakeDuration);
    }
}
