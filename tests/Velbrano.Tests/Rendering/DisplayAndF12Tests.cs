/*
 * Runs the game as a separate process and judges it only from outside: exit code, error output,
 * log file and the files it leaves behind. The display test runs it to its end, while the F12 test
 * keeps it running, waits for the scene in the log, and presses the key through xdotool. Both put
 * the game's data under one temporary folder, which Dispose removes after the test.
 */
using System.Diagnostics;
using Velbrano.Engine.Raylib;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Rendering;

/// <summary>The window run of the real executable: displays that cannot be opened, and F12 (which takes the keyboard focus, so it waits for the other window tests).</summary>
[Collection("Window")]
public sealed class DisplayAndF12Tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets its own empty folder and the
    /// file counts below cannot include another case's screenshots.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-display-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "no X server answers there")]          // a stale display number
    [InlineData("nosuchhost.invalid:0", "no X server answers there")] // a mistyped host
    public void A_display_that_cannot_be_opened_gives_the_no_display_message_and_exit_3(string? display, string reason)
    {
        // WAYLAND_DISPLAY is passed as null in each case, so only DISPLAY differs between them.
        var run = GameProcess.Run(new[] { "--scene", "Showcase", "--frames", "3", "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        // Asserted with the run's own text as the message, so a wrong exit code shows more than
        // two numbers.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Cannot open a window: there is no display", run.Err);
        Assert.Contains(reason, run.Err);
        Assert.Contains("Run with --headless, or under xvfb-run.", run.Err);
    }

    /// <summary>
    /// An unset PATH gives null, which the comparison with true turns into false.
    /// </summary>
    private static bool XdotoolInstalled =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    [WindowTheory]
    [InlineData(false)] // held for a few frames
    [InlineData(true)]  // a quick tap: pressed and let go between two frames
    public void F12_saves_one_screenshot_into_the_data_folder_and_nothing_in_the_working_folder(bool tap)
    {
        if (!XdotoolInstalled) return; // xdotool presses the key
        string data = Path.Combine(_dir, "data"), cwd = Path.Combine(_dir, "cwd");
        // Only the working folder is made here. The data folder must exist by the time its files
        // are listed, which the wait for the log inside it ensures.
        Directory.CreateDirectory(cwd);
        using var game = GameProcess.Start(new[] { "--scene", "Showcase", "--seconds", "30", "--data-dir", data }, workingDirectory: cwd);
        // Both streams are drained from the start, because a child that fills an unread pipe would
        // block. The tasks finish once the process is gone, so their results are read only after
        // the kill.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        string log = Path.Combine(data, "velbrano.log");
        try
        {
            var clock = Stopwatch.StartNew();
            // Polls ten times a second and gives up after 30 seconds, or at once if the game has
            // exited.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Scene 'Showcase' loaded")))
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30 && !game.HasExited, "the game did not open its scene");
                Thread.Sleep(100);
            }
            // xdotool prints one window id per line and the first is used; no match makes First
            // throw.
            string window = Xdotool($"search --pid {game.Id} --name Velbrano").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // Tries again only while no picture exists, since a press can be lost before the
            // window has focus. A second press after a success would break the check for a single
            // file.
            for (int attempt = 0; attempt < 10 && Directory.GetFiles(data, "*.png").Length == 0; attempt++)
            {
                Xdotool($"mousemove --window {window} 200 200");
                Xdotool($"windowfocus --sync {window}");
                if (tap) Xdotool("key --delay 0 F12"); // down and up at once, well inside one frame
                else
                {
                    // 150 ms spans about nine frames at 60 a second, and must still give one
                    // picture.
                    Xdotool("keydown F12");
                    Thread.Sleep(150);
                    Xdotool("keyup F12");
                }
                Thread.Sleep(700);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no game window stays behind to hold the focus.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
        // The game was started in this folder, so a file written to a relative path would turn up
        // here.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        // Nothing of the window library's own capture shows either.
        Assert.DoesNotContain("screenshot000", output.Result + errors.Result);
    }

    /// <summary>
    /// Waits for the command to finish and returns its standard output; the exit code is not looked
    /// at.
    /// </summary>
    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }
}
