using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>
/// The words of the tip card, written by the game in its own font over the card picture, and
/// only while the card is shown (H hides both).
/// </summary>
internal sealed class TipCardText : Component
{
    private static readonly GuiStyle Title = new() { FontSize = 26, Bold = true, TextColor = new Color(0.11f, 0.12f, 0.15f), Alignment = TextAnchor.MiddleLeft };
    private static readonly GuiStyle Key = new() { FontSize = 22, Bold = true, TextColor = new Color(0.11f, 0.12f, 0.15f), Alignment = TextAnchor.MiddleCenter };
    private static readonly GuiStyle Line = new() { FontSize = 20, TextColor = Color.White, Alignment = TextAnchor.MiddleLeft };
    private static readonly GuiStyle Note = new() { FontSize = 18, TextColor = new Color(0.73f, 0.76f, 0.85f), Alignment = TextAnchor.UpperLeft, WordWrap = true };
    private static readonly string[] Keys = { "E", "H" }, Words = { "Next line", "Hide tip" };

    protected override void OnGui()
    {
        var tip = GetComponent<ShowTip>();
        if (tip == null || !tip.show || tip.tip == null) return;
        var gui = World.Gui;
        var r = ShowTip.TipRect(gui.ScreenWidth, gui.ScreenHeight);
        // Picture pixels to screen pixels (the picture is drawn stretched into the rectangle).
        float sx = r.width / tip.tip.Width, sy = r.height / tip.tip.Height;
        Rect At(float x, float y, float w, float h) => new(r.x + x * sx, r.y + y * sy, w * sx, h * sy);
        gui.Label(At(20, 4, 200, 44), "Tip", Title);
        for (int i = 0; i < Keys.Length; i++)
        {
            var (kx, ky) = EffectsTextures.TipKeyCaps[i];
            gui.Label(At(kx, ky, 44, 36), Keys[i], Key);
            gui.Label(At(kx + 60, ky, EffectsTextures.TipCardWidth - kx - 76, 36), Words[i], Line);
        }
        gui.Label(At(20, 196, EffectsTextures.TipCardWidth - 40, 70), "Watch the river flow", Note);
    }
}
