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
if (args.Length >= 2 && args[1] == "--hold-exclusive")
{
    // Usage: Velbrano.SettingsProbe DBPATH --hold-exclusive
    //   Takes the database for itself (no other connection may even read), prints "locked", and
    //   keeps it until a line arrives on stdin: a program that has the file open exclusively.
    using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={args[0]};Pooling=False");
    c.Open();
    using (var cmd = c.CreateCommand()) { cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS probe_lock (x INTEGER); INSERT INTO probe_lock VALUES (1);"; cmd.ExecuteNonQuery(); }
    Console.WriteLine("locked");
    Console.Out.Flush();
    Console.ReadLine();
    return;
}
// Usage: Velbrano.SettingsProbe DBPATH --shop FIRSTROUND
//   Opens the bike shop on that database and buys bikes 1 to 4 through the shop, round after
//   round, each round under new ownership keys ("<bike>#<round>"); prints "ready" once the
//   first round starts and goes on until it is killed.
if (args.Length >= 3 && args[1] == "--shop")
{
    var log = new Log(console: false);
    using var world = new World(new WorldOptions { Log = log, Settings = SettingsStore.Open(args[0], log), Seed = 1 });
    Velbrano.Game.Content.GameContent.Register(world);
    world.LoadSceneNow(Velbrano.Game.Content.Menu.ShopSceneBuilder.SceneName);
    world.Frame(1f / 60f);
    var shop = world.FindObjectOfType<Velbrano.Game.Menu.Purchase>()!;
    var names = shop.players.Select(p => p!.Name).ToArray();
    if (Velbrano.Game.Menu.GlobalValue.SavedCoins <= Velbrano.Game.Menu.GlobalValue.StartingCoins) Velbrano.Game.Menu.GlobalValue.SavedCoins = 1_000_000_000;
    world.Settings.WaitForWrites(TimeSpan.FromSeconds(30));
    world.Frame(1f / 60f);
    Console.WriteLine("ready");
    Console.Out.Flush();
    for (int round = int.Parse(args[2]); ; round++)
        for (int i = 1; i < names.Length; i++)
        {
            shop.players[i]!.Name = $"{names[i]}#{round}";
            Velbrano.Game.Menu.Purchase.nextVal = i;
            shop.Fun_show();
            shop.Fun_Buy();
            world.Settings.WaitForWrites(TimeSpan.FromSeconds(30)); // the purchase's commit
            world.Frame(1f / 60f);                                   // and its outcome on the main thread
        }
}
// Usage: Velbrano.SettingsProbe DBPATH --buy BIKE
//   A second game on the same data folder: opens the bike shop, prints "ready", and on a line from
//   stdin buys bike BIKE through the shop; prints "buying" once asked, then the shop's outcome
//   ("bought", or the shop's notice) once settled, and exits.
if (args.Length >= 3 && args[1] == "--buy")
{
    var log = new Log(console: false);
    using var world = new World(new WorldOptions { Log = log, Settings = SettingsStore.Open(args[0], log), Seed = 1 });
    Velbrano.Game.Content.GameContent.Register(world);
    world.LoadSceneNow(Velbrano.Game.Content.Menu.ShopSceneBuilder.SceneName);
    world.Frame(1f / 60f);
    world.Settings.WaitForWrites(TimeSpan.FromSeconds(30));
    world.Frame(1f / 60f);
    var shop = world.FindObjectOfType<Velbrano.Game.Menu.Purchase>()!;
    Console.WriteLine("ready");
    Console.Out.Flush();
    Console.ReadLine();
    for (int i = 0; i < int.Parse(args[2]); i++) shop.Fun_Next();
    shop.Fun_show();
    shop.Fun_Buy();
    Console.WriteLine("buying");
    Console.Out.Flush();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (shop.Buying && clock.Elapsed.TotalSeconds < 60)
    {
        world.Settings.WaitForWrites(TimeSpan.FromMilliseconds(200));
        world.Frame(1f / 60f);
    }
    world.Frame(1f / 60f);
    Console.WriteLine(shop.Buying ? "still waiting" : shop.Notice ?? "bought");
    Console.Out.Flush();
    return;
}
// Usage: Velbrano.SettingsProbe DBPATH --int KEY
//   Prints the int setting KEY (0 when absent) and exits.
if (args.Length >= 3 && args[1] == "--int")
{
    using var settings = SettingsStore.Open(args[0], new Log(console: false));
    Console.WriteLine(settings.GetInt(args[2], 0));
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
