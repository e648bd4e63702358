using Velbrano.Game.Content;
using Velbrano.Game.Ads;

namespace Velbrano.Game.Content.Ads;

/// <summary>
/// The look of the cross-promotion pop-up: its picture centred over a dimmed window, a tap on
/// the picture opens the promoted app (<see cref="Promo_Image.playLink"/>), a round close button
/// hides it. Drawn with the immediate-mode GUI while the pop-up object is shown.
/// </summary>
public sealed class AdPopUpView : Component
{
    private static readonly GuiStyle Hint = new() { FontSize = 18, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.95f, 0.96f, 0.98f), Background = new Color(0.05f, 0.06f, 0.09f, 0.85f) };
    private static readonly GuiStyle CloseText = new() { FontSize = 22, Bold = true, Alignment = TextAnchor.MiddleCenter };

    /// <summary>The pop-up component whose picture this draws.</summary>
    public Promo_Image? promo;

    private readonly Velbrano.Game.Platform.SceneWatch _watch = new();

    // Drawn over the scenes loaded later: a fresh copy joins the end of the GUI order.
    protected override void OnLateFrame()
    {
        if (!_watch.SceneChanged(World)) return;
        Object.AddComponent<AdPopUpView>().promo = promo;
        World.Destroy(this);
    }

    protected override void OnGui()
    {
        var image = GetComponent<Image>();
        var sprite = image?.Sprite;
        if (promo == null || sprite == null) return;
        var gui = World.Gui;
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.Box(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
        // Fit the picture into 60 % of the window, keeping its shape.
        float scale = MathF.Min(w * 0.6f / sprite.Texture.Width, h * 0.6f / sprite.Texture.Height);
        float pw = sprite.Texture.Width * scale, ph = sprite.Texture.Height * scale;
        var pic = new Rect((w - pw) / 2, (h - ph) / 2, pw, ph);
        gui.Box(new Rect(pic.x - 6, pic.y - 6, pic.width + 12, pic.height + 12), new Color(1f, 1f, 1f, 0.9f));
        gui.DrawTexture(pic, sprite.Texture);
        gui.Label(new Rect(pic.center.X - 160, pic.yMax + 14, 320, 32), "Tap the picture to get the app", Hint);
        var close = new Rect(pic.xMax - 22, pic.y - 22, 44, 44);
        if (gui.Button(close, "✕", CloseText)) { promo.destroyPopUp(); return; }
        var input = World.Input;
        if (input.GetMouseButtonUp(0) && pic.Contains(input.MousePosition)) promo.playLink("");
    }
}
