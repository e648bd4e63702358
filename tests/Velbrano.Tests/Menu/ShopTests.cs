/*
 * Drives the shop scene through a MenuRig: a test seeds coins and settings, loads the scene,
 * presses buttons or keys, then reads the Purchase component, the balance and the stored rows. The
 * bike on show (Purchase.nextVal) and the balance (GlobalValue.SavedCoins) are static, so Shop()
 * sets the coins before each load. A bike past the first counts as owned when the setting under
 * its name is exactly 1. PurchaseKillTests checks the same pairing of coins and bikes in a
 * database left by a killed process, while the layout and price tests measure rectangles and
 * compare price tables.
 */
using Microsoft.Data.Sqlite;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Menu;

public class ShopTests
{
    /// <summary>
    /// The order matters: the rig exists first, then the coins are set, then before writes its
    /// rows, and the scene loads last. Anything the shop reads while opening must therefore be
    /// seeded through before; a row written after this method returns comes too late for that.
    /// </summary>
    private static MenuRig Shop(int coins, bool sequencer = false, bool persistent = false, Action<MenuRig>? before = null)
    {
        var rig = new MenuRig(sequencer, persistentSettings: persistent);
        GlobalValue.SavedCoins = coins;
        before?.Invoke(rig);
        rig.Load(ShopSceneBuilder.SceneName);
        return rig;
    }

    /// <summary>
    /// The bike's name is itself the settings key for its ownership, with no prefix, so renaming a
    /// bike would orphan the rows already saved under the old name.
    /// </summary>
    private static string KeyOf(int bike) => Bikes.All[bike].Name;

    [Fact]
    public void The_five_bikes_stand_in_the_levels_order_and_browsing_wraps_round_both_ways()
    {
        using var rig = Shop(0);
        var shop = rig.Find<Purchase>();
        Assert.Equal(Bikes.All.Select(b => b.Name), shop.players.Select(p => p!.Name));
        Assert.Equal(0, Purchase.nextVal);
        // One step back from index 0 must land on 4, the last of five; the Next that follows wraps
        // 4 to 0, and three more reach 3.
        rig.Click("Previous");
        Assert.Equal(4, Purchase.nextVal);
        Assert.True(shop.players[4]!.ActiveSelf);
        Assert.False(shop.players[0]!.ActiveSelf);
        rig.Click("Next");
        Assert.Equal(0, Purchase.nextVal);
        for (int i = 0; i < 3; i++) rig.Click("Next");
        Assert.Equal(3, Purchase.nextVal);
        Assert.Equal(3, shop.stand!.currentBike);
        // The expected price is formatted with the invariant culture, so the grouping comma does
        // not depend on the machine's regional settings.
        Assert.Equal(ShopSceneBuilder.Prices[3].ToString("N0", System.Globalization.CultureInfo.InvariantCulture), shop.txtPrice!.text);
    }

    [Theory]
    // The cruiser, owned and taken to play last time: the shop opens on it with Play offered.
    [InlineData(true, 2, 2, false)]
    // A saved bike that is not owned, or not in the shop (a hand-edited file): the first bike, with a warning.
    [InlineData(false, 2, 0, true)]
    [InlineData(true, 99, 0, true)]
    public void The_shop_opens_on_the_bike_last_taken_to_play(bool owned, int saved, int opensOn, bool warns)
    {
        using var first = Shop(1000, persistent: true, before: r => { if (owned) r.World.Settings.SetInt(KeyOf(2), 1); });
        // Index 99 cannot be reached by browsing, so that row is written straight into the
        // settings. An unowned bike can be browsed to but offers no Play button, so its row is
        // written by hand as well.
        if (saved < Bikes.All.Count)
        {
            // Taken to play the way a player does: browsed to and Play pressed.
            for (int i = 0; i < saved; i++) first.Click("Next");
            if (owned) first.Click("Play");
            else first.World.Settings.SetInt(Game.Core.SettingsKeys.ShopLastBike, saved);
        }
        else first.World.Settings.SetInt(Game.Core.SettingsKeys.ShopLastBike, saved);
        first.Settle();
        var warnings = new List<string>();
        // Subscribed after the first load and before the second, so the list holds just the
        // warnings raised from here on, as the shop reads the saved bike.
        first.World.Log.Logged += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        first.Load(ShopSceneBuilder.SceneName);
        var shop = first.Find<Purchase>();
        Assert.Equal(opensOn, Purchase.nextVal);
        Assert.True(shop.players[opensOn]!.ActiveSelf);
        Assert.Single(shop.players, p => p!.ActiveSelf);
        // Play is offered in all three cases: bike 2 is owned in the first, and the other two fall
        // back to bike 0, which is playable without a row.
        Assert.True(shop.btn_play!.ActiveSelf);
        Assert.Equal(warns, warnings.Any(w => w.Contains(Game.Core.SettingsKeys.ShopLastBike)));
    }

