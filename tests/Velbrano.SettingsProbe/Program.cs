using Velbrano.Engine;

// Usage: Velbrano.SettingsProbe DBPATH COUNT
//   Writes COUNT settings, prints "written" and then waits to be killed.
// Usage: Velbrano.SettingsProbe DBPATH --wallet ID [LEVEL]
//   Prints the funds of currency ID as the game's wallet reads them, then whether LEVEL is
//   completed in the level profile ("completed" or "open"), and exits.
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
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
