/*
 * Makes the settings database and the log run out of space during a ride and during a purchase,
 * then gives the room back and carries on in the same rig. In both cases the balance must stay at
 * its last saved value, the failure must be reported, and later saves must work.
 * FullDiskTests.FillUp switches the full state of the database on and off.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;
using Velbrano.Tests.Menu;

namespace Velbrano.Tests.Level;

/// <summary>The disk fills up while the player rides and while they buy (see <see cref="FullDiskTests"/> for how).</summary>
[ExpectLogError("Level configuration error")]
public sealed class FullDiskRideTests
{
    /// <summary>
    /// A Linux device on which every write fails for lack of space. Used as the log file, it makes
    /// logging fail too; where it does not exist, the tests return early.
    /// </summary>
    private const string Full = "/dev/full";

    [Fact]
    [ExpectLogError("Could not save")]
    public void A_disk_that_fills_up_mid_ride_keeps_the_coins_already_saved_says_what_was_not_and_the_ride_goes_on()
    {
        if (!File.Exists(Full)) return;
        using var rig = new LevelRig(logFile: Full);
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        rig.Run(1f);
        int before = GlobalValue.SavedCoins;
        // A balance above zero is needed, or a lost balance would look the same as a kept one.
        Assert.True(before > 0);
        string db = rig.World.Settings.Path!;
        FullDiskTests.FillUp(db);
        // Completes the level by visiting each checkpoint and then the parking place, so the
        // reward is earned while the disk is full.
        foreach (var c in Level1Layout.Checkpoints) rig.RideInto(c);
        rig.RideInto(Level1Layout.Parking);
        rig.Run(2.1f);
        Assert.True(rig.G.Pnl_Success!.ActiveSelf); // the level ends as it would
        Assert.Equal(before, GlobalValue.SavedCoins); // the reward was not saved, and is not shown as if it were
        Assert.Contains(rig.Errors, e => e.Contains("Could not save the funds of 'coins'") && e.Contains("database or disk is full"));
        Assert.Contains("No space left on device", rig.Log.FileProblem);

        // Room again: the game never stopped, and the next level plays and saves.
        FullDiskTests.FillUp(db, full: false);
        rig.Click(rig.G.Pnl_Success, "Next");
        rig.Run(2.1f);
        Assert.Equal("Level 2", rig.Package.CurrentName);
        rig.World.Settings.SetInt("probe_after_full", 1);
        // Flush waits for pending writes, so the second store opened below can find the probe
        // value in the file.
        Assert.True(rig.World.Settings.Flush(TimeSpan.FromSeconds(30)));
        using var check = SettingsStore.Open(db, new Log(console: false));
        Assert.Equal(1, check.GetInt("probe_after_full"));
        // Read through a fresh store, the balance is still the old one: the reward that failed to
        // save did not slip in later.
        Assert.Equal(before, new Velbrano.Game.Platform.Currency.CurrencyStore(check, new Log(console: false)).GetFunds("coins"));
    }

    [Fact]
    [ExpectLogError("Could not save the funds of 'coins'")]
    public void A_disk_that_fills_up_mid_purchase_charges_nothing_says_why_and_the_shop_goes_on()
    {
        if (!File.Exists(Full)) return;
        // The settings have to live in a real file, since FillUp needs a path.
        using var rig = new MenuRig(persistentSettings: true, logFile: Full);
        GlobalValue.SavedCoins = 1000;
        rig.Settle();
        rig.Load(ShopSceneBuilder.SceneName);
        rig.Click("Next");
        rig.Click("Buy");
        // The disk fills between "Buy" and "ConfirmBuy", so the write that fails is the purchase
        // itself and not the loading of the shop.
        FullDiskTests.FillUp(rig.World.Settings.Path!);
        rig.Click("ConfirmBuy");
        rig.Frames();
        var shop = rig.Find<Purchase>();
        string status = rig.World.Objects.First(o => o.Name == "Status" && o.ActiveInHierarchy).GetComponent<Text>()!.text;
        Assert.Equal("Could not be saved: disk full.", status);
        Assert.Equal(1000, GlobalValue.SavedCoins);
        // Both halves of the purchase are checked: the coins are untouched and the bike at index
        // 1, reached by the single "Next", is not recorded as owned.
        Assert.Equal(0, rig.World.Settings.GetInt(Bikes.All[1].Name));
        Assert.True(shop.btn_buy!.ActiveSelf);
        Assert.Contains("No space left on device", rig.Ads.Log.FileProblem);

        FullDiskTests.FillUp(rig.World.Settings.Path!, full: false);
        rig.Click("Buy");
        rig.Click("ConfirmBuy");
        rig.Frames();
        // The price is taken once from the full 1000, so the failed attempt left no charge behind.
        Assert.Equal(1000 - ShopSceneBuilder.Prices[1], GlobalValue.SavedCoins);
        Assert.True(shop.btn_play!.ActiveSelf);
    }
}
