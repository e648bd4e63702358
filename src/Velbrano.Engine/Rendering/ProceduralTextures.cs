namespace Velbrano.Engine.Rendering;

/// <summary>
/// Ground and pattern textures made in code from tileable value noise: the same seed gives the
/// same image, and opposite edges match so the texture repeats without seams.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Road asphalt: an even dark grey with a fine aggregate of small soft stones, a little
    /// lighter and darker than the binder, and broad faint patches of wear; calm enough for lane
    /// marks to read on it. Mean about #44484f.
    /// </summary>
    public static Texture2D Asphalt(int size = 256, int seed = 1) => Make("Asphalt", size, seed, (n, x, y) =>
    {
        float patch = n.Fbm(x + 0.37f, y + 0.11f, 3, 3) - 0.5f;
        float mottle = n.Fbm(x, y, 12, 2) - 0.5f;
        float light = n.Speck(x, y, 48, 0.35f);
        float dark = n.Speck(x + 0.013f, y + 0.029f, 40, 0.3f);
        float v = 0.275f + patch * 0.05f + mottle * 0.025f + light * 0.035f - dark * 0.03f;
        return new Color(v * 0.97f, v * 1.02f, v * 1.1f);
    });

    /// <summary>Grass: a soft green with broad lighter and darker patches and faint drier spots; no blade noise.</summary>
    public static Texture2D Grass(int size = 256, int seed = 2) => Make("Grass", size, seed, (n, x, y) =>
    {
        float patch = n.Fbm(x + 0.5f, y + 0.25f, 4, 3);
        float shade = n.Fbm(x + 0.13f, y + 0.71f, 10, 2) - 0.5f;
        float dry = Math.Clamp((patch - 0.58f) * 4f, 0f, 1f);
        var lush = new Color(0.4f, 0.66f, 0.26f);
        var straw = new Color(0.55f, 0.62f, 0.3f);
        var c = Color.Lerp(lush, straw, dry * 0.5f);
        float k = 0.92f + (patch - 0.5f) * 0.25f + shade * 0.08f;
        return new Color(c.r * k, c.g * k, c.b * k);
    });

    /// <summary>Dirt: warm brown earth in soft clods with a sprinkle of small pale pebbles.</summary>
    public static Texture2D Dirt(int size = 256, int seed = 3) => Make("Dirt", size, seed, (n, x, y) =>
    {
        float f = n.Fbm(x, y, 6, 3) - 0.5f;
        float clod = n.Fbm(x + 0.3f, y + 0.6f, 16, 2) - 0.5f;
        float pebble = n.Speck(x, y, 24, 0.15f);
        float k = 1f + f * 0.22f + clod * 0.08f;
        return new Color(0.55f * k + pebble * 0.09f, 0.39f * k + pebble * 0.08f, 0.24f * k + pebble * 0.07f);
    });

    /// <summary>Sand: pale warm sand with gentle wind ripples and broad soft shading.</summary>
    public static Texture2D Sand(int size = 256, int seed = 4) => Make("Sand", size, seed, (n, x, y) =>
    {
        float broad = n.Fbm(x, y, 4, 3) - 0.5f;
        float ripple = 0.5f + 0.5f * MathF.Sin((y * 10 + n.Fbm(x, y, 3, 2) * 2.5f) * MathF.Tau);
        float v = broad * 0.07f + ripple * 0.035f;
        return new Color(0.86f + v, 0.76f + v, 0.53f + v * 0.8f);
    });

    /// <summary>Concrete: light grey with soft stains and expansion joints every quarter of the tile.</summary>
    public static Texture2D Concrete(int size = 256, int seed = 5) => Make("Concrete", size, seed, (n, x, y) =>
    {
        float f = n.Fbm(x, y, 8, 3) - 0.5f;
        float stain = n.Fbm(x + 0.2f, y + 0.7f, 3, 2);
        float jx = MathF.Abs(x * 4 - MathF.Round(x * 4)), jy = MathF.Abs(y * 4 - MathF.Round(y * 4));
        float joint = MathF.Min(jx, jy) < 0.012f ? -0.1f : 0f;
        float v = 0.62f + f * 0.08f - stain * 0.06f + joint;
        return new Color(v, v * 0.99f, v * 0.96f);
    });

    /// <summary>Parallel bands across the texture (along U), <paramref name="stripes"/> pairs per tile.</summary>
    public static Texture2D Stripes(int size = 256, int stripes = 4, Color? a = null, Color? b = null, int seed = 6)
    {
        if (stripes < 1) throw new ArgumentOutOfRangeException(nameof(stripes), stripes, "A stripe texture needs at least one stripe.");
        var ca = a ?? new Color(0.95f, 0.95f, 0.95f);
        var cb = b ?? new Color(0.85f, 0.1f, 0.1f);
        return Make("Stripes", size, seed, (n, x, y) =>
        {
            bool first = (int)MathF.Floor(x * stripes * 2) % 2 == 0;
            float wear = n.Fbm(x, y, 32, 2) * 0.08f;
            var c = first ? ca : cb;
            return new Color(c.r - wear, c.g - wear, c.b - wear, c.a);
        }, $"{stripes}|{Key(ca)}|{Key(cb)}");
    }

    /// <summary>A checkerboard of <paramref name="cells"/> squares a side.</summary>
    public static Texture2D Checker(int size = 256, int cells = 8, Color? a = null, Color? b = null)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), cells, "A checker texture needs at least one cell.");
        var ca = a ?? Color.White;
        var cb = b ?? new Color(0.2f, 0.2f, 0.2f);
        return Make("Checker", size, 0, (_, x, y) =>
            (((int)(x * cells) + (int)(y * cells)) & 1) == 0 ? ca : cb, $"{cells}|{Key(ca)}|{Key(cb)}");
    }

    private static readonly Dictionary<(string, int, int, string), Texture2D> Made = new();

    /// <summary>
    /// The texture for these arguments, made the first time and shared after that (across scenes:
    /// each is made and uploaded once per run). Treat the result as read-only; copy it to change it.
    /// Safe to call from a worker thread, so start-up can make them ahead of the first scene.
    /// </summary>
    private static Texture2D Make(string name, int size, int seed, Func<Noise, float, float, Color> shade, string variant = "")
    {
        if (size < 4 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "Texture size must be between 4 and 4096 pixels.");
        var key = (name, size, seed, variant);
        lock (Made)
        {
            if (Made.TryGetValue(key, out var made)) return made;
        }
        var noise = new Noise(seed);
        var tex = new Texture2D(size, size, null, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, shade(noise, (float)x / size, (float)y / size));
        tex.MarkChanged();
        lock (Made)
        {
            if (Made.TryGetValue(key, out var other)) return other;
            Made[key] = tex;
        }
        return tex;
    }

    private static string Key(Color c) => FormattableString.Invariant($"{c.r},{c.g},{c.b},{c.a}");

    /// <summary>Makes the usual ground textures ahead of need (on a worker thread at start-up).</summary>
    public static void Prepare()
    {
        Asphalt(); Grass(); Dirt(); Sand(); Concrete(); Concrete(seed: 9);
    }

    /// <summary>Value noise on a lattice that wraps at the tile edge, so every octave tiles.</summary>
    private sealed class Noise
    {
        private readonly int _seed;
        public Noise(int seed) { _seed = seed; }

        private float Hash(int x, int y, int period)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
            uint h = (uint)(x * 374761393 + y * 668265263 + _seed * 1442695041 + period * 3266489917u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }

        /// <summary>Smooth value noise with <paramref name="period"/> cells across the tile, in [0, 1].</summary>
        public float Value(float u, float v, int period)
        {
            float x = u * period, y = v * period;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float a = Hash(x0, y0, period), b = Hash(x0 + 1, y0, period);
            float c = Hash(x0, y0 + 1, period), d = Hash(x0 + 1, y0 + 1, period);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of value noise, each twice as fine and half as strong, in [0, 1].</summary>
        public float Fbm(float u, float v, int period, int octaves)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(u, v, period << o) * amp;
                norm += amp;
                amp *= 0.5f;
            }
            return sum / norm;
        }

        /// <summary>Round, soft-edged specks (pebbles): a <paramref name="chance"/> of the lattice
        /// cells hold one disc of random size at a random place inside the cell; 1 at its centre, 0 outside.</summary>
        public float Speck(float u, float v, int period, float chance)
        {
            float x = u * period, y = v * period;
            int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
            if (Hash(cx, cy, period) < 1f - chance) return 0f;
            float px = 0.3f + 0.4f * Hash(cx + 17, cy + 3, period), py = 0.3f + 0.4f * Hash(cx + 5, cy + 29, period);
            float radius = 0.15f + 0.13f * Hash(cx + 11, cy + 7, period);
            float dx = x - cx - px, dy = y - cy - py;
            return Math.Clamp((radius - MathF.Sqrt(dx * dx + dy * dy)) / 0.07f, 0f, 1f);
        }

        /// <summary>One random value per lattice cell (hard-edged specks).</summary>
        public float Cell(float u, float v, int period) => Hash((int)MathF.Floor(u * period), (int)MathF.Floor(v * period), period);
    }
}
