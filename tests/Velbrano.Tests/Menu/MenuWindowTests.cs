using System.Diagnostics;
using Velbrano.Tests.Engine;
using Velbrano.Tests.Rendering;

namespace Velbrano.Tests.Menu;

/// <summary>
/// The real game in a real window, clicked by the X server's own pointer (xdotool sends a press
/// and a release 12 ms apart, well inside one frame of the software renderer), through play,
/// level mode, the shop, home and the exit flow to the quit.
/// </summary>
[Collection("Window")]
public sealed class MenuWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-menu-window-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    /// <summary>Button centres at the 1280 × 720 window (checked against the layout by <see cref="MainMenuTests"/>).</summary>
    internal static readonly Dictionary<string, (int x, int y)> At = new()
    {
        ["Play"] = (226, 180), ["LevelMode"] = (466, 334), ["Later"] = (782, 445), ["Yes"] = (498, 445),
    };

    private static bool XdotoolInstalled =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    [WindowFact]
    public void Quick_real_clicks_play_into_the_shop_and_the_exit_window_quits_with_the_settings_written_out()
    {
        if (!XdotoolInstalled) return;
        string data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(new[] { "--scene", "MainMenu", "--seconds", "90", "--data-dir", data });
        string log = Path.Combine(data, "velbrano.log");
        try
        {
            WaitFor(game, log, "Scene 'MainMenu' loaded");
            string window = Xdotool($"search --sync --pid {game.Id} --name Velbrano").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Xdotool($"windowfocus --sync {window}");
            Thread.Sleep(800);
            Click(window, "Play");
            Click(window, "LevelMode");
            WaitFor(game, log, "Scene 'InAppPurchase' loaded");
            Thread.Sleep(800);
            Key("Escape");
            WaitFor(game, log, "Scene 'mainmenu' loaded");
            Thread.Sleep(800);
            Key("Escape");
            Click(window, "Later");
            Click(window, "Yes");
            Assert.True(game.WaitForExit(20_000), "the game did not quit");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
        Assert.Contains("Quit requested.", File.ReadAllText(log));
        // The settings were folded into one file before the window closed.
        string wal = Path.Combine(data, "settings.db-wal");
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the settings log was not written out");
    }

    private static void Click(string window, string button)
    {
        var (x, y) = At[button];
        Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(500);
        Xdotool("click 1");
        Thread.Sleep(900);
    }

    private static void Key(string key)
    {
        // Held for a moment, as a finger does.
        Xdotool($"keydown {key}");
        Thread.Sleep(150);
        Xdotool($"keyup {key}");
        Thread.Sleep(900);
    }

    private static void WaitFor(Process game, string log, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains(line)))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 40 && !game.HasExited, $"the game never logged \"{line}\"");
            Thread.Sleep(100);
        }
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }
}
