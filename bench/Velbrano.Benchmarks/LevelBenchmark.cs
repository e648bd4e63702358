using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Benchmarks;

/// <summary>
/// A scripted rider for level 1: follows the level's riding line (the lane through every goal in
/// order) with the arrow keys, holding the throttle and braking for the turn ahead, the way a
/// player on a keyboard would.
/// </summary>
public sealed class ScriptedRider
{
    private readonly Vector3[] _route = Velbrano.Game.Content.Level.Level1Layout.Route;
    private int _next;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about +Y, positive to the right.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        return MathF.Atan2(Vector3.Cross(from, to).Y, Vector3.Dot(from, to)) * 57.2958f;
    }

    /// <summary>Presses this frame's keys for the bike in play; false once the line is ridden.</summary>
    public bool Steer(World world)
    {
        var input = world.Input;
        var bike = gameplay.ins?.Bike;
        if (bike != null)
            while (_next < _route.Length && Flat(_route[_next] - bike.Node.Position).Length() < 4f) _next++;
        if (bike == null || _next >= _route.Length)
        {
            input.SetKey(Key.Up, false); input.SetKey(Key.Left, false); input.SetKey(Key.Right, false);
            input.SetKey(Key.Down, bike != null);
            return false;
        }
        var here = bike.Node.Position;
        var to = Flat(_route[_next] - here);
        float dist = to.Length();
        float angle = SignedAngle(Flat(bike.Node.Forward), to);
        // How sharply the line turns at the point ahead.
        float turn = _next + 1 < _route.Length ? MathF.Abs(SignedAngle(to, Flat(_route[_next + 1] - _route[_next]))) : 0f;
        float speed = bike.GetComponent<BikeControl>()?.speed ?? 0f;
        float wanted = 90f;
        if (turn > 30f && dist < 45f) wanted = 30f;
        if (MathF.Abs(angle) > 25f) wanted = 24f;
        if (_next == _route.Length - 1 && dist < 35f) wanted = 20f; // roll into the bay
        input.SetKey(Key.Right, angle > 2f);
        input.SetKey(Key.Left, angle < -2f);
        input.SetKey(Key.Up, speed < wanted);
        input.SetKey(Key.Down, speed > wanted + 6f);
        return true;
    }
}

/// <summary>
/// quick level: the level scene "GamePlay" playing level 1 with the scripted rider. Headless: game
/// seconds per wall second of the whole frame (physics, bikes, the level rules, the HUD and the
/// UI routing). In a window (needs a display): frames per second at 1280 × 720 with low shadows,
/// against a bare raylib loop in the same process that draws the same meshes from the same view
/// with the same shader and a shadow pass, and a HUD of the same shapes.
/// </summary>
public sealed partial class QuickLevel : IQuickBenchmark
{
    public string Name => "level";

