using Velbrano.Game.Core;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level.Replay;

/// <summary>What the ghost of a level run shows.</summary>
public enum GhostKind { None, BestRun, Guide }

/// <summary>
/// Chooses and shows the ghost of a level run: the guide when the player asked to be shown the
/// way, else the level's best run on the bike in play (or on any bike, a setting) while the ghost
/// setting is on. V turns the ghost on and off and keeps the choice. The ghost itself is built by
/// <see cref="MakeGhost"/> (the scene's model of a bike) once the run to show is known.
/// </summary>
public sealed class GhostDirector : Component
{
    /// <summary>The key that shows and hides the ghost (riding does not use it).</summary>
    public const Key ToggleKey = Key.V;

    /// <summary>The ghost's opacity when it is baked into a few meshes once its rider is seated; null keeps the parts.</summary>
    public float? Opacity;

    /// <summary>Builds the ghost model of a bike (set by the scene).</summary>
    public Func<World, string, GhostRider>? MakeGhost;

    private GhostRider? _ghost;
    private string? _ghostBike;

    /// <summary>The best run of this level on this bike (the split times are against it), or null.</summary>
    public RunRecording? BestRun { get; private set; }

    /// <summary>What the ghost shows now.</summary>
    public GhostKind Showing { get; private set; }

    /// <summary>The ghost in the scene, or null while none was needed.</summary>
    public GhostRider? Ghost => _ghost;

    private string? Level => LevelPackage.For(World).CurrentName;

    /// <summary>The ghost setting (on unless the player turned it off).</summary>
    public bool SettingOn => World.Settings.GetInt(SettingsKeys.OptGhost, 1) != 0;

    protected override void OnFirstRun()
    {
        var g = gameplay.ins;
        var level = Level;
        if (g == null || level == null || mainmenu.freeMode) return;
        var store = ReplayStore.For(World);
        BestRun = store.Best(level, RunRecorder.BikeName(g));
        Choose();
    }

    /// <summary>Shows the guide from the start of this run (the instruction's "Show me the way").</summary>
    public void ShowGuide()
    {
        if (Level is not { } level) return;
        ReplayStore.For(World).WantGuide(level, true);
        Choose();
    }

    /// <summary>The run the ghost should show now, and shows it.</summary>
    private void Choose()
    {
        var level = Level;
        var g = gameplay.ins;
        if (level == null || g == null) return;
        var store = ReplayStore.For(World);
        RunRecording? run = null;
        var kind = GhostKind.None;
        if (store.GuideWanted(level) && store.Guide(level) is { } guide) { run = guide; kind = GhostKind.Guide; }
        else if (SettingOn)
        {
            run = World.Settings.GetInt(SettingsKeys.OptGhostAnyBike, 0) != 0 ? store.BestOnAnyBike(level) : BestRun;
            if (run != null) kind = GhostKind.BestRun;
        }
        Show(run, kind);
    }

    private void Show(RunRecording? run, GhostKind kind)
    {
        Showing = kind;
        if (run == null)
        {
            if (_ghost != null) _ghost.Visible = false;
            return;
        }
        if (_ghost == null || _ghostBike != run.Bike)
        {
            if (_ghost != null) World.Destroy(_ghost.Object);
            if (MakeGhost == null) return;
            _ghost = MakeGhost(World, run.Bike);
            _ghost.rider = gameplay.ins?.Bike?.Node;
            _ghostBike = run.Bike;
            _seated = 0;
        }
        if (!ReferenceEquals(_ghost.run, run))
        {
            int at = _ghost.Index;
            _ghost.run = run;
            // A ghost chosen while the run is going joins it at the same moment.
            _ghost.Restart();
            if (at >= 0) _ghost.ShowAt(Math.Min(at, run.StepCount - 1));
        }
        _ghost.Visible = true;
    }

    protected override void OnFrame()
    {
        if (!World.Input.GetKeyDown(ToggleKey) || mainmenu.freeMode || Level == null) return;
        bool on = Showing == GhostKind.None;
        var store = ReplayStore.For(World);
        if (!on && Showing == GhostKind.Guide) store.WantGuide(Level, false);
        World.Settings.SetInt(SettingsKeys.OptGhost, on ? 1 : 0);
        Choose();
        if (on && Showing == GhostKind.None) World.Log.Info("No best run of this level yet: there is no ghost to show.");
    }

    private int _seated;

    protected override void OnLateFrame()
    {
        // The ghost's rider takes the seat the player's rider has (same model) once his animation
        // has put him on the bike: a few frames into the run, then the pose is kept.
        if (_seated >= SeatFrames || _ghost == null || !_ghost.Visible || gameplay.ins?.Bike is not { } bike) return;
        if (bike.GetComponent<Bike.BikeControl>() is not { crash: false }) return;
        _ghost.SitLike(GhostRider.RiderOf(bike));
        if (++_seated == SeatFrames && Opacity is float o) _ghost.Bake(o);
    }

    /// <summary>Frames the ghost's rider copies the player's seat for.</summary>
    public const int SeatFrames = 10;
}
