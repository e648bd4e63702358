using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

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
/// <item><c>SetFunds(id, amount)</c>, <c>Add(id, amount)</c>: true once committed; a negative
///   result or amount is refused (false, logged).</item>
/// <item><c>TrySpend(id, amount)</c>: false, and nothing changes, when the funds are short.</item>
/// <item><c>TrySpendAndSetSetting(id, amount, key, value)</c>: a purchase: the spend and an int
///   setting (for example a bike's ownership key) in one transaction; the settings store's
///   in-memory value changes only after the commit. False when short or when the write failed.</item>
/// <item><c>FundsChanged</c>: raised after a committed change, with the id and the new funds.</item>
/// </list>
/// A database error is logged and reported as false; memory always matches what was committed.
/// </summary>
public sealed class CurrencyStore
{
    /// <summary>The currency id of the coin balance.</summary>
    public const string Coins = "coins";

    private static readonly ConditionalWeakTable<World, CurrencyStore> Table = new();
    private readonly SettingsStore _settings;
    private readonly Log _log;
    private readonly Dictionary<string, long> _funds = new(StringComparer.Ordinal);

    /// <summary>A store over <paramref name="settings"/>'s database (in memory when it has none).</summary>
    public CurrencyStore(SettingsStore settings, Log log)
    {
        _settings = settings;
        _log = log;
        var db = settings.Connection;
        if (db == null) return;
        try
        {
            _settings.EnsureTable("CREATE TABLE IF NOT EXISTS currency (id TEXT PRIMARY KEY NOT NULL, funds INTEGER NOT NULL);").Wait(TimeSpan.FromSeconds(5));
            using var read = db.CreateCommand();
            read.CommandText = "SELECT id, funds FROM currency;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                long funds = r.IsDBNull(1) ? 0 : r.GetInt64(1);
                if (funds < 0)
                {
                    _log.Warning($"Currency '{r.GetString(0)}' was stored as {funds}; reading it as 0.");
                    funds = 0;
                }
                _funds[r.GetString(0)] = funds;
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not read the wallet: {e.Message}. Starting with no funds.");
        }
    }

    /// <summary>The store of <paramref name="world"/>, over its settings database.</summary>
    public static CurrencyStore For(World world) => Table.GetValue(world, w => new CurrencyStore(w.Settings, w.Log));

    /// <summary>Raised after a committed change: currency id, new funds.</summary>
    public event Action<string, long>? FundsChanged;

    /// <summary>The funds of <paramref name="id"/>, 0 when there are none.</summary>
    public long GetFunds(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _funds.TryGetValue(id, out long v) ? v : 0;
    }

    /// <summary>Sets the funds of <paramref name="id"/>; a negative amount is refused. True once committed.</summary>
    public bool SetFunds(string id, long amount)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to set '{id}' to {amount}: funds cannot go below zero.");
            return false;
        }
        return Commit(id, amount, null, 0);
    }

    /// <summary>Adds a non-negative amount. True once committed.</summary>
    public bool Add(string id, long amount)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to add {amount} to '{id}': use TrySpend to take funds away.");
            return false;
        }
        long now = GetFunds(id);
        if (amount > long.MaxValue - now) amount = long.MaxValue - now;
        return Commit(id, now + amount, null, 0);
    }

    /// <summary>Takes <paramref name="amount"/> away; false (nothing changes) when the funds are short.</summary>
    public bool TrySpend(string id, long amount) => Spend(id, amount, null, 0);

    /// <summary>
    /// A purchase: takes <paramref name="amount"/> away and writes the int setting
    /// <paramref name="settingKey"/> := <paramref name="settingValue"/> in one transaction.
    /// Both happen or neither; false when the funds are short or the write failed.
    /// </summary>
    public bool TrySpendAndSetSetting(string id, long amount, string settingKey, int settingValue)
    {
        ArgumentNullException.ThrowIfNull(settingKey);
        return Spend(id, amount, settingKey, settingValue);
    }

    private bool Spend(string id, long amount, string? key, int value)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (amount < 0)
        {
            _log.Warning($"Refused to spend {amount} of '{id}': the amount must not be negative.");
            return false;
        }
        long now = GetFunds(id);
        if (now - amount < 0) return false;
        return Commit(id, now - amount, key, value);
    }

    private bool Commit(string id, long funds, string? key, int value)
    {
        try
        {
            var write = _settings.Transact(tx =>
            {
                if (tx == null) return true;
                using var cmd = tx.Connection!.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO currency (id, funds) VALUES ($id, $funds) ON CONFLICT(id) DO UPDATE SET funds = excluded.funds;";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$funds", funds);
                cmd.ExecuteNonQuery();
                return true;
            }, key, value, $"the funds of '{id}'");
            if (!write.Wait(Timeout.InfiniteTimeSpan))
            {
                if (write.Error != null) _log.Error($"Could not save the funds of '{id}': {write.Error}");
                return false;
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            _log.Error($"Could not save the funds of '{id}': {e.Message}");
            return false;
        }
        _funds[id] = funds;
        FundsChanged?.Invoke(id, funds);
        return true;
    }
}
