using System.Diagnostics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velbrano.Benchmarks;

/// <summary>
/// The reference of the start-up figure: a process that opens a bare raylib window of the game's
/// size, draws one frame (a clear and a line of text, as raylib's first example does) and says so.
/// </summary>
public static class BareWindow
{
    public const string Argument = "bare-window";
    public const string Marker = "first frame";

    public static int Run()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "bare raylib window");
        if (!RL.IsWindowReady()) return 3;
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(245, 245, 245, 255));
        RL.DrawText("A bare raylib window", 190, 200, 20, new RColor(80, 80, 80, 255));
        RL.EndDrawing();
        Console.WriteLine(Marker);
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }
}

/// <summary>
/// quick startup: time from starting a process to its first frame on screen, for the game (its
/// default scene, the boot scene) and for a bare raylib window drawing one frame, alternated in
/// the same run; the figure is the median of several starts of each and their ratio (target at
/// most 1.5). The game keeps one data folder across its starts, as a player's does, so its caches
/// are warm after the first start; the first (cold) start is reported too. Then the time until
/// the main menu is up and takes keys: the game is started while F10 is tapped on the display
/// every 30 ms (a key the main menu answers by opening the developer scenes), and the time is
/// taken when the game logs that scene's load: the main menu has read a real key press from the
/// window by then (target at most 600 ms). Needs a display.
/// </summary>
public sealed class QuickStartup : IQuickBenchmark
{
    private const int Rounds = 7;
    private const int MenuRounds = 5;

