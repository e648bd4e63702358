/*
 * Plays free ride through a LevelRig, reached in two ways: by loading its scene directly, and by
 * clicking from a paused level through the main menu and the shop. The first checks the countdown,
 * the refill offer and the refilled clock. The second checks that the argument left by the level
 * does not carry over into free ride.
 */
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Tests.Level;

/// <summary>Free ride ("MainScene"): the clock from the record's time, the stunts, the refill, and the way in from level mode.</summary>
public class FreeRideTests
{
    [Fact]
    public void Free_ride_starts_at_01_42_with_the_stunts_shown_and_time_up_offers_a_refill_of_45_s()
    {
        using var rig = new LevelRig();
        // Loading the scene directly skips the menu, so the mode flag is set by hand, and before
        // the load.
        mainmenu.freeMode = true;
        rig.World.LoadSceneNow(FreeRideSceneBuilder.SceneName);
        rig.Step(2);
        var g = rig.G;
        Assert.Equal("01:42", g.txt_time!.text);
        Assert.True(g.Stunts!.ActiveInHierarchy);
        Assert.Equal(TownLayout.Anchor("FreeRide").Position.Z, rig.Bike.Node.Position.Z, 1f);
        rig.Click(g.Instruction, "OK");
        // The clock shows whole seconds rounded down: 102 s less 1.05 s leaves about 100.95 s,
        // shown as 01:40. After the refill, 45 s becomes 43.95 s, shown as 00:43.
        rig.Run(1.05f);
        Assert.Equal("01:40", g.txt_time.text);

        // Wait out the clock: the refill offer opens, and a refill puts 45 s on it.
        rig.Run(g.interval + 2f);
        Assert.True(g.Refill!.ActiveSelf, "no refill offer at time-up");
        Assert.False(g.WinWatchVideo!.ActiveSelf);
        rig.Click(g.Refill, "RefillFuel");
        Assert.Equal("00:45", g.txt_time.text);
        Assert.False(g.Refill.ActiveSelf);
        rig.Run(1.05f);
        Assert.Equal("00:43", g.txt_time.text);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void From_a_level_to_the_main_menu_and_into_free_ride_plays_the_free_ride_record_without_an_argument()
    {
        using var rig = new LevelRig();
        if (Velbrano.Game.Content.Level.LevelLayouts.For(3) == null) LogCheck.Expect("no level record 3");
        rig.Play("Level 4"); // argument "3", a record free ride does not have
        // Errors logged while the level loads are left out of the final check, which looks at
        // those added from here on.
        int before = rig.Errors.Count;
        rig.Click(rig.G.Instruction, "OK");
        rig.Tap(Key.Escape);
        rig.Click(rig.G.Pnl_Pause, "Menu");
        rig.Step(3);
        Assert.Equal("Mainmenu", rig.World.CurrentScene!.Name);
        ClickNamed(rig, "Play");
        ClickNamed(rig, "FreeRide");
        rig.Step(3);
        ClickNamed(rig, "Play"); // the shop's play button
        rig.Step(3);
        Assert.Equal(FreeRideSceneBuilder.SceneName, rig.World.CurrentScene!.Name);
        var g = rig.G;
        // Level 4 ran with argument 3, so 0 shows that the value was reset on the way.
        Assert.Equal(0, g.argument);
        Assert.Equal("01:42", g.txt_time!.text);
        Assert.True(g.Stunts!.ActiveInHierarchy);
        Assert.True(!rig.Errors.Skip(before).Any(e => e.Contains("configuration error")), string.Join("\n", rig.Errors.Skip(before)));
    }

    /// <summary>
    /// Insists on exactly one drawn button of that name, so an ambiguous screen fails with the
    /// scene's name instead of clicking whichever came first. The steps afterwards let the click
    /// take effect.
    /// </summary>
    private static void ClickNamed(LevelRig rig, string name)
    {
        var b = rig.World.FindObjectsOfType<Button>().Where(x => x.Object.Name == name && x.IsDrawn).ToList();
        Assert.True(b.Count == 1, $"{b.Count} buttons called {name} on screen in {rig.World.CurrentScene?.Name}");
        rig.Click(b[0]);
        rig.Step(2);
    }
}
