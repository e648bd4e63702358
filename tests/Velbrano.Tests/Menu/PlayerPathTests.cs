using System.Diagnostics;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Menu;

/// <summary>
/// The whole way a player takes, by clicks and key presses only, from the first scene through
/// the menu, the shop, the level select and two levels, back home and into free ride, with every
/// ad request the sequencer receives on the way written down.
/// </summary>
public class PlayerPathTests
{
    private static string Probe(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll"));
        psi.ArgumentList.Add(Path.Combine(dataDir, "settings.db"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return output.Trim().Replace("\r", "");
    }

    private static void RideInto(MenuRig rig, Vector3 groundPoint)
    {
        var body = gameplay.ins!.Bike!.GetComponent<RigidBody>()!;
        body.Position = groundPoint + new Vector3(0f, 0.9f, 0f);
        body.Velocity = Vector3.Zero;
        rig.Frames(3);
    }

    [Fact]
    public void Boot_menu_shop_level_select_two_levels_home_free_ride_with_each_ad_point_asked_once()
    {
        using var rig = new MenuRig(persistentSettings: true);
        var requests = new List<string>();
        rig.World.LoadSceneNow(GameContent.BootScene);
        var seq = AdsSequence.instance!;
        seq.InterstitialRequested += n => requests.Add("interstitial " + n);
        seq.RewardedRequested += n => requests.Add("rewarded " + n);
        rig.Ads.RunUntil(() => rig.Scene == "MainMenu", "the hand-over to the main menu");
        rig.Frames(2);
        rig.Settle(); // the starting coins' commit
        Assert.Equal(MainMenuSceneBuilder.StartingCoins, GlobalValue.SavedCoins);

        // Menu: play, then level mode.
        rig.Click("Play");
        Assert.Equal(new[] { "interstitial 0" }, requests);
        rig.Click("LevelMode");
        Assert.Equal(ShopSceneBuilder.SceneName, rig.Scene);
        Assert.False(mainmenu.freeMode);
        Assert.Equal(new[] { "interstitial 0", "interstitial 4" }, requests);

        // Shop: next twice, buy the cruiser.
        rig.Click("Next");
        rig.Click("Next");
        rig.Click("Buy");
        rig.Click("ConfirmBuy");
        int price = ShopSceneBuilder.Prices[2];
        Assert.Equal(MainMenuSceneBuilder.StartingCoins - price, GlobalValue.SavedCoins);
        // The sports bike is too dear: its video offer cannot be used while no video is ready.
        rig.Click("Next");
        rig.Click("Buy");
        var watch = rig.ButtonNamed("WatchVideo");
        Assert.False(watch.Usable);
        rig.World.Input.SetMousePosition(watch.ScreenRect.center);
        rig.World.Input.TapMouseButton(0);
        rig.Frames(2);
        Assert.DoesNotContain(requests, r => r.StartsWith("rewarded"));
        rig.Click("Later");
        rig.Click("Previous");
        Assert.Equal(2, Purchase.nextVal);
        requests.Clear();
        rig.Click("Play");
        Assert.Equal(LevelPackage.LevelSelectSceneName, rig.Scene);
        Assert.Equal(new[] { "interstitial 1" }, requests);

        // Level select: level 1, played to its end.
        rig.Click("Level1");
        Assert.Equal("GamePlay", rig.Scene);
        Assert.Equal(2, gameplay.playerIndex);
        Assert.True(gameplay.ins!.Bike!.ActiveSelf);
        requests.Clear();
        rig.Click("OK");
        Assert.Equal(new[] { "interstitial 4" }, requests); // the instruction dismissed
        foreach (var c in Level1Layout.Checkpoints) RideInto(rig, c);
        RideInto(rig, Level1Layout.Parking);
        rig.Frames(130);
        rig.Settle(); // the reward's commit
        Assert.True(gameplay.ins!.Pnl_Success!.ActiveSelf);
        int coins = GlobalValue.SavedCoins;
        Assert.InRange(coins - (MainMenuSceneBuilder.StartingCoins - price), 122, 245);
        requests.Clear();
        rig.Click("Next");
        Assert.Equal(new[] { "interstitial 1" }, requests);
        rig.Frames(130);
        Assert.Equal("Level 2", LevelPackage.For(rig.World).CurrentName);
        Assert.Equal("GamePlay", rig.Scene);
        Assert.True(LevelPackage.For(rig.World).Profile.IsCompleted("Level 1"));

        // Home from level 2's pause window.
        rig.Click("OK");
        requests.Clear();
        rig.Tap(Key.Escape);
        Assert.True(gameplay.ins!.Pnl_Pause!.ActiveSelf);
        rig.Click("Menu");
        rig.Ads.RunUntil(() => rig.Scene.Equals("mainmenu", StringComparison.OrdinalIgnoreCase), "the main menu");
        Assert.Equal(new[] { "interstitial 4" }, requests);

        // Free ride: the shop opens on the bike last taken to play, the owned cruiser, which rides.
        rig.Frames(2);
        requests.Clear();
        rig.Click("Play");
        rig.Click("FreeRide");
        Assert.True(mainmenu.freeMode);
        Assert.Equal(2, Purchase.nextVal);
        Assert.True(rig.Find<Purchase>().btn_play!.ActiveSelf);
        rig.Click("Play");
        Assert.Equal(new[] { "interstitial 0", "interstitial 4", "interstitial 1" }, requests);
        Assert.Equal(2, Purchase.nextVal);
        Assert.Equal(Purchase.FreeRideScene, rig.Scene);
        rig.Frames(2);
        Assert.Equal(2, gameplay.playerIndex);
        Assert.Equal(Bikes.All[2].Name, gameplay.ins!.Bike!.Name);
        Assert.True(gameplay.ins.Bike.ActiveSelf);

        // A second process on the same data folder sees the coins and the bike.
        rig.Settle();
        Assert.Equal($"{GlobalValue.SavedCoins}\ncompleted", Probe(rig.Ads.DataDir, "--wallet", "coins", "Level 1"));
        Assert.Equal("1", Probe(rig.Ads.DataDir, "--int", Bikes.All[2].Name));
    }
}
