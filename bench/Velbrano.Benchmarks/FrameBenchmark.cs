using BenchmarkDotNet.Attributes;
using Velbrano.Engine;

namespace Velbrano.Benchmarks;

/// <summary>A component whose frame hook does a little work, as game components do.</summary>
public sealed class Spinner : Component
{
    public float Angle;
    protected override void OnFrame() => Angle += 90f * Time.Delta;
}

/// <summary>The world used by the frame figures: 10,000 objects, each with a frame hook.</summary>
public static class FrameScene
{
    public const int Components = 10_000;

    public static World Build()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        using (world.Batch())
            for (int i = 0; i < Components; i++) world.CreateObject("spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < 10; i++) world.Frame(1f / 60f); // first runs, warm caches
        return world;
    }
}

/// <summary>quick frame: the cost of one frame dispatching 10,000 frame hooks, and its allocations.</summary>
public sealed class QuickFrame : IQuickBenchmark
{
    public string Name => "frame";

    public void Run(Action<string, double, string> report)
    {
        using var world = FrameScene.Build();
        Action frame = () => world.Frame(1f / 60f);
        report("frame.dispatch_10k_components", QuickRunner.MedianMs(frame, 200), "ms/frame");
        report("frame.allocated", QuickRunner.BytesPerCall(frame, 2000), "bytes/frame");
    }
}

[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup] public void Setup() => _world = FrameScene.Build();
    [GlobalCleanup] public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "one frame, 10,000 frame hooks")]
    public void Frame() => _world.Frame(1f / 60f);
}
