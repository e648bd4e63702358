namespace Velbrano.Engine.UI;

/// <summary>
/// The engine's own UI sprites, generated in code on first use, shared and never changed: rounded
/// "panel" and "button" (with a soft "shadow" and a focus "ring"), a "circle" and four arrows.
/// White shapes are meant to be tinted by the element's colour. Names are case-sensitive. A
/// game's own sprites are made with the building blocks here (<see cref="Icon"/>, <see cref="Fill"/>,
/// <see cref="Sdf"/>) and registered in a world's <see cref="UISystem.Sprites"/>.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Lazy<Sprite>> Table = new(StringComparer.Ordinal);

    private static readonly (string name, Func<Sprite> make)[] Builtins =
    {
        ("white", () => new Sprite("white", Fill(4, (_, _) => (1, Color.White)))),
        ("panel", () => Sliced("panel", 64, 20, new Color(1, 1, 1), 0, Color.Clear)),
        ("panel_outline", () => Sliced("panel_outline", 64, 20, new Color(1, 1, 1), 3, new Color(0.75f, 0.75f, 0.75f))),
        ("button", () => ButtonSprite()),
        ("shadow", () => ShadowSprite()),
        ("ring", () => RingSprite()),
        ("circle", () => Icon("circle", p => (Sdf.Circle(p, 0.95f), Color.White))),
        ("arrow_left", () => Icon("arrow_left", p => (Sdf.Arrow(new Vector2(-p.X, p.Y)), Color.White))),
        ("arrow_right", () => Icon("arrow_right", p => (Sdf.Arrow(p), Color.White))),
        ("arrow_up", () => Icon("arrow_up", p => (Sdf.Arrow(new Vector2(-p.Y, p.X)), Color.White))),
        ("arrow_down", () => Icon("arrow_down", p => (Sdf.Arrow(new Vector2(p.Y, p.X)), Color.White))),
    };

    /// <summary>
    /// Static field initialisers run before this body, so Table and Builtins both exist here.
    /// </summary>
    static Sprites()
    {
        // With this mode one thread draws the sprite while others asking for it wait. An exception
        // from the drawing code is kept and thrown again on later lookups.
        foreach (var (name, make) in Builtins) Table[name] = new Lazy<Sprite>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The names of the built-in sprites.</summary>
    public static IEnumerable<string> Names => Table.Keys.OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>The sprite of that name; an unknown name throws with the list of known names.</summary>
    public static Sprite Get(string name)
    {
        // Reading Value is what draws a built-in sprite, so its first lookup costs the whole pixel
        // loop on the calling thread.
        if (name != null && Table.TryGetValue(name, out var s)) return s.Value;
        // A null name ends up here too and reads as an empty name in the message.
        throw new ArgumentException($"There is no sprite named '{name}'. Sprites: {string.Join(", ", Names)}.", nameof(name));
    }

    /// <summary>The built-in sprite of that name; false when there is none.</summary>
    public static bool TryGet(string name, out Sprite sprite)
    {
        if (name != null && Table.TryGetValue(name, out var s)) { sprite = s.Value; return true; }
        sprite = null!;
        return false;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>The side of an icon's square texture, in pixels.</summary>
    public const int IconSize = 96;

    /// <summary>An icon: a shape given as a signed distance (negative inside) and a colour over [-1, 1]², antialiased.</summary>
    public static Sprite Icon(string name, Func<Vector2, (float d, Color c)> shape) =>
        new(name, Fill(IconSize, (x, y) =>
        {
            var p = new Vector2(x, y);
            var (d, c) = shape(p);
            return (Coverage(d, 2f / IconSize), c);
        }));

    /// <summary>A rounded rectangle that stretches: corners of <paramref name="radius"/> pixels, optional outline.</summary>
    private static Sprite Sliced(string name, int size, int radius, Color fill, float outline, Color outlineColor)
    {
        float half = size / 2f;
        var tex = Fill(size, (x, y) =>
        {
            var p = new Vector2(x * half, y * half);
            // The shape stops one pixel short of the texture's edge to leave room for
            // antialiasing. At size 64 the outermost pixel centre lies 31.5 from the middle and
            // the side at 31, so d is 0.5 and the alpha 0.
            float d = Sdf.Box(p, new Vector2(half - 1, half - 1), radius);
            float a = Coverage(d, 1f);
            // Distances are negative inside, so an outline of 3 colours the band from the edge to
            // 3 pixels inwards. The alpha stays that of the whole shape.
            if (outline > 0 && d > -outline) return (a, outlineColor);
            return (a, fill);
        });
        // The border must hold the whole corner curve, or stretching would distort it. With radius
        // 20 the curve ends 21 pixels in (one is the margin), the border is 22, and the middle 20
        // of 64 pixels stretch.
        return new Sprite(name, tex, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    private static Sprite ButtonSprite()
    {
        const int size = 64, radius = 22;
        float half = size / 2f;
        var tex = Fill(size, (x, y) =>
        {
            var p = new Vector2(x * half, y * half);
            float d = Sdf.Box(p, new Vector2(half - 1, half - 1), radius);
            float a = Coverage(d, 1f);
            // A soft top-to-bottom shade and a thin darker rim give the button some depth.
            float shade = 1f - 0.16f * (y * 0.5f + 0.5f);
            // The rim scales the shade already computed, so it follows the gradient: about 0.8 at
            // the top and 0.84 * 0.8 = 0.67 at the bottom.
            if (d > -2.5f) shade *= 0.8f;
            return (a, new Color(shade, shade, shade));
        });
        return new Sprite("button", tex, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    /// <summary>A soft, blurred rounded rectangle: drawn dark and a little larger under panels and buttons.</summary>
    private static Sprite ShadowSprite()
    {
        const int size = 96, radius = 22, blur = 16;
        float half = size / 2f;
        var tex = Fill(size, (x, y) =>
        {
            var p = new Vector2(x * half, y * half);
            // The solid shape is shrunk by the blur width plus one pixel so that the falloff ends
            // inside the texture: its sides lie 31 pixels from the middle and alpha reaches 0 at
            // 47 of 48.
            float d = Sdf.Box(p, new Vector2(half - blur - 1, half - blur - 1), radius);
            // A smooth falloff over the blur width outside the shape.
            float t = Math.Clamp(1f - d / blur, 0f, 1f);
            if (d < 0) t = 1f;
            // A smoothstep curve, flat at both ends, so neither the start nor the end of the blur
            // shows as a line. Twelve pixels out, t is 0.25 and alpha about 0.16.
            float a = t * t * (3 - 2 * t);
            return (a, Color.White);
        });
        // Covers the margin, the blur and the corner curve (1 + 16 + 22 = 39) with a pixel to
        // spare; 16 of the 96 pixels are left to stretch.
        int b = radius + blur + 2;
        return new Sprite("shadow", tex, new Vector4(b, b, b, b));
    }

    /// <summary>A rounded outline with a clear middle: the focus ring of a selected button.</summary>
    private static Sprite RingSprite()
    {
        const int size = 64, radius = 24;
        const float width = 3.5f;
        float half = size / 2f;
        var tex = Fill(size, (x, y) =>
        {
            var p = new Vector2(x * half, y * half);
            float d = Sdf.Box(p, new Vector2(half - 1, half - 1), radius);
            // Folds the distance around the middle of the band, so only d from -3.5 to 0 counts as
            // inside. At d = -1.75 the result is -1.75; at d = -5 it is 1.5, which leaves the
            // middle clear.
            float ring = MathF.Abs(d + width / 2) - width / 2;
            return (Coverage(ring, 1f), Color.White);
        });
        return new Sprite("ring", tex, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    /// <summary>Antialiased coverage of a signed distance (negative inside) with a soft edge of <paramref name="edge"/>.</summary>
    public static float Coverage(float d, float edge) => Math.Clamp(0.5f - d / edge, 0f, 1f);

    /// <summary>Fills a square texture; the callback gets coordinates in [-1, 1] (y down) and gives coverage and colour.</summary>
    public static Texture2D Fill(int size, Func<float, float, (float alpha, Color c)> f)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                var (alpha, c) = f(u, v);
                t.SetPixel(x, y, c with { a = alpha * c.a });
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Signed distances of simple shapes (negative inside), for drawing icons.</summary>
    public static class Sdf
    {
        /// <summary>A circle of radius <paramref name="r"/> about the origin.</summary>
        public static float Circle(Vector2 p, float r) => p.Length() - r;

        /// <summary>A box of half size <paramref name="half"/> about the origin with corners rounded by <paramref name="radius"/>.</summary>
        public static float Box(Vector2 p, Vector2 half, float radius)
        {
            // Offset from an inner box that is smaller by the radius; adding the radius back below
            // rounds the corners. The radius must not exceed the smaller half extent, or the shape
            // no longer reaches its sides.
            var q = Vector2.Abs(p) - half + new Vector2(radius);
            // Length measures points outside the inner box, Min those within it. For half (10, 10)
            // and radius 2, the point (10, 0) gives 0, on the edge, and the corner (10, 10) gives
            // 0.83, outside.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }

        /// <summary>The distance to the segment from <paramref name="a"/> to <paramref name="b"/> (never negative).</summary>
        public static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a; var ba = b - a;
            // The nearest point on the line, held between the two ends. The ends must differ, as
            // equal ones divide zero by zero and give NaN.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length();
        }

        /// <summary>The triangle with corners <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/>.</summary>
        public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
            float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
            // A point is inside when it lies on the same side of all three edges. Both signs are
            // accepted, so the corners may be given in either winding order.
            bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
            return inside ? -d : d;
        }

        /// <summary>
        /// The sign tells on which side of a the vector b lies.
        /// </summary>
        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

        /// <summary>An arrow pointing right.</summary>
        public static float Arrow(Vector2 p)
        {
            // The head's base at x = 0.05 overlaps the shaft, which runs to 0.1, so no seam shows.
            float head = Triangle(p, new Vector2(0.05f, -0.75f), new Vector2(0.85f, 0), new Vector2(0.05f, 0.75f));
            float shaft = Box(p - new Vector2(-0.35f, 0), new Vector2(0.45f, 0.22f), 0.05f);
            return MathF.Min(head, shaft);
        }

        /// <summary>A five-pointed star, points up, with its corners at <paramref name="outer"/> and <paramref name="inner"/>.</summary>
        public static float Star(Vector2 p, float outer, float inner)
        {
            // Distance to a five-pointed star polygon (computed as the edge of its ten corners).
            float best = float.MaxValue;
            bool inside = false;
            // Starting from the last corner makes the first pass handle the edge that closes the
            // outline.
            var prev = Corner(9, outer, inner);
            for (int i = 0; i < 10; i++)
            {
                var cur = Corner(i, outer, inner);
                best = MathF.Min(best, Segment(p, prev, cur));
                // Even-odd test: each edge crossed by a ray going right from p flips the state.
                // The first condition also ensures that the two heights differ, so the division
                // cannot be by zero.
                if ((cur.Y > p.Y) != (prev.Y > p.Y) && p.X < (prev.X - cur.X) * (p.Y - cur.Y) / (prev.Y - cur.Y) + cur.X) inside = !inside;
                prev = cur;
            }
            return inside ? -best : best;
        }

        private static Vector2 Corner(int i, float outer, float inner)
        {
            // Starts at the top (-90 degrees with y down) and steps by 36 degrees. Even corners
            // are the points and odd ones the notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
