/*
 * Builds small screens with UiStyle in a bare test world and checks their layout, colours and
 * focus. Input is queued on world.Input and takes effect in the next world.Frame call, which also
 * lays out the elements, so each check of a rectangle, look or counter follows a frame. The tests
 * cover a modal dialog over a screen, the looks of buttons with the coin widget, and the
 * difference between keyboard focus and pointer hover.
 */
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Menu;

public class UiStyleTests
{
    /// <summary>
    /// Edges may coincide, and 0.01 of slack absorbs float rounding, so a panel that exactly fills
    /// the screen still counts as inside.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMax <= outer.yMax + 0.01f;

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_dialog_keeps_its_buttons_inside_its_window_and_on_screen_and_takes_the_focus_and_the_clicks(int w, int h)
    {
        using var world = TestWorld.Create();
        world.Gui.ScreenWidth = w;
        world.Gui.ScreenHeight = h;
        var screen = UiStyle.CreateCanvas(world, "Screen");
        // The button callbacks capture these counters, so they show which button a click or key
        // really reached.
        int under = 0, yes = 0;
        var behind = UiStyle.Button(screen.Node, "Behind", "Behind", onClick: () => under++);
        var dialog = UiStyle.CreateDialog(world, "Confirm", "Are you sure?", new Vector2(620, 320));
        var buttons = new[]
        {
            UiStyle.Button(dialog.Window.Body.Node, "Yes", "Yes", ButtonKind.Primary, "play", () => yes++),
            UiStyle.Button(dialog.Window.Body.Node, "No", "No", ButtonKind.Danger, "close"),
        };
        UiStyle.ButtonRow(buttons, 0.7f, 240f);
        world.Frame(TestWorld.Frame);

        var panel = dialog.Window.Panel.ScreenRect;
        Assert.True(Inside(new Rect(0, 0, w, h), panel), $"window {panel} off a {w}x{h} screen");
        foreach (var b in buttons)
        {
            Assert.True(Inside(dialog.Window.Body.ScreenRect, b.ScreenRect), $"{b.Object.Name} {b.ScreenRect} outside the window body");
            // ButtonHeight is stated for a screen 720 high and scales with the real height: by
            // 0.625 at 450 and by 1.5 at 1080. Half a pixel is allowed for rounding.
            Assert.True(b.ScreenRect.height >= UiStyle.ButtonHeight * h / 720f - 0.5f);
        }
        // y grows downwards, so the title's bottom edge must not pass the top of the body.
        Assert.True(dialog.Window.Title!.ScreenRect.yMax <= dialog.Window.Body.ScreenRect.y);

        // The dialog is on top: the dim blocks the button under it and navigation stays in the dialog.
        world.Input.SetMousePosition(behind.ScreenRect.center);
        world.Input.TapMouseButton(0);
        world.Frame(TestWorld.Frame);
        Assert.Equal(0, under);
        // The button behind must be missing from the list, and the dialog's own must come in the
        // order they were made.
        Assert.Equal(buttons, world.UI.NavigationTargets());
        world.Input.TapKey(Key.Right);
        world.Frame(TestWorld.Frame);
        // Nothing had the focus yet, so the first Right lands on Yes instead of stepping past it
        // to No.
        Assert.Same(buttons[0], world.UI.Selected);
        world.Input.TapKey(Key.Enter);
        world.Frame(TestWorld.Frame);
        Assert.Equal(1, yes);

        // Closed, the screen under it answers a quick click again.
        dialog.Canvas.Enabled = false;
        // This frame runs with the dialog already closed and before the new click, so the click
        // meets the screen in its closed state.
        world.Frame(TestWorld.Frame);
        world.Input.SetMousePosition(behind.ScreenRect.center);
        world.Input.TapMouseButton(0);
        world.Frame(TestWorld.Frame);
        Assert.Equal(1, under);
    }

