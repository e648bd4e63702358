using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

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
    /// <summary>
    /// The whole second last ticked; -1 matches none of the values 1 to 5, so the next countdown
    /// starts with a tick.
    /// </summary>
    private int _lastSecond = -1;

    /// <summary>How many one-shot sounds were started.</summary>
    public int Played { get; private set; }
    /// <summary>The last one-shot sound started.</summary>
    public AudioClip? Last { get; private set; }
    /// <summary>True while the water hiss plays.</summary>
    public bool WaterPlaying => _loop != null && _loop.IsPlaying;

    protected override void OnFirstRun()
    {
        MissionSounds.Prepare();
        var o = World.CreateObject("MissionSounds", Node);
        _once = o.AddComponent<AudioSource>();
        _once.SpatialBlend = 0f;
        _loop = o.AddComponent<AudioSource>();
        _loop.SpatialBlend = 0f;
        _loop.Loop = true;
        _loop.Clip = MissionSounds.Water;
        _antra = GetComponent<GameAntra>();
        _parking = GetComponent<Parking>();
        // Starting from the current count keeps checkpoints already taken from sounding on the
        // first frame.
        _checkpoints = _antra?.count ?? 0;
    }

    private void Play(AudioClip clip)
    {
        if (_once == null) return;
        // All one-shots share one source, so a new sound cuts off the one before. When two start
        // in the same frame only the later is heard, though Played counts both.
        _once.Stop();
        _once.Clip = clip;
        _once.Play();
        Played++;
        Last = clip;
    }

    protected override void OnFrame()
    {
        // Checkpoints chime in any level that has them; the rest as the level's kind of mission says.
        if (_antra != null && _antra.count > _checkpoints) Play(MissionSounds.CheckPoint);
        _checkpoints = _antra?.count ?? 0;
        if (_parking != null)
        {
            var sounds = _parking.Mission?.Info.Sounds ?? MissionSoundSet.None;
            bool carrying = Parking.secPosVal == 1;
            if (carrying && !_carrying && Has(sounds, MissionSoundSet.PickUpAndDrop)) Play(MissionSounds.PickUp);
            _carrying = carrying;
            int packs = Has(sounds, MissionSoundSet.PackDrop) ? CountShown(_parking.PacksOfLevel) : 0;
            if (packs > _packs) Play(MissionSounds.Drop);
            _packs = packs;
            bool dropOff = Has(sounds, MissionSoundSet.PickUpAndDrop) && Shown(_parking.DropOff);
            if (_dropOffShown && !dropOff && carrying) Play(MissionSounds.Drop);
            _dropOffShown = dropOff;
            int bike = Purchase.nextVal;
            bool water = Has(sounds, MissionSoundSet.Water) && bike >= 0 && bike < _parking.Water.Length && _parking.Water[bike] is { } w && w.ActiveSelf;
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

    // A plain mask test: HasFlag boxes both values until the method is recompiled, which in a
    // per-frame path shows up as garbage on every frame of a fresh run.
    private static bool Has(MissionSoundSet set, MissionSoundSet flag) => (set & flag) != 0;

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private static int CountShown(SceneObject?[] a)
    {
        int n = 0;
        foreach (var o in a) if (o != null && o.ActiveSelf) n++;
        return n;
    }
}
