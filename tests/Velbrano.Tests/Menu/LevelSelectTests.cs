/*
 * Checks the level select screen: which cards are open, what their lines say and where the focus
 * lands. Some tests use a MenuRig and write progress straight into the LevelPackage; the last one
 * uses a LevelRig and really plays a level to failure first. Another builds each town layout in a
 * bare world and compares the objects found there with the mission text of the cards. Progress
 * passes through the package, so a test changes it there, lets frames run and then reads the
 * cards.
 */
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Menu;

public class LevelSelectTests
{
    [Fact]
    public void Cards_unlock_one_after_the_other_and_show_the_completed_mark_and_best_time()
    {
        using var rig = new MenuRig();
        // Registers a bare GamePlay scene if there is none, so that pressing a card has something
        // to load. One object is enough, since only the scene name and the package's current level
        // are checked.
        if (!rig.World.Scenes.Contains("GamePlay")) rig.World.Scenes.Add("GamePlay", w => w.CreateObject("level"));
        var package = LevelPackage.For(rig.World);
        rig.Load(LevelPackage.LevelSelectSceneName);
        var select = rig.Find<LevelSelectScene>();
        Assert.Equal(package.Config.LevelsOf("Town").Count(), select.cards.Count);
        Assert.True(select.cards[0].card.Usable);
        Assert.All(select.cards.Skip(1), c => Assert.False(c.card.Usable));

        // A locked card cannot be pressed.
        rig.World.Input.SetMousePosition(select.cards[1].card.ScreenRect.center);
        rig.World.Input.TapMouseButton(0);
        rig.Frames(2);
        Assert.Equal(LevelPackage.LevelSelectSceneName, rig.Scene);

        package.MarkCompleted(select.cards[0].level.Name, 23.6f);
        // The screen is not reloaded here, so the open cards must pick up the new completion
        // within these frames.
        rig.Frames();
        Assert.True(select.cards[1].card.Usable);
        Assert.False(select.cards[2].card.Usable);
        // The fraction of a second is dropped, not rounded: 23.6 shows as 00:23.
        var best = select.cards[0].card.Object.Node.Children.Select(n => n.Object.GetComponent<Text>()).First(t => t?.Object.Name == "Best")!;
        Assert.Equal("Best: 00:23 left, Gold", best.text); // 23.6 s left is over level 1's gold threshold

        rig.Click("Level1");
        Assert.Equal("GamePlay", rig.Scene);
        Assert.Equal(select.cards[0].level.Name, package.CurrentName);
        Assert.Equal("0", package.CurrentArgument);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void The_grid_fits_the_screen_and_the_back_key_returns_to_the_main_menu(int w, int h)
    {
        using var rig = new MenuRig(width: w, height: h);
        rig.Load(LevelPackage.LevelSelectSceneName);
        foreach (var (card, _) in rig.Find<LevelSelectScene>().cards)
            Assert.True(card.ScreenRect.x >= 0 && card.ScreenRect.y >= 0 && card.ScreenRect.xMax <= w && card.ScreenRect.yMax <= h, $"{card.Object.Name} {card.ScreenRect}");
        rig.Tap(Key.Down);
        Assert.Equal("Level1", rig.World.UI.Selected?.Object.Name);
        rig.Tap(Key.Escape);
        Assert.Equal("mainMenu", rig.Scene);
    }
}

public class LevelCardMissionTests
{
    [Fact]
    public void The_cards_mission_line_matches_what_each_layout_puts_in_the_town()
    {
        var config = LevelConfig.LoadBundled();
        var levels = Velbrano.Game.Level.MissionKinds.LevelsIn(config, Velbrano.Game.Content.Level.LevelSceneBuilder.SceneName);
        // Both sides must cover the same keys, or the lookup of levels[arg] below could miss.
        Assert.Equal(Velbrano.Game.Content.Level.LevelLayouts.All.Keys, levels.Keys);
        foreach (var (arg, layout) in Velbrano.Game.Content.Level.LevelLayouts.All)
        {
            // A new world for each layout keeps the tagged objects of one from being counted for
            // the next.
            using var world = Velbrano.Tests.Engine.TestWorld.Create();
            var root = world.CreateObject("Level_" + arg);
            layout.Build(new Velbrano.Game.Content.Level.LevelSite(world, root));
            bool Has(string tag) => world.FindAllWithTag(tag).Any();
            // The first match wins, so the order matters: a layout with both Cylinder and
            // DestinationHelp objects counts as "Fire". Enemies are a separate question and only
            // add to the result, as in "Fire, chased".
            string expected = Has("Cylinder") ? "Fire" : Has("DestinationHelp") ? "Aid drop" : Has("Container") ? "Container" : "Checkpoints";
            if (Has("Enemy")) expected += ", chased";
            Assert.Equal(expected, LevelSelectScene.MissionKindOf(levels[arg]));
        }
    }
}

/// <summary>The level select after real runs: a failed level reads "Tried", and the focus starts on the next level to play.</summary>
[ExpectLogError("Level configuration error")] // levels without a layout of their own play record 0
public class LevelSelectProgressTests
{
    /// <summary>
    /// Searches the card's direct children by object name. Children without a Text yield null,
    /// which the null-conditional passes over; a card with no "Best" text makes First throw.
    /// </summary>
    private static Text BestLine(Button card) =>
        card.Object.Node.Children.Select(n => n.Object.GetComponent<Text>()).First(t => t?.Object.Name == "Best")!;

