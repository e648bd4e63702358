using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;
using Velbrano.Game.Platform.Currency;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Menu;

/// <summary>
/// The bike shop's controller (scene "InAppPurchase"): browse the bikes one at a time, see the
/// price and the coin balance, buy a locked bike with coins or unlock it with a rewarded video,
/// and start play with the bike on show. <see cref="nextVal"/>, the index of that bike, is how
/// every level scene knows which bike to use. The first bike is always free.
///
/// A purchase takes the coins and records the ownership in one database transaction through the
/// wallet, and the bike shows as owned only after that commit: a failed write costs nothing and
/// unlocks nothing.
/// </summary>
public partial class Purchase : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public int nextVal;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>Index of the selected bike in the shop's and the levels' bike lists; 0 when the shop opens.</summary>
    public static int nextVal { get => Shared.Now.nextVal; set => Shared.Now.nextVal = value; }

    /// <summary>The scene of free ride.</summary>
    public const string FreeRideScene = "MainScene";
    /// <summary>The scene <see cref="Fun_Home"/> loads.</summary>
    public const string HomeScene = "mainmenu";

    /// <summary>Purchase confirmation window (buy / don't buy).</summary>
    public SceneObject? Cnv_buy;
    /// <summary>Not-enough-coins window (watch a video / later).</summary>
    public SceneObject? Cnv_notEnough;
    public SceneObject? btn_play;
    public SceneObject? btn_buy;
    public SceneObject? btn_next;
    public SceneObject? btn_back;
    public SceneObject? btn_home;
    public SceneObject? btn_rateus;
    /// <summary>Price of the bike on show.</summary>
    public Text? txtPrice;
    /// <summary>Coin balance.</summary>
    public Text? _totalScore;
    /// <summary>Price in coins of each bike, by index.</summary>
    public int[] heliPrice = Array.Empty<int>();
    /// <summary>The bike display objects, by index; each object's name is the bike's ownership key.</summary>
    public SceneObject?[] players = Array.Empty<SceneObject?>();
    /// <summary>Ownership of the bike on show, as last read: 1 owned, 0 not.</summary>
    public int BuyHeli;
    /// <summary>Coin balance as last read for display.</summary>
    public int scoretemp;
    /// <summary>The turning stand that shows the bikes (optional).</summary>
    public Bike.BikeRotate? stand;

    protected override void OnEnable() => AdsSequence.onRewardedVideoAdCompletedEvent += onRewardedVideoCompleted;
    protected override void OnDisable() => AdsSequence.onRewardedVideoAdCompletedEvent -= onRewardedVideoCompleted;

    protected override void OnFirstRun()
    {
        scoretemp = GlobalValue.SavedCoins;
        ShowBalance();
        nextVal = LastChosen();
        SetShown(btn_next, true);
        SetShown(btn_back, true);
        SetShown(btn_home, true);
        SetShown(btn_rateus, true);
        SetShown(Cnv_buy, false);
        SetShown(Cnv_notEnough, false);
        SetShown(btn_buy, false);
        foreach (var p in players) SetShown(p, false);
        if (players.Length > 0) SetShown(players[nextVal], true);
        ButtonShowing();
        SyncStand();
        // Another window on the same data folder may have bought or earned since: read it back.
        Reread();
    }

    protected override void OnFrame()
    {
        // Back in the window after using another: what the other may have changed is read back.
        if (World.Input.WindowFocusGained) Reread();
        scoretemp = GlobalValue.SavedCoins;
        ShowBalance();
        if (nextVal < heliPrice.Length) ShowPrice(heliPrice[nextVal]);
        if (nextVal < players.Length) SetShown(players[nextVal], true);
    }

    /// <summary>
    /// The bike the player last took to play, where the shop opens; the first bike when none was
    /// taken yet, or when the one saved is no longer on show or owned (a hand-edited file).
    /// </summary>
    private int LastChosen()
    {
        int last = World.Settings.GetInt(SettingsKeys.ShopLastBike, 0);
        if (last == 0) return 0;
        if (last < 0 || last >= players.Length)
        {
            Log.Warning($"Setting {SettingsKeys.ShopLastBike} is {last}; the shop has bikes 0 to {players.Length - 1}. It opens on the first bike.");
            return 0;
        }
        if (OwnershipOf(last) != 1)
        {
            Log.Warning($"Setting {SettingsKeys.ShopLastBike} names bike {last}, which is not owned; the shop opens on the first bike.");
            return 0;
        }
        return last;
    }

    // ------------------------------------------------------------------ browsing

    public void Fun_Next()
    {
        if (players.Length == 0) return;
        SetShown(players[nextVal], false);
        nextVal++;
        if (nextVal > players.Length - 1) nextVal = 0;
        _notice = null;
        ButtonShowing();
    }

    public void Fun_Back()
    {
        if (players.Length == 0) return;
        SetShown(players[nextVal], false);
        nextVal--;
        if (nextVal < 0) nextVal = players.Length - 1;
        _notice = null;
        ButtonShowing();
    }

    /// <summary>Play for an owned bike (and always for the first), buy for the others.</summary>
    public void ButtonShowing()
    {
        BuyHeli = OwnershipOf(nextVal);
        SyncStand();
        if (nextVal <= 0)
        {
            SetShown(btn_play, true);
            SetShown(btn_buy, false);
            return;
        }
        // Anything stored but 1 (a hand-edited settings file) counts as not owned. While its
        // purchase waits for the commit the bike offers neither.
        bool owned = BuyHeli == 1, waiting = PendingOrder(nextVal) != null;
        SetShown(btn_buy, !owned && !waiting);
        SetShown(btn_play, owned);
    }

    // ------------------------------------------------------------------ buying

    /// <summary>The buy button: the confirmation when the coins suffice (an equal balance buys), else the not-enough window.</summary>
    public void Fun_show()
    {
        if (GlobalValue.SavedCoins >= PriceOf(nextVal)) SetShown(Cnv_buy, true);
        else SetShown(Cnv_notEnough, true);
        SetShown(btn_buy, false);
        Log.Debug($"Shop: the buy window for bike {nextVal} opened.");
        Fun_MainPanelbuttons_Off();
    }

    /// <summary>What the shop tells the player about the bike on show: a purchase on its way, or why the last one did not go through; null when there is nothing to say.</summary>
    public string? Notice => PendingOrder(nextVal) != null ? SavingNotice : _notice;

    /// <summary>The line shown while a purchase waits for its commit.</summary>
    public const string SavingNotice = "Saving your purchase…";

    private string? _notice;

    /// <summary>True while a purchase of the bike on show waits for its commit (possibly one started before the shop was last left).</summary>
    public bool Buying => PendingOrder(nextVal) != null;

    /// <summary>
    /// Buys the bike on show: the price leaves the balance and the ownership is stored in one
    /// transaction, committed off the frame loop, which itself decides whether the bike is
    /// already owned or the coins are short (another window on the same data folder may have
    /// bought it or spent them). Only a committed purchase shows the play button; a refusal or a
    /// failed write leaves coins and bike as they were and says why. A bike whose purchase still
    /// waits for its commit, here or in a shop that was left since, is not bought again.
    /// </summary>
    public void Fun_Buy()
    {
        int bike = nextVal;
        int price = PriceOf(bike);
        string key = KeyOf(bike);
        var wallet = GlobalValue.Wallet;
        SetShown(Cnv_buy, false);
        if (wallet == null || key.Length == 0)
        {
            _notice = "Could not be saved: no wallet.";
            Log.Warning($"The purchase of bike {bike} did not go through: there is no wallet or the bike has no ownership key.");
            ButtonShowing();
            Fun_MainPanelbuttons_On();
            return;
        }
        _notice = null;
        SetShown(btn_buy, false);
        SetShown(btn_play, false);
        Follow(wallet.Buy(GlobalValue.Coins, price, key), bike);
    }

    // The outcome of an order, once settled, on this shop while it lives.
    private void Follow(PurchaseOrder order, int bike)
    {
        var self = this;
        order.Then(outcome => { if (self.IsAlive) self.Bought(order, outcome, bike); });
    }

    private void Bought(PurchaseOrder order, PurchaseOutcome outcome, int bike)
    {
        string title = TitleOf(bike);
        // Short enough for the card's status line; the log has the whole reason.
        _notice = outcome switch
        {
            PurchaseOutcome.Bought => null,
            PurchaseOutcome.AlreadyOwned => "Already yours: nothing spent.",
            PurchaseOutcome.NotEnoughFunds => "Not enough coins: nothing spent.",
            _ => $"Could not be saved: {ShortReason(order.Error)}.",
        };
        if (outcome == PurchaseOutcome.Bought)
        {
            Content.Ui.UiSounds.Coin(World);
            Log.Info($"Bought '{order.Key}' for {order.Price} coins; {GlobalValue.SavedCoins} coins left.");
        }
        else Log.Warning($"The purchase of '{order.Key}' for {order.Price} coins did not go through ({outcome}); nothing was spent.");
        if (bike != nextVal) _notice = null; // the player browsed on: the card shows the other bike
        ButtonShowing();
        if (outcome == PurchaseOutcome.AlreadyOwned && bike == nextVal)
        {
            // The file says it is owned; memory follows with the read-back below. Play at once.
            BuyHeli = 1;
            SetShown(btn_buy, false);
            SetShown(btn_play, true);
        }
        if (!WindowOpen) Fun_MainPanelbuttons_On();
        Reread();
    }

    /// <summary>
    /// Reads the balance and every bike's ownership back from the store (after what this game
    /// queued), so a purchase or a reward made by another window on the same data folder shows
    /// here; the buttons follow once read.
    /// </summary>
    public void Reread()
    {
        var wallet = GlobalValue.Wallet;
        var keys = new List<string>(players.Length);
        for (int i = 0; i < players.Length; i++) if (KeyOf(i).Length > 0) keys.Add(KeyOf(i));
        wallet?.Refresh(GlobalValue.Coins);
        var self = this;
        World.Settings.Reread(keys).Then(_ =>
        {
            if (!self.IsAlive || self.WindowOpen) return;
            self.ButtonShowing();
        });
    }

    /// <summary>A failed write's reason in a few words for the card (the log keeps the database's own message).</summary>
    internal static string ShortReason(string? error)
    {
        string e = error ?? "";
        if (e.Contains("disk is full", StringComparison.OrdinalIgnoreCase) || e.Contains("disk full", StringComparison.OrdinalIgnoreCase) || e.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "disk full";
        if (e.Contains("readonly", StringComparison.OrdinalIgnoreCase) || e.Contains("read-only", StringComparison.OrdinalIgnoreCase)) return "file read-only";
        if (e.Contains("locked", StringComparison.OrdinalIgnoreCase) || e.Contains("busy", StringComparison.OrdinalIgnoreCase)) return "file locked";
        if (e.Contains("closing", StringComparison.OrdinalIgnoreCase)) return "game closing";
        // "SQLite Error 19: 'a trigger's words'." -> "a trigger's words"
        string plain = System.Text.RegularExpressions.Regex.Replace(e, @"^SQLite Error \d+:\s*", "").Trim().Trim('.', '\'', ' ');
        plain = Velbrano.Engine.Core.Log.Readable(plain, 24);
        return plain.Length > 0 ? plain : "write refused";
    }

    private PurchaseOrder? PendingOrder(int bike)
    {
        string key = KeyOf(bike);
        return key.Length == 0 ? null : GlobalValue.Wallet?.PendingPurchase(key);
    }

    private static string TitleOf(int bike) => bike >= 0 && bike < Content.Bikes.All.Count ? Content.Bikes.All[bike].Title : "bike";

    public void Fun_DontBuy()
    {
        SetShown(Cnv_buy, false);
        SetShown(btn_buy, true);
        SetShown(btn_play, false);
        Fun_MainPanelbuttons_On();
    }

    /// <summary>Asks for a rewarded video (the watch-video button carries the request itself).</summary>
    public void WatchVideo() => AdsSequence.instance?.ShowRewardedAds(3);

    /// <summary>A rewarded video finished while the shop is loaded: the bike on show is unlocked.</summary>
    public void onRewardedVideoCompleted()
    {
        string key = KeyOf(nextVal);
        if (key.Length > 0) World.Settings.SetInt(key, 1);
        BuyHeli = OwnershipOf(nextVal);
        _notice = null;
        SetShown(Cnv_notEnough, false);
        SetShown(btn_buy, false);
        SetShown(btn_play, true);
        SetShown(btn_next, true);
        Fun_MainPanelbuttons_On();
        Reread();
    }

    /// <summary>
    /// The video offer was closed without a video: the window closes. Nothing is written, so a
    /// bike that is already owned stays owned.
    /// </summary>
    public void ifVideoNotWatched()
    {
        BuyHeli = OwnershipOf(nextVal);
        SetShown(Cnv_notEnough, false);
        SetShown(btn_play, false);
        SetShown(btn_buy, true);
        SetShown(btn_next, true);
        Fun_MainPanelbuttons_On();
    }

    public void Fun_WatchLater()
    {
        SetShown(Cnv_notEnough, false);
        SetShown(btn_buy, true);
        SetShown(btn_play, false);
        SetShown(btn_next, true);
        Fun_MainPanelbuttons_On();
    }

    public void Fun_MainPanelbuttons_On() => MainPanel(true);
    public void Fun_MainPanelbuttons_Off() => MainPanel(false);

    // ------------------------------------------------------------------ leaving

    /// <summary>Free ride or the level select, with the bike on show as the bike of play.</summary>
    public void Fun_PlayLevel()
    {
        World.Settings.SetInt(SettingsKeys.ShopLastBike, nextVal);
        World.LoadScene(mainmenu.freeMode ? FreeRideScene : LevelPackage.LevelSelectSceneName);
        AdsSequence.instance?.ShowInterstitialAds(1);
    }

    public void Fun_Home() => World.LoadScene(HomeScene);

    public void rateUrl()
    {
        if (!AdPlatform.For(World).Links.Open(GameOptions.Url(World, SettingsKeys.UrlRate, GameOptions.DefaultRateUrl)))
            Content.Ui.UiToast.Show(World, "The link could not be opened.");
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A window of the shop is open (the confirmation or the not-enough window).</summary>
    public bool WindowOpen => Cnv_buy is { ActiveSelf: true } || Cnv_notEnough is { ActiveSelf: true };

    private int PriceOf(int i) => i >= 0 && i < heliPrice.Length ? heliPrice[i] : 0;

    private string KeyOf(int i) => i >= 0 && i < players.Length && players[i] != null ? players[i]!.Name : "";

    /// <summary>The stored ownership value of bike <paramref name="i"/> (0 when absent).</summary>
    private int OwnershipOf(int i)
    {
        string key = KeyOf(i);
        return key.Length == 0 ? 0 : World.Settings.GetInt(key, 0);
    }

    /// <summary>The four main-panel buttons usable or not (they stay visible).</summary>
    private void MainPanel(bool usable)
    {
        foreach (var o in new[] { btn_next, btn_back, btn_home, btn_rateus })
        {
            var b = o?.GetComponent<Button>();
            if (b != null) b.Enabled = usable;
        }
    }

    private int _shownBalance = int.MinValue, _shownPrice = int.MinValue;
    private string? _shownBalanceText, _shownPriceText;

    // The balance and the price are formatted only when they change (or another writer changed the text).
    private void ShowBalance()
    {
        if (_totalScore == null || (scoretemp == _shownBalance && ReferenceEquals(_totalScore.text, _shownBalanceText))) return;
        _shownBalance = scoretemp;
        _shownBalanceText = scoretemp.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        _totalScore.text = _shownBalanceText;
    }

    private void ShowPrice(int price)
    {
        if (txtPrice == null || (price == _shownPrice && ReferenceEquals(txtPrice.text, _shownPriceText))) return;
        _shownPrice = price;
        _shownPriceText = price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        txtPrice.text = _shownPriceText;
    }

    /// <summary>The turning stand turns the bike on show.</summary>
    private void SyncStand()
    {
        if (stand == null || stand.bikes.Length == 0) return;
        stand.currentBike = Math.Clamp(nextVal, 0, stand.bikes.Length - 1);
        stand.ActiveCurrentBike(stand.currentBike);
    }

    private Log Log => World.Log;

    private static void SetShown(SceneObject? o, bool shown) { if (o != null && o.ActiveSelf != shown) o.SetActive(shown); }
}
