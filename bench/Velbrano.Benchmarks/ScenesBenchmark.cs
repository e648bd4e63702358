using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Core;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick scenes: the bytes one steady frame allocates in each registered scene, under a scripted
/// ride (full throttle, the steering swinging from side to side): a window-less frame of the
/// world, the UI layout and the render queue of the main camera, after ten seconds of warm-up,
/// averaged over ten more seconds. The target is 0 in every scene. In a level scene the ride
/// first dismisses the instruction window with Enter on its default button, as a player does,
/// and a route rider steers along the level's riding line with the same axes, back and forth
/// short of the goal (a swinging ride crashes there within seconds and the route alone is
/// finished in a few), so the bike really rides through the measurement.
/// </summary>
public sealed class QuickScenes : IQuickBenchmark
{
    public string Name => "scenes";

    public const int WarmupFrames = 600, MeasuredFrames = 600;

    public void Run(Action<string, double, string> report)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-bench-scenes-").FullName;
        try
        {
            string[] names;
            using (var probe = NewWorld(dir)) names = probe.Scenes.All.Select(s => s.Name).ToArray();
            foreach (var name in names)
            {
                using var world = NewWorld(dir);
                world.LoadSceneNow(name);
                var queue = new RenderQueue();
                var level = world.FindObjectsOfType<Velbrano.Game.Level.gameplay>().FirstOrDefault();
                var rider = world.FindObjectsOfType<RouteRider>().FirstOrDefault();
                if (level != null && rider == null && LevelLayouts.For(level.argument) is MissionLevel layout)
                {
                    rider = world.CreateObject("Rider").AddComponent<RouteRider>();
                    rider.route = layout.RidingLine;
                }
                if (rider != null) rider.route = BackAndForth(rider.route);
                bool routed = rider != null;
                long frame = 0;
                bool enter = false;
                void Step()
                {
                    // Enter goes down and up on alternate frames while the instruction window is open.
                    enter = !enter && level?.Instruction is { ActiveInHierarchy: true };
                    world.Input.SetKey(Key.Enter, enter);
                    if (!routed)
                    {
                        world.Input.SetVirtualAxis("Vertical", 1f);
                        world.Input.SetVirtualAxis("Horizontal", MathF.Sin(frame++ * 0.02f));
                    }
                    world.Update(1f / 60f);
                    world.RunGui();
                    world.UI.Layout(1280, 720);
                    var cam = world.Rendering.MainCamera;
                    if (cam != null) queue.Collect(world.Rendering, cam.GetFrustum(1280f / 720f), cam.Node.Position);
                    world.EndFrame();
                }
                for (int i = 0; i < WarmupFrames; i++) Step();
                if (level?.Instruction is { ActiveInHierarchy: true }) report($"scenes.{name}.instruction_still_open", 1, "");
                if (level != null && level.RunEnded) report($"scenes.{name}.run_ended_before_measuring", 1, "");
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < MeasuredFrames; i++) Step();
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
                report($"scenes.{(world.CurrentScene?.Name == name ? name : name + "->" + world.CurrentScene?.Name)}.allocated", bytes, "bytes/frame");
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The line without its last point (the goal), ridden there and back several times.</summary>
    private static Vector3[] BackAndForth(IReadOnlyList<Vector3> line)
    {
        if (line.Count < 3) return line.ToArray();
        var there = line.Take(line.Count - 1).ToList();
        var back = Enumerable.Reverse(there).Skip(1).Take(there.Count - 2).ToList();
        var all = new List<Vector3>(there);
        for (int i = 0; i < 6; i++) { all.AddRange(back); all.AddRange(there); }
        return all.ToArray();
    }

    private static World NewWorld(string dir)
    {
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = dir });
        GameContent.Register(world);
        Velbrano.Game.Platform.Ads.AdHosting.Configure(world, null);
        return world;
    }
}
