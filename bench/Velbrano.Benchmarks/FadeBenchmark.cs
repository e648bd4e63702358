using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Core;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick fade: the follow camera fading the shop awnings of a row it rides past. The "Town" scene,
/// window-less; the road bike is set down on the pavement just past a shop's awning (the spot the
/// tests find) and ridden on along the shops at half throttle for five seconds, again and again.
/// Reports the bytes a steady frame allocates (world, UI layout and the main camera's render
/// queue) over twenty seconds of it after ten of warm-up, how many fades started in that time
/// and in how many frames a prop was faded, so the figure is known to come from frames that fade.
/// </summary>
public sealed class QuickFade : IQuickBenchmark
{
    public string Name => "fade";

    private const int Warmup = 600, Measured = 1200, Lap = 300;
    private static readonly Vector3 Spot = new(-96.6f, 0.72f, -34.75f);

    public void Run(Action<string, double, string> report)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-bench-fade-").FullName;
        try
        {
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = dir });
            GameContent.Register(world);
            world.LoadSceneNow(TownSceneBuilder.SceneName);
            var body = world.FindObjectOfType<BikeControl>()!.GetComponent<RigidBody>()!;
            var fade = world.FindObjectOfType<SightFade>()!;
            var queue = new RenderQueue();
            var heading = Rotations.Euler(0f, 90f, 0f);
            long frame = 0;
            int fadedFrames = 0;
            void Step()
            {
                // Set down over a few frames: the bike's own step queues a turn from where it stood.
                long lap = frame++ % Lap;
                if (lap < 5)
                {
                    body.Position = Spot;
                    body.Rotation = heading;
                    body.MoveRotation(heading);
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                world.Input.SetVirtualAxis("Vertical", lap < 5 ? 0f : 0.5f);
                world.Input.SetVirtualAxis("Horizontal", 0f);
                world.Update(1f / 60f);
                world.RunGui();
                world.UI.Layout(1280, 720);
                var cam = world.Rendering.MainCamera!;
                queue.Collect(world.Rendering, cam.GetFrustum(1280f / 720f), cam.Node.Position);
                world.EndFrame();
                if (fade.FadedCount > 0) fadedFrames++;
            }
            for (int i = 0; i < Warmup; i++) Step();
            int started = fade.FadesStarted;
            fadedFrames = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Measured; i++) Step();
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
            report("fade.allocated", bytes, "bytes/frame");
            report("fade.fades_started", fade.FadesStarted - started, $"in {Measured} frames");
            report("fade.frames_with_a_faded_prop", fadedFrames, $"of {Measured}");
            report("fade.props_watched", fade.PropCount, "thin props");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
