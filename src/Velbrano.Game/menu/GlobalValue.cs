using Velbrano.Game.Platform.Currency;

namespace Velbrano.Game.Menu;

/// <summary>
/// The game's access point to the persistent coin balance and the stored bike index. It works
/// on the current world's stores (<see cref="World.Current"/>: the world whose frame or scene
/// load is running, else the one made or driven last in this flow); with no world the balance
/// reads 0 and writes are refused with a warning.
/// <code>
/// int coins = GlobalValue.SavedCoins;          // funds of "coins" in the currency store
/// GlobalValue.SavedCoins = coins;             // queued for the settings writer (see CurrencyStore)
/// CurrencyStore? wallet = GlobalValue.Wallet;  // Add / TrySpendAndSetSetting, each done once committed
/// </code>
/// </summary>
public static class GlobalValue
{
    /// <summary>Currency id of the coin balance.</summary>
    public static string Coins = CurrencyStore.Coins;
    /// <summary>Stored-settings key behind <see cref="PlayerIndex"/>.</summary>
    public static string PlayerId = Core.SettingsKeys.PlayerIndex;

    /// <summary>Coins a new player starts with: enough for the dirt bike or the cruiser (see the shop's prices).</summary>
    public const int StartingCoins = 1000;
    /// <summary>Set once the starting coins were given.</summary>
    public const string StartingCoinsKey = "coins_start_given";

    // The world's gift of the starting coins while it is on its way to the store.
    private sealed class StartingGift { public StoreWrite? Pending; }

    /// <summary>Gives a new player the starting coins, once per data folder (the menu asks again; a gift on its way is not given twice).</summary>
    public static void GiveStartingCoins(World world)
    {
        if (world.Settings.GetInt(StartingCoinsKey, 0) == 1) return;
        var gift = world.Service<StartingGift>();
        if (gift.Pending is { IsDone: false }) return;
        // The coins and the mark in one transaction: given exactly once.
        gift.Pending = CurrencyStore.For(world).AddAndSetSetting(Coins, StartingCoins, StartingCoinsKey, 1);
    }

    /// <summary>The wallet of the world in use, or null when there is none.</summary>
    public static CurrencyStore? Wallet => World.Current is { } world ? CurrencyStore.For(world) : null;

    /// <summary>
    /// The persistent (committed) coin balance. Setting it queues the new balance for the settings
    /// writer; it reads the new value once that is committed. A negative value is refused.
    /// </summary>
    public static int SavedCoins
    {
        get
        {
            long funds = Wallet?.GetFunds(Coins) ?? 0;
            return funds > int.MaxValue ? int.MaxValue : (int)funds;
        }
        set
        {
            var wallet = Wallet;
            if (wallet == null)
            {
                Console.Error.WriteLine($"The coin balance cannot be set to {value}: no world was made.");
                return;
            }
            wallet.SetFunds(Coins, value);
        }
    }

    /// <summary>The stored int "PlayerIndex" (default 0).</summary>
    public static int PlayerIndex
    {
        get => World.Current?.Settings.GetInt(PlayerId, 0) ?? 0;
        set => World.Current?.Settings.SetInt(PlayerId, value);
    }
}
