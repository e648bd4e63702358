namespace Velbrano.Game.Content.Ui;

/// <summary>
/// A short message at the bottom of the screen for a few seconds ("The link could not be
/// opened."): <see cref="Show"/> from anywhere; one toast per world, above every window.
/// </summary>
public sealed class UiToast : Component
{
    /// <summary>Seconds a message stays (unscaled).</summary>
    public const float Duration = 3f;
    private Text? _text;
    private Panel? _panel;
    private float _left;

    /// <summary>Shows <paramref name="message"/> in <paramref name="world"/>'s toast (made on first use).</summary>
    public static UiToast Show(World world, string message)
    {
        var toast = world.FindObjectOfType<UiToast>() ?? Create(world);
        toast.Set(message);
        return toast;
    }

    /// <summary>The message shown now, or null.</summary>
    public string? Message => _left > 0 && _text != null ? _text.text : null;

    private static UiToast Create(World world)
    {
        var canvas = UiStyle.CreateCanvas(world, "Toast", 60);
        canvas.Navigation = false;
        var w = UiStyle.Window(canvas.Node, "ToastPanel", null);
        w.Panel.Place(new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(640, 64), new Vector2(0.5f, 1f));
        w.Panel.RaycastTarget = false;
        var text = UiStyle.Label(w.Panel.Object.Node, "Text", "", UiStyle.BodySize);
        text.Stretch(16, 0, 16, 0);
        var toast = canvas.Object.AddComponent<UiToast>();
        toast._text = text;
        toast._panel = w.Panel;
        return toast;
    }

    private void Set(string message)
    {
        if (_text != null) _text.text = message;
        _left = Duration;
        if (_panel != null) _panel.Object.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDelta;
        if (_left <= 0 && _panel != null) _panel.Object.SetActive(false);
    }
}
