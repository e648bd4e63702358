namespace Velbrano.Game.Content.OnFoot;

/// <summary>Removes an effect after its time; with <see cref="burst"/>, its particle systems first throw that many particles at once.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 1f;
    public int burst;

    private readonly List<ParticleSystem> _systems = new();

    protected override void OnFirstRun()
    {
        World.Recycle(Object, seconds);
        if (burst <= 0) return;
        _systems.Clear();
        Object.GetComponentsInChildren(_systems);
        foreach (var ps in _systems) ps.Emit(burst);
    }
}
