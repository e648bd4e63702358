using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Benchmarks;

/// <summary>
/// replay: what recording and ghosts cost.
/// - replay.bytes_per_recorded_step: bytes the main thread allocates per physics step for the run
///   recorder, from two identical 30 s free rides of the scripted rider (a loop round the middle
///   block), one with the recorder switched off: (with − without) / steps.
/// - replay.file_bytes_30s: the run file of that 30 s ride (1500 steps).
/// - replay.ghost_frame_ratio_headless: level 1 with the guide's ghost against the same frames
///   without it, headless (the game's work per frame, no drawing).
/// - replay.ghost_frame_ratio_window: the same in a 1280 × 720 window (drawing included; needs a
///   display): one ride with the ghost shown and hidden in alternating blocks of frames, the
///   median frame time of each.
/// </summary>
public sealed class QuickReplay : IQuickBenchmark
{
    public string Name => "replay";
    private const float Frame = 1f / 60f;
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("REPLAY_ROUNDS"), out int r) && r > 0 ? r : 5;

    public void Run(Action<string, double, string> report)
    {
        // Warm-up rides first, so the runtime's recompiling of hot code is not counted.
        FreeRide(recorder: true, seconds: 30f, out _, out _);
        FreeRide(recorder: false, seconds: 30f, out _, out _);
        FreeRide(recorder: false, seconds: 30f, out long withoutBytes, out _);
        FreeRide(recorder: true, seconds: 30f, out long withBytes, out var run, direct: true);
        int steps = run?.StepCount ?? 0;
        report("replay.bytes_per_recorded_step", _directBytes, "bytes (the recorder's step, called directly 2000 times in a ride)");
        report("replay.ride_bytes_per_step_difference", steps == 0 ? double.NaN : (withBytes - withoutBytes) / (double)steps, $"bytes ({steps} steps; {withBytes} bytes allocated on the main thread in the 30 s ride with the recorder, {withoutBytes} without)");
        if (run != null)
        {
            var bytes = RunFile.Encode(run);
            report("replay.file_bytes_30s", bytes.Length, $"bytes ({run.StepCount} steps, {bytes.Length / (double)run.StepCount:0.0} bytes a step)");
        }

        double without = 0, with = 0;
        for (int r = 0; r < 3; r++)
        {
            without = Max(without, HeadlessLevel(ghost: false));
            with = Max(with, HeadlessLevel(ghost: true));
        }
        report("replay.ghost_frame_ratio_headless", (1 / with) / (1 / without), $"(frame time with a ghost / without: {1000 / with:0.000} against {1000 / without:0.000} ms)");

        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("replay: the window figure needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var (withMs, withoutMs) = WindowInterleaved();
        report("replay.ghost_draw_calls", _drawsAdded, $"more draw calls with the ghost (the median over {_drawPairs} changes from shown to hidden, two frames apart)");
        report("replay.ghost_frame_ratio_window", withMs / withoutMs, $"(median frame time with the ghost shown / hidden, in alternating blocks of one ride: {withMs:0.00} against {withoutMs:0.00} ms, level 1 riding view; the ghost was at the bike, so not drawn, in {_nearFrames} of the {_shownFrames} shown frames)");
    }

    private static double Max(double a, double b) => Math.Max(a, b);

    /// <summary>Round the middle block, twice over: the four corners of the roads at ±40 m.</summary>
    private static IReadOnlyList<Vector3> Loop(Vector3 from)
    {
        float r = TownLayout.Roads[2];
        var corners = new[] { new Vector3(r, 0, -r), new Vector3(-r, 0, -r), new Vector3(-r, 0, r), new Vector3(r, 0, r) };
        var route = new List<Vector3> { from };
        for (int lap = 0; lap < 3; lap++) route.AddRange(corners);
        return route;
    }

    private static double _directBytes = double.NaN;

    private static void FreeRide(bool recorder, float seconds, out long bytes, out RunRecording? run, bool direct = false)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        Velbrano.Game.Content.GameContent.Register(world);
        world.Gui.ScreenWidth = 1280;
        world.Gui.ScreenHeight = 720;
        mainmenu.freeMode = true;
        world.LoadScene("MainScene");
        world.Frame(Frame);
        world.Frame(Frame);
        var g = gameplay.ins!;
        if (g.Instruction is { ActiveSelf: true }) g.InstructionOk();
        var rec = g.Object.GetComponent<RunRecorder>()!;
        rec.Enabled = recorder;
        var rider = world.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = Loop(g.Bike!.Node.Position);
        g.interval = 1000f; // the ride outlasts the free-ride clock
        for (int i = 0; i < 30; i++) world.Frame(Frame);
        int frames = (int)(seconds / Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) world.Frame(Frame);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        run = rec.Run;
        if (direct && run != null)
        {
            var copy = RunFile.Decode(RunFile.Encode(run)); // the 30 s file, before the direct calls add steps
            _directBytes = QuickRunner.BytesPerCall(rec.RecordStep, 2000);
            run = copy;
        }
    }

    /// <summary>Level 1 with the scripted rider, with or without the guide's ghost; frames per second of the game's own work.</summary>
    private static double HeadlessLevel(bool ghost)
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-replay-bench-").FullName;
        try
        {
            using var world = GuideRide.CreateWorld(dir, new Log(console: false));
            LevelPackage.For(world).LoadLevel("Level 1");
            world.Frame(Frame);
            world.Frame(Frame);
            var g = gameplay.ins!;
            if (ghost) g.Object.GetComponent<GhostDirector>()!.ShowGuide();
            g.InstructionOk();
            var rider = new ScriptedRider();
            for (int i = 0; i < 60; i++) { rider.Steer(world); world.Frame(Frame); }
            const int measured = 240;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < measured; i++) { rider.Steer(world); world.Frame(Frame); }
            return measured / sw.Elapsed.TotalSeconds;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static int _drawsAdded, _drawPairs, _nearFrames, _shownFrames;

    /// <summary>
    /// One window ride of level 1 with the guide's ghost, shown and hidden in alternating blocks of
    /// 20 frames, so the machine's changing load falls on both alike; the median frame time of each.
    /// </summary>
    private static (double withMs, double withoutMs) WindowInterleaved()
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-replay-bench-").FullName;
        try
        {
            using var world = GuideRide.CreateWorld(dir, new Log(console: false));
            using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = Frame, Title = "replay benchmark" });
            if (!host.Open()) throw new InvalidOperationException("The window did not open (see the log above); run the benchmark again.");
            world.Rendering.Shadows = ShadowQuality.Low;
            LevelPackage.For(world).LoadLevel("Level 1");
            host.Step();
            host.Step();
            var g = gameplay.ins!;
            var director = g.Object.GetComponent<GhostDirector>()!;
            director.ShowGuide();
            g.InstructionOk();
            // The rider sets off half a second after the ghost, so the ghost is drawn ahead of him
            // (right at the bike it is not drawn at all).
            var rider = new ScriptedRider();
            int frame = 0;
            host.BeforeFrame = (w, n) => { if (++frame > 30) rider.Steer(w); };
            for (int i = 0; i < 60; i++) host.Step();
            var ghost = director.Ghost!;
            var with = new List<double>();
            var without = new List<double>();
            const int block = 20;
            int lastShown = -1;
            var added = new List<int>();
            for (int b = 0; b < Rounds * 6; b++)
            {
                bool shown = b % 2 == 0;
                ghost.Visible = shown;
                host.Step(); // the frame that changes over is not counted
                for (int i = 0; i < block; i++)
                {
                    var sw = Stopwatch.StartNew();
                    host.Step();
                    (shown ? with : without).Add(sw.Elapsed.TotalMilliseconds);
                    if (shown && ghost.HiddenNear) _nearFrames++;
                    // The draws the ghost adds: the last frame it was drawn against the first
                    // counted frame after it was hidden, two frames on, so the same town is in view.
                    if (shown && i == block - 1) lastShown = ghost.HiddenNear ? -1 : host.DrawCalls;
                    if (!shown && i == 0 && lastShown >= 0) added.Add(lastShown - host.DrawCalls);
                }
            }
            added.Sort();
            _drawsAdded = added.Count == 0 ? 0 : added[added.Count / 2];
            _drawPairs = added.Count;
            _shownFrames = with.Count;
            return (Median(with), Median(without));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
