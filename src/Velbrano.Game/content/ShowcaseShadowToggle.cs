namespace Velbrano.Game.Content;

/// <summary>The showcase's button: cycles the shadow quality and shows the current one.</summary>
public sealed class ShowcaseShadowToggle : Component
{
    public Button? Button;
    /// <summary>How often the button was clicked.</summary>
    public int Clicks;

    protected override void OnFirstRun()
    {
        if (Button == null) return;
        Button.onClick.AddListener(Cycle);
        Show();
    }

    private void Cycle()
    {
        Clicks++;
        var rs = World.Rendering;
        rs.Shadows = rs.Shadows switch { ShadowQuality.Off => ShadowQuality.Low, ShadowQuality.Low => ShadowQuality.High, _ => ShadowQuality.Off };
        Show();
    }

    private void Show()
    {
        if (Button != null) Button.Label = "Shadows: " + World.Rendering.Shadows;
    }
}
