namespace Velbrano.Game.Effects;

/// <summary>
/// A help picture in the lower right corner of the screen, toggled with "h": drawn stretched into
/// x = width − 315, y = height − 435, 320 × 282 pixels (it overhangs the right edge by 5 pixels).
/// </summary>
public sealed class ShowTip : Component
{
    public Texture2D? tip;
    public bool show = true;

    /// <summary>Where the tip goes on a screen of this size (pixels, origin top left).</summary>
    public static Rect TipRect(float screenWidth, float screenHeight) => new(screenWidth - 315f, screenHeight - 435f, 320f, 282f);

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.H)) show = !show;
    }

    protected override void OnGui()
    {
        if (!show || tip == null) return;
        var gui = World.Gui;
        gui.DrawTexture(TipRect(gui.ScreenWidth, gui.ScreenHeight), tip);
    }
}
