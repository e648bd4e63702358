namespace Velbrano.Game.Platform.Currency;

/// <summary>
/// The game's persistent wallet, standing in for a platform currency service: funds (whole,
/// never negative) by currency id, kept in the "currency" table of the settings database (one
/// file, WAL, every write committed before it is reported done). One store per world.
///
/// API in short (the coin balance is <c>GlobalValue.SavedCoins</c>, currency id "coins"):
/// <list type="bullet">
/// <item><c>CurrencyStore.For(world)</c>: the store of that world (made on first use).</item>
/// <item><c>GetFunds(id)</c>: the funds, 0 for an unknown id.</item>
/// <item><c>SetFunds(id, amount)</c>, <c>Add(id, amount)</c>, <c>AddAndSetSetting</c>: a
///   <see cref="StoreWrite"/> that is done once committed; a negative result or amount is
///   refused (not committed, logged).</item>
/// <item><c>TrySpend(id, amount)</c>: not committed, and nothing changes, when the funds are short.</item>
/// <item><c>TrySpendAndSetSetting(id, amount, key, value)</c>: a purchase: the spend and an int
///   setting (for example a bike's ownership key) in one transaction; the settings store's
///   in-memory value changes only after the commit. Not committed when the setting already holds
///   the value, when short or when the write failed: all decided inside the transaction.</item>
/// <item><c>Buy(id, price, key)</c>: the same as a <see cref="PurchaseOrder"/> that says why it
///   was refused (already owned, short, not saved); one order per key while it waits.</item>
/// <item><c>Refresh(id)</c>: reads the funds back from the file (another process's changes).</item>
/// <item><c>write.Then(ok => ...)</c>: the outcome, on the main thread between frames; the
///   frame loop never waits for the disk (the settings writer commits in the background and
///   retries a database another process holds locked).</item>
/// <item><c>FundsChanged</c>: raised after a committed change, with the id and the new funds.</item>
/// </list>
/// A database error is logged and reported as not committed; memory always matches what was committed.
/// </summary>
public sealed class CurrencyStore
{
    /// <summary>The currency id of the coin balance.</summary>
    public const string Coins = "coins";

    private const string FundsColumn = "funds";

    private readonly SettingsStore _settings;
    private readonly Log _log;
    private readonly StoreTable _table;
    private readonly Dictionary<string, long> _funds = new(StringComparer.Ordinal);

    /// <summary>A store over <paramref name="settings"/>'s database (in memory when it has none).</summary>
    public CurrencyStore(SettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
        // The wallet's table: the funds of each currency id, made before any write of ours.
        _table = settings.Table("currency", "id", new StoreColumn(FundsColumn, StoreType.Integer));
        try
        {
            foreach (var row in settings.ReadAll(_table))
            {
                long funds = 0;
                // Only a whole number is a balance: text, a fraction or a blob (a hand-edited
                // file, another program) counts as 0, with a warning, and never as a guess.
                object? value = row.Value(FundsColumn);
                if (value is long whole) funds = whole;
                else if (value != null)
                    _log.Warning($"Currency '{Log.Outside(row.Key, 80)}' was stored as {Describe(value)}, not a whole number; reading it as 0.");
                if (funds < 0)
                {
                    _log.Warning($"Currency '{Log.Outside(row.Key, 80)}' was stored as {funds}; reading it as 0.");
                    funds = 0;
                }
                _funds[row.Key] = funds;
            }
        }
        catch (StoreException e)
        {
            _log.Error($"Could not read the wallet: {e.Message}. Starting with no funds.");
        }
    }

    private static string Describe(object value) => value switch
    {
        string text => $"the text '{Log.Outside(text, 40)}'",
        double real => $"the fraction {real.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        byte[] blob => $"{blob.Length} bytes of binary data",
        _ => $"a {value.GetType().Name}",
    };

    /// <summary>The store of <paramref name="world"/>, over its settings database.</summary>
    public static CurrencyStore For(World world) => world.Service(static w => new CurrencyStore(w.Settings, w.Log));

    /// <summary>Raised after a committed change: currency id, new funds.</summary>
    public event System.Action<string, long>? FundsChanged;

    /// <summary>The committed funds of <paramref name="id"/>, 0 when there are none.</summary>
    public long GetFunds(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        lock (_funds) return _funds.TryGetValue(id, out long v) ? v : 0;
    }

