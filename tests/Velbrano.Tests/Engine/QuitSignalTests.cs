/*
 * Runs the game as a separate process, blocks its database write with a lock held by a further
 * process, and sends it a termination signal. The lock is then either released shortly after or
 * kept until the game has exited. Exit code, error output and elapsed time are checked first; then
 * the database is reopened to see that the change was stored whole or not at all. The order
 * matters: the database must be ready before the lock is taken, and the lock must be held before
 * the write that should wait is made. One test uses the gift of starting coins, the other a shop
 * purchase made with real key presses.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Velbrano.Tests.Engine;

/// <summary>The real executable told to stop by the system while a coin transaction waits for another program's lock.</summary>
[Collection("Window")] // the shop case takes the keyboard focus
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-signal-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, so the pools are
        // emptied before the folder is removed.
        SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    /// <summary>
    /// Goes through the system's `kill` program and checks its exit code, so a signal that could
    /// not be delivered fails here and not later as a timeout. It returns once the signal is sent,
    /// not once the game has ended.
    /// </summary>
    private static void Send(string signal, int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false })!;
        Assert.True(kill.WaitForExit(10_000));
        Assert.Equal(0, kill.ExitCode);
    }

    [Theory]
    [InlineData("TERM", false)] // the lock outlasts the time the quit gives: reported by key, nothing half-done
    [InlineData("TERM", true)]  // the lock goes within that time: the coins are saved before the exit
    [InlineData("INT", true)]
    [InlineData("HUP", true)]
    public async Task A_quit_signal_during_a_waiting_coin_transaction_flushes_it_within_the_bound_or_reports_it_and_exits_0(string signal, bool lockGoes)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "settings.db");
        // The game's tables, without the starting coins: its first start gives them in one transaction.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // WAL mode is stored in the database file and lets others read while one connection
            // holds the write lock. So the game can load its settings, and just its writes have to
            // wait.
            cmd.CommandText = "PRAGMA journal_mode=WAL;" +
                "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                "CREATE TABLE currency (id TEXT PRIMARY KEY NOT NULL, funds INTEGER NOT NULL);";
            cmd.ExecuteNonQuery();
        }
        // Returns after the other process has reported the lock, so the game started next cannot
        // write its coins first.
        var holder = new SettingsLockTests.LockHolder(db);
        try
        {
            using var game = GameProcess.Start(new[] { "--headless", "--realtime", "--seconds", "60", "--scene", "MainScene", "--data-dir", data });
            var stdout = game.StandardOutput.ReadToEndAsync();
            var err = new System.Text.StringBuilder();
            var loaded = new TaskCompletionSource();
            // Collects the error output and signals the moment the scene has loaded. The loop ends
            // when the stream closes, so awaiting this task later guarantees that the log is
            // complete. TrySetResult tolerates a second matching line.
            var reading = Task.Run(async () =>
            {
                for (string? line; (line = await game.StandardError.ReadLineAsync()) != null;)
                {
                    lock (err) err.AppendLine(line);
                    if (line.Contains("Scene 'MainScene' loaded")) loaded.TrySetResult();
                }
            });
            // Signalling before the scene has loaded could end the game before the transaction
            // exists. If the line never comes, this throws after a minute instead of hanging.
            await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await Task.Delay(300); // the coins' transaction is queued and waiting for the lock
            var clock = Stopwatch.StartNew();
            Send(signal, game.Id);
            if (lockGoes)
            {
                // 400 ms is well inside the two seconds that pending writes get, so the waiting
                // transaction still has time to commit.
                await Task.Delay(400);
                holder.Release();
            }
            Assert.True(game.WaitForExit(20_000), "the game did not quit on the signal");
            // The process can end before its last lines have been read, so the text is taken after
            // the reader finishes.
            await reading;
            await stdout;
            double took = clock.Elapsed.TotalSeconds;
            string log = err.ToString();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{log}");
            Assert.Contains($"Quit requested (SIG{signal}).", log);
            Assert.InRange(took, 0, 10); // the two seconds pending writes get, and the writer's last try
            // When the lock was kept, it goes here, before the store is opened on the same file.
            // When it was released earlier, the holder has exited and the call does nothing.
            holder.Release();
            using var settings = SettingsStore.Open(db, new Log(console: false));
            long coins = new Velbrano.Game.Platform.Currency.CurrencyStore(settings, new Log(console: false)).GetFunds("coins");
            if (lockGoes)
            {
                Assert.DoesNotContain("Not saved", log);
                // The funds and the key that marks the gift as given are one transaction, so both
                // must be there. The other branch expects neither.
                Assert.Equal(Velbrano.Game.Menu.GlobalValue.StartingCoins, coins);
                Assert.Equal(1, settings.GetInt(Velbrano.Game.Menu.GlobalValue.StartingCoinsKey));
            }
            else
            {
                Assert.Contains("Not saved before the game closed", log);
                Assert.Contains("the funds of 'coins'", log);
                Assert.Equal(0, coins); // neither half of the gift
                Assert.False(settings.HasKey(Velbrano.Game.Menu.GlobalValue.StartingCoinsKey));
            }
        }
        finally
        {
            // Runs when an assertion throws too, so the process holding the lock does not outlive
            // the test.
            holder.Dispose();
        }
    }

    /// <summary>
    /// Returns the program's output and leaves its exit code unchecked: a search that finds no
    /// window gives an empty string, which the caller takes as "not yet".
    /// </summary>
    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }

    /// <summary>
    /// With no PATH set the whole chain gives null, and the comparison with true turns that into
    /// false.
    /// </summary>
    private static bool XdotoolInstalled =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    [Velbrano.Tests.Rendering.WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void SIGTERM_while_a_shop_purchase_waits_for_the_lock_saves_it_within_the_bound_or_names_it_and_charges_nothing(bool lockGoes)
    {
        if (!XdotoolInstalled) return; // xdotool presses the keys
        string data = Path.Combine(_dir, "data");
        // This run ends before the lock is taken, so the gift of coins is already stored and the
        // purchase is the change left waiting.
        var first = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }); // the starting coins
        Assert.True(first.ExitCode == 0, first.ToString());
        string db = Path.Combine(data, "settings.db");
        // The same index is used for the bike and its price, so both lists must keep the same
        // order. The bike's name is also the settings key that records the purchase.
        string key = Velbrano.Game.Content.Bikes.All[1].Name;
        int price = Velbrano.Game.Content.Menu.ShopSceneBuilder.Prices[1];
        var holder = new SettingsLockTests.LockHolder(db);
        try
        {
            using var game = GameProcess.Start(new[] { "--scene", "InAppPurchase", "--seconds", "60", "--data-dir", data });
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            string window = "";
            while (window.Length == 0)
            {
                // Fails at once if the game has exited, and otherwise gives the window 40 seconds
                // to appear.
                Assert.True(clock.Elapsed.TotalSeconds < 40 && !game.HasExited, "the shop did not open its window");
                Thread.Sleep(200);
                window = Xdotool($"search --pid {game.Id} --name Velbrano").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }
            // The keyboard reaches the window once an F12 shot lands in the data folder.
            for (int attempt = 0; attempt < 20 && Directory.GetFiles(data, "*.png").Length == 0; attempt++)
            {
                // The key press names no window and goes to whichever has the focus, so the focus
                // is set first, and `--sync` waits until it has been given.
                Xdotool($"mousemove --window {window} 5 5");
                Xdotool($"windowfocus --sync {window}");
                Xdotool("key --delay 0 F12");
                Thread.Sleep(700);
            }
            Assert.NotEmpty(Directory.GetFiles(data, "*.png"));
            foreach (var k in new[] { "Right", "Return", "Return" }) // the dirt bike, Buy, Buy in the confirmation
            {
                Xdotool($"key --delay 0 {k}");
                Thread.Sleep(600);
            }
            Thread.Sleep(500); // the purchase waits for the lock
            // A separate clock from the one above, so the bound covers the quit and not the time
            // spent opening the shop.
            var quit = Stopwatch.StartNew();
            Send("TERM", game.Id);
            if (lockGoes)
            {
                Thread.Sleep(400);
                holder.Release();
            }
            Assert.True(game.WaitForExit(20_000), "the game did not quit on the signal");
            game.WaitForExit();
            // The read began right after the start, so the pipe could not fill up; the result is
            // complete once the game has closed the stream.
            string log = errors.Result;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{log}");
            Assert.Contains("Quit requested (SIGTERM).", log);
            Assert.InRange(quit.Elapsed.TotalSeconds, 0, 10);
            holder.Release();
            using var settings = SettingsStore.Open(db, new Log(console: false));
            long coins = new Velbrano.Game.Platform.Currency.CurrencyStore(settings, new Log(console: false)).GetFunds("coins");
            if (lockGoes)
            {
                Assert.DoesNotContain("Not saved", log);
                // Payment and ownership must arrive together: the price is gone and the bike's key
                // holds 1. In the other branch the coins are untouched and the key reads 0.
                Assert.Equal(Velbrano.Game.Menu.GlobalValue.StartingCoins - price, coins);
                Assert.Equal(1, settings.GetInt(key));
            }
            else
            {
                Assert.Contains("Not saved before the game closed", log);
                Assert.Contains($"the purchase of '{key}'", log);
                Assert.Equal(Velbrano.Game.Menu.GlobalValue.StartingCoins, coins); // nothing charged
                Assert.Equal(0, settings.GetInt(key));
            }
            _ = output.Result;
        }
        finally
        {
            holder.Dispose();
        }
    }
}