    [Theory]
    [InlineData("arrow keys")]
    [InlineData("d-pad")]
    [InlineData("stick")]
    public void Left_and_right_browse_the_bikes_and_enter_then_buys_the_one_on_show(string how)
    {
        using var rig = Shop(1000);
        var shop = rig.Find<Purchase>();
        var input = rig.World.Input;
        // Only the sign of side matters. All inputs are released whichever one was used, and the
        // two idle frames make the next Press a fresh one. Three held frames must still move a
        // single bike: the first Press(-1) goes from 0 to 4 and not on to 3.
        void Press(int side)
        {
            // Held for a few frames, as a finger does, then let go.
            if (how == "arrow keys") input.SetKey(side < 0 ? Key.Left : Key.Right, true);
            else if (how == "d-pad") input.SetGamepadButton(side < 0 ? GamepadButton.DpadLeft : GamepadButton.DpadRight, true);
            else input.SetGamepadAxis(GamepadAxis.LeftX, side);
            rig.Frames(3);
            input.SetKey(Key.Left, false);
            input.SetKey(Key.Right, false);
            input.SetGamepadButton(GamepadButton.DpadLeft, false);
            input.SetGamepadButton(GamepadButton.DpadRight, false);
            input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
            rig.Frames(2);
        }

        Press(-1);
        Assert.Equal(4, Purchase.nextVal); // wraps round to the police bike
        Assert.True(shop.players[4]!.ActiveSelf);
        Press(+1);
        Press(+1);
        Assert.Equal(1, Purchase.nextVal);
        // Nothing has moved the focus here by hand: bike 1 has no ownership row, so Buy takes the
        // place of Play as the selected button. Enter then opens the confirm window, as 1000 coins
        // cover the price of 300.
        Assert.Same(rig.ButtonNamed("Buy"), rig.World.UI.Selected);
        rig.Tap(Key.Enter);
        Assert.True(shop.Cnv_buy!.ActiveSelf);
        // In the window left and right move between its buttons and leave the bike alone.
        Press(+1);
        Assert.Equal(1, Purchase.nextVal);
        Assert.Same(rig.ButtonNamed("DontBuy"), rig.World.UI.Selected);
    }

    public static TheoryData<int, int, bool> Ownership => new()
    {
        // bike, stored value, shows play
        { 0, 0, true },   // the first bike is always playable, whatever is stored
        { 2, 1, true },
        { 2, 0, false },
        { 2, 7, false },  // a tampered value is not ownership
        { 3, -1, false },
    };

    [Theory, MemberData(nameof(Ownership))]
    public void Only_a_stored_one_shows_the_play_button(int bike, int stored, bool play)
    {
        using var rig = Shop(0, before: r => r.World.Settings.SetInt(KeyOf(bike), stored));
        var shop = rig.Find<Purchase>();
        // Stepping back first makes the shop redraw its buttons even for bike 0, which it already
        // shows on opening: the path is 0, 4, 0. For bike 3 it is 0, 4, 0, 1, 2, 3.
        rig.Click("Previous");
        while (Purchase.nextVal != bike) rig.Click("Next");
        Assert.Equal(play, shop.btn_play!.ActiveSelf);
        Assert.Equal(!play, shop.btn_buy!.ActiveSelf);
    }

