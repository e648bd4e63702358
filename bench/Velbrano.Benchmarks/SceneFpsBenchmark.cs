using System.Diagnostics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick scenefps: frames per second of every scene a player sees, at the window's size (1280 ×
/// 720 under the usual xvfb screen), in one window: the main menu, the shop, the level select,
/// level 1 with the scripted rider riding, free ride, and both on-foot scenes. Each scene is
/// measured with low and with high shadows at full resolution, each beside the fair bare loop
/// (<see cref="FairBareLoop"/>) drawing the same frame in the same window, and with a new
/// player's default settings (medium: low shadows, automatic resolution), with their vertical
/// sync on and then off. Best of three rounds,
/// the runs of a round one after another so a busy machine hits them alike; the machine's load
/// is printed before and after. SCENEFPS_ONLY=name,name measures only those scenes;
/// SCENEFPS_SCALES=0.75,0.5 adds fixed resolution scales. Needs a display.
/// </summary>
public sealed class QuickSceneFps : IQuickBenchmark
{
    private const int Warmup = 60, Measured = 120, Rounds = 3;

    public string Name => "scenefps";

    /// <summary>Fixed resolution scales measured too (with low shadows): SCENEFPS_SCALES=0.75,0.5.</summary>
    private static readonly float[] Scales = (Environment.GetEnvironmentVariable("SCENEFPS_SCALES") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>A scene as a player reaches it: how to load it and what to press once it is up.</summary>
    internal sealed record Case(string Name, Action<World> Load, Action<World, RaylibHost>? Started = null, bool Rides = false);

    internal static readonly Case[] Cases =
    {
        new("MainMenu", w => w.LoadSceneNow("MainMenu")),
        new("InAppPurchase", w => w.LoadSceneNow(ShopSceneBuilder.SceneName)),
        new("LevelSelectScene", w => w.LoadSceneNow(LevelPackage.LevelSelectSceneName)),
        new("GamePlay_level1", w => LevelPackage.For(w).LoadLevel("Level 1"), (w, h) => { h.Step(); h.Step(); gameplay.ins!.InstructionOk(); }, Rides: true),
        new("MainScene_free_ride", w => w.LoadSceneNow("MainScene"), (w, h) => { h.Step(); h.Step(); gameplay.ins?.InstructionOk(); }),
        new("Level1_on_foot", w => w.LoadSceneNow("Level1")),
        new("Crypt_on_foot", w => w.LoadSceneNow("Crypt")),
    };

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("scenefps: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var only = Environment.GetEnvironmentVariable("SCENEFPS_ONLY")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        report("scenefps.load_before", Load.Average(), "(1-minute load average)");
        string data = Path.Combine(Path.GetTempPath(), "velbrano-scenefps-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = data });
            GameContent.Register(world);
            using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "scene fps" });
            if (!host.Open()) throw new InvalidOperationException("The window did not open.");
            foreach (var c in Cases)
            {
                if (only != null && !only.Contains(c.Name)) continue;
                Measure(world, host, c, report);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        report("scenefps.load_after", Load.Average(), "(1-minute load average)");
    }

    private static void Measure(World world, RaylibHost host, Case c, Action<string, double, string> report)
    {
        var rider = c.Rides ? new ScriptedRider() : null;
        host.BeforeFrame = rider == null ? null : (w, _) => rider.Steer(w);
        c.Load(world);
        c.Started?.Invoke(world, host);
        var rs = world.Rendering;
        double low = 0, high = 0, bareLow = 0, bareHigh = 0, auto = 0, vsynced = 0;
        float scaleUsed = 1f, scaleVsynced = 1f;
        int draws = 0;
        var scaled = new Dictionary<float, double>();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var q in new[] { ShadowQuality.Low, ShadowQuality.High })
            {
                rs.AutoRenderScale = false; rs.RenderScale = 1f; rs.Shadows = q;
                double fps = Engine(host);
                draws = host.DrawCalls;
                // The bare loop draws the frame the engine drew last, in the same window.
                var snap = SceneSnapshot.Take(world, host);
                double bare = snap == null ? 0 : FairBareLoop.Fps(snap, q, Warmup / 2, Measured);
                if (q == ShadowQuality.Low) { low = Math.Max(low, fps); bareLow = Math.Max(bareLow, bare); }
                else { high = Math.Max(high, fps); bareHigh = Math.Max(bareHigh, bare); }
            }
            foreach (float scale in Scales)
            {
                rs.AutoRenderScale = false; rs.RenderScale = scale; rs.Shadows = ShadowQuality.Low;
                scaled[scale] = Math.Max(scaled.GetValueOrDefault(scale), Engine(host));
            }
            // A new player's settings, as the game reads them from an empty store: first with
            // their vertical sync on (the frame rate a player sees), then off (what the machine
            // could do at the scale the automatic mode chose).
            GameOptions.Load(world);
            vsynced = Math.Max(vsynced, Engine(host));
            scaleVsynced = rs.RenderScaleInUse;
            world.Display.VSync = false;
            auto = Math.Max(auto, Engine(host));
            scaleUsed = rs.RenderScaleInUse;
        }
        host.BeforeFrame = null;
        report($"scenefps.{c.Name}.low_shadows", low, "frames/s (full resolution)");
        report($"scenefps.{c.Name}.bare_low_shadows", bareLow, "frames/s (fair bare loop)");
        report($"scenefps.{c.Name}.ratio_low", bareLow > 0 ? low / bareLow : 0, "(engine / bare)");
        report($"scenefps.{c.Name}.high_shadows", high, "frames/s (full resolution)");
        report($"scenefps.{c.Name}.bare_high_shadows", bareHigh, "frames/s (fair bare loop)");
        report($"scenefps.{c.Name}.ratio_high", bareHigh > 0 ? high / bareHigh : 0, "(engine / bare)");
        report($"scenefps.{c.Name}.defaults", vsynced, $"frames/s (medium: low shadows, automatic resolution, vertical sync on; at {scaleVsynced * 100:0} % when measured)");
        report($"scenefps.{c.Name}.defaults_no_vsync", auto, $"frames/s (the same with vertical sync off; at {scaleUsed * 100:0} % when measured)");
        foreach (var (scale, fps) in scaled)
            report($"scenefps.{c.Name}.low_shadows_at_{scale * 100:0}", fps, "frames/s (fixed resolution scale)");
        report($"scenefps.{c.Name}.draw_calls", draws, "per frame (high shadows, full resolution)");
    }

    /// <summary>Frames per second of the host after a warm-up (which also lets the automatic scale settle).</summary>
    private static double Engine(RaylibHost host)
    {
        for (int i = 0; i < Warmup; i++) host.Step();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) host.Step();
        return Measured / sw.Elapsed.TotalSeconds;
    }
}

/// <summary>The machine's load, recorded beside every figure: the machine is shared.</summary>
public static class Load
{
    /// <summary>The 1-minute load average (0 where the system does not say).</summary>
    public static double Average()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}
