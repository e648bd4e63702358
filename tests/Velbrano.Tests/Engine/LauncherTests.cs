/*
 * Runs the game launcher inside the test process with parsed command-line options, then judges the
 * run by its exit code and by what it left in the data folder: the settings database, the log and
 * the cached pictures. Other tests stop at option parsing and check that bad combinations are
 * refused with a message. Each test works in a temporary folder of its own, which is removed
 * afterwards.
 */
using Velbrano;

namespace Velbrano.Tests.Engine;

/// <summary>
/// Runs of the whole game paced by the wall clock (the ad document, its pictures and the networks'
/// loads must arrive within seconds of real time): they run on their own, after the tests that run
/// in parallel, so the load of those cannot stretch them.
/// </summary>
[CollectionDefinition("WallClock", DisableParallelization = true)]
public sealed class WallClockCollection { }

[Collection("WallClock")]
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so no run finds the log or
    /// database of another and the log can be searched as a whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-launch-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    [Fact]
    public void A_headless_run_of_the_first_scene_exits_cleanly_and_keeps_its_data_in_the_data_folder()
    {
        var options = Options.Parse(new[] { "--headless", "--seconds", "0.5", "--data-dir", _dir, "--seed", "3" });
        Assert.Equal(0, GameLauncher.Run(options));
        Assert.True(File.Exists(Path.Combine(_dir, "settings.db")));
        Assert.Contains("loaded", File.ReadAllText(Path.Combine(_dir, "velbrano.log")));
    }

    [Fact]
    public void A_realtime_headless_run_keeps_to_the_wall_clock_so_the_ad_document_and_pictures_arrive()
    {
        // Without --realtime a headless run is not held to the clock, and 4 s of game time could
        // be over before the background loads arrive.
        var options = Options.Parse(new[] { "--headless", "--realtime", "--seconds", "4", "--data-dir", _dir, "--seed", "3" });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, GameLauncher.Run(options));
        // The lower bound is the real check: finishing before 4 s would mean the frames were not
        // paced. The upper one only leaves room for slow start-up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 4.0, 60.0);
        Assert.Contains("<AdsConfig", File.ReadAllText(Path.Combine(_dir, "velbrano.log")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_dir, "promo_cache")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_stay_out_of_the_log_unless_asked_for_and_say_what_they_are_about(bool debug)
    {
        // Realtime for 2 s gives the networks time to report their loads; otherwise the debug case
        // might find no lines to check.
        var args = new List<string> { "--headless", "--realtime", "--seconds", "2", "--data-dir", _dir, "--seed", "3" };
        if (debug) args.Add("--debug-log");
        Assert.Equal(0, GameLauncher.Run(Options.Parse(args)));
        var lines = File.ReadAllLines(Path.Combine(_dir, "velbrano.log"));
        var debugLines = lines.Where(l => l.Contains(" [debug] ")).ToList();
        if (!debug) Assert.Empty(debugLines);
        else
        {
            // The configured networks report their loads as debug lines, each a sentence about its network.
            Assert.Contains(debugLines, l => l.EndsWith("AdMob interstitial loaded."));
            // At least three words must follow the tag, as in "AdMob interstitial loaded."; a bare
            // value or a lone name fails.
            Assert.All(debugLines, l => Assert.Matches(@"\[debug\] \S+ \S+ \S+", l));
        }
    }

    [Fact]
    public void Realtime_is_for_headless_runs()
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(new[] { "--realtime" }));
        Assert.Contains("use it with --headless", e.Message);
    }

    /// <summary>
    /// The launcher logs this error by design, so it has to be declared or the log check would fail
    /// the test.
    /// </summary>
    [Fact]
    [ExpectLogError("There is no scene named 'nowhere'")]
    public void An_unknown_scene_is_a_clear_error()
    {
        var options = Options.Parse(new[] { "--headless", "--scene", "nowhere", "--data-dir", _dir });
        // A start that fails on a bad scene name returns 2 rather than throwing, and the reason
        // goes to the log.
        Assert.Equal(2, GameLauncher.Run(options));
        Assert.Contains("no scene named 'nowhere'", File.ReadAllText(Path.Combine(_dir, "velbrano.log")));
    }

    /// <summary>
    /// One case for each kind of mistake: a negative length, a zero count, a value that is not a
    /// number, a missing value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