    /// <summary>
    /// The rows imply prices of 300 for bike 1 (1000 - 700) and 600 for bike 2 (600 - 0).
    /// </summary>
    [Theory]
    [InlineData(1, 1000, 700)]
    [InlineData(2, 600, 0)]      // an equal balance buys
    public void Buying_takes_the_price_and_unlocks_the_bike_for_good(int bike, int coins, int left)
    {
        using var rig = Shop(coins);
        var shop = rig.Find<Purchase>();
        for (int i = 0; i < bike; i++) rig.Click("Next");
        // Buy only opens a window, chosen by comparing the balance with the price. Coins and
        // ownership change on ConfirmBuy.
        rig.Click("Buy");
        Assert.True(shop.Cnv_buy!.ActiveSelf);
        Assert.False(shop.Cnv_notEnough!.ActiveSelf);
        Assert.False(rig.ButtonNamed("Next").Usable);  // the main panel rests while a window is open
        rig.Click("ConfirmBuy");
        Assert.Equal(left, GlobalValue.SavedCoins);
        Assert.Equal(1, rig.World.Settings.GetInt(KeyOf(bike)));
        Assert.True(shop.btn_play!.ActiveSelf);
        Assert.Contains(rig.Ads.Lines, l => l.StartsWith($"Bought '{KeyOf(bike)}' for "));
        Assert.True(rig.ButtonNamed("Next").Usable);
        // Browsing away and back makes the shop work out the buttons for this bike again, so the
        // unlock must hold beyond the moment of purchase.
        rig.Click("Next");
        rig.Click("Previous");
        Assert.True(shop.btn_play.ActiveSelf);
        Assert.False(shop.btn_buy!.ActiveSelf);
    }

    [Fact]
    public void A_failed_write_costs_nothing_and_unlocks_nothing()
    {
        using var rig = Shop(1000, persistent: true);
        var shop = rig.Find<Purchase>();
        // The disk refuses the ownership row, inside the purchase's transaction.
        using (var cmd = rig.World.Settings.Connection!.CreateCommand())
        {
            // The trigger matches bike 1's key alone, so other settings can still be written.
            // ABORT undoes the failing statement but leaves the transaction open, so a coin change
            // already made in it disappears only if the purchase rolls back.
            cmd.CommandText = $"CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = '{KeyOf(1)}' BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
            cmd.ExecuteNonQuery();
        }
        rig.Click("Next");
        rig.Click("Buy");
        LogCheck.Expect("disk full");
        rig.Click("ConfirmBuy");
        // The balance is read both through SavedCoins and from the wallet, so the two may not
        // drift apart after the failure.
        Assert.Equal(1000, GlobalValue.SavedCoins);
        Assert.Equal(1000, GlobalValue.Wallet!.GetFunds(GlobalValue.Coins));
        // HasKey is stricter than reading a value: a row holding 0 would also count as a failure
        // here.
        Assert.False(rig.World.Settings.HasKey(KeyOf(1)));
        Assert.False(shop.btn_play!.ActiveSelf);
        Assert.True(shop.btn_buy!.ActiveSelf);
        Assert.DoesNotContain(rig.Ads.Lines, l => l.StartsWith("Bought"));
    }

