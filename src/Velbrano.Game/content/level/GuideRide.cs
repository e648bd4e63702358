using System.Globalization;
using System.Text.RegularExpressions;
using Velbrano.Game.Core;
using Velbrano.Game.Menu;
using Velbrano.Game.Level;
using Velbrano.Game.Level.Replay;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The guide runs: the scripted rider (<see cref="RouteRider"/>) rides each level's riding line on
/// the road bike in a headless game of its own, the way a player would (Enter on the instruction,
/// then the riding axes), and the recording of that run is the level's guide. The same ride is used
/// to make the shipped guides (<see cref="MakeAll"/>, behind <c>--make-guides</c>) and by the test
/// that checks them, so a change of tuning or layout that moves the guide shows at once.
/// </summary>
public static class GuideRide
{
    /// <summary>The bike the guides are ridden on (the first of the shop).</summary>
    public const string Bike = Bikes.Road;
    /// <summary>Frame time of the ride: a steady 60 frames a second.</summary>
    public const float Frame = 1f / 60f;
    /// <summary>Seconds the ride may take before it is given up.</summary>
    public const float Limit = 60f;

    /// <summary>A headless game in <paramref name="dataDir"/> with the game's content, ready to play levels.</summary>
    public static World CreateWorld(string dataDir, Log log)
    {
        var world = new World(new WorldOptions
        {
            Log = log,
            Seed = 1,
            DataFolder = dataDir,
            Settings = SettingsStore.Open(Path.Combine(dataDir, "settings.db"), log),
        });
        world.Gui.ScreenWidth = 1280;
        world.Gui.ScreenHeight = 720;
        GameContent.Register(world);
        world.Frame(Frame);
        return world;
    }

    /// <summary>Rides <paramref name="level"/> once with the scripted rider; the run's recording (finished or not).</summary>
    public static RunRecording Ride(World world, string level)
    {
        var package = LevelPackage.For(world);
        var entry = package.Config.Find(level) ?? throw new ArgumentException($"There is no level named '{level}'.");
        int argument = int.Parse(entry.Argument!, CultureInfo.InvariantCulture);
        if (LevelLayouts.For(argument) is not MissionLevel layout) throw new ArgumentException($"Level '{level}' has no riding line.");
        Purchase.nextVal = 0; // the road bike
        if (!package.LoadLevel(level)) throw new InvalidOperationException($"Level '{level}' could not be loaded.");
        world.Frame(Frame);
        world.Frame(Frame);
        var g = gameplay.ins ?? throw new InvalidOperationException("The level scene has no level controller.");
        // Enter on the instruction window's focused "Let's ride".
        world.Input.SetKey(Key.Enter, true);
        world.Frame(Frame);
        world.Input.SetKey(Key.Enter, false);
        world.Frame(Frame);
        var rider = world.CreateObject("GuideRider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        var recorder = g.Object.GetComponent<RunRecorder>() ?? throw new InvalidOperationException("The level scene records no runs.");
        float t = 0f;
        while (!recorder.Finished && t < Limit) { world.Frame(Frame); t += Frame; }
        return recorder.Run ?? throw new InvalidOperationException($"The ride of '{level}' never started.");
    }

    /// <summary>The playable levels of the game, in order.</summary>
    public static IEnumerable<LevelEntry> Levels(World world) =>
        LevelPackage.For(world).Config.Entries.Where(e => e.IsPlayable).OrderBy(e => e.Order);

    /// <summary>Medal thresholds from a guide's time left: gold about the guide's (half a second under it), silver half of it, bronze any finish.</summary>
    public static MedalTimes MedalsFrom(float guideTimeLeft)
    {
        float gold = MathF.Max(0f, MathF.Floor((guideTimeLeft - 0.5f) * 2f) / 2f);
        return new MedalTimes(gold, MathF.Floor(gold) / 2f, 0f);
    }

    /// <summary>
    /// Rides every level, writes each guide into <paramref name="contentDir"/>/guides and sets each
    /// level's medals in <paramref name="contentDir"/>/levels.json from its guide (the folder is the
    /// game's level content, src/Velbrano.Game/content/level). 0 when every level
    /// was finished; the lines of <paramref name="report"/> say how each went.
    /// </summary>
    public static int MakeAll(string contentDir, Action<string> report)
    {
        var guides = Path.Combine(contentDir, "guides");
        var config = Path.Combine(contentDir, "levels.json");
        if (!File.Exists(config)) { report($"{config} is not there: give the game's level content folder (src/Velbrano.Game/content/level)."); return 2; }
        Directory.CreateDirectory(guides);
        var medals = new Dictionary<string, MedalTimes>(StringComparer.Ordinal);
        int failed = 0;
        List<string> names;
        using (var probe = new Log(console: false))
        {
            string dir = Directory.CreateTempSubdirectory("velbrano-guides-").FullName;
            using (var w = CreateWorld(dir, probe)) names = Levels(w).Select(e => e.Name).ToList();
            Directory.Delete(dir, recursive: true);
        }
        foreach (var name in names)
        {
            string dir = Directory.CreateTempSubdirectory("velbrano-guides-").FullName;
            try
            {
                using var log = new Log(console: false);
                using var world = CreateWorld(dir, log);
                var run = Ride(world, name);
                if (run.Result != RunResult.Success)
                {
                    report($"{name}: the scripted rider did not finish ({run.Duration:0.0} s ridden); no guide written.");
                    failed++;
                    continue;
                }
                var bytes = RunFile.Encode(run);
                File.WriteAllBytes(Path.Combine(guides, ReplayStore.GuideFileName(name)), bytes);
                medals[name] = MedalsFrom(run.TimeLeft);
                report($"{name}: {run.TimeLeft:0.00} s left after {run.Duration:0.00} s, {run.StepCount} steps, {bytes.Length} bytes; medals {medals[name]}");
            }
            finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
        }
        File.WriteAllText(config, WithMedals(File.ReadAllText(config), medals));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The configuration's text with each level's "medals" set (one entry a line, as the file is written).</summary>
    internal static string WithMedals(string json, IReadOnlyDictionary<string, MedalTimes> medals)
    {
        var lines = json.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var m = Regex.Match(lines[i], "\"name\":\\s*\"([^\"]+)\"");
            if (!m.Success || !medals.TryGetValue(m.Groups[1].Value, out var t)) continue;
            string line = Regex.Replace(lines[i], ",\\s*\"medals\":\\s*\\{[^}]*\\}", "");
            int close = line.LastIndexOf('}');
            if (close < 0) continue;
            string f(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
            lines[i] = line[..close].TrimEnd() + $", \"medals\": {{ \"gold\": {f(t.Gold)}, \"silver\": {f(t.Silver)}, \"bronze\": {f(t.Bronze)} }} " + line[close..];
        }
        return string.Join('\n', lines);
    }
}
