using Velbrano.Game.Ads;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Level;

/// <summary>
/// The game with its real content in a data folder of its own, an ad sequencer whose every
/// interstitial list holds a network that shows nothing (so each request is seen in the
/// sequencer's scene numbers), and helpers that play the level scene the way a player does:
/// pointer clicks and key presses routed through the UI, and the bike moved into trigger volumes.
/// </summary>
public sealed class LevelRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="logFile">A file the log also writes to (none by default).</param>
    public LevelRig(string? dataDir = null, int seed = 1, string? logFile = null)
    {
        OwnsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("velbrano-level-").FullName;
        Log = new Log(logFile, console: false) { DebugEnabled = true };
        Log.Logged += (level, line) => { lock (_lines) _lines.Add((level, line)); };
        World = new World(new WorldOptions
        {
            Log = Log,
            Seed = seed,
            DataFolder = DataDir,
            Settings = SettingsStore.Open(Path.Combine(DataDir, "settings.db"), Log),
        });
        World.Gui.ScreenWidth = 1280;
        World.Gui.ScreenHeight = 720;
        GameContent.Register(World);
        var o = World.CreateObject("AdsSequence");
        Ads = o.AddComponent<AdsSequence>();
        World.Frame(Frame);
        foreach (var scene in Ads.scenesArray) scene.interstialScene.interstitialAndVideoDetails = new List<int> { 5 };
    }

    public World World { get; }
    public Log Log { get; }
    public AdsSequence Ads { get; }
    public string DataDir { get; }
    private bool OwnsDataDir { get; }
    private readonly List<(LogLevel level, string line)> _lines = new();
    /// <summary>The lines logged so far, copied: workers (file writes, network answers) log while a test reads them.</summary>
    public IReadOnlyList<(LogLevel level, string line)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public Input Input => World.Input;
    public LevelPackage Package => LevelPackage.For(World);
    public gameplay G => gameplay.ins ?? throw new InvalidOperationException("No level controller is running.");
    public SceneObject Bike => G.Bike!;

    /// <summary>True once the sequencer was asked for an interstitial for <paramref name="scene"/>.</summary>
    public bool InterstitialAsked(int scene) => Ads.sceneNumb[scene] == scene;

    /// <summary>Loads a level through the package and runs the frame that builds it.</summary>
    public void Play(string levelName)
    {
        Assert.True(Package.LoadLevel(levelName));
        World.Frame(Frame);
        World.Frame(Frame);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds)
    {
        Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));
        Settle();
    }

    /// <summary>Lets the settings writer commit what is queued (rewards, completions) and delivers the outcomes.</summary>
    public void Settle()
    {
        // A write that committed during the last frame has already left the queue, but its outcome
        // may still wait in the main-thread queue: drain in every case, not only after waiting.
        if (World.Settings.PendingWrites > 0)
            Assert.True(World.Settings.WaitForWrites(TimeSpan.FromSeconds(30)), "the settings writer did not finish");
        World.MainThread.Drain(); // the outcomes, without letting game time pass
    }

    /// <summary>The button named <paramref name="name"/> on a panel.</summary>
    public static Button ButtonOf(SceneObject? panel, string name)
    {
        Assert.NotNull(panel);
        return panel!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Object.Name == name);
    }

    /// <summary>A left click in the middle of a button, routed through the UI like the mouse.</summary>
    public void Click(Button b)
    {
        Assert.True(b.IsDrawn, $"'{b.Object.Name}' is not on screen");
        var at = new Vector2(b.ScreenRect.x + b.ScreenRect.width / 2, b.ScreenRect.y + b.ScreenRect.height / 2);
        Input.SetMousePosition(at);
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
        // Move away, so a later window's button under the same point is not hovered.
        Input.SetMousePosition(new Vector2(2, 700));
        Settle();
    }

    public void Click(SceneObject? panel, string name) => Click(ButtonOf(panel, name));

    /// <summary>A key held for one frame and released in the next.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true); Step();
        Input.SetKey(key, false); Step();
    }

    public void TapPad(GamepadButton b)
    {
        Input.SetGamepadButton(b, true); Step();
        Input.SetGamepadButton(b, false); Step();
    }

    /// <summary>Tab to the button and press Enter, the way a keyboard player does.</summary>
    public void PressWithKeyboard(Button b)
    {
        for (int i = 0; i < 8 && World.UI.Selected != b; i++) Tap(Key.Tab);
        Assert.Same(b, World.UI.Selected);
        Tap(Key.Enter);
    }

    /// <summary>Puts the bike (on its wheels) into the volume at <paramref name="groundPoint"/> and lets physics see it.</summary>
    public void RideInto(Vector3 groundPoint)
    {
        var body = Bike.GetComponent<RigidBody>()!;
        body.Position = groundPoint + new Vector3(0f, 0.9f, 0f);
        body.Velocity = Vector3.Zero;
        Step(3);
    }

    public IReadOnlyList<string> Errors { get { lock (_lines) return _lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList(); } }

    public void Dispose()
    {
        World.Dispose();
        if (OwnsDataDir) { try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } }
    }
}
