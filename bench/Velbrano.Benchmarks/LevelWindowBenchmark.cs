/*
 * Measures the level's window frame rate against a bare drawing loop in the same process.
 * RunWindow opens one world and window, dismisses the instruction and lets the scripted rider
 * steer before each frame. Each round then times the engine's frames, snapshots the scene where
 * they ended and times the bare loop on that snapshot. The ride carries on from round to round, so
 * each round sees another stretch of the level.
 */
using System.Diagnostics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Level;

namespace Velbrano.Benchmarks;

public sealed partial class QuickLevel
{
    /// <summary>
    /// Rounds share these totals through a literal 3: each times 300 / 3 = 100 frames, so changing
    /// Rounds alone changes the total timed.
    /// </summary>
    private const int Warmup = 150, Measured = 300, Rounds = 3;

    /// <summary>
    /// The level scene's window at the window's size with low shadows, the scripted rider riding,
    /// against the fair bare loop drawing the same frame in the same window; best of three, the
    /// load recorded.
    /// </summary>
    private static void RunWindow(Action<string, double, string> report)
    {
        report("level.load_before", Load.Average(), "(1-minute load average)");
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        Velbrano.Game.Content.GameContent.Register(world);
        using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "level benchmark" });
        if (!host.Open()) throw new InvalidOperationException("The window did not open (see the log above); run the benchmark again.");
        Velbrano.Game.Platform.Levels.LevelPackage.For(world).LoadLevel("Level 1");
        // The level must be running before gameplay.ins is used below; the rider is attached only
        // after the instruction is dismissed.
        host.Step();
        host.Step();
        gameplay.ins!.InstructionOk();
        var rider = new ScriptedRider();
        host.BeforeFrame = (w, _) => rider.Steer(w);
        world.Rendering.Shadows = ShadowQuality.Low;
        double engine = 0, bare = 0;
        int draws = 0, culled = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // The first round warms up for 150 frames, later ones for 50.
            for (int i = 0; i < (r == 0 ? Warmup : Warmup / 3); i++) host.Step();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured / 3; i++) host.Step();
            engine = Math.Max(engine, Measured / 3 / sw.Elapsed.TotalSeconds);
            // Overwritten each round, so the reported counts come from the last round, not the
            // fastest.
            draws = host.DrawCalls; culled = host.CulledRenderers;
            var snap = SceneSnapshot.Take(world, host)!;
            bare = Math.Max(bare, FairBareLoop.Fps(snap, ShadowQuality.Low, Warmup / 3, Measured / 3));
        }
        report("level.window_fps_low_shadows", engine, "frames/s (1280 x 720, level 1 riding)");
        report("level.bare_raylib_fps", bare, "frames/s (fair bare loop: the same frame, grouped, instanced, nearest first)");
        // The two bests may come from different rounds.
        report("level.window_ratio", engine / bare, "(engine / bare)");
        report("level.draw_calls", draws, "per frame");
        report("level.renderers_culled", culled, "renderers outside the view");
        report("level.load_after", Load.Average(), "(1-minute load average)");
    }
}
