using Velbrano;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;
using Velbrano.Game.Core;

Options options;
try
{
    options = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return GameLauncher.Run(options);

namespace Velbrano
{
    /// <summary>Builds the world from the options and runs it headless or in a window.</summary>
    public static class GameLauncher
    {
        public static int Run(Options options)
        {
            string dataDir = DataFolder.Resolve(options.DataDir);
            Directory.CreateDirectory(dataDir);
            StartupWarmup.Begin();
            // A window run opens its window (the slowest step of a start) while the log, the
            // settings and the world are made on a worker thread.
            var making = Task.Run(() => MakeWorld(dataDir, options));
            if (!options.Headless) RaylibHost.OpenWindowEarly(new WindowOptions());
            var (madeLog, madeWorld) = making.GetAwaiter().GetResult();
            using var log = madeLog;
            using var world = madeWorld;
            try
            {
                return Run(options, log, world);
            }
            finally
            {
                RaylibHost.CloseEarlyWindow();
            }
        }

        private static (Log log, World world) MakeWorld(string dataDir, Options options)
        {
            var log = new Log(Path.Combine(dataDir, "velbrano.log"));
            GameStatics.Reset();
            var world = new World(new WorldOptions
            {
                Log = log,
                Settings = SettingsStore.Open(Path.Combine(dataDir, "settings.db"), log),
                Seed = options.Seed,
                DataFolder = dataDir,
            });
            GameContent.Register(world);
            return (log, world);
        }

        private static int Run(Options options, Log log, World world)
        {
            if (!Velbrano.Game.Platform.AdHosting.Configure(world, options.AdHost)) return 2;

            string scene = options.Scene ?? world.Scenes.Find(0)?.Name ?? GameContent.BootScene;
            if (!world.Scenes.Contains(scene))
            {
                log.Error($"There is no scene named '{Log.Outside(scene)}'. Scenes: {string.Join(", ", world.Scenes.All.Select(s => s.Name))}.");
                return 2;
            }

            ApplyVideoSettings(world);
            if (options.AudioOut != null)
            {
                try { world.Audio.StartRecording(options.AudioOut); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    log.Error(e.Message);
                    return 2;
                }
            }
            // Disposing the world closes a sound recording that is still running.
            return options.Headless ? RunHeadless(world, scene, options) : RunWindow(world, scene, options);
        }

        /// <summary>Shadow quality from the settings store ("opt_shadows": 0 off, 1 low, 2 high).</summary>
        private static void ApplyVideoSettings(World world)
        {
            if (world.Settings.HasKey(SettingsKeys.OptShadows))
                world.Rendering.Shadows = (ShadowQuality)Math.Clamp(world.Settings.GetInt(SettingsKeys.OptShadows), 0, 2);
        }

        private static int RunWindow(World world, string scene, Options options)
        {
            WindowOptions window;
            try
            {
                window = new WindowOptions
                {
                    VSync = world.Settings.GetInt(SettingsKeys.OptVsync, 1) != 0 && options.Screenshot == null,
                    Fullscreen = world.Settings.GetInt(SettingsKeys.OptFullscreen, 0) != 0 && options.Screenshot == null,
                    Frames = options.Frames ?? (options.Screenshot != null ? DefaultScreenshotFrames : null),
                    Seconds = options.Seconds,
                    ScreenshotPath = options.Screenshot,
                    FixedFrameTime = options.Screenshot != null ? HeadlessHost.DefaultFrameTime : null,
                    Inspect = options.Inspect,
                    Audio = options.Screenshot == null,
                };
                window.Validate();
            }
            catch (ArgumentException e)
            {
                world.Log.Error(e.Message);
                return 2;
            }
            using var host = new RaylibHost(world, window);
            // Printed the moment the first frame is up: the start-up benchmark times this line.
            host.FirstFrameShown = () => Console.WriteLine($"first frame {StartClock.SinceProcessStart().TotalMilliseconds:0} ms after the process started");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int code = host.Run(scene);
            double seconds = clock.Elapsed.TotalSeconds;
            if (host.FrameCount == 0) return code; // the window did not open; the log says why
            Console.WriteLine($"scene {world.CurrentScene?.Name}: {host.FrameCount} frames in a window, {host.FrameCount / Math.Max(seconds, 1e-3):0.0} frames/s" +
                (host.LastScreenshot != null ? $", screenshot {host.LastScreenshot}" : ""));
            return code;
        }

        /// <summary>Frames rendered before a --screenshot is taken when --frames is not given.</summary>
        public const int DefaultScreenshotFrames = 30;

        private static int RunHeadless(World world, string scene, Options options)
        {
            world.IsPlaying = !options.Inspect;
            world.LoadSceneNow(scene);
            RunStats stats = options.Frames is int frames
                ? HeadlessHost.RunFrames(world, frames)
                : HeadlessHost.Run(world, options.Seconds ?? 10f);
            Console.WriteLine($"scene {world.CurrentScene?.Name}: {stats.Frames} frames, {stats.PhysicsSteps} physics steps, {stats.WallTime.TotalSeconds:0.000} s wall time");
            return 0;
        }
    }
}

namespace Velbrano
{
    /// <summary>Time since the operating system started this process.</summary>
    internal static class StartClock
    {
        public static TimeSpan SinceProcessStart()
        {
            try { return DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime; }
            catch (InvalidOperationException) { return TimeSpan.Zero; }
            catch (System.ComponentModel.Win32Exception) { return TimeSpan.Zero; }
        }
    }
}
