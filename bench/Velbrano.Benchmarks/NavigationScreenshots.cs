/*
 * Runs one scripted session of the game and reduces it to a picture, a console line and an exit
 * code. Run prepares the world and host, hands the staging to a per-frame callback, then steps the
 * host until it stops. The callback fills the captured car and camera locals, so it must be
 * assigned before the stepping loop; the closing report reads the car again. FindRepo decides
 * which folder receives the image.
 */
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Navigation;
using Velbrano.Engine.Raylib;
using Velbrano.Engine.Rendering;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Benchmarks;

/// <summary>
/// navigation-screenshots: plays level 10 in a 1280 × 720 window, stops the bike on the east ring
/// road with the shops' block between it and the chaser, and saves docs/navigation-chase.png from
/// the inspect camera above the car as it turns off the avenue: the walkable area round it and
/// the car's path along the lanes. Needs a display (xvfb-run).
/// </summary>
public static class NavigationScreenshots
{
    public const string Argument = "navigation-screenshots";

    /// <summary>
    /// Returns 3 without a display, 1 if the window does not open or no screenshot was taken, and 0
    /// otherwise.
    /// </summary>
    public static int Run()
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("navigation-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        string docs = Path.Combine(FindRepo(), "docs");
        Directory.CreateDirectory(docs);
        string path = Path.Combine(docs, "navigation-chase.png");
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        Velbrano.Game.Content.GameContent.Register(world);
        // The frame count is 30 + 720 = 750: 30 before the staging, then 720 steps of 1/60 s, or
        // 12 seconds of chase.
        using var host = new RaylibHost(world, new WindowOptions
        {
            VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "navigation screenshots",
            ScreenshotPath = path, Frames = 30 + 60 * 12,
        });
        if (!host.Open()) return 1;
        world.Rendering.Shadows = ShadowQuality.Low;
        Velbrano.Game.Platform.Levels.LevelPackage.For(world).LoadLevel("Level 10");
        FreeCamera? free = null;
        SceneObject? car = null;
        host.BeforeFrame = (w, n) =>
        {
            var g = gameplay.ins;
            if (g == null) return;
            // Staging runs on this one frame, so the gameplay instance must exist by then.
            if (n == 30)
            {
                if (g.Instruction!.ActiveSelf) g.InstructionOk();
                g.interval = 200f;
                var body = g.Bike!.GetComponent<RigidBody>()!;
                body.Position = new Vector3(121.75f, 1.1f, -10f);
                // Moving the body leaves its speed as it was, so without this the bike would drift
                // from its spot.
                body.Velocity = Vector3.Zero;
                host.StartInspect();
                free = host.InspectCamera!.Object.GetComponent<FreeCamera>();
                car = EnemyAI.instance?.Object;
            }
            if (free != null && car != null)
            {
                var at = car.Node.Position + new Vector3(-6f, 26f, 16f);
                // The car's position cancels out, leaving the fixed direction (16, -26, -20)
                // before normalising: the view keeps its angle while following the car.
                var look = Vector3.Normalize(car.Node.Position + new Vector3(10f, 0f, -4f) - at);
                free.SetPose(at, Rotations.LookRotation(look, Vector3.UnitY));
            }
        };
        while (host.Step()) { }
        var agent = car?.GetComponent<NavigationAgent>();
        Console.WriteLine($"{Path.GetFileName(path)}: car at {car?.Node.Position}, {agent?.path.Count} corners ahead from corner {agent?.currentCorner}");
        return host.LastScreenshot != null ? 0 : 1;
    }

    private static string FindRepo()
    {
        // Climbs from the program's folder to the nearest parent holding the solution file; past
        // the root, the current directory serves instead.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velbrano.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
