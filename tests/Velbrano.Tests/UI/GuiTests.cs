/*
 * Checks the immediate-mode drawing hooks: a component's OnGui runs during a world frame, and its
 * calls on the world's Gui leave commands that a test reads back from Commands. The private Hud
 * component is the shared subject; it issues a texture, a label and a button in that order, so the
 * tests know commands 0, 1 and 2 by index. Screen size and mouse state are set before the frame
 * runs, because the hooks read them during it.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.UI;

public class GuiTests
{
    private sealed class Hud : Component
    {
        public Texture2D Bar = new(4, 4);
        public GuiStyle Style = new() { FontSize = 14 };
        public int ButtonClicks;

        protected override void OnGui()
        {
            var gui = World.Gui;
            // Lower right corner, 5 pixels past the right edge.
            gui.DrawTexture(new Rect(gui.ScreenWidth - 315, gui.ScreenHeight - 435, 320, 282), Bar);
            // The colour applies to the calls after it: the texture above is recorded white, the
            // label below at alpha 0.5.
            gui.Color = new Color(1, 1, 1, 0.5f);
            gui.Label(new Rect(152, 48, 160, 19), "60/120", Style);
            if (gui.Button(new Rect(10, 10, 100, 40), "Go")) ButtonClicks++;
        }
    }

    [Fact]
    public void Gui_hooks_record_pixel_rectangles_in_order_with_the_tint_and_the_list_is_rebuilt_each_frame()
    {
        using var w = TestWorld.Create();
        w.Gui.ScreenWidth = 1920;
        w.Gui.ScreenHeight = 1080;
        var hud = w.CreateObject("hud").AddComponent<Hud>();
        w.Frame(TestWorld.Frame);
        var cmds = w.Gui.Commands;
        Assert.Equal(new[] { Gui.Kind.Texture, Gui.Kind.Label, Gui.Kind.Button }, cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(1605, 645, 320, 282), cmds[0].Rect);
        Assert.Same(hud.Bar, cmds[0].Texture);
        Assert.Equal(Color.White, cmds[0].Color);
        Assert.Equal("60/120", cmds[1].Text);
        Assert.Same(hud.Style, cmds[1].Style);
        Assert.Equal(0.5f, cmds[1].Color.a);
        w.Frame(TestWorld.Frame);
        Assert.Equal(3, w.Gui.Commands.Count);             // rebuilt, not appended
        Assert.Equal(Color.White, w.Gui.Commands[0].Color); // the tint starts afresh each frame
    }

    /// <summary>
    /// The pointer at (50, 30) lies in the button's 10..110 by 10..50 area. The press frame gives
    /// 0, the release frame 1 and an idle frame adds none; a tap at x = 500 misses.
    /// </summary>
    [Fact]
    public void A_gui_button_reports_a_release_over_it_once()
    {
        using var w = TestWorld.Create();
        var hud = w.CreateObject("hud").AddComponent<Hud>();
        w.Input.SetMousePosition(new Vector2(50, 30));
        w.Input.SetMouseButton(0, true); w.Frame(TestWorld.Frame);
        Assert.Equal(0, hud.ButtonClicks);
        w.Input.SetMouseButton(0, false); w.Frame(TestWorld.Frame);
        w.Frame(TestWorld.Frame);
        Assert.Equal(1, hud.ButtonClicks);
        w.Input.SetMousePosition(new Vector2(500, 30));
        w.Input.TapMouseButton(0); w.Frame(TestWorld.Frame);
        Assert.Equal(1, hud.ButtonClicks);
    }

    [Fact]
    public void A_missing_texture_and_an_impossible_screen_size_are_clear_errors()
    {
        using var w = TestWorld.Create();
        var e = Assert.Throws<ArgumentNullException>(() => w.Gui.DrawTexture(new Rect(1, 2, 3, 4), null!));
        Assert.Contains("missing", e.Message);
        // The refused 0 must leave the old width in place, which the next line reads back.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Gui.ScreenWidth = 0);
        Assert.Equal(1280, w.Gui.ScreenWidth);
        var copy = new GuiStyle(new GuiStyle { FontSize = 30, Bold = true }) { WordWrap = true };
        Assert.True(copy.Bold && copy.WordWrap && copy.FontSize == 30);
    }
}
