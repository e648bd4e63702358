using System.Globalization;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content;

/// <summary>
/// The main menu's medal count under the coin balance: how many levels have a medal, and how
/// many of them gold, from the level profile's best times and the levels' medal thresholds.
/// </summary>
public sealed class MedalCount : Component
{
    public Text? text;

    /// <summary>Levels with a medal and, of them, with gold.</summary>
    public (int medals, int gold, int silver, int bronze) Count { get; private set; }

    protected override void OnFirstRun()
    {
        var package = LevelPackage.For(World);
        int gold = 0, silver = 0, bronze = 0;
        foreach (var level in package.Config.Entries)
        {
            if (!level.IsPlayable) continue;
            switch (LevelCard.MedalOf(level, package.Profile))
            {
                case Medal.Gold: gold++; break;
                case Medal.Silver: silver++; break;
                case Medal.Bronze: bronze++; break;
            }
        }
        Count = (gold + silver + bronze, gold, silver, bronze);
        if (text != null)
            text.text = Count.medals == 0 ? "No medals yet"
                : $"{Count.medals.ToString(CultureInfo.InvariantCulture)} medals, {gold.ToString(CultureInfo.InvariantCulture)} gold";
    }

    /// <summary>A navy pill with a gold star and the count, under the coin balance at the top right.</summary>
    public static MedalCount Build(World world, Node parent)
    {
        UiStyle.EnsureSprites(world);
        var o = world.CreateObject("Medals", parent);
        var pill = o.AddComponent<Panel>();
        pill.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
        pill.Color = Color.White;
        pill.RaycastTarget = false;
        pill.Place(new Vector2(1, 0), new Vector2(-24, 96), new Vector2(280, 52), new Vector2(1, 0));
        var star = world.CreateObject("Star", o.Node).AddComponent<Image>();
        star.Sprite = UiStyle.GetSprite("star");
        star.Fill = ImageFill.PreserveAspect;
        star.RaycastTarget = false;
        star.Color = Level.RunReport.ColorOf(Medal.Gold);
        star.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
        var text = UiStyle.Label(o.Node, "Count", "", UiStyle.BodySize, UiStyle.LightText, TextAnchor.MiddleLeft);
        text.Stretch(56, 0, 12, 0);
        var c = o.AddComponent<MedalCount>();
        c.text = text;
        return c;
    }
}
