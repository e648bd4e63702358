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
        Idle = Once($"EngineIdle-{engineHz}", () => ClipSynth.EngineTone($"EngineIdle-{engineHz}", engineHz, 16, EngineLoad.Idle, 1f, loopable: true));
        Low = Once($"EngineLow-{engineHz}", () => ClipSynth.EngineTone($"EngineLow-{engineHz}", engineHz * 1.5f, 24, EngineLoad.Low, 1f, loopable: true));
        High = Once($"EngineHigh-{engineHz}", () => ClipSynth.EngineTone($"EngineHigh-{engineHz}", engineHz * 2f, 32, EngineLoad.High, 1f, loopable: true));
        Crash = Once("Crash", () => ClipSynth.Crash());
        Nitro = Once("Nitro", () => ClipSynth.Nitro());
        Gear = Once("GearSwitch", () => ClipSynth.GearSwitch());
        Skid = Once("Skid", () => ClipSynth.Skid());
        RollRoad = Once("RoadRolling", () => ClipSynth.RoadRolling());
        RollDirt = Once("DirtRolling", () => ClipSynth.DirtRolling());
        RollSand = Once("DirtRolling", () => ClipSynth.DirtRolling()); // loose ground: sand rolls with the same soft rumble as dirt
        SirenWail = Once("Siren", () => ClipSynth.Siren());
        SirenYelp = Once("SirenYelp", () => ClipSynth.SirenYelp());
    }
}
