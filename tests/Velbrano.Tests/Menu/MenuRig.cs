using Velbrano.Game.Content;
using Velbrano.Tests.Ads;

namespace Velbrano.Tests.Menu;

/// <summary>
/// The game's scenes in a quiet world (the ad rig's data folder, captured links, simulated
/// networks without fill), driven the way a player does: quick mouse clicks on the buttons
/// where they are drawn, and key taps.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public MenuRig(bool sequencer = false, string? dataDir = null, bool persistentSettings = false, int width = 1280, int height = 720, string? logFile = null)
    {
        Ads = new AdsRig(sequencer, dataDir, persistentSettings: persistentSettings, logFile: logFile);
        World.Gui.ScreenWidth = width;
        World.Gui.ScreenHeight = height;
        GameContent.Register(World);
    }

    public AdsRig Ads { get; }
    public World World => Ads.World;

    public void Load(string scene)
    {
        Assert.True(World.LoadSceneNow(scene), scene);
        Frames(2);
    }

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) World.Frame(AdsRig.Frame); }

    /// <summary>Lets the settings writer commit what is queued (on a file-backed store) and delivers the outcomes.</summary>
    public void Settle()
    {
        // A write that committed during the last frame has already left the queue, but its outcome
        // may still wait in the main-thread queue: drain in every case, not only after waiting.
        if (World.Settings.PendingWrites > 0)
            Assert.True(World.Settings.WaitForWrites(TimeSpan.FromSeconds(30)), "the settings writer did not finish");
        World.MainThread.Drain(); // the outcomes, without letting game time pass
    }

    /// <summary>The drawn, usable button on an object of that name (fails when there is none or it cannot be pressed).</summary>
    public Button ButtonNamed(string name)
    {
        // Disabled button components count too: they stay on screen, greyed.
        var shown = World.Objects.Where(o => o.Name == name && o.ActiveInHierarchy).Select(o => o.GetComponent<Button>())
            .Where(b => b != null && b.IsDrawn && b.Canvas is { IsActiveAndEnabled: true } c && c.LaidOutElements.Contains(b)).ToList();
        Assert.True(shown.Count == 1, $"expected one shown button '{name}', found {shown.Count}");
        return shown[0]!;
    }

    /// <summary>A quick click (press and release within one frame) at the button's centre, then one more frame.</summary>
    public void Click(string name) => Click(name, settle: true);

    /// <summary>A click; without <paramref name="settle"/> the writes it queued are left pending.</summary>
    public void Click(string name, bool settle)
    {
        var b = ButtonNamed(name);
        Assert.True(World.UI.ButtonAt(b.ScreenRect.center) == b, $"'{name}' is covered at {b.ScreenRect.center}");
        World.Input.SetMousePosition(b.ScreenRect.center);
        World.Input.TapMouseButton(0);
        Frames(2);
        if (settle) Settle();
    }

    /// <summary>A key pressed and let go between two frames (the way the back key reports itself).</summary>
    public void Tap(Key key)
    {
        World.Input.TapKey(key);
        Frames(2);
    }

    public T Find<T>() where T : Component => World.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in {World.CurrentScene?.Name}");

    public string Scene => World.CurrentScene?.Name ?? "";

    public void Dispose() => Ads.Dispose();
}
