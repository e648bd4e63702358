/*
 * Tests the level controller end to end: a rig loads a level record, rides the bike through its
 * volumes, clicks the windows and checks what the controller did. Rig registers the scene builder
 * and replaces the package's levels, and Play then loads one by name, which runs Build. Build
 * places record i at x = 30·i, and CheckpointOf and ParkingOf repeat that layout so Park can ride
 * to the right volumes. Park ends a run, and WinAndGoOn carries on from there through the windows
 * into the next scene.
 */
using Velbrano.Game.Platform.Ads;
using System.Diagnostics;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Level;

/// <summary>
/// The level controller's rules on a small scene of its own: eight level records (each a spawn
/// point, a checkpoint and a parking bay), two bikes with the collision rules and the real windows.
/// </summary>
public sealed class LevelRulesTests
{
    private const string Scene = "RulesTest";

    /// <summary>
    /// Levels are named L0 to L7 with the index as argument. Both JSON fragments must begin with a
    /// comma: extension is spliced into L2's record only, extra goes in after the last level. The
    /// remaining parameters are held by the closure and reach Build when the scene is loaded.
    /// </summary>
    private static LevelRig Rig(bool isPref = false, int lvlNo = 0, int playerNo = 0, int checkpoints = 1, string extra = "", string extension = "")
    {
        var rig = new LevelRig();
        rig.World.Scenes.Add(Scene, w => Build(w, isPref, lvlNo, playerNo, checkpoints));
        var levels = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            $$"""{"name":"L{{i}}","order":{{i}},"kind":"level","group":"G","argument":"{{i}}","scene":"{{Scene}}"{{(i == 2 ? extension : "")}}}"""));
        LevelPackage.Use(rig.World, LevelConfig.Parse($$"""{"levels":[{{levels}}{{extra}}]}""", "rules"));
        return rig;
    }

    /// <summary>
    /// Needs a level whose instruction window is still open. The rating window comes up only for
    /// some levels, so it is dismissed when present, and the 0.6 s wait after it covers the delay
    /// before the success window opens.
    /// </summary>
    private static void WinAndGoOn(LevelRig rig)
    {
        Park(rig);
        rig.Run(2.1f);
        if (rig.G.Pnl_Rate!.ActiveSelf) { rig.Click(rig.G.Pnl_Rate, "Later"); rig.Run(0.6f); }
        rig.Click(rig.G.Pnl_Success, "Next");
        rig.Run(2.1f);
    }

    [Fact]
    public void Next_goes_to_the_next_level_of_the_group_or_into_the_level_s_extension()
    {
        using var rig = Rig(extension: ",\"extension\":\"L5\"");
        rig.Play("L1");
        WinAndGoOn(rig);
        Assert.Equal("L2", rig.Package.CurrentName);
        WinAndGoOn(rig);
        Assert.Equal("L5", rig.Package.CurrentName); // L2 continues in L5
        Assert.Equal(5, rig.G.argument);
    }

    /// <summary>
    /// In the first case no menu entry exists, so the group's screen with the lower order wins, 9
    /// before 12. In the second the menu entry wins although it belongs to another group. In the
    /// third there is nowhere to go, so the scene stays and the error is logged.
    /// </summary>
    [Theory]
    [InlineData(",{\"name\":\"Pick\",\"order\":9,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"LevelSelectScene\"},{\"name\":\"Other\",\"order\":12,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"BikeTest\"}", "LevelSelectScene")]
    [InlineData(",{\"name\":\"MainMenu\",\"order\":0,\"kind\":\"screen\",\"group\":\"Menus\",\"scene\":\"MainMenu\"},{\"name\":\"Pick\",\"order\":9,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"LevelSelectScene\"}", "MainMenu")]
    [InlineData("", Scene)]
    [ExpectLogError("Cannot found level to get back to :-(")]
    public void After_the_last_level_of_the_group_the_game_goes_back_to_the_menu_entry_or_the_group_s_first_screen(string screens, string scene)
    {
        using var rig = Rig(extra: screens);
        rig.Play("L7");
        WinAndGoOn(rig);
        Assert.Equal(scene, rig.World.CurrentScene?.Name);
        if (screens == "") Assert.Contains("Cannot found level to get back to :-(", rig.Errors);
    }

    private static Vector3 CheckpointOf(int i) => new(i * 30f, 0f, 10f);
    private static Vector3 ParkingOf(int i) => new(i * 30f, 0f, 25f);

    private static void Build(World w, bool isPref, int lvlNo, int playerNo, int checkpoints)
    {
        // The slab's top lies at y = 0 (-0.25 plus half of 0.5), and it reaches from x = -100 to
        // 300, under the last record at x = 210 and the bikes at -20 and -30.
        var ground = w.CreateObject("Ground");
        ground.Node.Position = new Vector3(100f, -0.25f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.5f, 200f);
        var records = new gameplay.Levels?[8];
        for (int i = 0; i < 8; i++)
        {
            var root = w.CreateObject("Level_" + i);
            var site = new LevelSite(w, root);
            // One volume is placed however large the count is, while the record below takes the
            // count itself, so callers pass 0 or 1.
            if (checkpoints > 0) site.Checkpoint(CheckpointOf(i));
            site.ParkingSpot(ParkingOf(i));
            var spawn = w.CreateObject("Spawn_" + i);
            spawn.Node.Position = new Vector3(i * 30f, 1f, 0f);
            // The time differs per record (50 for the first, 54 for the fifth), so a test can tell
            // from the clock which record was used.
            records[i] = new gameplay.Levels { levelName = "L" + i, levelObj = root, LevelPos = spawn, totalCheckPoints = checkpoints, timeForLevel = 50 + i };
        }
        var bikes = new[] { Bikes.Spawn(w, Bikes.Road, new Vector3(-20f, 0f, 0f)), Bikes.Spawn(w, Bikes.Dirt, new Vector3(-30f, 0f, 0f)) };
        foreach (var b in bikes) b.AddComponent<GameAntra>();
        var g = w.CreateObject("gameplay").AddComponent<gameplay>();
        g.isPref = isPref;
        g.lvl_no = lvlNo;
        g.player_no = playerNo;
        // 9 is the index of neither bike, so a test can see whether the controller replaced it.
        g.TargetHeli = 9;
        g.level = records;
        g.Player = bikes;
        LevelPanels.Build(w, g, "Rules", "Test level");
    }

    /// <summary>
    /// Works only with a checkpoint in the scene. The instruction is dismissed first because it
    /// holds the clock and the bike; the checkpoint must come before the bay for the run to end.
    /// </summary>
    private static void Park(LevelRig rig)
    {
        rig.Click(rig.G.Instruction, "OK");
        rig.RideInto(CheckpointOf(rig.G.argument));
        rig.RideInto(ParkingOf(rig.G.argument));
        Assert.True(rig.G.RunEnded);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Odd_levels_other_than_1_ask_for_a_rating_before_the_reward(int argument, bool asks)
    {
        using var rig = Rig();
        rig.Play("L" + argument);
        Park(rig);
        rig.Run(2.1f);
        var g = rig.G;
        Assert.Equal(asks, g.Pnl_Rate!.ActiveSelf);
        Assert.Equal(!asks, g.Pnl_Success!.ActiveSelf);
        if (!asks) return;
        // Read before the rating window closes, since the reward is paid after that.
        int before = GlobalValue.SavedCoins;
        rig.Click(g.Pnl_Rate, "Later");
        Assert.False(g.Pnl_Rate.ActiveSelf);
        // 18 frames after the click the success window is still closed; after 36 it is open and
        // the coins are in.
        rig.Run(0.3f);
        Assert.False(g.Pnl_Success.ActiveSelf);
        rig.Run(0.3f);
        Assert.True(g.Pnl_Success.ActiveSelf);
        Assert.Equal(before + g.lvlScore, GlobalValue.SavedCoins);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_from_the_setting_and_the_reward_follows()
    {
        using var rig = Rig();
        var launched = new List<ProcessStartInfo>();
        // Replacing the launcher records the request instead of opening a browser.
        AdPlatform.For(rig.World).Links.Launch = launched.Add;
        rig.World.Settings.SetString(Velbrano.Game.Core.SettingsKeys.UrlRate, "https://store.example/velbrano");
        rig.Play("L5");
        Park(rig);
        rig.Run(2.1f);
        rig.Click(rig.G.Pnl_Rate, "Rate");
        var opened = Assert.Single(launched);
        Assert.Contains("https://store.example/velbrano", opened.ArgumentList);
        rig.Run(0.6f);
        Assert.True(rig.G.Pnl_Success!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(3, true, false)]
    [InlineData(4, false, false)]
    [InlineData(7, false, false)]
    // With the scene's own choices the package's argument still decides.
    [InlineData(2, true, true)]
    [InlineData(5, false, true)]
    public void The_first_four_levels_give_the_landing_animation_the_bike_in_play(int argument, bool takesBike, bool isPref)
    {
        // The scene's level number 7 lies beyond the first four, so the case with argument 2 would
        // fail if that number decided. Bike 1 is named both here and in nextVal, so the expected
        // index is the same with or without the scene's choices.
        using var rig = Rig(isPref: isPref, lvlNo: 7, playerNo: 1);
        Purchase.nextVal = 1;
        rig.Play("L" + argument);
        Assert.Equal(1, gameplay.playerIndex);
        Assert.Same(rig.G.Player[1], rig.Bike);
        Assert.False(rig.G.Player[0].ActiveSelf);
        Assert.Equal(takesBike ? 1 : 9, rig.G.TargetHeli);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void With_scene_choices_a_level_number_of_0_or_less_plays_the_first_record(int lvlNo)
    {
        // The package asks for L6, so ending on argument 0 shows that the scene's number won.
        using var rig = Rig(isPref: true, lvlNo: lvlNo, playerNo: 1);
        rig.Play("L6");
        Assert.Equal(0, rig.G.argument);
        Assert.Equal(1, gameplay.playerIndex);
        Assert.True(rig.G.level[0]!.levelObj!.ActiveSelf);
        Assert.False(rig.G.level[6]!.levelObj!.ActiveSelf);
    }

    [Fact]
    public void Free_ride_starts_at_the_first_spawn_with_the_record_time_and_no_level_objects()
    {
        using var rig = Rig();
        // Set before Play, so the controller finds it when it starts.
        mainmenu.freeMode = true;
        rig.Play("L4"); // a level argument left over from level mode: free ride plays record 0
        Assert.Equal(0, rig.G.argument);
        Assert.Equal(50f, rig.G.interval);
        // L4's spawn is 120 m away, so half a metre leaves room for settling but not for the wrong
        // record.
        Assert.True(Vector3.Distance(rig.G.level[0]!.LevelPos!.Node.Position, rig.Bike.Node.Position) < 0.5f);
        Assert.All(rig.G.level, l => Assert.False(l!.levelObj!.ActiveSelf));
    }

    [Fact]
    public void Without_checkpoints_the_parking_spot_never_ends_the_level_but_lets_a_mission_park()
    {
        using var rig = Rig(checkpoints: 0);
        rig.Play("L2");
        // Park does not fit here: it rides to a checkpoint and expects the run to end.
        rig.Click(rig.G.Instruction, "OK");
        rig.RideInto(ParkingOf(2));
        var antra = rig.Bike.GetComponent<GameAntra>()!;
        Assert.False(antra.isCollected);
        Assert.False(rig.G.RunEnded);
        // With zero checkpoints required the count is already met, which is what lets a mission
        // use the bay.
        Assert.True(antra.CheckpointsDone);
        Assert.True(rig.World.FindWithTag("Parking")!.ActiveInHierarchy);
    }
}
