using Velbrano.Game.Platform.Ads;
using System.Collections.Concurrent;
using System.Diagnostics;
using Velbrano.Game.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

/// <summary>
/// A quiet world for the ad layer: its own data folder, a captured log, every simulated network
/// answering at once with no fill (tests turn fill on where they need it), the interstitial
/// frequency cap off (the tests of the cap set it), and link opening recorded instead of run.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ConcurrentQueue<(LogLevel level, string line)> _lines = new();

    public AdsRig(bool sequencer = true, string? dataDir = null, int seed = 1, bool persistentSettings = false, string? logFile = null)
    {
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("velbrano-ads-").FullName;
        // Debug lines on: the tests read the ad walk and the callbacks from them.
        var log = new Log(logFile, console: false) { DebugEnabled = true };
        log.Logged += (level, line) => _lines.Enqueue((level, line));
        World = new World(new WorldOptions
        {
            Log = log,
            Seed = seed,
            DataFolder = DataDir,
            Settings = persistentSettings ? SettingsStore.Open(Path.Combine(DataDir, "settings.db"), log) : null,
        });
        Log = log;
        foreach (var n in AdSimSettings.Networks)
        {
            World.Settings.SetFloat(AdSimSettings.Fill(n), 0f);
            World.Settings.SetFloat(AdSimSettings.Latency(n), 0f);
        }
        World.Settings.SetFloat(AdSimSettings.InterstitialGap, 0f);
        Platform.Links.Launch = psi => Launched.Add(psi);
        Platform.IsReachable = _ => true;
        if (sequencer)
        {
            var o = World.CreateObject("AdsSequence");
            Seq = o.AddComponent<AdsSequence>();
            World.Frame(Frame);
        }
    }

    public World World { get; }
    public Log Log { get; }
    public string DataDir { get; }
    private bool OwnsDataDir { get; }
    public AdsSequence? Seq { get; }
    public AdsSequence S => Seq ?? throw new InvalidOperationException("This rig has no sequencer.");
    public AdPlatform Platform => AdPlatform.For(World);
    public AdSdks Sdks => Platform.Sdks;
    public SettingsStore Settings => World.Settings;
    public List<ProcessStartInfo> Launched { get; } = new();

    public string PromoFolder => Platform.PromoCacheFolder!;

    public void Fill(string network, float fill) => Settings.SetFloat(AdSimSettings.Fill(network), fill);

    public IReadOnlyList<string> Lines => _lines.Select(l => l.line).ToList();
    public IReadOnlyList<string> Errors => _lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
    public int Count(string line) => _lines.Count(l => l.line == line);
    /// <summary>Lines that contain <paramref name="fragment"/>.</summary>
    public int CountWith(string fragment) => _lines.Count(l => l.line.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames of 1/60 s (with a short real pause, for worker threads) until the condition holds; fails after a few seconds of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new Xunit.Sdk.XunitException($"Gave up waiting for {what}.");
            World.Frame(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of frame time without real pauses.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    /// <summary>Sets up the listed networks with test identifiers (slot 0 AdMob, 1 AdMob rewarded, 4 AppLovin, 5 video ads, 7 Facebook).</summary>
    public string?[] Ids(params int[] slots)
    {
        var ids = new string?[AdsSequence.SlotCount];
        foreach (int s in slots) ids[s] = "unit-" + s;
        return ids;
    }

    public void Dispose()
    {
        Platform.Dispose();
        World.Dispose();
        if (OwnsDataDir) { try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } }
    }
}