    /// <summary>Sets the funds of <paramref name="id"/>; a negative amount is refused. Done once committed.</summary>
    public StoreWrite SetFunds(string id, long amount)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to set '{id}' to {amount}: funds cannot go below zero.");
            return StoreWrite.Settled(false, $"the funds of '{id}'");
        }
        return Commit(id, amount, absolute: true, null, 0);
    }

    /// <summary>Adds a non-negative amount. Done once committed.</summary>
    public StoreWrite Add(string id, long amount) => AddAndSetSetting(id, amount, null, 0);

    /// <summary>
    /// Adds a non-negative amount and writes the int setting <paramref name="settingKey"/> (when
    /// given) in one transaction, for a gift that must be given once: both or neither.
    /// </summary>
    public StoreWrite AddAndSetSetting(string id, long amount, string? settingKey, int settingValue)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to add {amount} to '{id}': use TrySpend to take funds away.");
            return StoreWrite.Settled(false, $"the funds of '{id}'");
        }
        return Commit(id, amount, absolute: false, settingKey, settingValue);
    }

    /// <summary>Takes <paramref name="amount"/> away; not committed (nothing changes) when the funds are short.</summary>
    public StoreWrite TrySpend(string id, long amount)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to spend {amount} of '{id}': the amount must not be negative.");
            return StoreWrite.Settled(false, $"the funds of '{id}'");
        }
        return Commit(id, -amount, absolute: false, null, 0);
    }

    /// <summary>
    /// A purchase: takes <paramref name="amount"/> away and writes the int setting
    /// <paramref name="settingKey"/> := <paramref name="settingValue"/> in one transaction.
    /// Both happen or neither; not committed when the setting already holds that value (the
    /// item is owned), when the funds are short, or when the write failed.
    /// </summary>
    public StoreWrite TrySpendAndSetSetting(string id, long amount, string settingKey, int settingValue) =>
        Order(id, amount, settingKey, settingValue).Write;

    /// <summary>
    /// Buys the item whose ownership key is <paramref name="ownershipKey"/> for
    /// <paramref name="price"/>: inside one transaction the stored key is read (already 1: refused,
    /// nothing charged), then the funds (short: refused), then the price leaves the funds and the
    /// key becomes 1. While an order for the same key waits for its commit, that order is handed
    /// back instead of a second one, so an item is never paid for twice.
    /// </summary>
    public PurchaseOrder Buy(string id, long price, string ownershipKey)
    {
        ArgumentNullException.ThrowIfNull(ownershipKey);
        lock (_orders)
            if (_orders.TryGetValue(ownershipKey, out var waiting)) return waiting;
        return Order(id, price, ownershipKey, 1);
    }

    /// <summary>The order for <paramref name="ownershipKey"/> still waiting for its commit, or null.</summary>
    public PurchaseOrder? PendingPurchase(string ownershipKey)
    {
        ArgumentNullException.ThrowIfNull(ownershipKey);
        lock (_orders) return _orders.GetValueOrDefault(ownershipKey);
    }

    private readonly Dictionary<string, PurchaseOrder> _orders = new(StringComparer.Ordinal);

    private PurchaseOrder Order(string id, long price, string key, int value)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(key);
        var order = new PurchaseOrder(key, price);
        if (price < 0)
        {
            _log.Warning($"Refused to spend {price} of '{id}': the amount must not be negative.");
            order.Write = StoreWrite.Settled(false, $"the funds of '{id}'", "a negative price");
            return order;
        }
        long result = 0;
        lock (_orders) _orders[key] = order;
        order.Write = _settings.Transact(tx =>
        {
            int stored = tx == null ? _settings.GetInt(key, 0) : tx.GetInt(key);
            if (stored == value)
            {
                order.Refuse(PurchaseOutcome.AlreadyOwned);
                return false;
            }
            long now = tx == null ? GetFunds(id) : StoredFunds(tx, id);
            if (now < price)
            {
                order.Refuse(PurchaseOutcome.NotEnoughFunds);
                return false;
            }
            result = now - price;
            if (tx != null) StoreFunds(tx, id, result);
            return true;
        }, key, value, $"the purchase of '{key}'");
        order.Write.Then(ok =>
        {
            lock (_orders) if (_orders.GetValueOrDefault(key) == order) _orders.Remove(key);
            if (!ok)
            {
                if (order.Write.Error != null) _log.Error($"Could not save the funds of '{id}': {order.Write.Error}");
                return;
            }
            lock (_funds) _funds[id] = result;
            FundsChanged?.Invoke(id, result);
        });
        return order;
    }

    /// <summary>
    /// Reads the funds of <paramref name="id"/> back from the file, after every write queued before
    /// it, so that what another process committed (a purchase or a reward in a second window)
    /// shows here. <see cref="FundsChanged"/> is raised when they differ from what memory held.
    /// </summary>
    public StoreWrite Refresh(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        long read = 0;
        var write = _settings.Transact(tx =>
        {
            read = tx == null ? GetFunds(id) : StoredFunds(tx, id);
            return true;
        }, what: $"a read of the funds of '{id}'");
        write.Then(ok =>
        {
            if (!ok) return;
            bool changed;
            lock (_funds)
            {
                changed = !_funds.TryGetValue(id, out long was) || was != read;
                _funds[id] = read;
            }
            if (changed) FundsChanged?.Invoke(id, read);
        });
        return write;
    }

    // The funds of a currency as the file holds them inside the transaction (0 when absent, not a whole number or below 0).
    private long StoredFunds(StoreTransaction tx, string id) =>
        tx.Find(_table, id)?.Integer(FundsColumn) is long f && f > 0 ? f : 0;

    private void StoreFunds(StoreTransaction tx, string id, long funds) => tx.Put(_table, id, funds);

    /// <summary>
    /// One change of funds, committed by the settings writer (off the frame loop). A change by an
    /// amount reads the funds inside its transaction, so changes queued one after another add up
    /// whatever memory showed when they were asked for; a spend that would go below zero is not
    /// committed. Memory takes the new funds only after the commit; a write that fails is logged.
    /// </summary>
    private StoreWrite Commit(string id, long change, bool absolute, string? key, int value)
    {
        long result = 0;
        var write = _settings.Transact(tx =>
        {
            long now = tx == null ? GetFunds(id) : StoredFunds(tx, id);
            long next = absolute ? change : change > 0 && change > long.MaxValue - now ? long.MaxValue : now + change;
            if (next < 0) return false; // short of funds
            if (tx != null) StoreFunds(tx, id, next);
            result = next;
            return true;
        }, key, value, $"the funds of '{id}'");
        write.Then(ok =>
        {
            if (!ok)
            {
                if (write.Error != null) _log.Error($"Could not save the funds of '{id}': {write.Error}");
                return;
            }
            lock (_funds) _funds[id] = result;
            FundsChanged?.Invoke(id, result);
        });
        return write;
    }
}
