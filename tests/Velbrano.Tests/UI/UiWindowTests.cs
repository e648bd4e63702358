/*
 * Checks the engine's UI end to end: a left click sent through the X server to a live raylib
 * window must reach a button's listener, and the captured frame must show the expected colours.
 * The test builds a canvas, then runs a frame loop in which a small state machine sends one
 * pointer event at a time through XTest and waits until the engine's input reports it. The fact
 * attribute skips the test where that cannot work. The pixel checks after the loop read the
 * screenshot and width stored by its first step.
 */
using System.Runtime.InteropServices;
using Velbrano.Engine.Raylib;
using Velbrano.Tests.Engine;
using RL = Raylib_cs.Raylib;

namespace Velbrano.Tests.UI;

/// <summary>A test that needs a real window: skipped where there is no display or no way to send it pointer events.</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip unset lets the test run. The display is checked first, so the library is probed
    /// only when DISPLAY has a value.
    /// </summary>
    public UiWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: window tests run under xvfb-run.";
        else if (!XTest.Available)
            Skip = "The X test extension library (libXtst) is missing, so no pointer events can be sent.";
    }
}

/// <summary>Sends real pointer events to the X server, as a person's mouse would.</summary>
internal static class XTest
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    /// <summary>
    /// Coordinates are relative to the whole screen, not to a window, and the ulong delay matches
    /// C's unsigned long on 64-bit Linux.
    /// </summary>
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    /// <summary>
    /// Loads the library only to learn whether it is there, then drops the handle; Free returns
    /// true so it can end the expression, and it is not reached when loading fails.
    /// </summary>
    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out var h) && Free(h);

    private static bool Free(IntPtr h) { NativeLibrary.Free(h); return true; }

    /// <summary>
    /// Screen -1 means the screen the pointer is already on.
    /// </summary>
    public static void Move(int x, int y) => With(d => XTestFakeMotionEvent(d, -1, x, y, 0));
    /// <summary>
    /// X numbers the left button 1, while the engine's input calls it 0.
    /// </summary>
    public static void Button(bool press) => With(d => XTestFakeButtonEvent(d, 1, press ? 1 : 0, 0));

    /// <summary>
    /// Opens a connection for each event and closes it even if the send throws. Xlib buffers
    /// requests, so the flush pushes the event out to the server.
    /// </summary>
    private static void With(Func<IntPtr, int> send)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("Cannot open the X display.");
        try { send(d); XFlush(d); }
        finally { XCloseDisplay(d); }
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// raylib keeps a single global window per process.
/// </summary>
[Collection("Window")]
public class UiWindowTests
{
    [UiWindowFact]
    public void A_real_mouse_click_at_a_buttons_centre_reaches_its_listener_and_the_ui_is_drawn()
    {
        using var world = TestWorld.Create();
        var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        var panel = world.CreateObject("panel", canvas.Node).AddComponent<Panel>();
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 520));
        var title = world.CreateObject("title", panel.Node).AddComponent<Text>();
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 60));
        title.text = "Velbrano";
        title.FontSize = 48;
        title.Bold = true;
        var button = world.CreateObject("play", panel.Node).AddComponent<Button>();
        button.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(260, 72));
        button.Label = "Play";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var off = world.CreateObject("shop", panel.Node).AddComponent<Button>();
        off.Place(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(260, 72));
        off.Label = "Locked";
        off.Interactable = false;
        Velbrano.Game.Content.Ui.UiStyle.EnsureSprites(world); // the game's icons by name
        string[] icons = { "coin", "lock", "on", "off", "arrow_left", "arrow_right", "boost", "pause", "star", "timer" };
        for (int i = 0; i < icons.Length; i++)
        {
            // A step of 68 with a width of 56 leaves 12 units between icons; the tenth starts at
            // 40 + 9 * 68 = 652.
            var img = world.CreateObject(icons[i], panel.Node).AddComponent<Image>();
            img.SpriteName = icons[i];
            img.Place(new Vector2(0, 1), new Vector2(40 + i * 68, -40), new Vector2(56, 56));
        }
        var body = world.CreateObject("body", panel.Node).AddComponent<Text>();
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(680, 80));
        body.text = "Ride through the city, collect every checkpoint and park before the clock runs out.";
        body.FontSize = 22;
        body.WordWrap = true;

        RL.InitWindow(1280, 720, "ui window test");
        try
        {
            RL.SetTargetFPS(60);
            // Loaded after the window opens and unloaded before it closes, so both run while
            // raylib's graphics context exists.
            RaylibUi.Load();
            var winPos = RL.GetWindowPosition();
            var centre = Vector2.Zero;
            byte[]? shot = null;
            int frame = 0, step = 0;
            // Ends on the first click; otherwise 600 frames at 60 per second give up after about
            // ten seconds, and the assertion below the loop reports the failure.
            for (; frame < 600 && !RL.WindowShouldClose() && clicks == 0; frame++)
            {
                // Input is polled before the update, so the step checks at the end of this pass
                // see the state produced by this frame's pointer data.
                RaylibInput.Poll(world);
                world.Update(1f / 60f);
                world.RunGui();
                world.Gui.Label(new Rect(10, 10, 400, 30), "GUI label", new GuiStyle { FontSize = 20 });
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(70, 110, 150, 255));
                RaylibUi.Draw(world, RL.GetScreenWidth(), RL.GetScreenHeight());
                RL.EndDrawing();
                world.EndFrame();

                // Each step waits until the window has seen the previous one, so a slow machine cannot merge them.
                switch (step)
                {
                    // Frame 5 is the sixth pass, so layout and drawing have already run several
                    // times when the rectangle is read and the screen captured. The capture comes
                    // before the test sends any pointer event.
                    case 0 when frame >= 5:
                        centre = button.ScreenRect.center;
                        shot = RaylibUi.CaptureScreen(out _width, out _, Path.Combine(Path.GetTempPath(), "velbrano-ui-window.png"));
                        // The button's centre is relative to the window, so the window's position
                        // is added to get screen coordinates.
                        XTest.Move((int)(winPos.X + centre.X), (int)(winPos.Y + centre.Y));
                        step = 1;
                        break;
                    // The casts above drop less than one pixel per axis, at most about 1.41
                    // diagonally, so 1.5 accepts the rounding.
                    case 1 when Vector2.Distance(world.Input.MousePosition, centre) < 1.5f:
                        Assert.Same(button, world.UI.Hovered);
                        XTest.Button(press: true);
                        step = 2;
                        break;
                    case 2 when world.Input.GetMouseButton(0):
                        Assert.Equal(0, clicks);          // a press alone does not click
                        Assert.Equal(ButtonLook.Pressed, button.Look);
                        XTest.Button(press: false);
                        step = 3;
                        break;
                }
            }
            // The step tells where a failed run stalled: 1 means the move was not seen, 2 the
            // press, 3 that the release gave no click.
            Assert.True(clicks == 1, $"{clicks} clicks; stopped at step {step} with the pointer at {world.Input.MousePosition}, button centre {centre}");

            // The button's body is drawn in its blue at its centre; a point outside the panel shows the background.
            Assert.NotNull(shot);
            // Sampled 20 pixels below the centre.
            var (r, g, b) = Pixel(shot!, (int)centre.X, (int)centre.Y + 20);
            Assert.True(b > 150 && r < 120, $"button centre is ({r}, {g}, {b})");
            var bg = Pixel(shot!, 5, 700);
            Assert.Equal((70, 110, 150), bg);
        }
        finally
        {
            RaylibUi.Unload();
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Set by the capture in step 0 and read by Pixel, so Pixel must not be called before a
    /// capture.
    /// </summary>
    private static int _width;

    private static (int, int, int) Pixel(byte[] rgba, int x, int y)
    {
        // Rows are stored one after another at four bytes per pixel: at a width of 1280, pixel (5,
        // 700) starts at (700 * 1280 + 5) * 4 = 3584020. Alpha, the fourth byte, is left out.
        int i = (y * _width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
