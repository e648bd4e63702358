using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Benchmarks;

/// <summary>
/// ghost-screenshots: the README's pictures of recorded runs, in a 1280 × 720 window, saved into
/// docs/: level 1 with the best run's ghost and a split banner, the success window with the run
/// report, the level select with medals, the main menu's medal count, and the replay viewer.
/// The best run is level 1's guide, put in the data folder as if the player had ridden it; the
/// level is ridden by the benchmarks' own scripted rider, which takes another line. Needs a
/// display (xvfb-run).
/// </summary>
public static class GhostScreenshots
{
    public const string Argument = "ghost-screenshots";

    public static int Run()
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("ghost-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        string docs = Path.Combine(FindRepo(), "docs");
        int saved = 0;
        saved += Shot(Path.Combine(docs, "ghost-riding.png"), "level", 30 + 60 + 175) ? 1 : 0;
        saved += Shot(Path.Combine(docs, "ghost-success.png"), "success", 30 + 60 * 19) ? 1 : 0;
        saved += Shot(Path.Combine(docs, "levels-medals.png"), "select", 40) ? 1 : 0;
        saved += Shot(Path.Combine(docs, "menu-medals.png"), "menu", 40) ? 1 : 0;
        saved += Shot(Path.Combine(docs, "replay-viewer.png"), "replay", 150) ? 1 : 0;
        Console.WriteLine($"{saved} pictures saved in {docs}");
        return saved == 5 ? 0 : 1;
    }

    private static bool Shot(string path, string what, int frames)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-shots-").FullName;
        try
        {
            using var world = GuideRide.CreateWorld(dir, new Log(console: false));
            var package = LevelPackage.For(world);
            var store = ReplayStore.For(world);
            var guide = store.Guide("Level 1")!;
            // Level 1's guide kept as the player's best run, and a few levels done with their medals.
            store.Offer(guide);
            store.WaitForWrites(TimeSpan.FromSeconds(10));
            if (what is "select" or "menu")
            {
                float[] lefts = { 23.2f, 12f, 3f, 16.4f, 11f };
                for (int i = 0; i < lefts.Length; i++) package.MarkCompleted($"Level {i + 1}", lefts[i]);
                world.Settings.WaitForWrites(TimeSpan.FromSeconds(10));
                world.MainThread.Drain();
            }
            var rider = new ScriptedRider();
            using var host = new RaylibHost(world, new WindowOptions
            {
                VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "ghost screenshots",
                ScreenshotPath = path, Frames = frames,
            });
            if (!host.Open()) return false;
            world.Rendering.Shadows = ShadowQuality.Low;
            switch (what)
            {
                case "level" or "success": package.LoadLevel("Level 1"); break;
                case "select": package.LoadLevel("Level Select"); break;
                case "menu": world.LoadScene("mainMenu"); break;
                default: ReplayViewer.Open(world, guide); break;
            }
            host.BeforeFrame = (w, n) =>
            {
                var g = gameplay.ins;
                if (g == null || what is not ("level" or "success")) return;
                if (n == 30 && g.Instruction!.ActiveSelf) g.InstructionOk();
                // In the riding picture the rider sets off a third of a second late, so the ghost is ahead.
                if (n > (what == "level" ? 50 : 30)) rider.Steer(w);
            };
            while (host.Step()) { }
            return host.LastScreenshot != null;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velbrano.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