    public string Name => "startup";

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("startup: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        string here = AppContext.BaseDirectory;
        string game = Path.Combine(here, "Velbrano.dll");
        string self = Path.Combine(here, "Velbrano.Benchmarks.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("The game's build is not next to the benchmarks.", game);
        string data = Path.Combine(Path.GetTempPath(), "velbrano-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var games = new List<double>();
            var bares = new List<double>();
            double cold = 0;
            for (int r = 0; r <= Rounds; r++)
            {
                double g = TimeToFirstFrame(game, "--frames 1 --data-dir \"" + data + "\"");
                if (r == 0) cold = g; else games.Add(g);
                if (r > 0) bares.Add(TimeToFirstFrame(self, BareWindow.Argument));
            }
            double game50 = Median(games), bare50 = Median(bares);
            report("startup.game_first_frame", game50, "ms (boot scene, warm data folder)");
            report("startup.game_first_frame_cold", cold, "ms (first start with an empty data folder)");
            report("startup.bare_raylib_first_frame", bare50, "ms");
            report("startup.ratio", game50 / bare50, "(game / bare, target at most 1.5)");

            var shown = new List<double>();
            var taken = new List<double>();
            for (int r = 0; r < MenuRounds; r++)
            {
                if (TimeToMenuKey(game, data) is not var (menu, key)) return;
                shown.Add(menu); taken.Add(key);
            }
            report("startup.main_menu_shown", Median(shown), "ms (from the start to the main menu's scene load)");
            report("startup.main_menu_interactive", Median(taken), "ms (from the start until the main menu has acted on a key press, target at most 600)");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Starts the game while F10 is tapped: milliseconds from the start to the main menu's load and
    /// to the developer scene's load (the menu took a tap; the figure includes that scene's build
    /// and up to one tap of 30 ms, so it is an upper bound); null (with the reason printed) when
    /// keys cannot be sent on this display.
    /// </summary>
    private static (double menu, double key)? TimeToMenuKey(string game, string data)
    {
        const string MenuLine = "Scene '" + Velbrano.Game.Content.BootSceneBuilder.MainMenuScene + "' loaded";
        const string KeyLine = "Scene '" + Velbrano.Game.Content.Menu.DeveloperSceneBuilder.SceneName + "' loaded";
        var psi = new ProcessStartInfo("dotnet", "\"" + game + "\" --seconds 20 --data-dir \"" + data + "\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var menu = new TaskCompletionSource<double>();
        var key = new TaskCompletionSource<double>();
        var clock = Stopwatch.StartNew();
        // A display shared by several X clients starting at once can refuse a connection now and then: a few tries.
        KeyTapper? tapper = null;
        string? problem = null;
        for (int tries = 0; tries < 5 && tapper == null; tries++)
        {
            if (tries > 0) Thread.Sleep(200);
            tapper = KeyTapper.Start(KeyTapper.F10, out problem);
        }
        using var taps = tapper;
        if (taps == null)
        {
            Console.Error.WriteLine($"startup: the main menu figure needs key presses sent through the X test extension ({problem}); skipped.");
            return null;
        }
        using var p = new Process { StartInfo = psi };
        // The log's lines go to the error stream, the game's own to the output stream.
        void Line(string? text)
        {
            if (text == null) return;
            double t = clock.Elapsed.TotalMilliseconds;
            if (text.Contains(MenuLine, StringComparison.Ordinal)) menu.TrySetResult(t);
            if (text.Contains(KeyLine, StringComparison.Ordinal)) key.TrySetResult(t);
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        clock.Restart();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool answered = key.Task.Wait(15000);
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        if (!answered || !menu.Task.IsCompleted) throw new InvalidOperationException("The game did not open its main menu and answer F10 within 15 s.");
        return (menu.Task.Result, key.Task.Result);
    }

    /// <summary>Milliseconds from starting <c>dotnet DLL ARGS</c> to the line that says its first frame is up.</summary>
    private static double TimeToFirstFrame(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" " + args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var seen = new TaskCompletionSource<double>();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith(BareWindow.Marker, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(30000)) { try { p.Kill(true); } catch (InvalidOperationException) { } throw new TimeoutException($"{Path.GetFileName(dll)} did not finish within 30 s."); }
        p.WaitForExit();
        if (!seen.Task.IsCompleted) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} ended (code {p.ExitCode}) without showing a frame.");
        return seen.Task.Result;
    }
}

/// <summary>
/// quick sceneload: in one window, the game's first scene (the boot scene), then every other
/// registered scene in turn: the time from asking for a scene to its first frame on screen (scene
/// build, uploads and that frame), each the first visit of that scene (target under 300 ms), and
/// the slowest. The first screen stays up for a second first (and until the start-up work the
/// game does in the background has finished), as it does for a player. Then the same scenes a
/// second time (everything made once is reused). Needs a display.
/// </summary>
public sealed class QuickSceneLoad : IQuickBenchmark
{
    public string Name => "sceneload";

    public void Run(Action<string, double, string> report)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("sceneload: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "velbrano-sceneload-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            Velbrano.StartupWarmup.Begin(); // as the game does at start
            using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1, DataFolder = data });
            GameContent.Register(world);
            Velbrano.Game.Platform.Ads.AdHosting.Configure(world, null);
            using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "scene load benchmark" });
            if (!host.Open()) throw new InvalidOperationException("The window did not open.");
            var first = world.Scenes.Find(0)?.Name ?? GameContent.BootScene;
            var others = world.Scenes.All.Select(s => s.Name).Where(n => n != first).ToList();
            Visit(world, host, first);
            // The player reads the first screen for a moment before choosing a scene.
            var reading = Stopwatch.StartNew();
            while (reading.Elapsed.TotalSeconds < 1.0 || !Velbrano.StartupWarmup.Finished.IsCompleted) host.Step();
            double worst = 0;
            foreach (var name in others)
            {
                double ms = Visit(world, host, name);
                worst = Math.Max(worst, ms);
                report($"sceneload.{name}", ms, "ms (first visit)");
                for (int i = 0; i < 5; i++) host.Step();
            }
            report("sceneload.slowest", worst, "ms (target under 300)");
            double again = 0;
            foreach (var name in others)
            {
                again = Math.Max(again, Visit(world, host, name));
                for (int i = 0; i < 5; i++) host.Step();
            }
            report("sceneload.slowest_second_visit", again, "ms");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Loads a scene and draws its first frame; the milliseconds that took.</summary>
    private static double Visit(World world, RaylibHost host, string name)
    {
        var sw = Stopwatch.StartNew();
        if (!world.LoadSceneNow(name)) throw new InvalidOperationException($"Scene '{name}' did not load.");
        host.Step();
        return sw.Elapsed.TotalMilliseconds;
    }
}
