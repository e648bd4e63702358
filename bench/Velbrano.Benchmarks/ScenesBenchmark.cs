using Velbrano.Engine;
using Velbrano.Game.Content;
using Velbrano.Game.Core;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick scenes: the bytes one steady frame allocates in each registered scene, under a scripted
/// ride (full throttle, the steering swinging from side to side): a window-less frame of the
/// world, the UI layout and the render queue of the main camera, after ten seconds of warm-up,
/// averaged over ten more seconds. The target is 0 in every scene.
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
                long frame = 0;
                void Step()
                {
                    world.Input.SetVirtualAxis("Vertical", 1f);
                    world.Input.SetVirtualAxis("Horizontal", MathF.Sin(frame++ * 0.02f));
                    world.Update(1f / 60f);
                    world.RunGui();
                    world.UI.Layout(1280, 720);
                    var cam = world.Rendering.MainCamera;
                    if (cam != null) queue.Collect(world.Rendering, cam.GetFrustum(1280f / 720f), cam.Node.Position);
                    world.EndFrame();
                }
                for (int i = 0; i < WarmupFrames; i++) Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < MeasuredFrames; i++) Step();
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
                report($"scenes.{(world.CurrentScene?.Name == name ? name : name + "->" + world.CurrentScene?.Name)}.allocated", bytes, "bytes/frame");
            }
        }
        finally
        {
            GameStatics.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static World NewWorld(string dir)
    {
        GameStatics.Reset();
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = dir });
        GameContent.Register(world);
        Velbrano.Game.Platform.AdHosting.Configure(world, null);
        return world;
    }
}
