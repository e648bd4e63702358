using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;

namespace Velbrano;

/// <summary>
/// Work a start would otherwise do on the main thread when it first needs it, done ahead on
/// worker threads while the window opens and the first scene is built: finding and reading the
/// fonts and rasterising the title screen's text sizes, drawing the UI sprites, making the ground
/// textures, synthesizing the bikes' sounds, and loading the HTTP stack and the network-interface
/// query the ad layer's first fetch uses.
/// Each of these is made once per run and shared, so the scenes that use them later only look
/// them up. A failure here costs nothing but time: the main thread makes the thing itself.
/// </summary>
public static class StartupWarmup
{
    private static readonly List<Task> Running = new();

    /// <summary>Starts the work (once per run); the window's size tells the title screen's text sizes.</summary>
    public static void Begin(int windowWidth = 1280, int windowHeight = 720)
    {
        lock (Running)
        {
            if (Running.Count > 0) return;
            var (title, loading) = BootScreen.TitleTextSizes(windowWidth, windowHeight);
            Start(() => RaylibHost.PrepareFonts(regularSizes: [loading], boldSizes: [title]));
            Start(() => { foreach (var name in Velbrano.Game.Content.Ui.UiStyle.SpriteNames) Velbrano.Game.Content.Ui.UiStyle.GetSprite(name); });
            Start(ProceduralTextures.Prepare);
            Start(Bikes.PrepareSounds);
            // The boot scene's first frame starts the ad document's fetch: load the HTTP stack ahead,
            // and the network-interface query it asks first (its first answer costs some 6 ms).
            Start(() => { using var fetch = new Velbrano.Game.Platform.HttpFetch(); });
            Start(() => Velbrano.Game.Platform.Ads.Reachability.IsReachable("127.0.0.1"));
        }
    }

    /// <summary>Done when all of it has finished (benchmarks wait for it the way a player reads the first screen).</summary>
    public static Task Finished
    {
        get { lock (Running) return Task.WhenAll(Running.ToArray()); }
    }

    private static void Start(Action work) => Running.Add(Task.Run(() =>
    {
        try { work(); }
        catch (Exception) { /* made again on first use, where a real fault is reported */ }
    }));
}
