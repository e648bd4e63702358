using System.Diagnostics;
using Velbrano.Engine;
using Velbrano.Game.Core;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick loads: the managed heap after a forced full collection, once a level has been loaded
/// (and played for a frame) 50 times and again after 5,000 times, in one world. Whatever a
/// destroyed scene leaves behind in the engine (the ragdoll's ignored collision pairs were such a
/// leftover) shows as growth between the two figures. Set VELBRANO_LOADS to another count for the
/// long figure.
/// </summary>
public sealed class QuickLoads : IQuickBenchmark
{
    public string Name => "loads";

    public void Run(Action<string, double, string> report)
    {
        int total = int.TryParse(Environment.GetEnvironmentVariable("VELBRANO_LOADS"), out int n) && n > 50 ? n : 5000;
        string dir = Directory.CreateTempSubdirectory("velbrano-bench-loads-").FullName;
        try
        {
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = dir });
            Velbrano.Game.Content.GameContent.Register(world);
            var package = LevelPackage.For(world);
            string[] levels = { "Level 1", "Level 2" };
            var clock = Stopwatch.StartNew();
            for (int i = 1; i <= total; i++)
            {
                if (!package.LoadLevel(levels[i % levels.Length])) throw new InvalidOperationException("the level did not load");
                world.Frame(1f / 60f);
                world.Frame(1f / 60f);
                if (i == 50) report("loads.heap_after_50", Heap(), "MB");
            }
            report($"loads.heap_after_{total}", Heap(), "MB");
            report("loads.ignored_pairs_held", world.Physics.IgnoredPairCount, "pairs");
            report("loads.ms_per_load", clock.Elapsed.TotalMilliseconds / total, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static double Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
