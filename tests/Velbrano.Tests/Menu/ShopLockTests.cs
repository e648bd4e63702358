/*
 * Drives the shop's buy window against a file-backed settings store that cannot commit, once
 * because another process holds the lock and once because a trigger aborts the insert. Shop()
 * hands each test 1000 coins and the buy window open on bike 1, so the test only has to confirm
 * and then compare coins, ownership, status line and buttons. Queued writes and their outcomes
 * come in through Settle.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Menu;

/// <summary>Buying while the settings file is locked by another process, or refused by the disk.</summary>
[Collection("Ads")]
public class ShopLockTests
{
    private static MenuRig Shop()
    {
        var rig = new MenuRig(persistentSettings: true);
        GlobalValue.SavedCoins = 1000;
        // The coins must be committed before a test takes the lock or adds its trigger, or their
        // own write would still be queued behind it.
        rig.Settle();
        rig.Load(ShopSceneBuilder.SceneName);
        rig.Click("Next");
        rig.Click("Buy");
        return rig;
    }

    // The bike card's status line.
    private static string Status(MenuRig rig) => rig.World.Objects.First(o => o.Name == "Status" && o.ActiveInHierarchy).GetComponent<Text>()!.text;

    [Fact]
    public void A_purchase_while_another_process_holds_the_lock_says_it_is_saving_and_completes_once_committed()
    {
        using var rig = Shop();
        var shop = rig.Find<Purchase>();
        string key = Bikes.All[1].Name;
        using (var holder = new SettingsLockTests.LockHolder(rig.World.Settings.Path!))
        {
            // Settling here would wait for a commit that the held lock prevents, so the write
            // stays queued while the frames run on.
            rig.Click("ConfirmBuy", settle: false);
            rig.Frames(20);
            Assert.True(shop.Buying);
            Assert.Equal("Saving your purchase…", Status(rig));
            Assert.Equal(1000, GlobalValue.SavedCoins); // nothing reported spent before the commit
            Assert.Equal(0, rig.World.Settings.GetInt(key));
            Assert.False(shop.btn_play!.ActiveSelf);
            holder.Release();
        }
        rig.Settle();
        rig.Frames(); // the card's texts follow in the next frame
        Assert.False(shop.Buying);
        Assert.Equal(1000 - ShopSceneBuilder.Prices[1], GlobalValue.SavedCoins);
        Assert.Equal(1, rig.World.Settings.GetInt(key));
        Assert.True(shop.btn_play!.ActiveSelf);
        Assert.Equal("Owned", Status(rig));
    }

    [Fact]
    [ExpectLogError("Could not save the funds of 'coins'")]
    public void A_purchase_the_disk_refuses_says_so_and_changes_nothing()
    {
        using var rig = Shop();
        var shop = rig.Find<Purchase>();
        string key = Bikes.All[1].Name;
        // The trigger aborts the ownership row only, so coins still at 1000 show that price and
        // bike stand or fall together.
        using (var cmd = rig.World.Settings.Connection!.CreateCommand())
        {
            cmd.CommandText = $"CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
            cmd.ExecuteNonQuery();
        }
        rig.Click("ConfirmBuy");
        rig.Frames();
        Assert.Equal(1000, GlobalValue.SavedCoins);
        Assert.False(rig.World.Settings.HasKey(key));
        Assert.Contains("could not be saved, so nothing was spent", Status(rig));
        Assert.True(shop.btn_buy!.ActiveSelf);
    }
}
