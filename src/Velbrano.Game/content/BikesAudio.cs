namespace Velbrano.Game.Content;

/// <summary>
/// One bike's sounds, synthesized when the bike is built (with the engine's <see cref="ClipSynth"/>):
/// three engine loads as seamless loops whose firing frequency is the bike's own, a crash, the
/// nitro hiss, the gear clunk, the skid, three rolling sounds and two sirens. Every clip is the same
/// on every run (the synthesizer seeds its noise from the clip's name), so each is made once per
/// run and shared by every bike that uses it; clips are read-only sample data.
/// </summary>
public sealed class BikesAudio
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> Made = new();

    private static AudioClip Once(string name, Func<AudioClip> make) => Made.GetOrAdd(name, _ => make());

    /// <summary>
    /// Level of the engine notes in the mix: the ridden bike idling (idle note full, low-load note
    /// at half, as the controller mixes them) sits near −20 dBFS RMS at the follow camera.
    /// </summary>
    public const float EngineLevel = 0.52f;

    /// <summary>Level of the high-load note: full throttle sounds a few dB louder than idling.</summary>
    public const float HighEngineLevel = 0.7f;

    /// <summary>Level of the boost hiss: over full throttle it keeps the mix clear of the limiter.</summary>
    public const float NitroLevel = 0.45f;

    /// <summary>A clip with its samples scaled by <paramref name="gain"/>.</summary>
    private static AudioClip Level(AudioClip c, float gain)
    {
        var s = (float[])c.Samples.Clone();
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return AudioClip.FromSamples(c.Name, s, c.SampleRate, c.Channels);
    }

    public AudioClip Idle { get; }
    public AudioClip Low { get; }
    public AudioClip High { get; }
    public AudioClip Crash { get; }
    public AudioClip Nitro { get; }
    public AudioClip Gear { get; }
    public AudioClip Skid { get; }
    public AudioClip RollRoad { get; }
    public AudioClip RollDirt { get; }
    public AudioClip RollSand { get; }
    public AudioClip SirenWail { get; }
    public AudioClip SirenYelp { get; }

    /// <param name="engineHz">Firing frequency of the engine at idle (a whole number, 20 to 200).
    /// Low and high load sound at 1.5 and 2 times it before the bike's own pitch control.</param>
    public BikesAudio(int engineHz = 40)
    {
        if (engineHz < 20 || engineHz > 200)
            throw new ArgumentOutOfRangeException(nameof(engineHz), engineHz, "An engine's firing frequency must lie between 20 and 200 Hz.");
        Idle = Once($"EngineIdle-{engineHz}", () => Level(ClipSynth.EngineTone($"EngineIdle-{engineHz}", engineHz, 16, EngineLoad.Idle, 1f, loopable: true), EngineLevel));
        Low = Once($"EngineLow-{engineHz}", () => Level(ClipSynth.EngineTone($"EngineLow-{engineHz}", engineHz * 1.5f, 24, EngineLoad.Low, 1f, loopable: true), EngineLevel));
        High = Once($"EngineHigh-{engineHz}", () => Level(ClipSynth.EngineTone($"EngineHigh-{engineHz}", engineHz * 2f, 32, EngineLoad.High, 1f, loopable: true), HighEngineLevel));
        Crash = Once("Crash", () => ClipSynth.Crash());
        Nitro = Once("Nitro", () => Level(ClipSynth.Nitro(), NitroLevel));
        Gear = Once("GearSwitch", () => ClipSynth.GearSwitch());
        Skid = Once("Skid", () => ClipSynth.Skid());
        RollRoad = Once("RoadRolling", () => ClipSynth.RoadRolling());
        RollDirt = Once("DirtRolling", () => ClipSynth.DirtRolling());
        RollSand = Once("DirtRolling", () => ClipSynth.DirtRolling()); // loose ground: sand rolls with the same soft rumble as dirt
        SirenWail = Once("Siren", () => ClipSynth.Siren());
        SirenYelp = Once("SirenYelp", () => ClipSynth.SirenYelp());
    }
}
