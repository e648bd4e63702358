using Velbrano.Game.Platform.Ads;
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
if (options.MakeGuides != null)
    return Velbrano.Game.Content.Level.GuideRide.MakeAll(options.MakeGuides, Console.WriteLine);
try
{
    return GameLauncher.Run(options);
}
catch (Exception e)
{
    // Whatever went wrong, the player gets one line, not a stack trace; the log has the details.
    Console.Error.WriteLine($"Velbrano stopped: {Log.Outside(e.Message, 400)} ({e.GetType().Name}). The log in the data folder has the details.");
    return 1;
}

namespace Velbrano
{
    /// <summary>Builds the world from the options and runs it headless or in a window.</summary>
    public static class GameLauncher
    {
        /// <summary>Exit code of a run that could not start: a bad option, an unknown scene, or a data folder the game cannot use.</summary>
        public const int CannotStart = 2;

        public static int Run(Options options)
        {
            // A screenshot that could not be saved is refused before anything is rendered.
            if (options.Screenshot != null && ScreenshotProblem(options.Screenshot) is string unusable)
            {
                Console.Error.WriteLine(unusable);
                return CannotStart;
            }
            // From here on a quit signal ends the game as its own quit does.
            using var signals = new QuitSignals();
            if (!options.Headless) StartupWarmup.Begin(options.WindowWidth, options.WindowHeight);
            // A window run opens its window (the slowest step of a start) on this thread while a
            // worker finds the data folder and makes the log, the settings and the world.
            var making = Task.Run(() => Prepare(options));
            if (!options.Headless) RaylibHost.OpenWindowEarly(new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
            StartClock.WindowOpen = StartClock.Now();
            try
            {
                var (problem, madeLog, madeWorld) = making.GetAwaiter().GetResult();
                StartClock.WorldReady = StartClock.Now();
                if (problem != null || madeLog == null)
                {
                    Console.Error.WriteLine(problem);
                    return CannotStart;
                }
                using var log = madeLog;
                if (madeWorld == null) return CannotStart;
                try
                {
                    using var world = madeWorld;
                    signals.Attach(world);
                    return Run(options, log, world);
                }
                catch (Exception e)
                {
                    // The details go to the log file only; the player sees one line (printed by the caller).
                    log.Console = false;
                    log.Error($"Stopped by an unexpected fault: {e}");
                    throw;
                }
            }
            finally
            {
                RaylibHost.CloseEarlyWindow();
            }
        }

        /// <summary>
        /// Why a screenshot could not be saved at <paramref name="path"/>, or null: the shape of
        /// the path, then a real try at writing into its folder (a folder of another owner, a
        /// read-only disk) and, when the file exists, at opening it for writing.
        /// </summary>
        internal static string? ScreenshotProblem(string path)
        {
            try { Screenshot.CheckPath(path); }
            catch (ArgumentException e) { return e.Message; }
            string full = Path.GetFullPath(path);
            string shown = Log.Outside(path, 160);
            try
            {
                if (File.Exists(full))
                {
                    using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                }
                string probe = Path.Combine(Path.GetDirectoryName(full)!, $".velbrano-shot-check-{Environment.ProcessId}");
                using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string why = e switch
                {
                    UnauthorizedAccessException => "permission denied",
                    FileNotFoundException or DirectoryNotFoundException => "its folder takes no new files",
                    _ => Log.Readable(e.Message, 120),
                };
                return $"Cannot save the screenshot '{shown}': it cannot be written there ({why}). Choose a folder you may write in.";
            }
        }

        /// <summary>The data folder, the log and the world; a problem to print instead when the data folder cannot be used.</summary>
        private static (string? problem, Log? log, World? world) Prepare(Options options)
        {
            string dataDir;
            try
            {
                dataDir = DataFolder.Resolve(options.DataDir);
                DataFolder.Prepare(dataDir);
            }
            catch (DataFolderException e)
            {
                return (e.Message, null, null);
            }
            var log = new Log(Path.Combine(dataDir, "velbrano.log")) { DebugEnabled = options.DebugLog };
            try
            {
                return (null, log, MakeWorld(options, dataDir, log));
            }
            catch (Exception e)
            {
                log.Console = false;
                log.Error($"Stopped by an unexpected fault: {e}");
                log.Dispose();
                throw;
            }
        }

        /// <summary>The settings and the world with the game's content; null (with the reason logged) when the settings cannot be had.</summary>
        private static World? MakeWorld(Options options, string dataDir, Log log)
        {
            SettingsStore settings;
            try
            {
                settings = SettingsStore.Open(Path.Combine(dataDir, "settings.db"), log);
            }
            catch (DataFolderException e)
            {
                log.Error(e.Message);
                return null;
            }
            var world = new World(new WorldOptions
            {
                Log = log,
                Settings = settings,
                Seed = options.Seed,
                DataFolder = dataDir,
            });
            // The town's walkable area is read back in later runs instead of baked again.
            world.Navigation.KeepOnDisk = true;
            GameContent.Register(world);
            return world;
        }

        private static int Run(Options options, Log log, World world)
        {
            if (!Velbrano.Game.Platform.Ads.AdHosting.Configure(world, options.AdHost)) return 2;

            string scene = options.Scene ?? world.Scenes.Find(0)?.Name ?? GameContent.BootScene;
            if (!world.Scenes.Contains(scene))
            {
                log.Error($"There is no scene named '{Log.Outside(scene)}'. Scenes: {string.Join(", ", world.Scenes.All.Select(s => s.Name))}.");
                return 2;
            }

            ApplyVideoSettings(world);
            if (options.RenderScaleGiven)
            {
                // For this run only: the stored choice stays as the player left it.
                world.Rendering.AutoRenderScale = options.RenderScale == null;
                world.Rendering.RenderScale = options.RenderScale ?? 1f;
            }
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

        /// <summary>The player's options from the settings store (volume, shadows, fullscreen, vsync), kept saved as they change.</summary>
        private static void ApplyVideoSettings(World world) => GameOptions.Load(world);

        private static int RunWindow(World world, string scene, Options options)
        {
            WindowOptions window;
            try
            {
                window = new WindowOptions
                {
                    Width = options.WindowWidth,
                    Height = options.WindowHeight,
                    VSync = world.Display.VSync && options.Screenshot == null,
                    Fullscreen = world.Display.Fullscreen && options.Screenshot == null,
                    Frames = options.Frames ?? (options.Screenshot != null ? DefaultScreenshotFrames : null),
                    Seconds = options.Seconds,
                    ScreenshotPath = options.Screenshot,
                    FixedFrameTime = options.Screenshot != null ? HeadlessHost.DefaultFrameTime : null,
                    Inspect = options.Inspect,
                    Audio = options.Screenshot == null,
                    FitToDisplay = options.Screenshot == null,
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
            host.FirstFrameShown = () =>
            {
                long shown = StartClock.Now();
                Console.WriteLine(
                    $"first frame {StartClock.SinceProcessStart(shown).TotalMilliseconds:0} ms after the process started " +
                    $"(window {StartClock.SinceProcessStart(StartClock.WindowOpen).TotalMilliseconds:0} ms, world {StartClock.SinceProcessStart(StartClock.WorldReady).TotalMilliseconds:0} ms)");
            };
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
                ? HeadlessHost.RunFrames(world, frames, realtime: options.Realtime)
                : HeadlessHost.Run(world, options.Seconds ?? 10f, realtime: options.Realtime);
            Console.WriteLine($"scene {world.CurrentScene?.Name}: {stats.Frames} frames, {stats.PhysicsSteps} physics steps, {stats.WallTime.TotalSeconds:0.000} s wall time");
            return 0;
        }
    }
}

namespace Velbrano
{
    /// <summary>
    /// Time since the operating system started this process. The moments of a start are taken as
    /// cheap clock readings; the process's start time is asked for (a read of the process table)
    /// only when they are printed, after the first frame is up.
    /// </summary>
    internal static class StartClock
    {
        /// <summary>When the window was open and when the world was ready (clock readings).</summary>
        public static long WindowOpen, WorldReady;

        /// <summary>A clock reading for <see cref="SinceProcessStart"/>.</summary>
        public static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

        /// <summary>How long after the process started the reading <paramref name="at"/> was taken.</summary>
        public static TimeSpan SinceProcessStart(long at)
        {
            try
            {
                var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                return sinceStart - System.Diagnostics.Stopwatch.GetElapsedTime(at);
            }
            catch (InvalidOperationException) { return TimeSpan.Zero; }
            catch (System.ComponentModel.Win32Exception) { return TimeSpan.Zero; }
        }
    }
}
