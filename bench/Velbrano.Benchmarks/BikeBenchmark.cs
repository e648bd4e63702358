using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velbrano.Engine;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;

namespace Velbrano.Benchmarks;

/// <summary>
/// One road bike circling on an asphalt field at part throttle and full lock (so it stays on the
/// field however long it runs). The rider is switched off so that only the bike's body and its
/// two wheel colliders are in the physics world besides the ground.
/// </summary>
public static class BikeScene
{
    public static (World world, BikeControl bike) Build()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        using (world.Batch())
            BikeTestSceneBuilder.Slab(world, "Asphalt", Bikes.StreetTag, new Material("Asphalt", Color.Gray), Vector3.Zero, new Vector2(400f, 400f), 0f);
        var o = Bikes.Spawn(world, Bikes.Road, Vector3.Zero);
        o.Node.FindDeep("Rider")!.Object.SetActive(false);
        var bike = o.GetComponent<BikeControl>()!;
        bike.activeControl = true;
        world.Input.SetVirtualAxis("Vertical", 0.1f); // the wheel-speed governor holds it near speed 45
        world.Input.SetVirtualAxis("Horizontal", 1f);
        for (int i = 0; i < 300; i++) world.Frame(Time.FixedStep); // settle and get going
        return (world, bike);
    }

    /// <summary>The bike's step followed by the physics world's step (body, two wheels, ground).</summary>
    public static void StepBoth(World world, BikeControl bike)
    {
        bike.Step(Time.FixedStep);
        world.Physics.Step(Time.FixedStep);
    }
}

/// <summary>quick bike: the cost of one bike physics step with its two wheel colliders, the riding display's update, and their allocations.</summary>
public sealed class QuickBike : IQuickBenchmark
{
    public string Name => "bike";

    public void Run(Action<string, double, string> report)
    {
        var (world, bike) = BikeScene.Build();
        using (world)
        {
            Action control = () => bike.Step(Time.FixedStep);
            Action both = () => BikeScene.StepBoth(world, bike);
            report("bike.control_step", QuickRunner.MedianMs(control, 2000) * 1000.0, "us/step");
            report("bike.control_step_and_wheels", QuickRunner.MedianMs(both, 1000) * 1000.0, "us/step");
            report("bike.control_step_allocated", QuickRunner.BytesPerCall(control, 20000), "bytes/step");
            report("bike.control_step_and_wheels_allocated", QuickRunner.BytesPerCall(both, 5000), "bytes/step");
            report("bike.speed_after_run", bike.speed, "speed units");
            report("bike.distance_from_centre", new Vector2(bike.Node.Position.X, bike.Node.Position.Z).Length(), "m");

            // The riding display on that bike: its update, and a whole frame of the world with it.
            var hud = RidingHud.Create(world);
            hud.target = bike;
            world.Frame(Time.FixedStep);
            Action refresh = hud.Refresh;
            Action frame = () => world.Frame(1f / 60f);
            report("bike.riding_hud_refresh", QuickRunner.MedianMs(refresh, 20000) * 1000.0, "us/frame");
            report("bike.riding_hud_refresh_allocated", QuickRunner.BytesPerCall(refresh, 20000), "bytes/frame");
            report("bike.world_frame_with_hud_allocated", QuickRunner.BytesPerCall(frame, 2000), "bytes/frame");
        }
    }
}

[MemoryDiagnoser]
public class BikeBenchmarks
{
    private World _world = null!;
    private BikeControl _bike = null!;

    [GlobalSetup] public void Setup() => (_world, _bike) = BikeScene.Build();
    [GlobalCleanup] public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "bike step")]
    public void ControlStep() => _bike.Step(Time.FixedStep);

    [Benchmark(Description = "bike step + physics step (body, two wheels)")]
    public void StepAndWheels() => BikeScene.StepBoth(_world, _bike);
}
