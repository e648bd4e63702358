namespace Velbrano.Game.Content.Sounds;

/// <summary>
/// One bike's sounds, synthesized when the bike is built: three engine loads as seamless loops
/// whose firing frequency is the bike's own (the engine's <see cref="ClipSynth.EngineTone"/>), and
/// from <see cref="GameSounds"/> a crash, the nitro hiss, the gear clunk, the skid, three rolling
/// sounds and two sirens. Every clip is the same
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
        Idle = Once($"EngineIdle-{engineHz}", () => ClipSynth.Scaled(ClipSynth.EngineTone($"EngineIdle-{engineHz}", engineHz, 16, EngineLoad.Idle, 1f, loopable: true), EngineLevel));
        Low = Once($"EngineLow-{engineHz}", () => ClipSynth.Scaled(ClipSynth.EngineTone($"EngineLow-{engineHz}", engineHz * 1.5f, 24, EngineLoad.Low, 1f, loopable: true), EngineLevel));
        High = Once($"EngineHigh-{engineHz}", () => ClipSynth.Scaled(ClipSynth.EngineTone($"EngineHigh-{engineHz}", engineHz * 2f, 32, EngineLoad.High, 1f, loopable: true), HighEngineLevel));
        Crash = Once("Crash", () => GameSounds.Crash());
        Nitro = Once("Nitro", () => ClipSynth.Scaled(GameSounds.Nitro(), NitroLevel));
        Gear = Once("GearSwitch", () => GameSounds.GearSwitch());
        Skid = Once("Skid", () => GameSounds.Skid());
        RollRoad = Once("RoadRolling", () => GameSounds.RoadRolling());
        RollDirt = Once("DirtRolling", () => GameSounds.DirtRolling());
        RollSand = Once("DirtRolling", () => GameSounds.DirtRolling()); // loose ground: sand rolls with the same soft rumble as dirt
        SirenWail = Once("Siren", () => GameSounds.Siren());
        SirenYelp = Once("SirenYelp", () => GameSounds.SirenYelp());
    }
}
