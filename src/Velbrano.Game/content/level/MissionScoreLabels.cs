using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// Gives the level's success and failure windows a "Mission score" line (the stored "db_score"),
/// once per scene, and hands its texts to the bike's mission rules.
/// </summary>
public sealed class MissionScoreLabels : Component
{
    protected override void OnFirstRun()
    {
        var rules = GetComponent<Parking>();
        var g = gameplay.ins;
        if (rules == null || g == null) return;
        rules.totalscoreText ??= Line(g.Pnl_Success, 132f);
        rules.failureTotalScoreText ??= Line(g.Pnl_Failure, 112f);
    }

    /// <summary>The score line of a window (made the first time): a caption and the number, <paramref name="y"/> below the body's top.</summary>
    private static Text? Line(SceneObject? panel, float y)
    {
        var body = panel?.GetComponentsInChildren<UiGroup>(includeInactive: true).FirstOrDefault(b => b.Object.Name == "Body");
        if (body == null) return null;
        var existing = body.Object.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.Object.Name == "MissionScore");
        if (existing != null) return existing;
        var row = UiStyle.Group(body.Node, "MissionScoreRow");
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(420f, 34f), new Vector2(0.5f, 0f));
        var caption = UiStyle.Label(row.Node, "MissionScoreCaption", "Mission score", UiStyle.BodySize, UiStyle.MutedText, TextAnchor.MiddleRight);
        caption.Stretch(0f, 0f, 214f, 0f);
        var number = UiStyle.Label(row.Node, "MissionScore", "0", UiStyle.BodySize + 4f, UiStyle.PrimaryColor, TextAnchor.MiddleLeft);
        number.Stretch(218f, 0f, 0f, 0f);
        return number;
    }
}
