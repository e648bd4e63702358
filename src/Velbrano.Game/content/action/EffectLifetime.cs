namespace Velbrano.Game.Content.OnFoot;

/// <summary>Removes an effect after its time; with <see cref="burst"/>, its particle systems first throw that many particles at once.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 1f;
    public int burst;

    protected override void OnFirstRun()
    {
        World.Destroy(Object, seconds);
        if (burst <= 0) return;
        foreach (var ps in Object.GetComponentsInChildren<ParticleSystem>()) ps.Emit(burst);
    }
}
