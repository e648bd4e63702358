/*
 * Checks that a settings store refuses bad table definitions with an exception, and bad rows by
 * failing the transaction that holds them. Definitions are tried on an in-memory store; rows go to
 * a database on disk, which is closed and reopened to see what was really kept. Transactions are
 * awaited through Wait, whose false result goes with a message in Error.
 */
namespace Velbrano.Tests.Engine;

/// <summary>The engine's typed store tables: bad names and values are refused before any SQL is made or run, naming what is wrong.</summary>
public sealed class StoreTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-store-").FullName;
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is disposed, which
        // would get in the way of deleting the directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    /// <summary>
    /// Each row breaks one rule. 'Wallet' differs just by its capital from the 'wallet' of the last
    /// three rows, whose errors blame the key or the column instead; the final row repeats the
    /// key's name as a column.
    /// </summary>
    public static TheoryData<string, string, string, string> BadTables => new()
    {
        // table, key, column, what the error says
        { "Wallet", "id", "funds", "'Wallet' cannot name a table" },
        { "wallet; DROP TABLE settings", "id", "funds", "cannot name a table" },
        { "wallet", "", "funds", "'' cannot name a key column" },
        { "wallet", "id", "1funds", "'1funds' cannot name a column" },
        { "wallet", "id", "id", "names the column 'id' twice" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_with_a_name_that_is_not_a_plain_identifier_is_refused(string table, string key, string column, string said)
    {
        using var settings = SettingsStore.InMemory(_log);
        var e = Assert.Throws<ArgumentException>(() => settings.Table(table, key, new StoreColumn(column, StoreType.Integer)));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_row_that_does_not_fit_its_columns_is_refused_and_the_transaction_writes_nothing()
    {
        string db = Path.Combine(_dir, "settings.db");
        using (var settings = SettingsStore.Open(db, _log))
        {
            var table = settings.Table("scores", "name", new StoreColumn("points", StoreType.Integer), new StoreColumn("note", StoreType.Text, Nullable: true));
            // Values after the key follow the order of the declared columns: 5 goes to 'points',
            // and null is accepted for 'note' because that column is nullable.
            Assert.True(settings.Transact(tx => { tx!.Put(table, "a", 5L, null); return true; }).Wait(TimeSpan.FromSeconds(30)));
            // The valid row "b" is put before the bad one, so its absence after reopening proves
            // that the whole transaction was undone. The bad put also aims at the existing "a",
            // which must keep its 5.
            var wrongKind = settings.Transact(tx => { tx!.Put(table, "b", 7L, null); tx.Put(table, "a", "many", "x"); return true; });
            Assert.False(wrongKind.Wait(TimeSpan.FromSeconds(30)));
            Assert.Contains("Column 'points' of table 'scores' holds integer, not String", wrongKind.Error);
            // One value is given for two columns; leaving out a nullable column is refused too, so
            // null has to be passed explicitly.
            var tooFew = settings.Transact(tx => { tx!.Put(table, "c", 1L); return true; });
            Assert.False(tooFew.Wait(TimeSpan.FromSeconds(30)));
            Assert.Contains("has 2 columns besides its key; 1 values were given", tooFew.Error);
            // 'points' was declared without Nullable, so null is refused here although 'note'
            // takes it.
            var noNull = settings.Transact(tx => { tx!.Put(table, "d", null, "x"); return true; });
            Assert.False(noNull.Wait(TimeSpan.FromSeconds(30)));
            Assert.Contains("holds integer, not nothing", noNull.Error);
        }
        // A second store on the same path reads what reached the file, not anything the first one
        // held in memory.
        using var again = SettingsStore.Open(db, _log);
        var rows = again.ReadAll(again.Table("scores", "name", new StoreColumn("points", StoreType.Integer), new StoreColumn("note", StoreType.Text, Nullable: true)));
        var row = Assert.Single(rows); // "b" went with the failed transaction
        Assert.Equal("a", row.Key);
        Assert.Equal(5L, row.Integer("points"));
        Assert.Null(row.Text("note"));
        // Asking for a column that was not declared throws; 'score' is one letter short of the
        // real 'points' table's name, not a column.
        Assert.Throws<ArgumentException>(() => row.Value("score"));
    }
}
