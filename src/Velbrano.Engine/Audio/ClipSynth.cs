namespace Velbrano.Engine;

/// <summary>Engine load a tone is voiced for.</summary>
public enum EngineLoad { Idle, Low, High }

/// <summary>Spectral colour of noise.</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>An attack-decay-sustain-release loudness shape in seconds; sustain is a level in [0, 1].</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full loudness throughout.</summary>
    public static Envelope Constant => new(0f, 0f, 1f, 0f);

    /// <summary>A burst: rises in <paramref name="attack"/> seconds, then dies away over <paramref name="decay"/>.</summary>
    public static Envelope Burst(float attack, float decay) => new(attack, decay, 0f, 0f);
}

/// <summary>Procedural clips for the game's sounds. Every clip is the same on every run (seeded by its name).</summary>
public static class ClipSynth
{
    /// <summary>The rate of synthesised clips.</summary>
    public const int SampleRate = 44_100;

    public static AudioClip EngineTone(string name, float baseHz, int harmonics, EngineLoad load, float seconds, bool loopable) => throw new NotImplementedException();
    public static AudioClip Noise(string name, float seconds, NoiseColor color, Envelope envelope) => throw new NotImplementedException();
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds) => throw new NotImplementedException();
    public static AudioClip Click(string name) => throw new NotImplementedException();

    public static AudioClip EngineIdle() => throw new NotImplementedException();
    public static AudioClip EngineLow() => throw new NotImplementedException();
    public static AudioClip EngineHigh() => throw new NotImplementedException();
    public static AudioClip Crash() => throw new NotImplementedException();
    public static AudioClip Nitro() => throw new NotImplementedException();
    public static AudioClip GearSwitch() => throw new NotImplementedException();
    public static AudioClip Skid() => throw new NotImplementedException();
    public static AudioClip DirtRolling() => throw new NotImplementedException();
    public static AudioClip RoadRolling() => throw new NotImplementedException();
    public static AudioClip UiClick() => throw new NotImplementedException();
    public static AudioClip Coin() => throw new NotImplementedException();
    public static AudioClip Siren() => throw new NotImplementedException();
}
