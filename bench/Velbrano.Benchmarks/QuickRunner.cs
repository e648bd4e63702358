using System.Diagnostics;

namespace Velbrano.Benchmarks;

/// <summary>A quick measurement: prints lines "NAME: figure unit".</summary>
public interface IQuickBenchmark
{
    string Name { get; }
    void Run(Action<string, double, string> report);
}

/// <summary>Finds the quick benchmarks in this assembly and runs the ones asked for.</summary>
public static class QuickRunner
{
    public static int Run(string[] names)
    {
        var all = typeof(QuickRunner).Assembly.GetTypes()
            .Where(t => typeof(IQuickBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IQuickBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (names.Length == 0)
        {
            Console.WriteLine("quick benchmarks: " + string.Join(", ", all.Select(b => b.Name)) + " (or 'all')");
            return 0;
        }
        var chosen = names.Contains("all") ? all : all.Where(b => names.Contains(b.Name)).ToList();
        var unknown = names.Where(n => n != "all" && all.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown quick benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        foreach (var b in chosen)
            b.Run((figure, value, unit) => Console.WriteLine($"{figure}: {value:0.####} {unit}"));
        return 0;
    }

    /// <summary>Median time per call in milliseconds over several rounds, after a warm-up of at
    /// least <paramref name="warmupRounds"/> rounds and one second, so the runtime has finished
    /// recompiling the hot code (tiered compilation) before anything is timed.</summary>
    public static double MedianMs(Action body, int callsPerRound, int rounds = 15, int warmupRounds = 3)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < warmupRounds || warm.Elapsed.TotalSeconds < 1.0; i++)
            for (int c = 0; c < callsPerRound; c++) body();
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int c = 0; c < callsPerRound; c++) body();
            samples[r] = sw.Elapsed.TotalMilliseconds / callsPerRound;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread per call, averaged over many calls.</summary>
    public static double BytesPerCall(Action body, int calls)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
