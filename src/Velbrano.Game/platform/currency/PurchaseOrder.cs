namespace Velbrano.Game.Platform.Currency;

/// <summary>How a purchase ended, decided inside its transaction.</summary>
public enum PurchaseOutcome
{
    /// <summary>Still waiting for its commit.</summary>
    Pending,
    /// <summary>Committed: the price left the funds and the item is owned.</summary>
    Bought,
    /// <summary>The item was already owned when the transaction ran (bought here before, or by another process): nothing was charged.</summary>
    AlreadyOwned,
    /// <summary>The funds were short when the transaction ran: nothing was charged.</summary>
    NotEnoughFunds,
    /// <summary>The write failed (see <see cref="PurchaseOrder.Error"/>): nothing was charged.</summary>
    NotSaved,
}

/// <summary>
/// One purchase handed to the wallet (<see cref="CurrencyStore.Buy"/>): its item's ownership key,
/// price and, once its transaction has run, its outcome. While it waits for its commit the wallet
/// hands back this same order for the same item, so an item is never bought twice at once.
/// </summary>
public sealed class PurchaseOrder
{
    // What the transaction found when it last ran (a locked database may run it again).
    private int _refusal = (int)PurchaseOutcome.NotSaved;

    internal PurchaseOrder(string key, long price)
    {
        Key = key;
        Price = price;
    }

    /// <summary>The ownership key of the item bought.</summary>
    public string Key { get; }

    /// <summary>The price asked.</summary>
    public long Price { get; }

    /// <summary>The write behind the order (done once committed or refused).</summary>
    public StoreWrite Write { get; internal set; } = StoreWrite.Settled(false);

    /// <summary>The outcome once the write is done; <see cref="PurchaseOutcome.Pending"/> before.</summary>
    public PurchaseOutcome Outcome
    {
        get
        {
            if (!Write.IsDone) return PurchaseOutcome.Pending;
            if (Write.Committed) return PurchaseOutcome.Bought;
            // A write that failed (Error set) is not saved whatever the transaction had found.
            return Write.Error != null ? PurchaseOutcome.NotSaved : (PurchaseOutcome)Volatile.Read(ref _refusal);
        }
    }

    /// <summary>Why the transaction refused the purchase, set each time it runs.</summary>
    internal void Refuse(PurchaseOutcome why) => Volatile.Write(ref _refusal, (int)why);

    /// <summary>Why the write failed, when it did.</summary>
    public string? Error => Write.Error;

    /// <summary>Runs <paramref name="done"/> with the outcome on the main thread once the order is settled.</summary>
    public PurchaseOrder Then(System.Action<PurchaseOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Write.Then(_ => done(Outcome));
        return this;
    }

    public override string ToString() => $"purchase of '{Key}' for {Price}: {Outcome}";
}
