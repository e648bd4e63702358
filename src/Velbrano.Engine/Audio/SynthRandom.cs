namespace Velbrano.Engine.Audio;

/// <summary>
/// A small seeded generator (xorshift) for synthesised sounds, so a clip is the same on every run
/// and machine: the seed is a text, usually the clip's name.
/// </summary>
public sealed class SynthRandom
{
    private ulong _state;

    /// <summary>A generator seeded from a text: the same text gives the same numbers.</summary>
    public SynthRandom(string seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        ulong h = 14695981039346656037UL; // FNV-1a over the seed's characters
        foreach (char c in seed) { h ^= c; h *= 1099511628211UL; }
        _state = h == 0 ? 0x9E3779B97F4A7C15UL : h;
    }

    private ulong Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Unit() * 2f - 1f;
}
