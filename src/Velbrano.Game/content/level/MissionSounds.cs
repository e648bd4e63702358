using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The mission sounds, put together from the engine's synthesizer blocks (sweeps, noise, clicks):
/// a checkpoint chime, a pick-up whoop, a drop thump, the water jet's hiss (a loop), a success
/// fanfare, a failure drop and the tick of the countdown's last five seconds. Made once per run
/// and shared (clips are read-only sample data).
/// </summary>
public static class MissionSounds
{
    private const int Rate = ClipSynth.SampleRate;
    private static readonly Lazy<AudioClip> checkPoint = new(() => Join("mission-checkpoint", (Tone("cp-a", 784f, 0.09f), 0.7f, 0f), (Tone("cp-b", 1175f, 0.22f), 0.7f, 0.08f)));
    private static readonly Lazy<AudioClip> pickUp = new(() => Join("mission-pickup", (ClipSynth.Sweep("pu-sweep", 280f, 980f, 0.28f), 0.6f, 0f), (ClipSynth.Click("pu-click"), 0.5f, 0.26f)));
    private static readonly Lazy<AudioClip> drop = new(() => Join("mission-drop",
        (ClipSynth.Noise("drop-thump", 0.22f, NoiseColor.Brown, Envelope.Burst(0.004f, 0.2f)), 0.9f, 0f),
        (ClipSynth.Sweep("drop-sweep", 420f, 150f, 0.18f), 0.45f, 0f)));
    private static readonly Lazy<AudioClip> water = new(() => Join("mission-water", (ClipSynth.Noise("water-hiss", 1.5f, NoiseColor.Pink, Envelope.Constant), 0.35f, 0f)));
    private static readonly Lazy<AudioClip> success = new(() => Join("mission-success",
        (Tone("s-c", 523f, 0.13f), 0.55f, 0f), (Tone("s-e", 659f, 0.13f), 0.55f, 0.12f),
        (Tone("s-g", 784f, 0.13f), 0.55f, 0.24f), (Tone("s-c2", 1047f, 0.45f), 0.6f, 0.36f)));
    private static readonly Lazy<AudioClip> failure = new(() => Join("mission-failure",
        (ClipSynth.Sweep("f-a", 440f, 300f, 0.35f), 0.55f, 0f), (ClipSynth.Sweep("f-b", 330f, 165f, 0.6f), 0.55f, 0.33f)));
    private static readonly Lazy<AudioClip> tick = new(() => Join("mission-tick", (ClipSynth.Click("tick-click"), 0.6f, 0f), (Tone("tick-tone", 1320f, 0.06f), 0.45f, 0f)));

    public static AudioClip CheckPoint => checkPoint.Value;
    public static AudioClip PickUp => pickUp.Value;
    public static AudioClip Drop => drop.Value;
    public static AudioClip Water => water.Value;
    public static AudioClip Success => success.Value;
    public static AudioClip Failure => failure.Value;
    public static AudioClip Tick => tick.Value;

    /// <summary>A steady note (a sweep to the same pitch).</summary>
    private static AudioClip Tone(string name, float hz, float seconds) => ClipSynth.Sweep(name, hz, hz * 1.0005f, seconds);

    /// <summary>Parts laid over each other, each with a gain and a start time in seconds.</summary>
    private static AudioClip Join(string name, params (AudioClip clip, float gain, float at)[] parts)
    {
        int n = parts.Max(p => (int)(p.at * Rate) + p.clip.Samples.Length);
        var s = new float[n];
        foreach (var (clip, gain, at) in parts)
        {
            int o = (int)(at * Rate);
            var src = clip.Samples;
            for (int i = 0; i < src.Length; i++) s[o + i] += src[i] * gain;
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return AudioClip.FromSamples(name, s, Rate);
    }
}

/// <summary>
/// Plays the mission sounds for the bike it sits on, from what the level rules do: a checkpoint
/// taken, a container picked up, a pack dropped or a container delivered, the water jet on, the
/// success and failure windows opening, and each of the countdown's last five seconds.
/// </summary>
public sealed class MissionAudio : Component
{
    private AudioSource? _once, _loop;
    private GameAntra? _antra;
    private Parking? _parking;
    private int _checkpoints, _packs;
    private bool _carrying, _dropOffShown, _success, _failure;
    private int _lastSecond = -1;

