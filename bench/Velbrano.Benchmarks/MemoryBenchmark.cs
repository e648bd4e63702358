using System.Diagnostics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick memory: the resident size of a process showing each scene a player sees (the same scenes
/// as scenefps, each in a process of its own, after 300 frames at 1280 × 720 with a new player's
/// settings), against a process holding a bare raylib window of the same size for as many frames,
/// and the managed heap beside it. Level 1 is also measured again after 1,500 frames of riding,
/// to show the size stays flat. Needs a display.
/// </summary>
public sealed class QuickMemory : IQuickBenchmark
{
    public const string ChildArgument = "memory-child";
    private const int Frames = 300, LongFrames = 1500;

    public string Name => "memory";

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("memory: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        report("memory.load", Load.Average(), "(1-minute load average)");
        var bare = Child("bare", Frames);
        report("memory.bare_raylib_window", bare.rss, "MB resident");
        foreach (var c in QuickSceneFps.Cases)
        {
            var (rss, managed) = Child(c.Name, Frames);
            report($"memory.{c.Name}", rss, $"MB resident ({rss / bare.rss:0.00} x the bare window; managed heap {managed:0} MB)");
        }
        var (longRss, longManaged) = Child("GamePlay_level1", LongFrames);
        report("memory.GamePlay_level1_after_1500_frames", longRss, $"MB resident (managed heap {longManaged:0} MB)");
    }

    /// <summary>
    /// Runs a child process showing one case (or the bare window) and reads the sizes it prints;
    /// up to five tries, since on a machine where several X servers start at once a window
    /// library can fail to reach its display (and then crash).
    /// </summary>
    private static (double rss, double managed) Child(string name, int frames)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return ChildOnce(name, frames); }
            catch (InvalidOperationException e) when (attempt < 5) { Console.Error.WriteLine($"{e.Message} Trying again."); }
        }
    }

    private static (double rss, double managed) ChildOnce(string name, int frames)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Velbrano.Benchmarks.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" {ChildArgument} {name} {frames}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // A scene's process runs with the game's own runtime settings (the game turns the
        // collector's background thread off, see src/Velbrano/Velbrano.csproj); the bare window's
        // with the defaults of a bare program.
        if (name != "bare") GameRuntimeSettings(psi);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"memory: {name} did not finish within 2 minutes."); }
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("memory ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"memory: {name} ended (code {p.ExitCode}) without its sizes: {errors}");
        var parts = line.Split(' ');
        if (parts.Length > 3) Console.Error.WriteLine($"memory: {name}:{string.Join(' ', parts.Skip(3))}");
        return (double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The runtime settings the game's own build gives its process (its runtimeconfig), for a child that stands in for it.</summary>
    public static void GameRuntimeSettings(ProcessStartInfo psi) => psi.Environment["DOTNET_gcConcurrent"] = "0";

    /// <summary>The child: shows the case for the frames asked, then prints "memory RSS_MB MANAGED_MB".</summary>
    public static int RunChild(string name, int frames)
    {
        if (name == "bare")
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(1280, 720, "bare raylib window");
            if (!RL.IsWindowReady()) return 3;
            for (int i = 0; i < frames; i++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new RColor(245, 245, 245, 255));
                RL.DrawText("A bare raylib window", 190, 200, 20, new RColor(80, 80, 80, 255));
                RL.EndDrawing();
            }
            Print();
            RL.CloseWindow();
            return 0;
        }
        if (name == RestartsCase) return RunRestarts(frames);
        var c = QuickSceneFps.Cases.FirstOrDefault(x => x.Name == name);
        if (c == null) { Console.Error.WriteLine($"memory-child: no case '{name}'"); return 2; }
        return InGameWindow((world, host) =>
        {
            var rider = c.Rides ? new ScriptedRider() : null;
            if (rider != null) host.BeforeFrame = (w, _) => rider.Steer(w);
            c.Load(world);
            c.Started?.Invoke(world, host);
            for (int i = 0; i < frames; i++) host.Step();
            Print();
            return 0;
        });
    }

    /// <summary>
    /// Runs <paramref name="body"/> with the game's world (its content, a new player's settings, a
    /// data folder of its own) in a window with the sound device open, as a player's is; 3 when no
    /// window opens.
    /// </summary>
    private static int InGameWindow(Func<World, RaylibHost, int> body)
    {
        string data = Path.Combine(Path.GetTempPath(), "velbrano-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = data });
            GameContent.Register(world);
            GameOptions.Load(world);
            using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = true, FixedFrameTime = 1f / 60f, Title = "memory" });
            if (!host.Open()) return 3;
            return body(world, host);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public const string RestartsCase = "GamePlay_level1_restarts";
    /// <summary>Frames of each ride in the long run: the ride, the success panel, then the restart.</summary>
    public const int FramesPerRide = 1200;

    /// <summary>
    /// The long child: level 1 ridden by the scripted rider and restarted every
    /// <see cref="FramesPerRide"/> frames as R does (a fresh recording, the scene loaded again),
    /// printing "ride N RSS_MB MANAGED_MB" after each ride.
    /// </summary>
    private static int RunRestarts(int rides) => InGameWindow((world, host) =>
    {
        var rider = new ScriptedRider();
        host.BeforeFrame = (w, _) => rider.Steer(w);
        LevelPackage.For(world).LoadLevel("Level 1");
        for (int ride = 1; ride <= rides; ride++)
        {
            host.Step(); host.Step();
            gameplay.ins!.InstructionOk();
            for (int i = 2; i < FramesPerRide; i++) host.Step();
            var (rss, managed) = Sizes();
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ride {ride} {rss:0.0} {managed:0.0}"));
            rider = new ScriptedRider();
            gameplay.ins!.Fun_Restart();
        }
        return 0;
    });

    private static (double rss, double managed) Sizes()
    {
        double managed = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        return (me.WorkingSet64 / (1024.0 * 1024.0), managed);
    }

    private static void Print()
    {
        GC.Collect();
        double managed = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        double rss = me.WorkingSet64 / (1024.0 * 1024.0);
        // How the resident size splits: mapped files (the runtime's and the driver's libraries) against the process's own memory.
        string split = "";
        try
        {
            foreach (var l in File.ReadAllLines("/proc/self/status"))
                if (l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal))
                    split += " " + string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2));
        }
        catch (IOException) { }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"memory {rss:0.0} {managed:0.0}{split}"));
    }
}

