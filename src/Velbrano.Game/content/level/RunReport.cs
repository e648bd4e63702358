using System.Globalization;
using System.Text;
using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The card beside the success window: the medal the run won and the next medal's threshold, the
/// run's split times against the best run it raced, and "Watch" to see the level's best run.
/// </summary>
public sealed class RunReport : Component
{
    public gameplay? level;
    public RunRecorder? recorder;
    public GhostDirector? director;
    public SceneObject? card;
    public Image? medalIcon;
    public Text? medalText, nextText, splitsText;
    public Button? watch;

    private bool _filled;

    /// <summary>The medal shown (None before the success).</summary>
    public Medal Won { get; private set; }

    /// <summary>The medal colours: gold, silver, bronze.</summary>
    public static Color ColorOf(Medal m) => m switch
    {
        Medal.Gold => UiStyle.Hex(0xffcc33),
        Medal.Silver => UiStyle.Hex(0xc9d1dc),
        Medal.Bronze => UiStyle.Hex(0xd08a4a),
        _ => UiStyle.DisabledColor,
    };

    protected override void OnFrame()
    {
        bool show = level != null && level.IsAlive && level.Pnl_Success is { ActiveSelf: true };
        if (card != null && card.ActiveSelf != show) card.SetActive(show);
        if (show && !_filled) Fill();
    }

    private void Fill()
    {
        _filled = true;
        var g = level!;
        float left = g.SuccessTime ?? 0f;
        var entry = LevelPackage.For(World).Current;
        var medals = entry?.Medals;
        Won = medals?.For(left) ?? Medal.Bronze;
        if (medalText != null) medalText.text = MedalTimes.Name(Won);
        if (medalIcon != null) medalIcon.Color = ColorOf(Won);
        if (nextText != null)
        {
            float? next = medals?.NextAfter(Won);
            nextText.text = next is float n
                ? $"{MedalTimes.Name(Won + 1)} at {n.ToString("0.0", CultureInfo.InvariantCulture)} s left"
                : "The top medal!";
        }
        if (splitsText != null) splitsText.text = Splits(recorder?.Run, director?.BestRun);
        if (watch != null) watch.Interactable = recorder?.Run is { Result: RunResult.Success };
    }

    /// <summary>One line per split point: what it was, the time into the run, and against the best run.</summary>
    public static string Splits(RunRecording? run, RunRecording? best)
    {
        if (run == null) return "";
        var sb = new StringBuilder();
        int n = 0, checkpoint = 0;
        foreach (var e in run.Events)
        {
            if (!e.IsSplit) continue;
            string what = e.Kind switch
            {
                RunEventKind.Checkpoint => "Checkpoint " + (++checkpoint).ToString(CultureInfo.InvariantCulture),
                RunEventKind.PickUp => "Pick-up",
                RunEventKind.Drop => "Drop",
                _ => "Goal",
            };
            sb.Append(what).Append("  ").Append((e.Step * run.StepLength).ToString("0.00", CultureInfo.InvariantCulture)).Append(" s");
            int then = best?.SplitStep(n) ?? -1;
            if (then >= 0) sb.Append("  ").Append(SplitBanner.Format((e.Step - then) * run.StepLength));
            sb.Append('\n');
            n++;
        }
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>"Watch": the level is marked completed (as Next would), then the best run plays in the replay viewer.</summary>
    public void Watch()
    {
        var g = level;
        var run = recorder?.Run;
        if (g == null || run == null || run.Result != RunResult.Success) return;
        g.MarkLevelCompleted();
        var best = ReplayStore.For(World).Best(run.Level, run.Bike) ?? run;
        ReplayViewer.Open(World, best);
    }

    public static RunReport Build(World world, gameplay g, RunRecorder recorder, GhostDirector director)
    {
        // On the success window's own canvas: the arrow keys move between the buttons of the
        // topmost canvas only, and a card on a canvas of its own would take every arrow press
        // and leave Next, Again and Menu out of reach.
        var success = g.Pnl_Success ?? throw new InvalidOperationException("The run report needs the success window.");
        var w = UiStyle.Window(success.Node, "Card", "Your run", UiStyle.GoodColor);
        w.Panel.Place(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(256, 420), new Vector2(1f, 0.5f));
        var icon = world.CreateObject("Medal", w.Body.Node).AddComponent<Image>();
        icon.Sprite = UiStyle.GetSprite("star");
        icon.Fill = ImageFill.PreserveAspect;
        icon.RaycastTarget = false;
        icon.Place(new Vector2(0f, 0f), new Vector2(0, 0), new Vector2(52, 52));
        var medal = UiStyle.Label(w.Body.Node, "MedalName", "", UiStyle.HeadingSize, UiStyle.LightText, TextAnchor.MiddleLeft);
        medal.Place(new Vector2(0f, 0f), new Vector2(62, 0), new Vector2(150, 52));
        var next = UiStyle.Label(w.Body.Node, "Next", "", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        next.Place(new Vector2(0f, 0f), new Vector2(0, 56), new Vector2(208, 26));
        var splits = UiStyle.Label(w.Body.Node, "Splits", "", UiStyle.SmallSize - 2f, UiStyle.LightText, TextAnchor.UpperLeft);
        splits.WordWrap = false;
        splits.Place(new Vector2(0f, 0f), new Vector2(0, 90), new Vector2(208, 130));
        var r = g.Object.AddComponent<RunReport>();
        var watch = UiStyle.Button(w.Body.Node, "Watch", "Watch", ButtonKind.Secondary, "play", r.Watch, 208);
        watch.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(208, 64), new Vector2(0.5f, 1f));
        r.level = g;
        r.recorder = recorder;
        r.director = director;
        r.card = w.Panel.Object;
        r.medalIcon = icon;
        r.medalText = medal;
        r.nextText = next;
        r.splitsText = splits;
        r.watch = watch;
        w.Panel.Object.SetActive(false);
        return r;
    }
}
