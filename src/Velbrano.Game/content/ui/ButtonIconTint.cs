namespace Velbrano.Game.Content.Ui;

/// <summary>Greys the icon of a styled button while the button is unusable.</summary>
public sealed class ButtonIconTint : Component
{
    public Image? Icon;
    private float _alpha = -1f;

    protected override void OnLateFrame()
    {
        var b = GetComponent<Button>();
        if (Icon == null || b == null) return;
        float a = b.Usable ? 1f : 0.45f;
        if (a == _alpha) return;
        _alpha = a;
        Icon.Color = Icon.Color with { a = a };
    }
}
