namespace Velbrano.Game.Content.Sounds;

/// <summary>
/// The mission sounds, put together from the engine's synthesis blocks (sweeps, noise, clicks):
/// a checkpoint chime, a pick-up whoop, a drop thump, the water jet's hiss (a loop), a success
/// fanfare, a failure drop and the tick of the countdown's last five seconds. Made once per run
/// and shared (clips are read-only sample data).
/// </summary>
public static class MissionSounds
{
    private static readonly Lazy<AudioClip> checkPoint = new(() => ClipSynth.Layer("mission-checkpoint", (Tone("cp-a", 784f, 0.09f), 0.7f, 0f), (Tone("cp-b", 1175f, 0.22f), 0.7f, 0.08f)));
    private static readonly Lazy<AudioClip> pickUp = new(() => ClipSynth.Layer("mission-pickup", (ClipSynth.Sweep("pu-sweep", 280f, 980f, 0.28f), 0.6f, 0f), (ClipSynth.Click("pu-click"), 0.5f, 0.26f)));
    private static readonly Lazy<AudioClip> drop = new(() => ClipSynth.Layer("mission-drop",
        (ClipSynth.Noise("drop-thump", 0.22f, NoiseColor.Brown, Envelope.Burst(0.004f, 0.2f)), 0.9f, 0f),
        (ClipSynth.Sweep("drop-sweep", 420f, 150f, 0.18f), 0.45f, 0f)));
    private static readonly Lazy<AudioClip> water = new(() => ClipSynth.Layer("mission-water", (ClipSynth.Noise("water-hiss", 1.5f, NoiseColor.Pink, Envelope.Constant), 0.35f, 0f)));
    private static readonly Lazy<AudioClip> success = new(() => ClipSynth.Layer("mission-success",
        (Tone("s-c", 523f, 0.13f), 0.55f, 0f), (Tone("s-e", 659f, 0.13f), 0.55f, 0.12f),
        (Tone("s-g", 784f, 0.13f), 0.55f, 0.24f), (Tone("s-c2", 1047f, 0.45f), 0.6f, 0.36f)));
    private static readonly Lazy<AudioClip> failure = new(() => ClipSynth.Layer("mission-failure",
        (ClipSynth.Sweep("f-a", 440f, 300f, 0.35f), 0.55f, 0f), (ClipSynth.Sweep("f-b", 330f, 165f, 0.6f), 0.55f, 0.33f)));
    private static readonly Lazy<AudioClip> tick = new(() => ClipSynth.Layer("mission-tick", (ClipSynth.Click("tick-click"), 0.6f, 0f), (Tone("tick-tone", 1320f, 0.06f), 0.45f, 0f)));

    public static AudioClip CheckPoint => checkPoint.Value;
    public static AudioClip PickUp => pickUp.Value;
    public static AudioClip Drop => drop.Value;
    public static AudioClip Water => water.Value;
    public static AudioClip Success => success.Value;
    public static AudioClip Failure => failure.Value;
    public static AudioClip Tick => tick.Value;

    /// <summary>Makes every mission sound now (at the start of a ride), so none is synthesised in the frame it first plays.</summary>
    public static void Prepare()
    {
        _ = CheckPoint; _ = PickUp; _ = Drop; _ = Water; _ = Success; _ = Failure; _ = Tick;
    }

    /// <summary>A steady note (a sweep to the same pitch).</summary>
    private static AudioClip Tone(string name, float hz, float seconds) => ClipSynth.Sweep(name, hz, hz * 1.0005f, seconds);
}
