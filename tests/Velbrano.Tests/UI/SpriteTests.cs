/*
 * Checks the pixels of the sprites and the rules for looking them up by name. The static Sprites
 * class holds the engine's own set, UiStyle.GetSprite also finds the game's icons, and a world's
 * UI.Sprites finds the engine's set plus what was registered in that world. The pixel tests read
 * raw texture bytes, four to a pixel with alpha last, while the lookup tests compare instances to
 * show what is shared and what stays apart.
 */
using Velbrano.Tests.Engine;
namespace Velbrano.Tests.UI;

/// <summary>The engine's built-in sprites, the game's icons and style sprites, and the names a world's UI knows.</summary>
public class SpriteTests
{
    // Every sprite the game draws with: the engine's built-ins and the game's own (the same calls the game makes).
    private static Sprite Get(string name) => Velbrano.Game.Content.Ui.UiStyle.GetSprite(name);

    public static TheoryData<string> BuiltIns => new()
    {
        "panel", "panel_outline", "button", "shadow", "ring", "circle", "arrow_left", "arrow_right", "arrow_up", "arrow_down",
        "coin", "lock", "on", "off", "pause", "play", "home", "restart", "star", "timer", "flag", "speed", "boost", "handbrake", "close",
        "video", "settings",
    };

    /// <summary>
    /// Counts nearly solid and nearly clear pixels by alpha. Soft edges, from 6 to 249, fall in
    /// neither count, so the two need not add up to the total.
    /// </summary>
    private static (int opaque, int clear) Coverage(Texture2D t)
    {
        int opaque = 0, clear = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4)
        {
            if (t.Pixels[i] >= 250) opaque++;
            else if (t.Pixels[i] <= 5) clear++;
        }
        return (opaque, clear);
    }

    [Theory, MemberData(nameof(BuiltIns))]
    public void Every_built_in_sprite_is_a_shape_with_solid_and_clear_parts(string name)
    {
        var s = Get(name);
        Assert.Equal(name, s.Name);
        Assert.Same(s, Get(name));               // made once, then shared
        var (opaque, clear) = Coverage(s.Texture);
        int total = s.Texture.Width * s.Texture.Height;
        // At least about 2 percent must be solid, by integer division: a 64 x 64 texture needs
        // more than 4096 / 50 = 81 pixels.
        Assert.True(opaque > total / 50, $"{name}: only {opaque} solid pixels");
        // The panels and the button are excused from having clear pixels.
        Assert.True(clear > total / 50 || name.StartsWith("panel") || name == "button", $"{name}: only {clear} clear pixels");
        // X and Z are taken from the width, Y and W from the height. Their sums must stay strictly
        // below the texture size, or no middle would be left.
        if (s.Sliced)
        {
            // Borders leave a middle to stretch.
            Assert.True(s.Border.X + s.Border.Z < s.Texture.Width && s.Border.Y + s.Border.W < s.Texture.Height, $"{name}: borders {s.Border}");
        }
    }

    [Theory]
    [InlineData("on", "off")]
    [InlineData("arrow_left", "arrow_right")]
    [InlineData("arrow_up", "arrow_down")]
    [InlineData("play", "pause")]
    public void Paired_icons_differ(string a, string b)
    {
        var pa = Get(a).Texture.Pixels;
        var pb = Get(b).Texture.Pixels;
        int differing = 0;
        // Compares alpha only, so a difference in colour does not count. The index runs over the
        // first texture, so the second must not be smaller.
        for (int i = 3; i < pa.Length; i += 4) if (Math.Abs(pa[i] - pb[i]) > 128) differing++;
        Assert.True(differing > pa.Length / 4 / 50, $"{a} and {b} look alike ({differing} pixels differ)");
    }

    [Fact]
    public void Arrows_point_their_way()
    {
        // More of the right arrow's ink lies on the side it points to (its head is wider than its shaft).
        static float InkCentreX(Texture2D t)
        {
            // The mean x weighted by alpha, as a fraction of the width. A texture with no ink
            // gives 0 / 0, which is NaN, and then fails both comparisons below.
            double sum = 0, weight = 0;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++) { int a = t.Pixels[(y * t.Width + x) * 4 + 3]; sum += a * x; weight += a; }
            return (float)(sum / weight) / t.Width;
        }
        Assert.True(InkCentreX(Get("arrow_right").Texture) > 0.5f);
        Assert.True(InkCentreX(Get("arrow_left").Texture) < 0.5f);
    }

    [Fact]
    public void The_coin_is_gold_and_shapes_are_white_for_tinting()
    {
        // GetPixel returns channels from 0 to 1, unlike the bytes in Pixels.
        var coin = Get("coin").Texture.GetPixel(48, 20);
        Assert.True(coin.r > 0.8f && coin.g > 0.5f && coin.b < 0.4f, $"coin {coin}");
        var on = Get("on").Texture;
        // Only well covered pixels must be pure white; the colour under faint edges is not
        // checked.
        for (int i = 0; i < on.Pixels.Length; i += 4)
            if (on.Pixels[i + 3] > 200) Assert.True(on.Pixels[i] == 255 && on.Pixels[i + 1] == 255 && on.Pixels[i + 2] == 255);
    }

    [Fact]
    public void Unknown_names_are_a_clear_error_and_lookups_are_case_sensitive()
    {
        // "on" exists, so only the capital letter makes this name unknown.
        var e = Assert.Throws<ArgumentException>(() => Get("On"));
        Assert.Contains("no sprite named 'On'", e.Message);
        Assert.Contains("off", e.Message);                 // lists the known names
        Assert.False(Sprites.TryGet("nope", out _));
        // Assert.Throws wants the exact type, so an ArgumentNullException would not pass here.
        Assert.Throws<ArgumentException>(() => Sprites.Get(null!));
        using var world = TestWorld.Create();
        var img = world.CreateObject("img").AddComponent<Image>();
        // A refused name must leave the image without a sprite, and null later clears one that was
        // set.
        Assert.Throws<ArgumentException>(() => img.SpriteName = "missing");
        Assert.Null(img.Sprite);
        img.SpriteName = "circle";
        Assert.Equal("circle", img.SpriteName);
        img.SpriteName = null;
        Assert.Null(img.Sprite);
    }

    [Fact]
    public void The_game_s_icons_are_not_the_engine_s_and_each_world_knows_only_what_was_registered_in_it()
    {
        Assert.False(Sprites.TryGet("coin", out _));       // the engine keeps no game icons
        using var a = TestWorld.Create();
        using var b = TestWorld.Create();
        Velbrano.Game.Content.Ui.UiStyle.EnsureSprites(a);
        // The world gets the very instance that UiStyle hands out, not a copy, and only world a
        // was given it.
        Assert.Same(Get("coin"), a.UI.Sprites.Get("coin"));
        Assert.False(b.UI.Sprites.TryGet("coin", out _));
        Assert.Same(Sprites.Get("button"), b.UI.Sprites.Get("button"));

        var s = new Sprite("flag_red", new Texture2D(2, 2));
        b.UI.Sprites.Register(s);
        Assert.Same(s, b.UI.Sprites.Get("flag_red"));
        Assert.Contains("flag_red", b.UI.Sprites.Names);
        Assert.False(a.UI.Sprites.TryGet("flag_red", out _));
        // A taken name is refused even for a different sprite object, and the engine's names count
        // as taken in every world.
        var e = Assert.Throws<ArgumentException>(() => b.UI.Sprites.Register(new Sprite("flag_red", new Texture2D(2, 2))));
        Assert.Contains("already exists", e.Message);
        Assert.Throws<ArgumentException>(() => b.UI.Sprites.Register(new Sprite("button", new Texture2D(2, 2))));
        var img = b.CreateObject("img").AddComponent<Image>();
        // The image belongs to world b, so its name is looked up among b's sprites, where flag_red
        // is registered.
        img.SpriteName = "flag_red";
        Assert.Same(s, img.Sprite);
    }
}
