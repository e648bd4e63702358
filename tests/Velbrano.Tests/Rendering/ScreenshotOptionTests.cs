/*
 * Checks that screenshot paths and window options which cannot work are refused early, with a
 * reason the user can read. Bad paths go in at three depths: straight into Screenshot.CheckPath,
 * through Options.Parse, and through a whole game process whose exit code and output are read.
 * xUnit builds a new instance for each case, so each one works in its own temporary folder, which
 * Dispose removes. The test of a run without a display is skipped on machines that have one,
 * through NoDisplayFactAttribute.
 */
using Velbrano.Engine.Raylib;

namespace Velbrano.Tests.Rendering;

public sealed class ScreenshotOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-shot-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    public static TheoryData<string, string> BadPaths => new()
    {
        { "", "needs a file name" },
        { "   ", "needs a file name" },
        { "picture.jpg", "must be a .png" },
        { ".png", "must be a .png" },
        { "folder/", "does not end in a file name" },
        { "no/such/folder/shot.png", "does not exist" },
        { "bad\0name.png", "characters" },
    };

    [Theory, MemberData(nameof(BadPaths))]
    public void Paths_that_cannot_take_a_screenshot_are_refused_with_the_reason(string path, string reason)
    {
        // Empty, blank and NUL paths go in as they are: joined to the folder, an empty path would
        // become the folder itself and the case would be lost. The others are rooted in the
        // temporary folder, so "no/such/folder" is missing there whatever the working directory
        // is.
        string full = path.Length > 0 && !string.IsNullOrWhiteSpace(path) && !path.Contains('\0') ? Path.Combine(_dir, path) : path;
        var e = Assert.Throws<ArgumentException>(() => Screenshot.CheckPath(full));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_folder_with_a_png_name_is_refused_and_a_plain_file_accepted()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "odd.png"));
        Assert.Contains("is a folder", Assert.Throws<ArgumentException>(() => Screenshot.CheckPath(Path.Combine(_dir, "odd.png"))).Message);
        // Accepted means it does not throw: the extension's case does not matter and the file need
        // not exist yet.
        Screenshot.CheckPath(Path.Combine(_dir, "fine.PNG"));
    }

    [Fact]
    public void F12_names_never_overwrite_an_earlier_screenshot()
    {
        var at = new DateTime(2026, 3, 4, 5, 6, 7);
        string first = Screenshot.NextPathIn(_dir, at);
        Assert.Equal(Path.Combine(_dir, "screenshot-20260304-050607.png"), first);
        File.WriteAllText(first, "x");
        // The same second again, but the first name is now taken on disk, so the number 2 is
        // added.
        string second = Screenshot.NextPathIn(_dir, at);
        Assert.Equal(Path.Combine(_dir, "screenshot-20260304-050607-2.png"), second);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, ".png")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "needs a window")]
    [InlineData(new[] { "--screenshot" }, "needs a value")]
    public void The_command_line_refuses_screenshots_it_cannot_take(string[] args, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => Velbrano.Options.Parse(args));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("/proc/velbrano-shot.png", "it cannot be written there (its folder takes no new files)")] // a folder nobody may add files to, root included
    [InlineData("no/such/folder/shot.png", "does not exist")]
    [InlineData("shot.jpg", ".png")]
    public void The_game_refuses_a_screenshot_it_could_not_save_before_rendering_anything_with_exit_2(string path, string reason)
    {
        string full = path.StartsWith('/') ? path : Path.Combine(_dir, path);
        var run = Velbrano.Tests.Engine.GameProcess.Run(new[] { "--screenshot", full, "--frames", "3", "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Err);
        Assert.DoesNotContain("first frame", run.Out); // nothing was rendered
        Assert.DoesNotContain("Cannot open a window", run.Err); // refused before the window was even tried
        // One non-empty line on the error stream: the reason alone, with no stack trace after it.
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public static TheoryData<string, WindowOptions> BadWindows => new()
    {
        { "size", new WindowOptions { Width = 10 } },
        { "frame count", new WindowOptions { Frames = 0 } },
        { "run time", new WindowOptions { Seconds = float.NaN } },
        { "fixed frame time", new WindowOptions { FixedFrameTime = 0 } },
    };

    [Theory, MemberData(nameof(BadWindows))]
    public void Window_options_are_checked_before_a_window_opens(string what, WindowOptions options)
    {
        // Validate is called on the options alone, with no host built, so this runs without a
        // display too.
        var e = Assert.Throws<ArgumentException>(options.Validate);
        Assert.Contains(what, e.Message);
    }

    [NoDisplayFact]
    [ExpectLogError("Cannot open a window")]
    public void Without_a_display_the_window_run_fails_with_advice_instead_of_crashing()
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (_, m) => lines.Add(m);
        using var world = new World(new WorldOptions { Log = log });
        using var host = new RaylibHost(world, new WindowOptions { Frames = 1 });
        // A missing display is reported by the return value and the log, not by an exception.
        Assert.False(host.Open());
        Assert.Contains(lines, l => l.Contains("--headless"));

        // The game itself defaults to the window and says the same, with its own exit code.
        var options = Velbrano.Options.Parse(new[] { "--frames", "2", "--data-dir", _dir });
        // Exit code 3 keeps a missing display apart from a refused option, which ends with 2.
        Assert.Equal(3, Velbrano.GameLauncher.Run(options));
        Assert.Contains("--headless", File.ReadAllText(Path.Combine(_dir, "velbrano.log")));
    }
}

/// <summary>A test of behaviour without a display; skipped where one exists.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        // xUnit runs the test when Skip is left null, so it is set only where a display is found.
        if (RaylibHost.DisplayAvailable) Skip = "A display exists: the window tests cover this case.";
    }
}
