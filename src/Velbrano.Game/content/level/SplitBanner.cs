using System.Globalization;
using Velbrano.Game.Level.Replay;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A short banner beside the countdown at each checkpoint, mission step and the goal: the time of
/// this run at that point against the best run's at the same point (-1.3 s in green when ahead,
/// +0.8 s in red when behind). Nothing shows while the level has no best run.
/// </summary>
public sealed class SplitBanner : Component
{
    /// <summary>Seconds a banner stays.</summary>
    public const float ShowSeconds = 2.5f;
    public static readonly Color Ahead = UiStyle.GoodColor, Behind = UiStyle.DangerColor;

    public RunRecorder? recorder;
    public GhostDirector? director;
    public SceneObject? banner;
    public Panel? pill;
    public Text? text;

    private float _left;
    private int _splits;

    /// <summary>The text of the last banner (empty before any).</summary>
    public string Shown { get; private set; } = "";

    protected override void OnFirstRun()
    {
        banner?.SetActive(false);
        if (recorder != null) recorder.Split += OnSplit;
    }

    protected override void OnDestroy()
    {
        if (recorder != null) recorder.Split -= OnSplit;
    }

    private void OnSplit(RunEvent e)
    {
        int n = _splits++;
        var best = director?.BestRun;
        var run = recorder?.Run;
        if (best == null || run == null) return;
        int then = best.SplitStep(n);
        if (then < 0) return;
        float delta = (e.Step - then) * run.StepLength;
        Shown = Format(delta);
        if (text != null) text.text = Shown;
        if (pill != null) pill.Color = delta <= 0f ? Ahead : Behind;
        banner?.SetActive(true);
        _left = ShowSeconds;
    }

    /// <summary>"-1.3 s" ahead of the best run, "+0.8 s" behind it, "±0.0 s" level with it (to a tenth).</summary>
    public static string Format(float delta)
    {
        float tenths = MathF.Round(delta * 10f) / 10f;
        string v = MathF.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture);
        // The plain hyphen: the game's fallback font has no typographic minus.
        return (tenths < 0f ? "-" : tenths > 0f ? "+" : "\u00b1") + v + " s";
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.UnscaledDelta;
        if (_left <= 0f) banner?.SetActive(false);
    }

    /// <summary>The banner's canvas: a pill to the right of the countdown.</summary>
    public static SplitBanner Build(World world, RunRecorder recorder, GhostDirector director)
    {
        var canvas = UiStyle.CreateCanvas(world, "SplitBanner", LevelPanels.HudOrder + 1);
        canvas.Navigation = false;
        var pill = world.CreateObject("Pill", canvas.Node).AddComponent<Panel>();
        // The button's bright rounded shape takes the banner's colour as it is (the navy panel would darken it).
        UiStyle.EnsureSprites(world);
        pill.Sprite = UiStyle.GetSprite(UiStyle.FlatButtonSprite);
        pill.Color = Ahead;
        pill.RaycastTarget = false;
        // Beside the countdown (right of it), where it covers neither the road ahead nor the goal dial.
        pill.Place(new Vector2(0.5f, 0f), new Vector2(131, 22), new Vector2(190, 60), new Vector2(0f, 0f));
        var text = UiStyle.Label(pill.Node, "Text", "", UiStyle.HeadingSize, UiStyle.LightText);
        text.Stretch(0, 0, 0, 0);
        text.Shadow = true;
        var b = canvas.Object.AddComponent<SplitBanner>();
        b.recorder = recorder;
        b.director = director;
        b.banner = pill.Object;
        b.pill = pill;
        b.text = text;
        return b;
    }
}
