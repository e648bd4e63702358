using System.Globalization;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>The replay viewer's cameras.</summary>
public enum ReplayView { Chase, Helmet, Side, Front, Orbit }

/// <summary>
/// The replay viewer: plays a recorded run on the bike's model with the HUD as it was (the clock,
/// speed and gear of each step), from the bike camera's views or a free orbit camera (drag with the
/// mouse, wheel to zoom). Space pauses, the arrow keys step one physics step back or forward (and
/// pause), Up and Down (or + and −) change the speed from 0.25× to 4×, C changes the view, Escape
/// or "Back" leaves for the level select.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const string SceneName = "Replay";
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    public GhostRider? ghost;
    public Camera? camera;
    public Text? clock, status, title;
    /// <summary>The riding display, showing the recorded steps.</summary>
    public Bike.RidingHud? hud;
    public string bikeTitle = "";
    /// <summary>A seated rider to copy the replay's rider's pose from for the first frames.</summary>
    public Node? seatFrom;
    private int _seated;

    private int _speed = 2;
    private float _at;
    private float _yaw, _pitch = 18f, _distance = 7f;
    private Vector3 _chasePos;
    private bool _chaseSet;

    public RunRecording? Run => ghost?.run;
    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];
    /// <summary>The (fractional) step shown.</summary>
    public float At => _at;
    public ReplayView View { get; private set; }

    /// <summary>Opens the viewer on <paramref name="run"/> (the scene loads at the end of the frame).</summary>
    public static void Open(World world, RunRecording run)
    {
        ReplayStore.For(world).Watching = run;
        world.LoadScene(SceneName);
    }

    protected override void OnFirstRun()
    {
        Time.Scale = 1f;
        if (Run is { } run && run.StepCount > 0)
        {
            _yaw = Yaw(run.Step(0).Rotation) + 180f;
            ghost!.ShowAt(0f);
        }
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        var run = Run;
        if (input.GetKeyDown(Key.Escape)) { Leave(); return; }
        if (run == null || ghost == null) return;
        int last = run.StepCount - 1;
        if (input.GetKeyDown(Key.Space)) Paused = !Paused;
        if (input.GetKeyDown(Key.Right)) { Paused = true; _at = MathF.Min(MathF.Floor(_at) + 1f, last); }
        if (input.GetKeyDown(Key.Left)) { Paused = true; _at = MathF.Max(MathF.Ceiling(_at) - 1f, 0f); }
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Equals)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Minus)) _speed = Math.Max(_speed - 1, 0);
        if (input.GetKeyDown(Key.C)) View = (ReplayView)(((int)View + 1) % 5);
        if (!Paused)
        {
            _at += Time.UnscaledDelta * Speed / run.StepLength;
            if (_at >= last) { _at = last; Paused = true; }
        }
        ghost.ShowAt(_at);
        Hud(run);
    }

    protected override void OnLateFrame()
    {
        if (ghost?.Model is not { } bike || camera == null) return;
        if (seatFrom != null && _seated < 15) { ghost.SitLike(seatFrom); _seated++; }
        var input = World.Input;
        if (input.GetMouseButton(0) || input.GetMouseButton(1))
        {
            var d = input.MouseDelta;
            if (d != Vector2.Zero)
            {
                View = ReplayView.Orbit;
                _yaw += d.X * 0.3f;
                _pitch = Math.Clamp(_pitch + d.Y * 0.2f, -5f, 80f);
            }
        }
        if (input.MouseWheel != 0f) { View = ReplayView.Orbit; _distance = Math.Clamp(_distance - input.MouseWheel * 0.8f, 2.5f, 40f); }

        var cam = camera.Node;
        var target = bike.Position + new Vector3(0f, 0.9f, 0f);
        switch (View)
        {
            case ReplayView.Orbit:
            {
                var rot = Rotations.Euler(_pitch, _yaw, 0f);
                cam.Position = target - Vector3.Transform(Vector3.UnitZ, rot) * _distance;
                cam.Rotation = rot;
                break;
            }
            case ReplayView.Chase:
            {
                var fwd = Vector3.Transform(Vector3.UnitZ, bike.Rotation);
                fwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z) + new Vector3(0f, 1e-4f, 0f));
                var want = target - fwd * 6f + new Vector3(0f, 2f, 0f);
                float k = _chaseSet ? 1f - MathF.Exp(-Time.UnscaledDelta * 6f) : 1f;
                _chasePos = Vector3.Lerp(_chasePos, want, k);
                _chaseSet = true;
                cam.Position = _chasePos;
                cam.Rotation = LookAt(target - _chasePos);
                break;
            }
            default:
            {
                string name = View switch { ReplayView.Helmet => "View_Helmet", ReplayView.Side => "View_Side", _ => "View_Front" };
                if (Find(bike, name) is { } v) { cam.Position = v.Position; cam.Rotation = v.Rotation; }
                break;
            }
        }
    }

    private static Quaternion LookAt(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
        float pitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * Rotations.Rad2Deg;
        return Rotations.Euler(pitch, yaw, 0f);
    }

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    private static Node? Find(Node n, string name)
    {
        if (n.Object.Name == name) return n;
        foreach (var c in n.Children) if (Find(c, name) is { } hit) return hit;
        return null;
    }

    private int _shownSecond = -1;
    private int _shownState = -1;

    private void Hud(RunRecording run)
    {
        ref readonly var s = ref run.Step((int)MathF.Floor(_at));
        int second = (int)MathF.Floor(MathF.Max(0f, s.TimeLeft) + 1e-3f);
        if (clock != null && second != _shownSecond)
        {
            _shownSecond = second;
            clock.text = NumberTexts.Clock.Get(Math.Min(second, NumberTexts.Clock.Count - 1));
            clock.Color = s.TimeLeft < Velbrano.Game.Level.gameplay.WarningSeconds ? Velbrano.Game.Level.gameplay.WarningColor : UiStyle.LightText;
        }
        hud?.ShowRecorded(bikeTitle, s.Speed, s.Gear, s.Rpm, s.Boost, (s.Flags & RunStepFlags.Boosting) != 0);
        // The state line changes only with a key, so it is made only then.
        int state = ((Paused ? (_at >= run.StepCount - 1 ? 2 : 1) : 0) * 8 + _speed) * 8 + (int)View;
        if (status != null && state != _shownState)
        {
            _shownState = state;
            status.text = (Paused ? (_at >= run.StepCount - 1 ? "Finished" : "Paused") : "Playing") + "  ·  " + Speed.ToString("0.##", CultureInfo.InvariantCulture) + "×  ·  " + ViewName(View);
        }
    }

    private static string ViewName(ReplayView v) => v switch
    {
        ReplayView.Chase => "chase camera", ReplayView.Helmet => "helmet camera", ReplayView.Side => "side camera",
        ReplayView.Front => "front camera", _ => "orbit camera",
    };

    /// <summary>Back to the level select (Escape or "Back").</summary>
    public void Leave()
    {
        var package = LevelPackage.For(World);
        string? group = Run != null ? package.Config.Find(Run.Level)?.Group : null;
        var screen = group == null ? null : package.Config.InGroup(group).FirstOrDefault(e => !e.IsPlayable);
        if (screen != null) package.LoadLevel(screen.Name);
        else World.LoadScene(LevelPackage.LevelSelectSceneName);
    }
}
