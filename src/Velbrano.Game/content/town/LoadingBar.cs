using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Town;

/// <summary>Fills the loading bar over the loading overlay's seven seconds.</summary>
public sealed class LoadingBar : Component
{
    public Image? bar;

    protected override void OnFrame()
    {
        if (bar == null) return;
        float f = Math.Clamp(Time.LevelTime / loadingPanel.Lifetime, 0f, 1f);
        bar.SizeDelta = new Vector2(460f * f, bar.SizeDelta.Y);
    }
}