    [Fact]
    public void Short_coins_offer_a_video_that_is_usable_only_when_ready_and_unlocks_without_spending()
    {
        using var rig = Shop(1000, sequencer: true);
        var shop = rig.Find<Purchase>();
        for (int i = 0; i < 3; i++) rig.Click("Next");
        rig.Click("Buy");
        Assert.True(shop.Cnv_notEnough!.ActiveSelf);
        Assert.False(shop.Cnv_buy!.ActiveSelf);
        var watch = rig.ButtonNamed("WatchVideo");
        Assert.False(watch.Interactable);
        // The button follows this static flag when a frame runs, not when the flag is set, hence
        // the call to Frames before the next check.
        adAvailable.AdmobRewardLoaded = adAvailable.Loaded;
        rig.Frames();
        Assert.True(watch.Interactable);

        // Raises the completion callback directly in place of playing a video. The reward goes to
        // the bike on show, index 3, and the balance must stay at 1000.
        rig.Ads.S.onRewardedVideoAdCompleted();
        rig.Frames();
        Assert.Equal(1, rig.World.Settings.GetInt(KeyOf(3)));
        Assert.Equal(1000, GlobalValue.SavedCoins);
        Assert.False(shop.Cnv_notEnough.ActiveSelf);
        Assert.True(shop.btn_play!.ActiveSelf);
    }

    [Fact]
    public void Closing_the_video_offer_writes_nothing_so_an_owned_bike_stays_owned()
    {
        // With 100 coins bike 1, at 300, is out of reach, so Buy leads to the video offer. Bike 4
        // is owned from the start for the second half of the test.
        using var rig = Shop(100, before: r => r.World.Settings.SetInt(KeyOf(4), 1));
        var shop = rig.Find<Purchase>();
        rig.Click("Next");
        rig.Click("Buy");
        rig.Click("Later");
        Assert.False(shop.Cnv_notEnough!.ActiveSelf);
        Assert.False(rig.World.Settings.HasKey(KeyOf(1)));
        // The same operation on an owned bike (the reward may have come in meanwhile) keeps it.
        rig.Click("Previous");
        rig.Click("Previous");
        Assert.Equal(4, Purchase.nextVal);
        // Called directly because an owned bike shows Play instead of Buy, so no click leads to
        // the video offer from here. Writing a 0 for "not watched" would take away a bike the
        // player already has.
        shop.ifVideoNotWatched();
        Assert.Equal(1, rig.World.Settings.GetInt(KeyOf(4)));
    }

    [Fact]
    public void The_balance_and_the_windows_lines_follow_the_bike_on_show_and_the_coins()
    {
        // These texts are kept between frames and remade only on a change, so each change must show.
        using var rig = Shop(1000);
        var shop = rig.Find<Purchase>();
        var card = rig.Find<ShopCard>();
        rig.Click("Next");
        int price = ShopSceneBuilder.Prices[1];
        // No window has been opened: the card's texts are expected to be current even while their
        // windows are closed.
        Assert.Contains($"The {Bikes.All[1].Title} costs {price:N0} coins. You have {1000:N0}.", card.confirmText!.text);
        Assert.Equal("1,000", shop._totalScore!.text);

        // Only the coins change here, with bike 1 still on show: 300 - 250 leaves 50 more to find.
        // The later Next changes only the bike, so each source of change is tried alone.
        GlobalValue.SavedCoins = 250;
        rig.Frames();
        Assert.Equal("250", shop._totalScore.text);
        Assert.Contains($"you need {price - 250:N0} more", card.shortText!.text);
        Assert.Contains($"You have {250:N0}.", card.confirmText.text);

        rig.Click("Next");
        Assert.StartsWith($"The {Bikes.All[2].Title} costs {ShopSceneBuilder.Prices[2]:N0} coins.", card.confirmText.text);
        Assert.Equal(ShopSceneBuilder.Prices[2].ToString("N0", System.Globalization.CultureInfo.InvariantCulture), shop.txtPrice!.text);
    }