    /// <summary>How many one-shot sounds were started (for tests: the mix itself is checked elsewhere).</summary>
    public int Played { get; private set; }
    /// <summary>The last one-shot sound started.</summary>
    public AudioClip? Last { get; private set; }
    /// <summary>True while the water hiss plays.</summary>
    public bool WaterPlaying => _loop != null && _loop.IsPlaying;

    protected override void OnFirstRun()
    {
        var o = World.CreateObject("MissionSounds", Node);
        _once = o.AddComponent<AudioSource>();
        _once.SpatialBlend = 0f;
        _loop = o.AddComponent<AudioSource>();
        _loop.SpatialBlend = 0f;
        _loop.Loop = true;
        _loop.Clip = MissionSounds.Water;
        _antra = GetComponent<GameAntra>();
        _parking = GetComponent<Parking>();
        _checkpoints = _antra?.count ?? 0;
    }

    private void Play(AudioClip clip)
    {
        if (_once == null) return;
        _once.Stop();
        _once.Clip = clip;
        _once.Play();
        Played++;
        Last = clip;
    }

    protected override void OnFrame()
    {
        if (_antra != null && _antra.count > _checkpoints) Play(MissionSounds.CheckPoint);
        _checkpoints = _antra?.count ?? 0;
        if (_parking != null)
        {
            bool carrying = Parking.secPosVal == 1;
            if (carrying && !_carrying) Play(MissionSounds.PickUp);
            _carrying = carrying;
            int packs = CountShown(_parking.levelArgument switch { 4 => _parking.FoodPacks, 5 => _parking.FoodPacks1, 6 => _parking.FoodPacks2, _ => Array.Empty<SceneObject?>() });
            if (packs > _packs) Play(MissionSounds.Drop);
            _packs = packs;
            bool dropOff = _parking.levelArgument is >= 7 and <= 11 && Shown(DropOff(_parking));
            if (_dropOffShown && !dropOff && carrying) Play(MissionSounds.Drop);
            _dropOffShown = dropOff;
            int bike = Purchase.nextVal;
            bool water = bike >= 0 && bike < _parking.Water.Length && _parking.Water[bike] is { } w && w.ActiveSelf;
            if (_loop != null)
            {
                if (water && !_loop.IsPlaying) _loop.Play();
                else if (!water && _loop.IsPlaying) _loop.Stop();
            }
        }
        var g = gameplay.ins;
        if (g == null || !g.IsAlive) return;
        bool success = g.Pnl_Success != null && g.Pnl_Success.ActiveInHierarchy;
        if (success && !_success) Play(MissionSounds.Success);
        _success = success;
        bool failure = g.Pnl_Failure != null && g.Pnl_Failure.ActiveInHierarchy;
        if (failure && !_failure) Play(MissionSounds.Failure);
        _failure = failure;
        if (!g.timeStop && !g.RunEnded && g.interval > 0f && g.interval <= 5f)
        {
            int second = (int)MathF.Ceiling(g.interval);
            if (second != _lastSecond) { _lastSecond = second; Play(MissionSounds.Tick); }
        }
        else if (g.interval > 5f) _lastSecond = -1;
    }

    private static SceneObject? DropOff(Parking p) => (p.levelArgument - 7) switch
    {
        0 => p.SecDestination1, 1 => p.SecDestination2, 2 => p.SecDestination3, 3 => p.SecDestination4, _ => p.SecDestination5,
    };

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private static int CountShown(SceneObject?[] a)
    {
        int n = 0;
        foreach (var o in a) if (o != null && o.ActiveSelf) n++;
        return n;
    }
}
