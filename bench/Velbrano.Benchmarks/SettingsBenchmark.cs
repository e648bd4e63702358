using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Velbrano.Engine;

namespace Velbrano.Benchmarks;

/// <summary>A component that stores a setting every frame, as a coin counter or a volume slider being dragged would.</summary>
public sealed class SettingWriter : Component
{
    private int _n;
    protected override void OnFrame() => World.Settings.SetInt("coins", ++_n);
}

/// <summary>The child process of the settings figure: takes the database's write lock and keeps it until stdin closes.</summary>
public static class SettingsLockHolder
{
    public const string Argument = "hold-settings-lock";

    public static int Run(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var tx = c.BeginTransaction(deferred: false);
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS held (x INTEGER); INSERT INTO held VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        Console.WriteLine("locked");
        Console.Out.Flush();
        Console.ReadLine();
        tx.Rollback();
        return 0;
    }
}

/// <summary>
/// quick settings: one frame of a world (10,000 frame hooks and one setting written per frame)
/// with its settings in a real database file, while nothing else uses the file and while a second
/// process holds the file's write lock. The ratio should stay near 1: the frame never waits.
/// </summary>
public sealed class QuickSettings : IQuickBenchmark
{
    public string Name => "settings";

    public void Run(Action<string, double, string> report)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-bench-settings-").FullName;
        string db = Path.Combine(dir, "settings.db");
        try
        {
            var log = new Log(console: false);
            var store = SettingsStore.Open(db, log);
            using var world = new World(new WorldOptions { Log = log, Settings = store });
            using (world.Batch())
            {
                for (int i = 0; i < FrameScene.Components; i++) world.CreateObject("spinner" + i).AddComponent<Spinner>();
                world.CreateObject("writer").AddComponent<SettingWriter>();
            }
            Action frame = () => world.Frame(1f / 60f);
            double free = QuickRunner.MedianMs(frame, 200);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(QuickSettings).Assembly.Location);
            psi.ArgumentList.Add(SettingsLockHolder.Argument);
            psi.ArgumentList.Add(db);
            using var holder = Process.Start(psi)!;
            if (holder.StandardOutput.ReadLine() != "locked") throw new InvalidOperationException("The lock holder did not start.");
            double locked = QuickRunner.MedianMs(frame, 200);
            int pending = store.PendingWrites;
            var worst = Stopwatch.StartNew();
            double slowest = 0;
            for (int i = 0; i < 300; i++)
            {
                worst.Restart();
                frame();
                slowest = Math.Max(slowest, worst.Elapsed.TotalMilliseconds);
            }
            holder.StandardInput.WriteLine("release");
            holder.WaitForExit();
            bool flushed = store.Flush(TimeSpan.FromSeconds(30));

            report("settings.frame_ms", free, "ms/frame");
            report("settings.frame_ms_locked_by_another_process", locked, "ms/frame");
            report("settings.ratio", locked / free, "");
            report("settings.slowest_locked_frame_ms", slowest, "ms");
            report("settings.pending_while_locked", pending, "writes");
            report("settings.committed_after_release", flushed && store.PendingWrites == 0 ? 1 : 0, "(1 = yes)");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