    [Fact]
    public void The_back_key_closes_a_window_first_and_then_goes_home()
    {
        using var rig = Shop(0);
        var shop = rig.Find<Purchase>();
        rig.Click("Next");
        rig.Click("Buy");
        // The first Escape is used up by the open window and must leave the scene alone; only the
        // second, with no window open, leaves the shop.
        rig.Tap(Key.Escape);
        Assert.False(shop.Cnv_notEnough!.ActiveSelf);
        Assert.Equal(ShopSceneBuilder.SceneName, rig.Scene);
        rig.Tap(Key.Escape);
        Assert.Equal(Purchase.HomeScene, rig.Scene);
    }

    [Fact]
    public void Enter_as_soon_as_the_shop_opens_plays_the_bike_on_show()
    {
        using var rig = Shop(0);
        // The flag is static and decides where Play leads, so it is set here rather than left to
        // whatever ran before.
        mainmenu.freeMode = false;
        rig.Tap(Key.Enter);
        Assert.Equal(LevelPackage.LevelSelectSceneName, rig.Scene);
        Assert.Equal(0, Purchase.nextVal);
    }

    [Fact]
    public void Play_in_level_mode_opens_the_level_select_with_the_bike_on_show()
    {
        using var rig = Shop(0, before: r => r.World.Settings.SetInt(KeyOf(2), 1));
        mainmenu.freeMode = false;
        rig.Click("Next");
        rig.Click("Next");
        rig.Click("Play");
        Assert.Equal(LevelPackage.LevelSelectSceneName, rig.Scene);
        Assert.Equal(2, Purchase.nextVal);
    }
}

/// <summary>A purchase killed from outside at any moment leaves the coins and the bike together: both changed or neither.</summary>
public class PurchaseKillTests
{
    /// <summary>
    /// Starts a probe process that buys bikes in a loop, kills it after a random delay and checks
    /// the books in the file it leaves. All four runs share one database, so each later run also
    /// has to open what the previous kill left behind.
    /// </summary>
    [Fact]
    public void A_shop_killed_mid_purchase_never_keeps_coins_without_the_bike_or_the_bike_without_paying()
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-kill-").FullName;
        string db = Path.Combine(dir, "settings.db");
        string probe = Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll");
        var random = new Random(7);
        int owned = 0;
        try
        {
            for (int run = 0; run < 4; run++)
            {
                var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { probe, db, "--shop", (run * 1_000_000).ToString() }) psi.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(psi)!;
                // Waits for the child to report itself ready, so the delay of 60 to 399 ms is
                // spent on purchases and not on starting the runtime.
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(60, 400));
                p.Kill(); // SIGKILL: no clean-up of any kind
                p.WaitForExit();

