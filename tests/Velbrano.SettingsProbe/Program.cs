using Velbrano.Engine;

// Usage: Velbrano.SettingsProbe DBPATH COUNT
//   Writes COUNT settings, prints "written" and then waits to be killed.
// Usage: Velbrano.SettingsProbe DBPATH --wallet ID [LEVEL]
//   Prints the funds of currency ID as the game's wallet reads them, then whether LEVEL is
//   completed in the level profile ("completed" or "open"), and exits.
if (args.Length >= 2 && args[1] == "--hold")
{
    // Usage: Velbrano.SettingsProbe DBPATH --hold
    //   Takes the database's write lock, prints "locked", and keeps it until a line arrives on stdin.
    using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={args[0]};Pooling=False");
    c.Open();
    using (var cmd = c.CreateCommand()) { cmd.CommandText = "PRAGMA journal_mode=WAL;"; cmd.ExecuteNonQuery(); }
    using var tx = c.BeginTransaction(deferred: false);
    using (var cmd = c.CreateCommand())
    {
        cmd.Transaction = tx;
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS probe_lock (x INTEGER); INSERT INTO probe_lock VALUES (1);";
        cmd.ExecuteNonQuery();
    }
    Console.WriteLine("locked");
    Console.Out.Flush();
    Console.ReadLine();
    tx.Rollback();
    return;
}
if (args.Length >= 3 && args[1] == "--wallet")
{
    using var settings = SettingsStore.Open(args[0], new Log(console: false));
    var wallet = new Velbrano.Game.Platform.Currency.CurrencyStore(settings, new Log(console: false));
    Console.WriteLine(wallet.GetFunds(args[2]));
    if (args.Length >= 4)
        Console.WriteLine(new Velbrano.Game.Platform.Levels.LevelProfile(settings, new Log(console: false)).IsCompleted(args[3]) ? "completed" : "open");
    return;
}
var store = SettingsStore.Open(args[0], new Log(console: false));
int count = int.Parse(args[1]);
for (int i = 0; i < count; i++)
{
    store.SetInt("coins" + i, i * 10);
    store.SetFloat("f" + i, i + 0.5f);
    store.SetString("s" + i, "it's \"quoted\"; DROP TABLE settings; --" + i);
}
store.Flush(TimeSpan.FromSeconds(30)); // "written" means committed
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
