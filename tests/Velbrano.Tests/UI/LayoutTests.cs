/*
 * Checks how UI canvases turn anchors, margins and sizes into rectangles, how the canvas scale
 * follows the window, and which canvases and elements take part. Typically a test builds a
 * UiFixture, adds elements in canvas units, runs Frame so that the layout is worked out, then
 * reads ScreenRect in pixels or Rect in canvas units. A change to an element, canvas or window is
 * followed by another Frame before its effect is read. One test looks for stale layout through
 * clicks instead: it counts what a button receives at its new and old places.
 */
namespace Velbrano.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Absorbs the rounding in hand-written factors such as 1.1547005; it applies to pixels and
    /// canvas units alike.
    /// </summary>
    private const float Tol = 0.05f;

    private static void AssertRect(Rect expected, Rect actual)
    {
        // A NaN in either rectangle fails too, since a comparison with NaN is false.
        Assert.True(MathF.Abs(expected.x - actual.x) < Tol && MathF.Abs(expected.y - actual.y) < Tol
            && MathF.Abs(expected.width - actual.width) < Tol && MathF.Abs(expected.height - actual.height) < Tol,
            $"expected {expected}, got {actual}");
    }

    // Placements: anchor and pivot point, anchored position, size (canvas units on the 1280 x 720 reference).
    public static TheoryData<string, int, int, Rect> Placements => new()
    {
        // Top right corner, inset 20: the same canvas rectangle, scaled 1.5 on a 1920 x 1080 window.
        { "top-right", 1280, 720, new Rect(1060, 20, 200, 60) },
        { "top-right", 1920, 1080, new Rect(1590, 30, 300, 90) },
        // A window of another shape: scale is the geometric mean of 1 and 4/3, the corner stays 20 units in.
        { "top-right", 1280, 960, new Rect(1280 - 220 * 1.1547005f, 20 * 1.1547005f, 200 * 1.1547005f, 60 * 1.1547005f) },
        // Bottom centre, 30 units up from the bottom edge.
        { "bottom-centre", 1280, 720, new Rect(440, 610, 400, 80) },
        { "bottom-centre", 1280, 960, new Rect(640 - 200 * 1.1547005f, 960 - 110 * 1.1547005f, 400 * 1.1547005f, 80 * 1.1547005f) },
        { "bottom-centre", 640, 360, new Rect(220, 305, 200, 40) },
        // Stretched over the canvas with margins 10 left, 20 top, 30 right, 40 bottom.
        { "stretch", 1280, 720, new Rect(10, 20, 1240, 660) },
        { "stretch", 1920, 1080, new Rect(15, 30, 1860, 990) },
        // Centred with an offset to the left and up.
        { "centre", 1280, 720, new Rect(490, 300, 200, 100) },
        { "centre", 2560, 1440, new Rect(980, 600, 400, 200) },
    };

    /// <summary>
    /// Place puts the given fraction of the element on the same fraction of its parent, then adds
    /// the offset. For "top-right" on a 1280 wide canvas the left edge is 1280 - 20 - 200 = 1060;
    /// for "centre" it is 640 - 50 - 100 = 490 and the top is 360 - 10 - 50 = 300. Stretch takes
    /// margins instead, so the width is 1280 - 10 - 30 = 1240.
    /// </summary>
    private static void Configure(UIElement e, string placement)
    {
        switch (placement)
        {
            case "top-right": e.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 60)); break;
            case "bottom-centre": e.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(400, 80)); break;
            case "stretch": e.Stretch(10, 20, 30, 40); break;
            case "centre": e.Place(new Vector2(0.5f, 0.5f), new Vector2(-50, -10), new Vector2(200, 100)); break;
            default: throw new ArgumentException(placement);
        }
    }

    /// <summary>
    /// The names in the rows must match the cases in Configure, which throws on an unknown one. On
    /// 1280 x 960 the scale is sqrt(1 * 4/3) = 1.1547, so the 110 units from the bottom edge to the
    /// top of "bottom-centre" (30 offset plus 80 height) become about 127 pixels.
    /// </summary>
    [Theory, MemberData(nameof(Placements))]
    public void Anchored_rectangles_follow_the_window(string placement, int width, int height, Rect expectedPixels)
    {
        using var ui = new UiFixture(width, height);
        // The position and size given here are placeholders that Configure replaces.
        var img = ui.Add<Image>("img", Vector2.Zero, Vector2.One);
        Configure(img, placement);
        ui.Frame();
        AssertRect(expectedPixels, img.ScreenRect);
        // The canvas-unit rectangle is the pixel one divided by the canvas scale.
        float s = ui.Canvas.Scale;
        AssertRect(new Rect(expectedPixels.x / s, expectedPixels.y / s, expectedPixels.width / s, expectedPixels.height / s), img.Rect);
    }

    // Each change moves the button from its first place (100, 100, 200 x 60 on the reference
    // canvas) so that a click at the new point reaches it and one at the old point does not.
    public static TheoryData<string, float, float> Moves => new()
    {
        { "moved", 700, 400 },
        { "resized", 450, 140 },
        { "canvas rescaled", 520, 300 },
        { "re-parented", 1050, 720 },
        { "shown again", 1050, 720 },
        { "other canvas hidden", 150, 120 },
    };

    /// <summary>
    /// The button first covers x 100 to 300 and y 100 to 160. The new point lies outside that area
    /// in every case but "other canvas hidden", where the button stays put and only the cover above
    /// it goes away.
    /// </summary>
    [Theory, MemberData(nameof(Moves))]
    public void A_laid_out_screen_follows_each_change_made_between_frames(string change, float newX, float newY)
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("button", 100, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var panel = ui.Add<Image>("panel", new Vector2(900, 600), new Vector2(300, 100));
        // Keeps the panel out of hit testing, so it cannot take a click meant for the button.
        panel.RaycastTarget = false;
        var cover = ui.AddCanvas("cover", sortOrder: 5);
        // Stretched with no margins on a canvas of higher sort order, this image takes clicks
        // before the button does, but only while its canvas is enabled.
        var blocker = ui.Add<Image>("blocker", Vector2.Zero, Vector2.Zero, cover.Node);
        blocker.Stretch();
        cover.Enabled = change == "other canvas hidden";
        // The screen is laid out and then left unchanged for a frame, so the change below meets a
        // layout that has already settled.
        ui.Frame();
        ui.Frame();

        switch (change)
        {
            // Now x 600 to 800 and y 350 to 410, which holds (700, 400).
            case "moved": button.AnchoredPosition = new Vector2(600, 350); break;
            // Now x 100 to 500. The old point is still inside the wider button, so this case is
            // left out of the old-point check at the end.
            case "resized": button.SizeDelta = new Vector2(400, 60); break;
            // Halving the reference size doubles the scale: the button covers x 200 to 600 and y
            // 200 to 320, so (520, 300) hits and (110, 110) misses.
            case "canvas rescaled": ui.Canvas.ReferenceWidth = 640; ui.Canvas.ReferenceHeight = 360; break;
            // With keepWorld false the offset of (100, 100) now counts from the panel's corner at
            // (900, 600), which puts the button at (1000, 700).
            case "re-parented": button.Node.SetParent(panel.Node, keepWorld: false); break;
            // The button is moved and hidden before any frame runs, so its place under the panel
            // is first needed when the panel comes back. The click in between must not reach a
            // button whose parent is inactive.
            case "shown again":
                button.Node.SetParent(panel.Node, keepWorld: false);
                panel.Object.SetActive(false);
                ui.Frame();
                ui.Click(new Vector2(1050, 720));
                Assert.Equal(0, clicks);
                panel.Object.SetActive(true);
                break;
            // The first click lands on the button's area but is stopped by the cover, which proves
            // that the cover was in the way before it is disabled.
            case "other canvas hidden":
                ui.Click(new Vector2(150, 120));
                Assert.Equal(0, clicks);
                Assert.Contains(cover, ui.UI.DrawOrder);
                cover.Enabled = false;
                break;
        }
        ui.Frame();
        ui.Click(new Vector2(newX, newY));
        // Exactly one: the clicks made inside the switch must not have counted.
        Assert.Equal(1, clicks);
        // A hidden canvas is no longer drawn.
        Assert.Equal(cover.Enabled, ui.UI.DrawOrder.Contains(cover));
        if (change is "moved" or "re-parented" or "canvas rescaled")
        {
            // Just inside the corner of the button's first place, so a hit here would come from
            // the old rectangle.
            ui.Click(new Vector2(110, 110));
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void A_resize_between_frames_moves_a_corner_element_with_the_corner()
    {
        using var ui = new UiFixture(1280, 720);
        var img = ui.Add<Image>("img", Vector2.Zero, Vector2.One);
        img.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        ui.Frame();
        // 1280 - 10 - 100 = 1170 and 720 - 10 - 50 = 660.
        AssertRect(new Rect(1170, 660, 100, 50), img.ScreenRect);
        ui.Resize(1920, 720);
        ui.Frame();
        // Wider only: scale sqrt(1.5); the bottom right corner is still 10 units from both edges.
        float s = MathF.Sqrt(1.5f);
        AssertRect(new Rect(1920 - 110 * s, 720 - 60 * s, 100 * s, 50 * s), img.ScreenRect);
    }

    /// <summary>
    /// The scale blends the ratios to the 1280 x 720 reference: 0 takes the width ratio, 1 the
    /// height ratio, and 0.5 their geometric mean. For 2560 x 360 that is sqrt(2 * 0.5) = 1, where
    /// an arithmetic mean would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 720, 1.5f)]   // width only
    [InlineData(1f, 1920, 720, 1f)]     // height only
    [InlineData(0.5f, 2560, 360, 1f)]   // double width, half height cancel out
    [InlineData(0.5f, 640, 360, 0.5f)]
    public void Scale_blends_width_and_height(float match, int width, int height, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.Scale, 3);
    }

    [Fact]
    public void Constant_pixel_size_canvases_do_not_scale()
    {
        // A window of 1.5 times the reference, so a canvas that still scaled would put the image
        // at (7.5, 9).
        using var ui = new UiFixture(1920, 1080);
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var img = ui.Add<Image>("img", new Vector2(5, 6), new Vector2(70, 80));
        ui.Frame();
        AssertRect(new Rect(5, 6, 70, 80), img.ScreenRect);
        // Without scaling, the canvas is as large as the window in pixels, not as the reference.
        AssertRect(new Rect(0, 0, 1920, 1080), ui.Canvas.Rect);
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_element()
    {
        using var ui = new UiFixture(1920, 1080);
        var panel = ui.Add<Panel>("panel", new Vector2(100, 50), new Vector2(400, 300));
        // Bottom right corner of the panel, inset 10.
        var icon = ui.World.CreateObject("icon", panel.Node).AddComponent<Image>();
        icon.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        // A stretched child with no margin fills the panel.
        var fill = ui.World.CreateObject("fill", panel.Node).AddComponent<Image>();
        fill.Stretch();
        ui.Frame();
        // The panel ends at (500, 350), and 10 inset plus 40 size leads back to (450, 300). Rect
        // is therefore measured from the canvas corner, not from the parent; ScreenRect is the
        // same times 1.5.
        AssertRect(new Rect(450, 300, 40, 40), icon.Rect);
        AssertRect(new Rect(675, 450, 60, 60), icon.ScreenRect);
        AssertRect(panel.Rect, fill.Rect);
    }

    [Fact]
    public void Hidden_objects_and_disabled_canvases_are_not_laid_out_or_listed()
    {
        using var ui = new UiFixture();
        var a = ui.Add<Image>("a", new Vector2(0, 0), new Vector2(10, 10));
        var b = ui.Add<Image>("b", new Vector2(0, 0), new Vector2(10, 10));
        // Hidden in two ways: b through its own object, c through its canvas.
        b.Object.SetActive(false);
        var other = ui.AddCanvas("other");
        var c = ui.World.CreateObject("c", other.Node).AddComponent<Image>();
        other.Enabled = false;
        ui.Frame();
        // Compares the whole list, so b turning up would fail as surely as a missing.
        Assert.Equal(new UIElement[] { a }, ui.Canvas.LaidOutElements);
        Assert.Equal(new[] { ui.Canvas }, ui.UI.DrawOrder);
        other.Enabled = true;
        ui.Frame();
        Assert.Contains(c, other.LaidOutElements);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_order()
    {
        // The fixture's own canvas is created first and shares order 5 with "tie", so it must come
        // before it. Negative orders come ahead of both.
        using var ui = new UiFixture(sortOrder: 5);
        var low = ui.AddCanvas("low", -1);
        var tie = ui.AddCanvas("tie", 5);
        var top = ui.AddCanvas("top", 9);
        ui.Frame();
        Assert.Equal(new[] { low, ui.Canvas, tie, top }, ui.UI.DrawOrder);
    }

    /// <summary>
    /// One side is bad in each row, so both must be checked. NaN needs care: it fails every
    /// comparison, so a test such as w &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    [InlineData(float.NaN, 720)]
    [InlineData(float.PositiveInfinity, 720)]
    public void A_layout_for_an_impossible_screen_size_is_refused(float w, float h)
    {
        using var ui = new UiFixture();
        // Calls Layout directly, since the size is passed in here rather than taken from the
        // fixture's window.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ui.UI.Layout(w, h));
        Assert.Contains("screen size", e.Message);
    }
}