    /// <summary>The level select, then a key press: the first press of a direction puts the focus on the screen's first button.</summary>
    private static Button FocusOnOpening(Velbrano.Tests.Level.LevelRig rig)
    {
        rig.World.LoadScene(LevelPackage.LevelSelectSceneName);
        rig.Step(3);
        rig.Tap(Key.Down);
        return rig.World.UI.Selected!;
    }

    [Fact]
    public void A_failed_level_reads_tried_and_the_focus_starts_on_the_next_level_to_play()
    {
        using var rig = new Velbrano.Tests.Level.LevelRig();
        // A function rather than a stored object, because FocusOnOpening loads the scene again and
        // the cards must be read from the screen now showing.
        var select = () => rig.World.FindObjectOfType<LevelSelectScene>()!;

        // Level 1 run out of time and the offer declined: the failure panel, then the main menu.
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        // Leaves half a second on the clock, so the 2.2 seconds run next go past the end and bring
        // up the offer.
        rig.G.interval = 0.5f;
        rig.Run(2.2f);
        rig.Click(rig.G.WinWatchVideo, "Decline");
        rig.Run(2.6f);
        Assert.True(rig.G.Pnl_Failure!.ActiveSelf);
        rig.Click(rig.G.Pnl_Failure, "Menu");
        rig.Step(2);

        Assert.Equal("Level1", FocusOnOpening(rig).Object.Name);
        Assert.Equal("Tried", BestLine(select().cards[0].card).text);
        // A failed try does not open the next level; only completion does.
        Assert.Equal("Locked", BestLine(select().cards[1].card).text);

        // Levels 1 and 2 completed: the focus opens on level 3, and Enter plays it.
        rig.Package.MarkCompleted("Level 1", 10f);
        rig.Package.MarkCompleted("Level 2", 12f);
        rig.Settle();
        // Reopening the screen makes it choose its focus again, now with levels 1 and 2 completed.
        // Level 1 also still has its failed run, which the "Best" check below relies on.
        var focused = FocusOnOpening(rig);
        Assert.Equal("Level3", focused.Object.Name);
        Assert.StartsWith("Best: 00:10 left", BestLine(select().cards[0].card).text); // completed wins over tried
        Assert.Equal("Not played yet", BestLine(select().cards[2].card).text);
        rig.Tap(Key.Enter);
        rig.Step(2);
        Assert.Equal("Level 3", rig.Package.CurrentName);
    }
}
