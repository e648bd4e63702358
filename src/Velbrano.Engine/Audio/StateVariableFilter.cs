namespace Velbrano.Engine.Audio;

/// <summary>
/// A Chamberlin state-variable filter at the synthesiser's rate, used for its band-pass output;
/// one instance per stream of samples (it keeps the filter's state between calls).
/// </summary>
public sealed class StateVariableFilter
{
    private float _low, _band;

    /// <summary>
    /// Filters the next sample: the band around <paramref name="centreHz"/> (held below a sixth of
    /// the rate, where the filter stays stable), narrower as <paramref name="q"/> grows.
    /// </summary>
    public float BandPass(float x, float centreHz, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreHz, ClipSynth.SampleRate / 6f) / ClipSynth.SampleRate);
        _low += f * _band;
        float high = x - _low - _band / q;
        _band += f * high;
        return _band;
    }
}
