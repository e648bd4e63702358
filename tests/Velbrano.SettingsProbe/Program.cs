using Velbrano.Engine;

// Usage: Velbrano.SettingsProbe DBPATH COUNT
// Writes COUNT settings, prints "written" and then waits to be killed.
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
