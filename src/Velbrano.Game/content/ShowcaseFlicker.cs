/*
 * Scales the intensity the light has on first run by two sines of game time.
 */
namespace Velbrano.Game.Content;

/// <summary>Makes a point light flicker like a fire.</summary>
public sealed class ShowcaseFlicker : Component
{
    private Light? _light;
    private float _base;
    protected override void OnFirstRun() { _light = GetComponent<Light>(); _base = _light?.Intensity ?? 1; }
    protected override void OnFrame()
    {
        if (_light == null) return;
        float t = Time.GameTime;
        // The factor stays within 0.7 and 1: a base of 2 gives 1.4 to 2.
        _light.Intensity = _base * (0.85f + 0.1f * MathF.Sin(t * 13f) + 0.05f * MathF.Sin(t * 31f + 1f));
    }
}
