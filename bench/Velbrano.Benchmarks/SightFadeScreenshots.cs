using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Engine.Rendering;
using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;

namespace Velbrano.Benchmarks;

/// <summary>
/// fade-screenshots before|after: the "Town" scene in a 1280 × 720 window with the road bike set
/// down on the pavement of a shop row, just past a shop's awning, so the follow camera hangs at the
/// awning. "after" saves docs/camera-awning-after.png as the game draws it (the awning faded);
/// "before" turns the camera's fading off and saves docs/camera-awning-before.png (the awning
/// across the bike). Needs a display (xvfb-run).
/// </summary>
public static class SightFadeScreenshots
{
    public const string Argument = "fade-screenshots";

    /// <summary>The spot the tests find (the first wide awning over open pavement): the bike on the pavement 1 m past its east end, facing east.</summary>
    private static readonly Vector3 Spot = new(-96.6f, 0.72f, -34.75f);

    public static int Run(string[] args)
    {
        bool fade = args.Length < 2 || args[1] != "before";
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("fade-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        string docs = Path.Combine(FindRepo(), "docs");
        Directory.CreateDirectory(docs);
        string path = Path.Combine(docs, fade ? "camera-awning-after.png" : "camera-awning-before.png");
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        Velbrano.Game.Content.GameContent.Register(world);
        using var host = new RaylibHost(world, new WindowOptions
        {
            VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "fade screenshots",
            ScreenshotPath = path, Frames = 90,
        });
        if (!host.Open()) return 1;
        world.Rendering.Shadows = ShadowQuality.Low;
        world.LoadScene(TownSceneBuilder.SceneName);
        host.BeforeFrame = (w, n) =>
        {
            var bike = w.FindObjectOfType<BikeControl>();
            var body = bike?.GetComponent<RigidBody>();
            if (body == null) return;
            // Set down over a few frames: the bike's own step queues a turn from where it stood.
            if (n >= 2 && n <= 6)
            {
                body.Position = Spot;
                body.Rotation = Rotations.Euler(0f, 90f, 0f);
                body.MoveRotation(Rotations.Euler(0f, 90f, 0f));
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                var cam = w.FindObjectOfType<BikeCamera>()!;
                cam.Node.EulerAngles = new Vector3(cam.Angle, 90f, 0f);
                if (!fade) cam.GetComponent<SightFade>()!.Enabled = false;
            }
        };
        while (host.Step()) { }
        var camera = world.FindObjectOfType<BikeCamera>();
        Console.WriteLine($"{Path.GetFileName(path)}: camera at {camera?.Node.Position}, bike at {camera?.FollowedBike?.Position}");
        return host.LastScreenshot != null ? 0 : 1;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velbrano.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
