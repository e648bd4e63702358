using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A fire that dies down while an active water jet is within reach: its flames shrink and go out
/// over about five seconds, the light fades and the smoke turns to white steam (the level rules
/// then take the fire away; the building it burned in stays).
/// </summary>
public sealed class FireSite : Component
{
    public ParticleSystem? flames, smoke;
    /// <summary>More flames of the same fire (out of doors and windows), dying down with it.</summary>
    public readonly List<ParticleSystem> extraFlames = new();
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
    private (float rate, float size)[] _extra = Array.Empty<(float, float)>();
    private Color _smokeColour;
    /// <summary>Seconds of water that put the fire out.</summary>
    public const float DouseTime = 5f;
    private static readonly Color Steam = new(0.92f, 0.93f, 0.95f, 0.6f);

    protected override void OnFirstRun()
    {
        _rate = flames?.EmissionRate ?? 0f;
        _size = flames?.StartSize ?? 0f;
        _smoke = smoke?.EmissionRate ?? 0f;
        _light = light?.Intensity ?? 0f;
        _smokeColour = smoke?.StartColor ?? Color.White;
        _extra = extraFlames.Select(f => (f.EmissionRate, f.StartSize)).ToArray();
    }

    protected override void OnFrame()
    {
        bool doused = false;
        foreach (var j in WaterJet.Playing(World))
            if (Vector3.Distance(j.Node.Position, Node.Position) < reach) { doused = true; break; }
        if (doused) Strength = MathF.Max(0f, Strength - Time.FrameDelta / DouseTime);
        if (flames != null) { flames.EmissionRate = _rate * Strength; flames.StartSize = _size * (0.4f + 0.6f * Strength); }
        for (int i = 0; i < extraFlames.Count && i < _extra.Length; i++)
        {
            // The small flames go first, the roof's last.
            float k = Math.Clamp(Strength * 1.6f - 0.6f, 0f, 1f);
            extraFlames[i].EmissionRate = _extra[i].rate * k;
            extraFlames[i].StartSize = _extra[i].size * (0.4f + 0.6f * k);
        }
        if (smoke != null)
        {
            smoke.EmissionRate = _smoke * (doused ? 1.6f : 1f) * (0.5f + 0.5f * Strength);
            // Black smoke while it burns, white steam as the water wins.
            smoke.StartColor = Color.Lerp(Steam, _smokeColour, Strength);
        }
        if (light != null) light.Intensity = _light * Strength * (0.85f + 0.15f * MathF.Sin(Time.LevelTime * 13f));
    }
}
