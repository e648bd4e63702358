using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A fire that dies down while an active water jet is within reach: its flames, smoke and light
/// shrink over about five seconds (the level rules then put it out).
/// </summary>
public sealed class FireSite : Component
{
    public ParticleSystem? flames, smoke;
    public Light? light;
    /// <summary>How far a jet reaches.</summary>
    public float reach = 12f;
    /// <summary>1 burning fully, 0 out.</summary>
    public float Strength { get; private set; } = 1f;
    /// <summary>The fires of one world that are shown.</summary>
    public sealed class Shown : List<FireSite> { }

    /// <summary>The fires of <paramref name="world"/> that are shown.</summary>
    public static List<FireSite> Burning(World world) => world.Service<Shown>();

    protected override void OnEnable() => Burning(World).Add(this);
    protected override void OnDisable() => Burning(World).Remove(this);
    private float _rate, _smoke, _light, _size;

    protected override void OnFirstRun()
    {
        _rate = flames?.EmissionRate ?? 0f;
        _size = flames?.StartSize ?? 0f;
        _smoke = smoke?.EmissionRate ?? 0f;
        _light = light?.Intensity ?? 0f;
    }

    protected override void OnFrame()
    {
        bool doused = false;
        foreach (var j in WaterJet.Playing(World))
            if (Vector3.Distance(j.Node.Position, Node.Position) < reach) { doused = true; break; }
        if (doused) Strength = MathF.Max(0.08f, Strength - Time.FrameDelta / 5f);
        if (flames != null) { flames.EmissionRate = _rate * Strength; flames.StartSize = _size * (0.4f + 0.6f * Strength); }
        if (smoke != null) smoke.EmissionRate = _smoke * (doused ? 1.6f : 1f) * (0.5f + 0.5f * Strength);
        if (light != null) light.Intensity = _light * Strength * (0.85f + 0.15f * MathF.Sin(Time.LevelTime * 13f));
    }
}
