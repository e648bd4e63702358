namespace Velbrano.Game.Content.Effects;

/// <summary>The pictures of the "Effects" scene, made in code once per run: water, ripples, paving stones, a poster and the tip card.</summary>
internal static class EffectsTextures
{
    private static Texture2D? _water, _ripples, _paving, _poster, _tip;

    private static float Tau => MathF.PI * 2f;

    /// <summary>Blue water with lighter, wavy flow streaks; tiles in both directions.</summary>
    public static Texture2D Water() => _water ??= Make("Water", 128, (u, v) =>
    {
        float w1 = MathF.Sin((u * 3f + MathF.Sin(v * Tau * 2f) * 0.12f) * Tau);
        float w2 = MathF.Sin((u * 7f + v * 2f + MathF.Sin(v * Tau) * 0.2f) * Tau);
        float streak = MathF.Max(0f, w1 * 0.6f + w2 * 0.4f);
        streak = streak * streak * streak;
        var deep = new Color(0.12f, 0.42f, 0.66f);
        var light = new Color(0.62f, 0.86f, 0.97f);
        return Color.Lerp(deep, light, Math.Clamp(streak * 0.9f + 0.08f * MathF.Sin(v * Tau * 3f) + 0.08f, 0f, 1f));
    });

    /// <summary>A normal-like ripple field: red and green carry the slope in x and z around 0.5; tiles.</summary>
    public static Texture2D Ripples() => _ripples ??= Make("Ripples", 128, (u, v) =>
    {
        float dx = 0.5f * MathF.Cos((u * 4f + v * 1f) * Tau) + 0.3f * MathF.Cos((u * 9f - v * 5f) * Tau) + 0.2f * MathF.Sin((u * 2f + v * 7f) * Tau);
        float dz = 0.5f * MathF.Cos((v * 5f - u * 2f) * Tau) + 0.3f * MathF.Sin((v * 8f + u * 3f) * Tau) + 0.2f * MathF.Cos((u * 6f + v * 6f) * Tau);
        return new Color(0.5f + 0.5f * dx * 0.8f, 0.5f + 0.5f * dz * 0.8f, 1f);
    });

    /// <summary>Irregular paving stones in warm greys, each its own shade, with dark joints (cells on a wrapped grid, so it tiles).</summary>
    public static Texture2D Paving() => _paving ??= MakeCells();

    private static Texture2D MakeCells()
    {
        const int size = 128, cells = 4;
        var rng = new Random(12);
        var points = new Vector2[cells * cells];
        var shades = new float[cells * cells];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2((i % cells + 0.2f + 0.6f * (float)rng.NextDouble()) / cells, (i / cells + 0.2f + 0.6f * (float)rng.NextDouble()) / cells);
            shades[i] = (float)rng.NextDouble();
        }
        var t = new Texture2D(size, size, name: "Paving");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float best = 9f, second = 9f; int which = 0;
                for (int i = 0; i < points.Length; i++)
                    for (int ox = -1; ox <= 1; ox++)
                        for (int oy = -1; oy <= 1; oy++)
                        {
                            float d = Vector2.Distance(p, points[i] + new Vector2(ox, oy));
                            if (d < best) { second = best; best = d; which = i; }
                            else if (d < second) second = d;
                        }
                float s = shades[which];
                var stone = Color.Lerp(new Color(0.66f, 0.6f, 0.52f), new Color(0.86f, 0.8f, 0.7f), s);
                if (s > 0.8f) stone = Color.Lerp(stone, new Color(0.75f, 0.55f, 0.45f), 0.5f); // a few reddish stones
                float edge = second - best;
                var c = edge < 0.012f ? new Color(0.32f, 0.3f, 0.28f) : stone * (0.92f + 0.08f * MathF.Min(1f, edge * 20f));
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, 1f));
            }
        return t;
    }

    /// <summary>Diagonal candy stripes in the game's goal colours, for the breathing poster.</summary>
    public static Texture2D Poster() => _poster ??= Make("Poster", 64, (u, v) =>
    {
        int band = (int)MathF.Floor((u + v) * 4f) & 3;
        return band switch
        {
            0 => new Color(1f, 0.8f, 0.2f),
            1 => new Color(0.24f, 0.76f, 1f),
            2 => new Color(1f, 0.31f, 0.48f),
            _ => new Color(0.18f, 0.75f, 0.44f),
        };
    });

    /// <summary>The help card of the tip: a navy card with a title bar, key caps and words in a small pixel font.</summary>
    public static Texture2D Tip() => _tip ??= MakeTip();

    /// <summary>Width of the card inside the tip picture: the picture is drawn 5 pixels past the
    /// screen's right edge, so the card leaves its right-hand strip clear and ends 15 pixels short of the edge.</summary>
    public const int TipCardWidth = 300;

    /// <summary>Where the key caps sit on the card (picture pixels); the game writes the words over it.</summary>
    public static readonly (int X, int Y)[] TipKeyCaps = { (20, 74), (20, 134) };

    private static Texture2D MakeTip()
    {
        const int w = 320, h = 282, cw = TipCardWidth;
        var t = new Texture2D(w, h, name: "Tip");
        var navy = new Color(0.106f, 0.141f, 0.22f, 0.92f);
        var border = new Color(0.365f, 0.435f, 0.6f, 1f);
        var accent = new Color(1f, 0.714f, 0.161f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x >= cw) { t.SetPixel(x, y, Color.Clear); continue; }
                // Rounded corners (radius 16), a 2-pixel border, a title bar.
                float cx = Math.Clamp(x, 16, cw - 17), cy = Math.Clamp(y, 16, h - 17);
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d > 16f) { t.SetPixel(x, y, Color.Clear); continue; }
                bool edge = d > 14f || x < 2 || y < 2 || x >= cw - 2 || y >= h - 2;
                t.SetPixel(x, y, edge ? border : y < 52 ? accent : navy);
            }
        foreach (var (x, y) in TipKeyCaps) KeyCap(t, x, y);
        t.MarkChanged();
        return t;
    }

    private static void KeyCap(Texture2D t, int x0, int y0)
    {
        for (int y = 0; y < 42; y++)
            for (int x = 0; x < 44; x++)
            {
                bool bottom = y >= 36;
                t.SetPixel(x0 + x, y0 + y, bottom ? new Color(0.55f, 0.58f, 0.65f) : new Color(0.93f, 0.94f, 0.96f));
            }
    }

    private static Texture2D Make(string name, int size, Func<float, float, Color> f)
    {
        var t = new Texture2D(size, size, name: name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = f((x + 0.5f) / size, (y + 0.5f) / size);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, 1f));
            }
        return t;
    }
}

/// <summary>A 5 × 7 pixel font of capital letters, for words painted into textures.</summary>
internal static class PixelFont
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
    };

    /// <summary>Paints <paramref name="text"/> with its top left at (x, y), each font pixel <paramref name="scale"/> pixels; unknown characters leave a gap.</summary>
    public static void Draw(Texture2D t, string text, int x, int y, int scale, Color color)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                        if (rows[r][c] == '#')
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++)
                                {
                                    int px = x + c * scale + sx, py = y + r * scale + sy;
                                    if (px >= 0 && py >= 0 && px < t.Width && py < t.Height) t.SetPixel(px, py, color);
                                }
            x += 6 * scale;
        }
    }
}