    public void Run(Action<string, double, string> report)
    {
        // Rides warm the code up: the runtime recompiles hot code on a background thread, and until
        // it is done the frames run slower code while that thread takes processor time of its own.
        // The warm-up lasts at least 4 s (40 s with LEVEL_PROFILE=1) and goes on, up to 30 s, until
        // ten rides in a row each took processor time (every thread of the process) within a tenth
        // of their wall time, so under load, when the recompiling lags, the timed rides still run
        // the finished code.
        var warm = Stopwatch.StartNew();
        double least = Environment.GetEnvironmentVariable("LEVEL_PROFILE") == "1" ? 40 : 4;
        int settled = 0;
        while (Environment.GetEnvironmentVariable("LEVEL_TRACE") != "1")
        {
            var r = Ride(out _, out _);
            settled = r.cpu <= r.wall * 1.1 ? settled + 1 : 0;
            double t = warm.Elapsed.TotalSeconds;
            if (t >= 30 || (t >= least && settled >= 10)) break;
        }
        report("level.headless_warmup_seconds", warm.Elapsed.TotalSeconds, "s of warm-up rides");
        // Best of nine rides: one ride is about 15 ms of wall time, so a single pause of the
        // machine (shared with builds) or of the runtime shows in one ride's figure; the median
        // says what a typical ride gets.
        report("level.headless_load", Load.Average(), "(1-minute load average before the timed rides)");
        const int Rides = 9;
        var factors = new double[Rides];
        double game = 0, wall = 0, cpu = 0;
        int goals = 0;
        bool success = false;
        for (int i = 0; i < Rides; i++)
        {
            var ride = Ride(out int g, out bool s);
            factors[i] = ride.game / ride.wall;
            if (i == 0 || factors[i] > game / wall) { (game, wall, cpu) = ride; goals = g; success = s; }
        }
        Array.Sort(factors);
        report("level.headless_realtime_factor", game / wall, "x real time (best ride)");
        report("level.headless_realtime_factor_median", factors[Rides / 2], "x real time (median ride)");
        // Processor time of the whole process (every thread) in that ride: what the figure would be
        // on a machine with nothing else running.
        report("level.headless_cpu_factor", game / cpu, "game seconds per processor second");
        report("level.scripted_ride_seconds", game, "game seconds");
        report("level.scripted_ride_goals", goals, $"goals reached (3 checkpoints + parking){(success ? ", success panel shown" : "")}");
        if (Velbrano.Engine.Raylib.RaylibHost.DisplayAvailable) RunWindow(report);
        else Console.Error.WriteLine("level: the window figures need a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
    }

    /// <summary>A world with the game's content playing level 1, the instruction dismissed.</summary>
    internal static World StartLevel()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        GameContent.Register(world);
        world.Gui.ScreenWidth = 1280;
        world.Gui.ScreenHeight = 720;
        LevelPackage.For(world).LoadLevel("Level 1");
        world.Frame(HeadlessHost.DefaultFrameTime);
        gameplay.ins!.InstructionOk();
        return world;
    }

    private static (double game, double wall, double cpu) Ride(out int goals, out bool success)
    {
        using var world = StartLevel();
        var g = gameplay.ins!;
        int start = world.FindAllWithTag("CheckPoint").Count(o => o.ActiveInHierarchy);
        var rider = new ScriptedRider();
        // The level's build leaves work behind: the walkable grid of the town bakes on workers
        // (they would share the processor with the timed frames), and its garbage. Both are done
        // before the ride is timed, so the figure is the frames' own; the baked grid is installed
        // as the next frame would install it.
        var baking = Stopwatch.StartNew();
        while (world.Navigation.IsBaking && baking.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(1);
            world.MainThread.Drain();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        double cpu0 = ProcessCpu.Seconds();
        var sw = Stopwatch.StartNew();
        double game = 0;
        const float dt = HeadlessHost.DefaultFrameTime;
        while (game < 40 && !(g.Pnl_Success?.ActiveSelf ?? false) && !(g.WinWatchVideo?.ActiveSelf ?? false))
        {
            rider.Steer(world);
            world.Frame(dt);
            game += dt;
            if (Environment.GetEnvironmentVariable("LEVEL_TRACE") == "1" && world.Time.FrameCount % 30 == 0)
                Console.WriteLine($"{game:0.0}: {g.Bike!.Node.Position} speed {g.Bike.GetComponent<BikeControl>()!.speed:0} keys {(world.Input.GetKey(Key.Up) ? "U" : "")}{(world.Input.GetKey(Key.Down) ? "D" : "")}{(world.Input.GetKey(Key.Left) ? "L" : "")}{(world.Input.GetKey(Key.Right) ? "R" : "")}");
        }
        double wall = sw.Elapsed.TotalSeconds;
        double cpu = ProcessCpu.Seconds() - cpu0;
        goals = start - world.FindAllWithTag("CheckPoint").Count(o => o.ActiveInHierarchy) + (g.RunEnded && g.SuccessTime != null ? 1 : 0);
        success = g.Pnl_Success?.ActiveSelf ?? false;
        return (game, wall, cpu);
    }
}

/// <summary>
/// The process's processor time in seconds, to the nanosecond where the system's clock gives it:
/// the process counters move in 10 ms ticks, coarser than a whole 15 ms ride.
/// </summary>
internal static class ProcessCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ProcessCpuTimeClock = 2;

    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ProcessCpuTimeClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}