    [Fact]
    public void Buttons_use_their_kind_colours_go_flat_grey_when_unusable_and_the_coin_widget_follows_its_source()
    {
        using var world = TestWorld.Create();
        var screen = UiStyle.CreateCanvas(world, "Screen");
        var play = UiStyle.Button(screen.Node, "Play", "Play", ButtonKind.Primary, "play");
        var quit = UiStyle.Button(screen.Node, "Quit", "Quit", ButtonKind.Danger);
        // The widget reads this local through the delegate, so assigning to it is enough to change
        // the balance shown after the next frame.
        int coins = 120;
        var balance = UiStyle.Coins(screen.Node, "Coins", () => coins);
        world.Frame(TestWorld.Frame);

        Assert.Equal(UiStyle.PrimaryColor, play.Color);
        Assert.Equal(UiStyle.DarkText, play.LabelColor);
        Assert.Equal(UiStyle.DangerColor, quit.Color);
        Assert.Equal(Color.White, quit.LabelColor);
        Assert.Equal("120", balance.Amount!.text);

        play.Interactable = false;
        coins = 12500;
        world.Frame(TestWorld.Frame);
        Assert.Equal(ButtonLook.Disabled, play.Look);
        Assert.Equal(UiStyle.DisabledColor, play.DisabledColor);
        Assert.Same(UiStyle.GetSprite(UiStyle.FlatButtonSprite), play.SpriteFor(ButtonLook.Disabled));
        // The first child of the button's node is its icon. It has a colour of its own, so it must
        // fade separately from the button's background.
        Assert.True(play.Object.Node.Children[0].Object.GetComponent<Image>()!.Color.a < 0.5f, "the icon greys with its button");
        Assert.Equal("12,500", balance.Amount.text);
    }

    [Fact]
    public void The_keyboard_focus_and_a_resting_pointer_look_different()
    {
        using var world = TestWorld.Create();
        var screen = UiStyle.CreateCanvas(world, "Screen");
        var column = new[]
        {
            UiStyle.Button(screen.Node, "Play", "Play", ButtonKind.Primary, "play"),
            UiStyle.Button(screen.Node, "Settings", "Settings"),
            UiStyle.Button(screen.Node, "Exit", "Exit", ButtonKind.Danger),
        };
        UiStyle.ButtonColumn(column, 0.5f);
        world.Frame(TestWorld.Frame);
        var (play, settings, exit) = (column[0], column[1], column[2]);

        // The pointer rests on Settings while the keys move the focus to Play.
        world.Input.SetMousePosition(settings.ScreenRect.center);
        world.Frame(TestWorld.Frame);
        // With no focus yet, Tab starts at the first button of the column, not at the one under
        // the pointer, which leaves focus and hover on different buttons.
        world.Input.TapKey(Key.Tab);
        world.Frame(TestWorld.Frame);
        Assert.Same(play, world.UI.Selected);
        Assert.Same(settings, world.UI.Hovered);

        // Ring and enlargement belong to the focus alone, while hover shows only through its tint.
        // That tint is compared with the same button's Normal tint, so the check holds for any
        // button kind.
        void Differ(Button focused, Button hovered)
        {
            Assert.Equal(ButtonLook.Focused, focused.Look);
            Assert.Equal(ButtonLook.Hover, hovered.Look);
            Assert.True(focused.OutlineFor(focused.Look), "the focus wears the ring");
            Assert.False(hovered.OutlineFor(hovered.Look), "hover alone has no ring");
            Assert.True(focused.ScaleFor(focused.Look) > 1f);
            Assert.Equal(1f, hovered.ScaleFor(hovered.Look));
            Assert.NotEqual(focused.TintFor(focused.Look), hovered.TintFor(hovered.Look));
            Assert.True(hovered.TintFor(hovered.Look).r > hovered.TintFor(ButtonLook.Normal).r, "hover still brightens");
        }
        Differ(play, settings);
        Assert.Equal(ButtonLook.Normal, exit.Look);

        // Moving the pointer on changes only the hover; the focus keeps its look.
        world.Input.SetMousePosition(exit.ScreenRect.center);
        world.Frame(TestWorld.Frame);
        Differ(play, exit);
        Assert.Equal(ButtonLook.Normal, settings.Look);

        // The focus reaching the hovered button shows it as focused: one ring on screen.
        world.Input.TapKey(Key.Tab);
        world.Frame(TestWorld.Frame);
        world.Input.TapKey(Key.Tab);
        world.Frame(TestWorld.Frame);
        Assert.Same(exit, world.UI.Selected);
        // Focus wins over hover on a button that has both; if hover won, no button would wear the
        // ring.
        Assert.Equal(new[] { false, false, true }, column.Select(b => b.OutlineFor(b.Look)));
    }
}
