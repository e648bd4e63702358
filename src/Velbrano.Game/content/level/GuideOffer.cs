using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// "Show me the way" under the instruction window and under the failure window of a level not
/// yet completed that has a guide: on the instruction it puts the guide ghost on the route ahead
/// of the player for this run; after a failure it plays the level again with the guide.
/// </summary>
public sealed class GuideOffer : Component
{
    public const string Label = "Show me the way";

    public gameplay? level;
    public GhostDirector? director;
    /// <summary>The button on the instruction window's canvas.</summary>
    public Button? instructionButton;
    /// <summary>The button on the failure window's canvas.</summary>
    public Button? failureButton;

    /// <summary>The button of the window showing now (the instruction's when neither shows).</summary>
    public Button? button => failureButton is { } f && level?.Pnl_Failure is { ActiveSelf: true } ? f : instructionButton;

    private bool? _available;

    /// <summary>The level has a guide and is not completed yet.</summary>
    public bool Available
    {
        get
        {
            if (_available is bool known) return known;
            var name = LevelPackage.For(World).CurrentName;
            _available = name != null && !LevelPackage.For(World).Profile.IsCompleted(name) && ReplayStore.For(World).Guide(name) != null;
            return _available.Value;
        }
    }

    protected override void OnFrame()
    {
        if (level == null || !level.IsAlive) return;
        bool onInstruction = level.Instruction is { ActiveSelf: true };
        bool onFailure = level.Pnl_Failure is { ActiveSelf: true };
        Show(instructionButton, onInstruction && Available && director?.Showing != GhostKind.Guide);
        Show(failureButton, onFailure && Available);
    }

    private static void Show(Button? b, bool show)
    {
        if (b != null && b.Object.ActiveSelf != show) b.Object.SetActive(show);
    }

    /// <summary>The button: the guide now (instruction), or a new run with it (failure).</summary>
    public void ShowTheWay()
    {
        var g = level;
        if (g == null || director == null) return;
        if (g.Instruction is { ActiveSelf: true })
        {
            director.ShowGuide();
            return;
        }
        if (LevelPackage.For(World).CurrentName is { } name) ReplayStore.For(World).WantGuide(name, true);
        g.Fun_Restart();
    }

    public static GuideOffer Build(World world, gameplay g, GhostDirector director)
    {
        var offer = g.Object.AddComponent<GuideOffer>();
        offer.level = g;
        offer.director = director;
        // Each button lives on its window's own canvas, below the window: the arrow keys move
        // between the buttons of the topmost canvas only, so a button on a canvas of its own
        // would take every arrow press and leave the window's buttons out of reach.
        offer.instructionButton = MakeButton(g.Instruction, offer);
        offer.failureButton = MakeButton(g.Pnl_Failure, offer);
        return offer;
    }

    private static Button? MakeButton(SceneObject? window, GuideOffer offer)
    {
        if (window == null) return null;
        var b = UiStyle.Button(window.Node, "ShowMeTheWay", Label, ButtonKind.Secondary, "play", offer.ShowTheWay, 340);
        b.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 210), new Vector2(340, 64), new Vector2(0.5f, 0f));
        b.Object.SetActive(false);
        return b;
    }
}