                using var settings = SettingsStore.Open(db, new Log(console: false));
                var wallet = new Velbrano.Game.Platform.Currency.CurrencyStore(settings, new Log(console: false));
                // Both totals start again from zero in each run, because the file still holds the
                // purchases of the earlier runs.
                long spent = 0;
                owned = 0;
                foreach (var key in settings.Keys.Where(k => k.Contains('#')))
                {
                    // Keys look like a bike name, a '#' and a suffix, which lets one bike be
                    // bought many times. An unknown name gives -1 and the free first bike gives 0,
                    // so the check for bike > 0 refuses both.
                    int bike = Bikes.All.Select(b => b.Name).ToList().IndexOf(key[..key.IndexOf('#')]);
                    Assert.True(bike > 0, key);
                    Assert.Equal(1, settings.GetInt(key));
                    spent += ShopSceneBuilder.Prices[bike];
                    owned++;
                }
                // Coins and bikes must balance exactly. Two of bike 1 and one of bike 2 make 300 +
                // 300 + 600 = 1200 spent, leaving 999,998,800. Coins taken without a bike, or a
                // bike without payment, would break the equality.
                Assert.Equal(1_000_000_000 - spent, wallet.GetFunds(GlobalValue.Coins));
            }
            // Without this the test could pass on nothing: with no purchases at all, zero spent
            // matches an untouched balance.
            Assert.True(owned > 0, "no purchase went through before the kills");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class ShopLayoutTests
{
    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_shop_and_its_windows_stay_on_screen_without_overlapping_buttons(int w, int h)
    {
        using var rig = new MenuRig(width: w, height: h);
        // 400 coins cover bike 1 but not bike 3, so one balance reaches both the confirm window
        // and the short-coins window.
        GlobalValue.SavedCoins = 400;
        rig.Load(ShopSceneBuilder.SceneName);
        var shop = rig.Find<Purchase>();
        // The steps build on each other and must keep this order: the bare shop, then bike 1 with
        // its confirm window, then two bikes further on to number 3, where the coins fall short.
        foreach (var open in new Action[] { () => { }, () => { shop.Fun_Next(); shop.Fun_show(); }, () => { shop.Fun_WatchLater(); shop.Fun_Next(); shop.Fun_Next(); shop.Fun_show(); } })
        {
            open();
            rig.Frames();
            foreach (var canvas in rig.World.UI.DrawOrder)
            {
                // Groups are left out, so only elements that are drawn themselves have to fit the
                // screen, with half a pixel allowed for rounding.
                var drawn = canvas.LaidOutElements.Where(e => e.IsDrawn && e is not UiGroup).ToList();
                foreach (var e in drawn)
                    Assert.True(e.ScreenRect.x >= -0.5f && e.ScreenRect.y >= -0.5f && e.ScreenRect.xMax <= w + 0.5f && e.ScreenRect.yMax <= h + 0.5f,
                        $"{e.Object.Name} at {e.ScreenRect} leaves the {w}x{h} screen");
                var buttons = drawn.OfType<Button>().ToList();
                for (int i = 0; i < buttons.Count; i++)
                    for (int j = i + 1; j < buttons.Count; j++)
                    {
                        Rect a = buttons[i].ScreenRect, b = buttons[j].ScreenRect;
                        // Two rectangles overlap only when they cross on both axes. The
                        // comparisons are strict, so buttons that merely touch pass: one ending at
                        // x = 100 beside one starting at 100 is fine. Pairs are taken within one
                        // canvas, so a window may cover the buttons beneath it.
                        Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{buttons[i].Object.Name} and {buttons[j].Object.Name} overlap at {w}x{h}");
                    }
            }
        }
    }
}

/// <summary>The shop's prices are kept by bike name and checked against the bikes, so they cannot drift from the shop's order.</summary>
public class ShopPriceTests
{
    [Fact]
    public void Every_bike_has_its_price_in_the_shops_order()
    {
        // The counts are compared first because the loop runs over the bikes and would not notice
        // a surplus price.
        Assert.Equal(Bikes.All.Count, ShopSceneBuilder.Prices.Count);
        for (int i = 0; i < Bikes.All.Count; i++)
            Assert.Equal(ShopSceneBuilder.PriceOf[Bikes.All[i].Name], ShopSceneBuilder.Prices[i]);
    }

    public static TheoryData<string, string> BadPrices => new()
    {
        { "missing", $"no price for {Bikes.PoliceBike}" },
        { "unknown", "prices Bike_Hover, which is not one of the bikes" },
        { "negative", $"price of {Bikes.Dirt} is below zero" },
    };

    [Theory]
    [MemberData(nameof(BadPrices))]
    public void Prices_that_do_not_match_the_bikes_are_refused_naming_the_bike(string fault, string expected)
    {
        // Works on a copy, so the damage done below does not reach the shared price table that
        // other tests read.
        var prices = ShopSceneBuilder.PriceOf.ToDictionary(p => p.Key, p => p.Value);
        switch (fault)
        {
            case "missing": prices.Remove(Bikes.PoliceBike); break;
            case "unknown": prices["Bike_Hover"] = 100; break;
            default: prices[Bikes.Dirt] = -5; break;
        }
        var e = Assert.Throws<InvalidOperationException>(() => ShopSceneBuilder.PricesInShopOrder(Bikes.All, prices));
        Assert.Contains(expected, e.Message);
    }
}
