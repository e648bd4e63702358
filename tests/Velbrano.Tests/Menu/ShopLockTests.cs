/*
 * Tests what the shop does when its settings database is locked, refuses a row, or is changed by
 * another program during a purchase. Shop() prepares most tests: 1000 coins committed and the
 * confirmation for bike 1 open, so that "ConfirmBuy" is the next step. While a lock is held,
 * clicks must pass settle: false, because Settle waits for writes that cannot commit until the
 * lock is released. GlobalValue.SavedCoins and the status line give the game's own view, while
 * CommittedFunds reads the file over a separate connection. ShopProcess plays a second game on the
 * same file.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Menu;

/// <summary>Buying while the settings file is locked by another process, or refused by the disk.</summary>
public class ShopLockTests
{
    /// <summary>
    /// Needs a file-backed store, since the tests lock or edit that file from outside. The caller
    /// owns the returned rig and disposes it.
    /// </summary>
    private static MenuRig Shop()
    {
        var rig = new MenuRig(persistentSettings: true);
        GlobalValue.SavedCoins = 1000;
        // Puts the 1000 coins in the file before the shop loads, so other connections see the same
        // balance and no earlier write is left in the queue.
        rig.Settle();
        rig.Load(ShopSceneBuilder.SceneName);
        // The shop opens on bike 0, so one "Next" selects bike 1. "Buy" then only opens the
        // confirmation; nothing is spent yet.
        rig.Click("Next");
        rig.Click("Buy");
        return rig;
    }

    /// <summary>
    /// Compared with both this game's status line and the answer of the second process, so the two
    /// must word the refusal alike.
    /// </summary>
    private const string Refused = "Already yours: nothing spent.";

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
            // Settling here would wait for a commit that the lock prevents, while the release
            // comes only further down in this same method.
            rig.Click("ConfirmBuy", settle: false);
            // Twenty frames pass under the lock: the game keeps running while the write waits, and
            // the purchase stays pending.
            rig.Frames(20);
            Assert.True(shop.Buying);
            Assert.Equal("Saving your purchase…", Status(rig));
            Assert.Equal(1000, GlobalValue.SavedCoins); // nothing reported spent before the commit
            Assert.Equal(0, rig.World.Settings.GetInt(key));
            Assert.False(shop.btn_play!.ActiveSelf);
            holder.Release();
        }
        // With the lock gone, this waits for the commit and delivers its outcome, which is what
        // ends the Buying state.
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
        using (var cmd = rig.World.Settings.Connection!.CreateCommand())
        {
            // The trigger aborts the insert of this one bike's row only; other keys can still be
            // written. Its text, "row refused", is what the status line has to repeat below.
            cmd.CommandText = $"CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'row refused'); END;";
            cmd.ExecuteNonQuery();
        }
        // Settling is fine here: a refused write ends with an outcome too, so the queue empties.
        rig.Click("ConfirmBuy");
        rig.Frames();
        // Only the bike's row was refused, so an unchanged balance shows that the payment is not
        // kept without the bike.
        Assert.Equal(1000, GlobalValue.SavedCoins);
        Assert.False(rig.World.Settings.HasKey(key));
        Assert.Equal("Could not be saved: row refused.", Status(rig)); // the database's own reason, in short
        Assert.True(shop.btn_buy!.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_shop_while_a_purchase_waits_and_coming_back_cannot_pay_for_the_bike_twice()
    {
        using var rig = Shop();
        string key = Bikes.All[1].Name;
        int price = ShopSceneBuilder.Prices[1];
        using (var holder = new SettingsLockTests.LockHolder(rig.World.Settings.Path!))
        {
            rig.Click("ConfirmBuy", settle: false);
            // Tap does not settle, so the scene changes with the purchase still in the queue.
            rig.Tap(Key.Escape); // home, the purchase still waiting for the lock
            Assert.Equal(Purchase.HomeScene, rig.Scene);
            rig.Load(ShopSceneBuilder.SceneName);
            rig.Click("Next", settle: false);
            // Looked up after the reload, because the scene has been built anew. That this
            // component reports Buying shows that the pending purchase outlives the one that
            // started it.
            var shop = rig.Find<Purchase>();
            Assert.True(shop.Buying);
            Assert.Equal(Purchase.SavingNotice, Status(rig));
            Assert.False(shop.btn_buy!.ActiveSelf); // nothing to press a second time
            Assert.False(shop.btn_play!.ActiveSelf);
            holder.Release();
        }
        // The first Settle commits the waiting purchase. The frames let the shop react, and the
        // second Settle commits whatever they queued, so a second payment would show in the
        // balance checked next.
        rig.Settle();
        rig.Frames(3);
        rig.Settle();
        rig.Frames();
        Assert.Equal(1000 - price, GlobalValue.SavedCoins);
        Assert.Equal(1000 - price, CommittedFunds(rig));
        Assert.Equal(1, rig.World.Settings.GetInt(key));
        Assert.True(rig.Find<Purchase>().btn_play!.ActiveSelf);
        Assert.Equal("Owned", Status(rig));
    }

    [Theory]
    [InlineData(false)] // the other game's purchase goes through first
    [InlineData(true)]  // ours is queued first, both wait for a third program's lock
    public void Two_games_on_one_data_folder_buying_the_same_bike_pay_for_it_once(bool locked)
    {
        using var rig = new MenuRig(persistentSettings: true);
        GlobalValue.SavedCoins = 2000;
        rig.Settle();
        rig.Load(ShopSceneBuilder.SceneName);
        int price = ShopSceneBuilder.Prices[2];
        // Started after the 2000 coins are committed. Its constructor returns once the other shop
        // reports ready, so both shops are open before either one buys.
        using var other = new ShopProcess(rig.World.Settings.Path!, bike: 2);
        rig.Click("Next");
        rig.Click("Next");
        rig.Click("Buy");
        Assert.True(rig.Find<Purchase>().Cnv_buy!.ActiveSelf); // the balance shown still says 2000: enough
        string theirs;
        if (locked)
        {
            using var holder = new SettingsLockTests.LockHolder(rig.World.Settings.Path!);
            // Ours is queued without settling, then the other game starts its purchase; both now
            // wait for the same lock.
            rig.Click("ConfirmBuy", settle: false);
            other.Buy();
            // Gives the other process time to reach the lock before it is released. Which one then
            // goes first is left open, and the checks below accept either order.
            Thread.Sleep(300);
            holder.Release();
            theirs = other.Outcome();
        }
        else
        {
            // Waiting for the outcome before our click fixes the order here: the other purchase is
            // committed first, so ours has to be the refused one.
            other.Buy();
            theirs = other.Outcome();
            Assert.Equal("bought", theirs);
            rig.Click("ConfirmBuy");
        }
        rig.Settle();
        rig.Frames(2);
        rig.Settle();
        rig.Frames();
        var shop = rig.Find<Purchase>();
        // Paying twice would leave 2000 minus two prices.
        Assert.Equal(2000 - price, CommittedFunds(rig));
        Assert.Equal(2000 - price, GlobalValue.SavedCoins); // read back from the file, not the stale 2000
        Assert.Equal(1, rig.World.Settings.GetInt(Bikes.All[2].Name));
        Assert.True(shop.btn_play!.ActiveSelf);
        Assert.False(shop.btn_buy!.ActiveSelf);
        // Whichever went second was told the bike was already theirs.
        string ours = Status(rig);
        // Exactly one side must have been refused. With theirs "bought" and ours refused this is
        // false ^ true, which passes; two refusals or none give false and fail.
        Assert.True(theirs == Refused ^ ours == Refused, $"ours: {ours}; theirs: {theirs}");
    }

    [Fact]
    public void Coins_another_program_spent_after_the_confirmation_opened_refuse_the_purchase_as_too_few_and_show_the_real_balance()
    {
        using var rig = Shop(); // the confirmation is open: 1000 coins shown, enough
        // Without pooling, disposing the connection really closes it, so it leaves no handle on
        // the file when the game writes.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.World.Settings.Path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "UPDATE currency SET funds = 100 WHERE id = 'coins';";
            cmd.ExecuteNonQuery();
        }
        // The window was opened against 1000 coins, but the price has to be checked against the
        // 100 now in the file.
        rig.Click("ConfirmBuy");
        rig.Frames();
        rig.Settle();
        rig.Frames();
        var shop = rig.Find<Purchase>();
        Assert.Equal("Not enough coins: nothing spent.", Status(rig));
        Assert.Equal(100, CommittedFunds(rig));
        // The refusal also corrects the game's own balance, which would otherwise stay at 1000.
        Assert.Equal(100, GlobalValue.SavedCoins);
        Assert.Equal(0, rig.World.Settings.GetInt(Bikes.All[1].Name));
        Assert.True(shop.btn_buy!.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_the_window_shows_what_another_game_bought_and_spent_meanwhile()
    {
        using var rig = Shop();
        // Closes the confirmation that Shop() left open, so the shop is idle when the focus goes.
        rig.Click("DontBuy");
        using (var other = new ShopProcess(rig.World.Settings.Path!, bike: 2))
        {
            rig.World.Input.SetWindowFocused(false); // the player works in the other window
            rig.Frames();
            other.Buy();
            // Waits for the other purchase to finish before the focus returns, so the refresh has
            // something new to find.
            Assert.Equal("bought", other.Outcome());
        }
        rig.World.Input.SetWindowFocused(true);
        rig.Frames();
        rig.Settle();
        rig.Frames();
        Assert.Equal(1000 - ShopSceneBuilder.Prices[2], GlobalValue.SavedCoins);
        Assert.Equal((1000 - ShopSceneBuilder.Prices[2]).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Find<Purchase>()._totalScore!.text);
        // Moves from bike 1 to bike 2, the one the other game bought; this game never wrote that
        // row itself.
        rig.Click("Next");
        Assert.Equal("Owned", Status(rig));
        Assert.True(rig.Find<Purchase>().btn_play!.ActiveSelf);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelectScene")]
    public void The_balance_on_the_menus_follows_what_another_program_wrote_once_the_window_has_the_focus_again(string scene)
    {
        using var rig = new MenuRig(persistentSettings: true);
        GlobalValue.SavedCoins = 1000;
        rig.Settle();
        rig.Load(scene);
        // Finds the text anew on each call and reads what is drawn, not the stored number, so the
        // thousands separator counts as well.
        string Shown() => rig.World.Objects.First(o => o.Name == "Coins" && o.ActiveInHierarchy).GetComponent<Velbrano.Game.Content.Ui.CoinBalance>()!.Amount!.text;
        Assert.Equal("1,000", Shown());
        rig.World.Input.SetWindowFocused(false);
        rig.Frames();
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.World.Settings.Path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "UPDATE currency SET funds = 1234 WHERE id = 'coins';";
            cmd.ExecuteNonQuery();
        }
        // Runs a frame and settles with the focus still away, to show that the passing of frames
        // alone does not refresh the balance.
        rig.Frames();
        rig.Settle();
        Assert.Equal("1,000", Shown()); // nothing reads the file behind the player's back
        rig.World.Input.SetWindowFocused(true);
        rig.Frames();
        rig.Settle();
        rig.Frames();
        Assert.Equal("1,234", Shown());
    }

    /// <summary>
    /// Reads the balance from the file over its own read-only connection, so it sees committed data
    /// only and nothing the game holds in memory. SQLite integers arrive as long, hence the cast; a
    /// missing row would throw.
    /// </summary>
    private static long CommittedFunds(MenuRig rig)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.World.Settings.Path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT funds FROM currency WHERE id = 'coins';";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>A second game on the same data folder, in a process of its own, with its shop open on one bike.</summary>
    private sealed class ShopProcess : IDisposable
    {
        private readonly System.Diagnostics.Process _p;

        /// <summary>
        /// Returns only after the child has printed "ready", so Buy() can follow at once.
        /// </summary>
        public ShopProcess(string db, int bike)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velbrano.SettingsProbe.dll"), db, "--buy", bike.ToString() }) psi.ArgumentList.Add(a);
            _p = System.Diagnostics.Process.Start(psi)!;
            Assert.Equal("ready", Line());
        }

        /// <summary>
        /// Returns when the purchase has begun, not when it is done, which lets a test hold the
        /// lock across it. Outcome() then reads the result, so call it once after each Buy().
        /// </summary>
        public void Buy()
        {
            _p.StandardInput.WriteLine("buy");
            _p.StandardInput.Flush();
            Assert.Equal("buying", Line());
        }

        public string Outcome() => Line() ?? "(no answer)";

        /// <summary>
        /// Waits 60 seconds at most and then throws, so a stuck child cannot hang the run. A closed
        /// output gives null, which Outcome() turns into "(no answer)".
        /// </summary>
        private string? Line() => _p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();

        public void Dispose()
        {
            // Gives the child ten seconds to end by itself before killing it, so no process is
            // left with the database open.
            if (!_p.WaitForExit(10_000)) _p.Kill();
            _p.Dispose();
        }
    }
}
