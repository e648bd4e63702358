namespace Velbrano.Game.Content.OnFoot;

/// <summary>The status bars' pictures, painted once: the navy frame with its troughs and level ring, and the three fills.</summary>
internal static class QuestTextures
{
    private static Texture2D? s_frame, s_hp, s_mp, s_exp;
    private static readonly object s_lock = new();

    public static Texture2D Frame { get { lock (s_lock) return s_frame ??= PaintFrame(); } }
    public static Texture2D Health { get { lock (s_lock) return s_hp ??= Fill("HpBar", new Color(0.96f, 0.36f, 0.3f), new Color(0.72f, 0.13f, 0.13f)); } }
    public static Texture2D Mana { get { lock (s_lock) return s_mp ??= Fill("MpBar", new Color(0.4f, 0.64f, 1f), new Color(0.16f, 0.33f, 0.8f)); } }
    public static Texture2D Experience { get { lock (s_lock) return s_exp ??= Fill("ExpBar", new Color(1f, 0.9f, 0.45f), new Color(0.93f, 0.63f, 0.1f)); } }

    // The frame is drawn at 310 × 115; its features sit where the bars and the level label go
    // (bars from x 132, rows at y 28, 51 and 74; the level ring centred at (29, 91)).
    private static Texture2D PaintFrame()
    {
        const int w = 310, h = 115;
        var t = new Texture2D(w, h, null, "StatusFrame");
        var navy = new Color(0.106f, 0.141f, 0.22f, 0.88f);
        var edge = new Color(0.36f, 0.44f, 0.6f, 1f);
        var trough = new Color(0.04f, 0.05f, 0.09f, 0.95f);
        var gold = new Color(1f, 0.78f, 0.3f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, w, h, 14f);
                Color c = d > 0f ? Color.Clear : d > -2f ? edge : navy;
                if (d <= -2f)
                {
                    // Troughs behind the bars.
                    if (x >= 130 && x < 294 && y >= 26 && y < 48) c = trough;
                    if (x >= 130 && x < 294 && y >= 50 && y < 72) c = trough;
                    if (x >= 130 && x < 294 && y >= 73 && y < 84) c = trough;
                    // The level ring and a portrait disc above it.
                    float lr = MathF.Sqrt((x - 29f) * (x - 29f) + (y - 91f) * (y - 91f));
                    float pr = MathF.Sqrt((x - 66f) * (x - 66f) + (y - 46f) * (y - 46f));
                    if (pr < 30f) c = pr > 27f ? edge : new Color(0.2f, 0.26f, 0.4f, 1f);
                    if (lr < 22f) c = lr > 19f ? gold : new Color(0.16f, 0.12f, 0.08f, 1f);
                }
                t.SetPixel(x, y, c);
            }
        // A little hero's head and shoulders in the portrait disc.
        for (int y = 18; y < 76; y++)
            for (int x = 36; x < 96; x++)
            {
                float pr = MathF.Sqrt((x - 66f) * (x - 66f) + (y - 46f) * (y - 46f));
                if (pr >= 27f) continue;
                float head = MathF.Sqrt((x - 66f) * (x - 66f) + (y - 38f) * (y - 38f));
                bool shoulders = y > 54 && MathF.Abs(x - 66f) < 22f - (y - 54) * 0.1f;
                if (head < 10f) t.SetPixel(x, y, new Color(0.93f, 0.76f, 0.62f, 1f));
                else if (shoulders) t.SetPixel(x, y, new Color(0.24f, 0.48f, 0.88f, 1f));
            }
        t.MarkChanged();
        return t;
    }

    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2f) - (w / 2f - r), qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>A bar fill: lighter at the top, darker below, a bright line along the top edge.</summary>
    private static Texture2D Fill(string name, Color top, Color bottom)
    {
        const int w = 8, h = 16;
        var t = new Texture2D(w, h, null, name);
        for (int y = 0; y < h; y++)
        {
            float f = y / (float)(h - 1);
            var c = y == 0 ? Color.Lerp(top, Color.White, 0.45f) : Color.Lerp(top, bottom, f);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        t.MarkChanged();
        return t;
    }
}
