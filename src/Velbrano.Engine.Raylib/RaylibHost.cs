using System.Numerics;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each frame: device input → the world's update → the sound
/// device → the GUI hooks → the 3D pass → the UI → a screenshot when one is due → end of frame.
/// F11 or Alt+Enter toggles fullscreen (through <see cref="World.Display"/>), the world's
/// display settings are applied as they change, a quit request ends the run with the settings
/// flushed, F12 saves a screenshot in the data folder, and closing the
/// window ends the run cleanly. One window per process: raylib keeps global state.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static bool s_open;
    // A window opened by OpenWindowEarly that no host has taken yet (and how it was opened).
    private static bool s_early;
    private static WindowOptions? s_earlyOptions;

    private readonly World _world;
    private readonly WindowOptions _options;
    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;
    private readonly EditorDraw _aids = new();
    private bool _screenshotRequested;
    private double _elapsed;
    private bool _isOpen;

    public RaylibHost(World world, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _world = world;
        _options = options;
    }

    /// <summary>True when a display server is there to open a window on.</summary>
    public static bool DisplayAvailable => DisplayProblem() == null;

    /// <summary>
    /// Why no window can be opened here, or null when a display answers. A DISPLAY that names no
    /// running X server (a stale or mistyped value) is found here: the window library would
    /// crash the process on it instead of failing.
    /// </summary>
    public static string? DisplayProblem()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "there is no display (DISPLAY is not set)" : null;
        lock (ProbedDisplays)
        {
            if (!ProbedDisplays.TryGetValue(x, out var problem))
                ProbedDisplays[x] = problem = ProbeX(x);
            return problem;
        }
    }

    private static readonly Dictionary<string, string?> ProbedDisplays = new();

    private static string? ProbeX(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string shown = Log.Outside(display, 80);
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return $"there is no display: DISPLAY is '{shown}', but the X library (libX11) is missing";
        try
        {
            unsafe
            {
                var open = (delegate* unmanaged<IntPtr, IntPtr>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XOpenDisplay");
                var close = (delegate* unmanaged<IntPtr, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XCloseDisplay");
                IntPtr d = open(IntPtr.Zero);
                if (d == IntPtr.Zero) return $"there is no display: DISPLAY is '{shown}', but no X server answers there";
                close(d);
                return null;
            }
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(lib); }
    }

    /// <summary>Frames run since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Runs after device input is read and before the world updates: tests and benchmarks script input here.</summary>
    public Action<World, long>? BeforeFrame { get; set; }

    /// <summary>Runs once, right after the first frame has been shown (start-up timing hooks here).</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>The free camera of inspect mode (null when playing).</summary>
    public Camera? InspectCamera { get; private set; }

    /// <summary>The path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    internal RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Mesh uploads so far (a mesh is uploaded again only after it changes).</summary>
    public int MeshUploads => _renderer?.Cache.MeshUploads ?? 0;

    /// <summary>Texture uploads so far (again only after a texture changes).</summary>
    public int TextureUploads => _renderer?.Cache.TextureUploads ?? 0;

    /// <summary>Draw calls and culled renderers of the last frame.</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;
    public int CulledRenderers => _renderer?.CulledLastFrame ?? 0;

    /// <summary>
    /// Finds and reads the UI fonts ahead of the window (safe on a worker thread), so opening the
    /// window does not wait for the font search; with pixel sizes, also rasterises those sizes'
    /// glyph atlases, so the first frame that draws them only uploads them.
    /// </summary>
    public static void PrepareFonts(IEnumerable<float>? regularSizes = null, IEnumerable<float>? boldSizes = null) =>
        RaylibUi.PrepareFonts(regularSizes ?? [], boldSizes ?? []);

    /// <summary>
    /// Opens the window before any world exists, so that the window system's start-up (the
    /// slowest step of a start) runs while the caller makes its world on another thread. The next
    /// host to open takes this window over and sets its own vsync; <see cref="CloseEarlyWindow"/>
    /// closes it when no host will. False when there is no usable display or it refused a context.
    /// </summary>
    public static bool OpenWindowEarly(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_open || s_early) return s_early;
        if (DisplayProblem() != null) return false;
        options.Validate();
        InitWindow(options with { VSync = false });
        if (!RL.IsWindowReady()) return false;
        s_early = true;
        s_earlyOptions = options;
        return true;
    }

    /// <summary>Closes a window from <see cref="OpenWindowEarly"/> that no host took over (nothing otherwise).</summary>
    public static void CloseEarlyWindow()
    {
        if (!s_early) return;
        s_early = false;
        s_earlyOptions = null;
        RL.CloseWindow();
    }

    private static void InitWindow(WindowOptions o)
    {
        MemorySettle.FixHeapThresholds();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        if (o.Msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        ComposeTable.Skipped(() =>
        {
            // The GL driver loads on a worker while the window library talks to the display here;
            // it has finished by the time the window is open (the window needed it), and is waited
            // for so that nothing runs beside the environment's change back.
            var driver = DriverLibraries.LoadInBackground();
            RL.InitWindow(o.Width, o.Height, o.Title);
            driver.Wait();
        });
    }

    /// <summary>Opens the window (or takes over the early one); false with a logged reason when no window can be had.</summary>
    public bool Open()
    {
        if (_isOpen) return true;
        if (s_open) throw new InvalidOperationException("A window is already open in this process.");
        if (DisplayProblem() is string problem)
        {
            _world.Log.Error($"Cannot open a window: {problem}. Run with --headless, or under xvfb-run.");
            return false;
        }
        var early = s_earlyOptions;
        if (s_early && early != null && early.Width == _options.Width && early.Height == _options.Height && early.Msaa == _options.Msaa)
        {
            s_early = false;
            s_earlyOptions = null;
            if (early.Title != _options.Title) RL.SetWindowTitle(_options.Title);
            if (_options.VSync) RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        }
        else
        {
            CloseEarlyWindow();
            InitWindow(_options);
        }
        if (!RL.IsWindowReady())
        {
            _world.Log.Error("Cannot open a window: the display refused an OpenGL 3.3 context. Run with --headless.");
            return false;
        }
        s_open = true;
        _isOpen = true;
        KeepLibraryCapturesOut();
        RL.SetWindowMinSize(320, 180);
        if (_options.FitToDisplay) FitToMonitor();
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        RL.SetTargetFPS(0);
        if (_options.Fullscreen) RL.ToggleBorderlessWindowed();
        _fullscreenApplied = _options.Fullscreen;
        _vsyncApplied = _options.VSync;
        if (_options.ScreenshotPath == null) { _world.Display.Fullscreen = _options.Fullscreen; _world.Display.VSync = _options.VSync; }
        _renderer = new RaylibRenderer(_world.Log);
        _world.Navigation.Baked += _ => _settleAt = FrameCount + 1; // see SettleAfterLoads
        RaylibUi.Load();
        RaylibInput.WatchClicks(_world.Log);
        UpdateScreenSize();
        // From here on the engine reports its own faults; the library's warnings would only
        // repeat them, or report its own F12 capture failing (see KeepLibraryCapturesOut).
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        return true;
    }

    /// <summary>
    /// The window library saves its own capture on F12 (and a recording on Ctrl+F12) into the
    /// working directory it noted when the window opened; the game's F12 already saves into the
    /// data folder. The library keeps that directory in the buffer that GetWorkingDirectory
    /// returns, so pointing it at a path that can never be a folder makes its own captures fail
    /// without writing anything.
    /// </summary>
    private static unsafe void KeepLibraryCapturesOut()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        sbyte* dir = RL.GetWorkingDirectory();
        if (dir == null) return;
        ReadOnlySpan<byte> nowhere = "/dev/null"u8;
        for (int i = 0; i < nowhere.Length; i++) dir[i] = (sbyte)nowhere[i];
        dir[nowhere.Length] = 0;
    }

    /// <summary>A window larger than its display is shrunk to 90 % of it, keeping its shape (an 800 × 450 display gets 720 × 405).</summary>
    private void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float k = MathF.Min(mw * 0.9f / w, mh * 0.9f / h);
        RL.SetWindowSize(Math.Max(320, (int)(w * k)), Math.Max(180, (int)(h * k)));
        RL.SetWindowPosition((mw - (int)(w * k)) / 2, (mh - (int)(h * k)) / 2);
        _world.Log.Info($"The display is {mw} x {mh}: the window opens at {(int)(w * k)} x {(int)(h * k)}.");
    }

    /// <summary>Loads a scene (building it without playing in inspect mode) and runs frames until the window closes or a limit is reached. Returns the process exit code.</summary>
    public int Run(string scene)
    {
        if (!Open()) return 3;
        _world.IsPlaying = !_options.Inspect;
        if (!_world.LoadSceneNow(scene)) return 2;
        if (_options.Inspect) StartInspect();
        while (Step()) { }
        return _options.ScreenshotPath != null && LastScreenshot == null ? 1 : 0;
    }

    /// <summary>Adds the free camera at the main camera's pose and draws through it.</summary>
    public void StartInspect()
    {
        var main = _world.Rendering.MainCamera;
        var o = _world.CreateObject("Inspect Camera");
        var cam = o.AddComponent<Camera>();
        var free = o.AddComponent<FreeCamera>();
        if (main != null)
        {
            cam.FieldOfView = main.FieldOfView; cam.Near = main.Near; cam.Far = main.Far;
            cam.Clear = main.Clear; cam.ClearColor = main.ClearColor; cam.SkyTop = main.SkyTop; cam.SkyHorizon = main.SkyHorizon;
            free.SetPose(main.Node.Position, main.Node.Rotation);
        }
        else free.SetPose(new Vector3(0, 5, -12), Rotations.Euler(15, 0, 0));
        InspectCamera = cam;
        if (_renderer != null) _renderer.OverrideCamera = cam;
        _world.Log.Info("Inspect mode: WASD to move, E/Q up and down, hold the right mouse button to look; N shows the walkable area and paths, P plays and stops the scene.");
    }

    /// <summary>Runs one frame; false when the run should end.</summary>
    public bool Step()
    {
        if (!_isOpen) return false;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (RL.WindowShouldClose() || _world.QuitRequested)
        {
            _world.Settings.Flush();
            return false;
        }
        float dt = _options.FixedFrameTime ?? Math.Min(RL.GetFrameTime(), 0.25f);

        RaylibInput.Poll(_world); // also takes the window's size for this frame
        HandleHotkeys();          // from what the poll caught, quick taps included
        ApplyDisplay();
        int w = _world.Gui.ScreenWidth, h = _world.Gui.ScreenHeight;
        BeforeFrame?.Invoke(_world, FrameCount);
        _world.Update(dt);
        _audio?.Pump(_world.Audio);
        _world.RunGui();

        RL.BeginDrawing();
        var renderer = Renderer;
        if (InspectCamera != null)
        {
            if (renderer.OverrideCamera != InspectCamera) renderer.OverrideCamera = InspectCamera;
            _aids.Clear();
            _world.DrawEditorAids(_aids, InspectCamera.Node.Position);
            renderer.EditorAids = _aids;
        }
        renderer.Draw(_world, w, h);
        RaylibUi.Draw(_world, w, h);

        FrameCount++;
        _elapsed += dt;
        bool last = (_options.Frames is int n && FrameCount >= n) || (_options.Seconds is float s && _elapsed >= s);
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            if (_world.DataFolder != null) SaveScreenshot(Screenshot.NextPathIn(_world.DataFolder, DateTime.Now));
            else _world.Log.Warning("Screenshots need a data folder; none is set.");
        }
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        // The automatic render scale needs the frame's own time: with vertical sync the swap
        // below also waits for the display, so the drawing is finished (and timed) before it.
        long? drawn = null;
        if (_vsyncApplied && _world.Rendering.AutoRenderScale && GlFinish.Available)
        {
            GlFinish.Now();
            drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        RL.EndDrawing();
        if (FrameCount == 1)
        {
            FirstFrameShown?.Invoke();
            // What the first frame did without: the 3D programs (when it had no camera) and the sound device.
            _renderer?.Prepare();
            _renderer?.WarmUp(w, h);
            if (_options.Audio) _audio = new RaylibAudio(_world.Log);
        }
        _world.EndFrame();
        SettleAfterLoads();
        var took = drawn is long d ? System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, d) : System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
        _renderer?.ObserveFrame(_world.Rendering, (float)took.TotalSeconds);
        if (FrameCount % 600 == 0) _renderer?.Cache.Sweep();
        // The game asked to quit this frame: the settings are written out before the window closes.
        if (_world.QuitRequested) _world.Settings.Flush();
        return !last && !_world.QuitRequested;
    }

    private bool _fullscreenApplied, _vsyncApplied;

    private int _settledLoads;
    private long _settleAt = -1;

    /// <summary>
    /// Two frames after each scene load, a restart's included (its build and uploads done, the first frames drawn), and
    /// in the frame after its walkable grid arrives from the worker, the memory the load left
    /// behind goes back to the system (<see cref="MemorySettle"/>).
    /// </summary>
    private void SettleAfterLoads()
    {
        if (_world.SceneLoads != _settledLoads)
        {
            _settledLoads = _world.SceneLoads;
            _settleAt = FrameCount + 2;
        }
        if (_settleAt >= 0 && FrameCount >= _settleAt)
        {
            _settleAt = -1;
            MemorySettle.Now();
        }
    }

    /// <summary>Brings the window to the world's display settings (fullscreen, vsync) when they changed.</summary>
    private void ApplyDisplay()
    {
        var d = _world.Display;
        // A screenshot run keeps its fixed window size and timing.
        if (_options.ScreenshotPath != null) return;
        if (d.Fullscreen != _fullscreenApplied)
        {
            RL.ToggleBorderlessWindowed();
            _fullscreenApplied = d.Fullscreen;
        }
        if (d.VSync != _vsyncApplied)
        {
            if (d.VSync) RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            else RL.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            _vsyncApplied = d.VSync;
        }
    }

    private void SaveScreenshot(string path)
    {
        if (Screenshot.Capture(path, _world.Log)) LastScreenshot = Path.GetFullPath(path);
    }

    private void UpdateScreenSize()
    {
        _world.Gui.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        _world.Gui.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    private void HandleHotkeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        // The toggle goes through the display settings, so the game sees (and saves) it.
        if (RaylibInput.WindowKeyPressed(Key.F11) || (alt && (RaylibInput.WindowKeyPressed(Key.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))))
            _world.Display.Fullscreen = !_world.Display.Fullscreen;
        if (RaylibInput.WindowKeyPressed(Key.F12)) _screenshotRequested = true;
        if (InspectCamera != null)
        {
            // Inspect mode: N shows or hides the walkable area and the agents' paths; P plays the
            // scene under the free camera (and stops it again), so the agents plan and walk.
            if (RL.IsKeyPressed(KeyboardKey.N)) _world.Navigation.ShowInInspect = !_world.Navigation.ShowInInspect;
            if (RL.IsKeyPressed(KeyboardKey.P)) _world.IsPlaying = !_world.IsPlaying;
        }
    }

    /// <summary>Closes the window and frees the GPU and sound resources.</summary>
    public void Dispose()
    {
        if (!_isOpen) return;
        _isOpen = false;
        RaylibUi.Unload();
        RaylibInput.StopWatchingClicks();
        _renderer?.Dispose();
        _renderer = null;
        _audio?.Dispose();
        _audio = null;
        RL.CloseWindow();
        s_open = false;
    }
}
