using Velbrano.Game.Content;

namespace Velbrano.Game.Platform.Levels;

/// <summary>
/// The level package's level select: the playable levels of the configuration's group as a grid
/// of cards (number, mission kind, a completed mark and the best remaining time), each locked
/// until the level before it is completed, and a way back to the main menu. The focus starts on
/// the next level to play. Mouse, keyboard
/// (arrows, Tab, Enter) and gamepad (d-pad or stick, A); Escape or the gamepad's back button is
/// the way back.
/// </summary>
public sealed class LevelSelectScene : Component
{
    /// <summary>The group whose levels are listed.</summary>
    public string group = "Town";
    /// <summary>The scene the back button loads.</summary>
    public string backScene = "mainMenu";
    /// <summary>The cards, in level order, with the level each one starts.</summary>
    public readonly List<(Button card, LevelEntry level)> cards = new();

    /// <summary>
    /// The mission line of a level's card: its kind of mission as the level configuration names
    /// it (the kind table's card text), with ", chased" when an enemy chases the rider; "Mission"
    /// for a level the configuration gives no kind.
    /// </summary>
    public static string MissionKindOf(LevelEntry level)
    {
        var kind = Velbrano.Game.Level.MissionKinds.Named(level.Mission);
        if (kind == null) return "Mission";
        return level.Chased ? kind.Card + ", chased" : kind.Card;
    }

    /// <summary>A remaining time as minutes and seconds, two digits each.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Max(0, MathF.Floor(seconds));
        return $"{s / 60:00}:{s % 60:00}";
    }

    /// <summary>Starts a level (the card's click); a locked level does nothing.</summary>
    public bool Play(LevelEntry level)
    {
        var package = LevelPackage.For(World);
        if (!package.IsUnlocked(level.Name)) return false;
        return package.LoadLevel(level.Name);
    }

    /// <summary>Back to the main menu.</summary>
    public void Back() => World.LoadScene(backScene);

    protected override void OnFrame()
    {
        if (World.Input.BackPressed) Back();
    }
}

/// <summary>Builds the level select scene of the level package.</summary>
public static class LevelSelectSceneBuilder
{
    /// <summary>Cards per row.</summary>
    public const int Columns = 4;

    public static void Register(World world)
    {
        if (!world.Scenes.Contains(LevelPackage.LevelSelectSceneName)) world.Scenes.Add(LevelPackage.LevelSelectSceneName, Build);
    }

    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SkyTop = UiStyle.Hex(0x4a90d9);
        cam.SkyHorizon = UiStyle.Hex(0xcfe6f7);
        cam.Node.Position = new Vector3(0, 1.6f, -6);
        var ground = new Material("Grass", UiStyle.Hex(0x6fb648)) { Glossiness = 0.05f };
        Primitives.CreateObject(world, "Ground", Primitives.Plane(200, 200, 1), ground).GetComponent<MeshRenderer>()!.CastShadows = false;

        var o = world.CreateObject("LevelSelect");
        var select = o.AddComponent<LevelSelectScene>();
        AdButtons.ReloadRewarded(o);
        var package = LevelPackage.For(world);

        var canvas = UiStyle.CreateCanvas(world, "LevelSelectCanvas");
        var w = UiStyle.Window(canvas.Node, "Levels", "Choose a level", UiStyle.PrimaryColor);
        w.Panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1180, 680));
        var back = UiStyle.Button(w.Panel.Object.Node, "Back", "Menu", ButtonKind.Secondary, "home", select.Back, width: 180f);
        back.Place(new Vector2(0, 0), new Vector2(10, 6), new Vector2(170, 52));
        back.LabelSize = UiStyle.BodySize;
        var coins = UiStyle.Coins(w.Panel.Object.Node, "Coins", () => Menu.GlobalValue.SavedCoins);
        coins.Object.GetComponent<Panel>()!.Place(new Vector2(1, 0), new Vector2(-10, 6), new Vector2(190, 52), new Vector2(1, 0));

        var levels = package.Config.LevelsOf(select.group).ToList();
        int rows = Math.Max(1, (levels.Count + Columns - 1) / Columns);
        const float gap = 16f;
        float cardW = (1132f - gap * (Columns - 1)) / Columns, cardH = MathF.Min(172f, (560f - gap * (rows - 1)) / rows);
        Button? next = null, lastOpen = null;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            float x = i % Columns * (cardW + gap), y = i / Columns * (cardH + gap);
            var card = UiStyle.Button(w.Body.Node, "Level" + (i + 1), "", ButtonKind.Secondary, null, null, cardW);
            card.Place(Vector2.Zero, new Vector2(x, y), new Vector2(cardW, cardH));
            card.onClick.AddListener(() => select.Play(level));
            var number = UiStyle.Label(card.Object.Node, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiStyle.TitleSize, Color.White, TextAnchor.MiddleLeft);
            number.Place(new Vector2(0, 0), new Vector2(18, 8), new Vector2(80, 60));
            var kind = UiStyle.Label(card.Object.Node, "Kind", LevelSelectScene.MissionKindOf(level), UiStyle.BodySize, Color.White, TextAnchor.MiddleLeft);
            kind.Place(new Vector2(0, 1), new Vector2(18, -44), new Vector2(cardW - 36, 30), new Vector2(0, 1));
            var best = UiStyle.Label(card.Object.Node, "Best", "", UiStyle.SmallSize, UiStyle.Hex(0xdfe8ff), TextAnchor.MiddleLeft);
            best.Place(new Vector2(0, 1), new Vector2(18, -14), new Vector2(cardW - 36, 26), new Vector2(0, 1));
            var badge = world.CreateObject("Badge", card.Object.Node).AddComponent<Panel>();
            badge.Sprite = UiStyle.GetSprite(UiStyle.PanelSprite);
            badge.Color = Color.White;
            badge.RaycastTarget = false;
            badge.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(56, 56), new Vector2(1, 0));
            var mark = world.CreateObject("Mark", card.Object.Node).AddComponent<Image>();
            mark.Fill = ImageFill.PreserveAspect;
            mark.RaycastTarget = false;
            mark.Place(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(44, 44), new Vector2(1, 0));
            var levelCard = card.Object.AddComponent<LevelCard>();
            var watch = UiStyle.Button(card.Object.Node, "Watch", "Watch", ButtonKind.Secondary, null, levelCard.Watch, 100);
            watch.Place(new Vector2(1, 0), new Vector2(-72, 14), new Vector2(96, 44), new Vector2(1, 0));
            watch.LabelSize = UiStyle.SmallSize;
            watch.Object.SetActive(false);
            levelCard.Set(level, number, kind, best, mark, badge, watch);
            select.cards.Add((card, level));
            // The focus starts on the next level to play: the first open one not completed yet
            // (the last open one once every level is done).
            if (package.IsUnlocked(level.Name))
            {
                lastOpen = card;
                if (next == null && !package.Profile.IsCompleted(level.Name)) next = card;
            }
        }
        canvas.DefaultSelection = next ?? lastOpen ?? select.cards.FirstOrDefault().card;
    }
}
