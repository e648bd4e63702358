/*
 * Builds one synthetic UI world and reports the time and allocations of three workloads on it: UI
 * routing alone, a whole world frame, and a batch of input reads. The workloads run in that order
 * on the same world, so each starts from the pointer, key and UI state the one before left behind.
 * The world is disposed when the run ends.
 */
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Platform;

namespace Velbrano.Benchmarks;

/// <summary>A full game UI: a menu of 12 buttons with labels and icons, a 40-element HUD and the touch controls.</summary>
public static class UiScene
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Five frames run before it is handed
    /// over, so the work they do stays out of the measurements.
    /// </summary>
    public static World Build()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        var menu = world.CreateObject("menu").AddComponent<Canvas>();
        var panel = world.CreateObject("panel", menu.Node).AddComponent<Panel>();
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 600));
        for (int i = 0; i < 12; i++)
        {
            var b = world.CreateObject("button" + i, panel.Node).AddComponent<Button>();
            // Three columns by integer remainder, four rows by integer division: button 7 is
            // column 1, row 2, at offset (320, 300).
            b.Place(Vector2.Zero, new Vector2(40 + i % 3 * 280, 40 + i / 3 * 130), new Vector2(240, 90));
            b.Label = "Button " + i;
            b.onClick.AddListener(() => { });
            var icon = world.CreateObject("icon", b.Node).AddComponent<Image>();
            icon.SpriteName = "coin";
            icon.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40));
        }
        var hud = world.CreateObject("hud").AddComponent<Canvas>();
        hud.Navigation = false;
        for (int i = 0; i < 20; i++)
        {
            var img = world.CreateObject("hud-icon" + i, hud.Node).AddComponent<Image>();
            img.SpriteName = "star";
            img.Place(new Vector2(i / 10f, 0), new Vector2(10, 10), new Vector2(48, 48));
            var t = world.CreateObject("hud-text" + i, hud.Node).AddComponent<Text>();
            t.text = "HUD " + i;
            t.Place(new Vector2(i / 10f, 0), new Vector2(10, 64), new Vector2(120, 30));
        }
        world.CreateObject("touch").AddComponent<TouchControls>();
        for (int i = 0; i < 5; i++) world.Frame(1f / 60f);
        return world;
    }
}

/// <summary>quick ui: the cost of one frame of UI layout, pointer routing and navigation over a full UI, and its allocations.</summary>
public sealed class QuickUi : IQuickBenchmark
{
    public string Name => "ui";

    public void Run(Action<string, double, string> report)
    {
        using var world = UiScene.Build();
        int n = 0;
        Action route = () =>
        {
            // The pointer sweeps across the menu and a navigation key goes down every few frames.
            n++;
            // Multiplication and remainder bind left to right, so x stays within 200 to 1099 and y
            // within 100 to 599; n = 200 gives (700, 200).
            world.Input.SetMousePosition(new Vector2(200 + n * 7 % 900, 100 + n * 3 % 500));
            world.Input.SetKey(Key.Down, n % 4 == 0);
            world.UI.Route();
            // Routing is called without a world frame here, so the input frame is ended by hand.
            world.Input.EndFrame();
        };
        report("ui.route_full_ui", QuickRunner.MedianMs(route, 2000), "ms/frame");
        report("ui.route_allocated", QuickRunner.BytesPerCall(() => { world.Input.SetMousePosition(new Vector2(640, 360)); world.UI.Route(); world.Input.EndFrame(); }, 5000), "bytes/frame");
        Action frame = () => world.Frame(1f / 60f);
        report("ui.world_frame_full_ui", QuickRunner.MedianMs(frame, 1000), "ms/frame");
        report("ui.world_frame_allocated", QuickRunner.BytesPerCall(frame, 2000), "bytes/frame");

        var input = world.Input;
        Action read = () =>
        {
            _ = input.GetAxis("Horizontal") + input.GetAxis("Vertical");
            // The non-short-circuit operator makes all four queries run on each call; with || a
            // true result would skip the rest.
            _ = input.GetButton("Jump") | input.GetButtonDown("Fire1") | input.GetKey(Key.LeftShift) | input.GetKeyDown(Key.PageUp);
        };
        // Milliseconds times 1e6 gives nanoseconds, for the whole batch of six queries: 0.0002 ms
        // is reported as 200.
        report("input.read_axes_buttons_keys", QuickRunner.MedianMs(read, 100_000) * 1e6, "ns/read");
        report("input.read_allocated", QuickRunner.BytesPerCall(read, 100_000), "bytes/read");
    }
}
