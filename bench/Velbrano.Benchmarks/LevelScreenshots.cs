using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Level;

namespace Velbrano.Benchmarks;

/// <summary>
/// level-screenshots: plays level 1 in a 1280 × 720 window with the scripted rider and saves
/// three pictures into docs/: the start with the instruction, riding with the HUD, and the
/// success panel. Needs a display (xvfb-run).
/// </summary>
public static class LevelScreenshots
{
    public const string Argument = "level-screenshots", ScalesArgument = "scale-screenshots", ShadowsArgument = "shadow-screenshots";

    /// <summary>
    /// shadow-screenshots DIR: level 1 riding, the free ride and the first on-foot scene, each with
    /// low and high shadows at full resolution, into DIR (level1-low.png, level1-high.png,
    /// freeride-low.png, ..., onfoot-high.png), to compare the shadows between two builds.
    /// </summary>
    public static int RunShadows(string dir)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("shadow-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        Directory.CreateDirectory(dir);
        int saved = 0;
        foreach (var q in new[] { ShadowQuality.Low, ShadowQuality.High })
        {
            string tag = q == ShadowQuality.Low ? "low" : "high";
            saved += Shot(Path.Combine(dir, $"level1-{tag}.png"), frames: 60 * 6, ride: true, shadows: q) ? 1 : 0;
            saved += Shot(Path.Combine(dir, $"freeride-{tag}.png"), frames: 60 * 4, ride: false, shadows: q, scene: "MainScene") ? 1 : 0;
            saved += Shot(Path.Combine(dir, $"onfoot-{tag}.png"), frames: 60 * 4, ride: false, shadows: q, scene: "Level1") ? 1 : 0;
        }
        Console.WriteLine($"{saved} pictures saved in {dir}");
        return saved == 6 ? 0 : 1;
    }

    /// <summary>
    /// Exit code: 3 without a display, 0 when all three pictures were saved, 1 otherwise.
    /// </summary>
    public static int Run()
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("level-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        string docs = Path.Combine(FindRepo(), "docs");
        Directory.CreateDirectory(docs);
        int saved = 0;
        saved += Shot(Path.Combine(docs, "level-start.png"), frames: 90, ride: false) ? 1 : 0;
        saved += Shot(Path.Combine(docs, "level-riding.png"), frames: 60 * 6, ride: true) ? 1 : 0;
        // 1,170 frames at 1/60 s make 19.5 s of play: half a second of instruction, then 19 s of
        // riding.
        saved += Shot(Path.Combine(docs, "level-success.png"), frames: 30 + 60 * 19, ride: true) ? 1 : 0;
        Console.WriteLine($"{saved} pictures saved in {docs}");
        return saved == 3 ? 0 : 1;
    }

    /// <summary>One window session of <paramref name="frames"/> frames; the host saves the last one.</summary>
    /// <summary>
    /// The riding picture again at the 3D resolutions a player can choose: full size, the
    /// automatic scale (whatever this machine needs at the moment; the file name says which) and
    /// the lowest, half size. Saved as docs/scale-100.png, docs/scale-auto-NN.png, docs/scale-50.png.
    /// </summary>
    public static int RunScales()
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("scale-screenshots: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }
        string docs = Path.Combine(FindRepo(), "docs");
        int saved = 0;
        foreach (float? scale in new float?[] { 1f, null, 0.5f })
        {
            string tmp = Path.Combine(docs, "scale-shot.png");
            float used = 1f;
            if (!Shot(tmp, frames: 60 * 6, ride: true, scale: scale, used: u => used = u)) continue;
            string name = scale == null ? $"scale-auto-{used * 100:0}.png" : $"scale-{scale * 100:0}.png";
            File.Move(tmp, Path.Combine(docs, name), overwrite: true);
            Console.WriteLine($"{name}: 3D at {used * 100:0} %");
            saved++;
        }
        return saved == 3 ? 0 : 1;
    }

    private static bool Shot(string path, int frames, bool ride, float? scale = 1f, Action<float>? used = null,
        ShadowQuality shadows = ShadowQuality.Low, string? scene = null)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        Velbrano.Game.Content.GameContent.Register(world);
        var rider = new ScriptedRider();
        using var host = new RaylibHost(world, new WindowOptions
        {
            VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "level screenshots",
            ScreenshotPath = path, Frames = frames,
        });
        if (!host.Open()) return false;
        world.Rendering.Shadows = shadows;
        world.Rendering.AutoRenderScale = scale == null;
        world.Rendering.RenderScale = scale ?? 1f;
        if (scene != null) world.LoadSceneNow(scene);
        else Velbrano.Game.Platform.Levels.LevelPackage.For(world).LoadLevel("Level 1");
        host.BeforeFrame = (w, n) =>
        {
            var g = gameplay.ins;
            if (g == null) return;
            if (n == 30 && g.Instruction?.ActiveSelf == true) g.InstructionOk();
            if (!ride) return;
            if (n > 30) rider.Steer(w);
        };
        while (host.Step()) used?.Invoke(world.Rendering.RenderScaleInUse);
        var r = host.Renderer;
        Console.WriteLine($"{Path.GetFileName(path)}: static shadow drawn {r.StaticShadowRenders} times in {host.FrameCount} frames, "
            + $"{r.MovingCastersLastFrame} moving casters over {r.MovingAreaLastFrame * 100:0.#} % of the map{(r.OneShadowMapLastFrame ? ", all in one map" : "")}");
        Console.WriteLine($"{Path.GetFileName(path)}: success panel {(gameplay.ins?.Pnl_Success?.ActiveSelf == true ? "shown" : "not shown")}, {gameplay.ins?.txt_time?.text}");
        return host.LastScreenshot != null;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one that holds Velbrano.slnx, and falls back
    /// to the current directory if none does.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velbrano.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
