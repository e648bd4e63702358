using Velbrano;
using Velbrano.Engine;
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
            using var log = new Log(Path.Combine(dataDir, "velbrano.log"));
            GameStatics.Reset();
            using var world = new World(new WorldOptions
            {
                Log = log,
                Settings = SettingsStore.Open(Path.Combine(dataDir, "settings.db"), log),
                Seed = options.Seed,
                DataFolder = dataDir,
            });
            GameContent.Register(world);
            if (!Velbrano.Game.Platform.AdHosting.Configure(world, options.AdHost)) return 2;

            string scene = options.Scene ?? world.Scenes.Find(0)?.Name ?? GameContent.BootScene;
            if (!world.Scenes.Contains(scene))
            {
                log.Error($"There is no scene named '{scene}'. Scenes: {string.Join(", ", world.Scenes.All.Select(s => s.Name))}.");
                return 2;
            }

            if (!options.Headless)
                log.Info("No window backend is built in yet; running headless.");
            return RunHeadless(world, scene, options);
        }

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