/// <summary>
/// quick memorylong: level 1 in a window ridden by the scripted rider and restarted (as R does)
/// after each ride of 20 game seconds, 15 rides in one process (about five minutes of play at
/// 60 fps): the resident size after the first ride, the fifth and the last, and the growth per
/// ride from the fifth on. Needs a display.
/// </summary>
public sealed class QuickMemoryLong : IQuickBenchmark
{
    private const int Rides = 15;

    public string Name => "memorylong";

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("memorylong: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        report("memorylong.load", Load.Average(), "(1-minute load average)");
        string self = Path.Combine(AppContext.BaseDirectory, "Velbrano.Benchmarks.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{self}\" {QuickMemory.ChildArgument} {QuickMemory.RestartsCase} {Rides}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        QuickMemory.GameRuntimeSettings(psi);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var rides = new List<(double rss, double managed)>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("ride ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            rides.Add((double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture)));
        }
        if (!p.WaitForExit(900_000)) { p.Kill(true); throw new TimeoutException("memorylong: the rides did not finish within 15 minutes."); }
        if (rides.Count < Rides) throw new InvalidOperationException($"memorylong: the child ended (code {p.ExitCode}) after {rides.Count} rides: {errors.Result}");
        report("memorylong.after_ride_1", rides[0].rss, $"MB resident (managed heap {rides[0].managed:0} MB)");
        report("memorylong.after_ride_5", rides[4].rss, $"MB resident (managed heap {rides[4].managed:0} MB)");
        report($"memorylong.after_ride_{Rides}", rides[^1].rss, $"MB resident (managed heap {rides[^1].managed:0} MB)");
        report("memorylong.growth_per_ride_after_5", (rides[^1].rss - rides[4].rss) / (Rides - 5), "MB per ride");
    }
}
