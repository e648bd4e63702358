/*
 * Draws square UI textures pixel by pixel in code and hands them out by name. The static
 * constructor wraps each entry of Builtins in a Lazy inside Table, so a sprite is drawn on its
 * first lookup through Get or TryGet and the same instance is returned afterwards; Register adds
 * ready-made sprites to the same table. To draw, a builder passes Fill a per-pixel callback, which
 * usually measures the point with Sdf and turns the distance into alpha with Coverage. Shapes
 * combine by distance: Min joins, Max intersects, and a negated distance cuts away. Icons work in
 * -1 to 1 coordinates with y down, while stretchable sprites scale these to texture pixels.
 */
using System.Collections.Concurrent;

namespace Velbrano.Engine.UI;

/// <summary>
/// The game's UI sprites, generated in code on first use and looked up by name: rounded
/// "panel" and "button" (with a soft "shadow" and a focus "ring"), arrows, "coin", "lock", the sound "on" and "off" icons and HUD icons.
/// White shapes are meant to be tinted by the element's colour; the coin is gold. Names are
/// case-sensitive. Extra sprites can be registered under new names.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Holding a Lazy per name lets Names list the sprites without drawing any of them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Table = new(StringComparer.Ordinal);

    /// <summary>
    /// Each name appears twice, as the table key and as the sprite's own Name, and the two must
    /// agree: Panel.Rounded, for one, compares the sprite's Name. The four arrows share one
    /// right-pointing shape and turn the sample point instead: for "arrow_up" the point (0, -0.85)
    /// is measured as (0.85, 0), the tip of Sdf.Arrow.
    /// </summary>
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
        ("coin", () => CoinSprite()),
        ("lock", () => LockSprite()),
        ("on", () => Speaker("on", waves: true)),
        ("off", () => Speaker("off", waves: false)),
        ("pause", () => Icon("pause", p => (MathF.Min(Sdf.Box(p - new Vector2(-0.32f, 0), new Vector2(0.17f, 0.7f), 0.06f), Sdf.Box(p - new Vector2(0.32f, 0), new Vector2(0.17f, 0.7f), 0.06f)), Color.White))),
        ("play", () => Icon("play", p => (Sdf.Triangle(p, new Vector2(-0.5f, -0.72f), new Vector2(-0.5f, 0.72f), new Vector2(0.75f, 0)) - 0.04f, Color.White))),
        ("home", () => Icon("home", p => (MathF.Min(Sdf.Triangle(p, new Vector2(-0.85f, -0.05f), new Vector2(0, -0.85f), new Vector2(0.85f, -0.05f)), Sdf.Box(p - new Vector2(0, 0.35f), new Vector2(0.55f, 0.45f), 0.02f)), Color.White))),
        ("restart", () => Icon("restart", p => (RestartShape(p), Color.White))),
        ("star", () => Icon("star", p => (Sdf.Star(p, 0.9f, 0.42f), Color.White))),
        ("timer", () => Icon("timer", p => (TimerShape(p), Color.White))),
        ("flag", () => Icon("flag", p => (MathF.Min(Sdf.Box(p - new Vector2(-0.55f, 0.05f), new Vector2(0.07f, 0.85f), 0.03f), Sdf.Box(p - new Vector2(0.05f, -0.45f), new Vector2(0.55f, 0.32f), 0.04f)), Color.White))),
        ("speed", () => Icon("speed", p => (SpeedShape(p), Color.White))),
        ("handbrake", () => Icon("handbrake", p => (HandbrakeShape(p), Color.White))),
        ("boost", () => Icon("boost", p => (MathF.Min(Sdf.Triangle(p, new Vector2(0.15f, -0.9f), new Vector2(-0.55f, 0.12f), new Vector2(0.05f, 0.12f)), Sdf.Triangle(p, new Vector2(-0.05f, -0.12f), new Vector2(0.55f, -0.12f), new Vector2(-0.15f, 0.9f))), Color.White))),
        ("close", () => Icon("close", p => (MathF.Min(Sdf.Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f)) - 0.14f, Sdf.Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f)) - 0.14f), Color.White))),
        ("video", () => Icon("video", p => (MathF.Max(Sdf.Box(p, new Vector2(0.85f, 0.6f), 0.15f), -(Sdf.Triangle(p, new Vector2(-0.25f, -0.35f), new Vector2(-0.25f, 0.35f), new Vector2(0.35f, 0)))), Color.White))),
        ("settings", () => Icon("settings", p => (GearShape(p), Color.White))),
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

    /// <summary>The names of every sprite, built in or registered.</summary>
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

    /// <summary>
    /// On false the sprite is null in spite of its non-nullable type, so callers must check the
    /// result first. A null name gives false, not an exception.
    /// </summary>
    public static bool TryGet(string name, out Sprite sprite)
    {
        if (name != null && Table.TryGetValue(name, out var s)) { sprite = s.Value; return true; }
        sprite = null!;
        return false;
    }

    /// <summary>Adds a sprite under a new name; a taken name throws.</summary>
    public static void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // TryAdd checks and inserts in one step, so two threads cannot both register a name. The
        // built-in names are already in the table by now and cannot be replaced.
        if (!Table.TryAdd(sprite.Name, new Lazy<Sprite>(() => sprite)))
            throw new ArgumentException($"A sprite named '{sprite.Name}' already exists.", nameof(sprite));
    }

    // ------------------------------------------------------------------ drawing

    private const int IconSize = 96;

    /// <summary>
    /// Draws a shape given as a distance and a colour per point. The sprite gets no border, so it
    /// does not count as sliced.
    /// </summary>
    private static Sprite Icon(string name, Func<Vector2, (float d, Color c)> shape) =>
        new(name, Fill(IconSize, (x, y) =>
        {
            var p = new Vector2(x, y);
            var (d, c) = shape(p);
            // One pixel is 2 / 96 units wide here, so the soft edge spans one pixel: alpha is 0.5
            // on the outline, 1 from half a pixel inside and 0 from half a pixel outside.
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

    private static Sprite CoinSprite() => new("coin", Fill(IconSize, (x, y) =>
    {
        var p = new Vector2(x, y);
        float d = Sdf.Circle(p, 0.94f);
        float a = Coverage(d, 2f / IconSize);
        var gold = new Color(1f, 0.78f, 0.18f);
        var dark = new Color(0.78f, 0.5f, 0.05f);
        // Positive beyond radius 0.74, which makes the band from there to the coin's edge at 0.94
        // the dark rim.
        float rim = Sdf.Circle(p, 0.74f);
        // The highlight grows towards the top left, where x + y is negative: at (-0.5, -0.5) the
        // blend is 0.5. Max keeps the lower right at plain gold.
        var c = rim > 0 ? dark : Color.Lerp(gold, new Color(1f, 0.92f, 0.5f), MathF.Max(0, -(x + y) * 0.5f));
        // An embossed bar in the middle.
        if (Sdf.Box(p, new Vector2(0.12f, 0.42f), 0.05f) < 0) c = dark;
        return (a, c);
    }));

    private static Sprite LockSprite() => new("lock", Fill(IconSize, (x, y) =>
    {
        var p = new Vector2(x, y);
        float body = Sdf.Box(p - new Vector2(0, 0.3f), new Vector2(0.7f, 0.55f), 0.12f);
        float shackle = MathF.Abs(Sdf.Circle(p - new Vector2(0, -0.3f), 0.42f)) - 0.11f;
        // Keeps only the part of the ring above y = 0. The body starts at y = -0.25, so the cut
        // ends are hidden behind it.
        shackle = MathF.Max(shackle, p.Y - 0.0f);
        float legs = MathF.Min(Sdf.Box(p - new Vector2(-0.42f, -0.15f), new Vector2(0.11f, 0.2f), 0), Sdf.Box(p - new Vector2(0.42f, -0.15f), new Vector2(0.11f, 0.2f), 0));
        float hole = MathF.Min(Sdf.Circle(p - new Vector2(0, 0.22f), 0.13f), Sdf.Box(p - new Vector2(0, 0.42f), new Vector2(0.05f, 0.18f), 0));
        float d = MathF.Min(MathF.Min(body, shackle), MathF.Max(legs, -body - 0.5f));
        // The body's colour wins where the shackle or legs overlap it, which makes it appear in
        // front.
        var c = body < 0 ? new Color(0.95f, 0.75f, 0.2f) : new Color(0.72f, 0.74f, 0.78f);
        // The keyhole changes the colour but not the distance, so it is painted on and stays
        // opaque.
        if (hole < 0) c = new Color(0.3f, 0.2f, 0.05f);
        return (Coverage(d, 2f / IconSize), c);
    }));

    private static Sprite Speaker(string name, bool waves) => Icon(name, p =>
    {
        float box = Sdf.Box(p - new Vector2(-0.55f, 0), new Vector2(0.18f, 0.24f), 0.03f);
        float cone = Sdf.Triangle(p, new Vector2(-0.55f, 0), new Vector2(0.05f, -0.62f), new Vector2(0.05f, 0.62f));
        float d = MathF.Min(box, cone);
        if (waves)
        {
            // Two arcs of radius 0.33 and 0.61 around the middle of the cone's wide end.
            for (int i = 1; i <= 2; i++)
            {
                float ring = MathF.Abs(Sdf.Circle(p - new Vector2(0.05f, 0), 0.28f * i + 0.05f)) - 0.07f;
                ring = MathF.Max(ring, -(p.X - 0.12f));
                // Trims each arc to a wedge opening to the right, about 48 degrees to either side
                // of the axis.
                ring = MathF.Max(ring, MathF.Abs(p.Y) - (p.X - 0.05f) * 1.1f);
                d = MathF.Min(d, ring);
            }
        }
        else
        {
            // Subtracting 0.08 from the distance to a line gives a stroke of that half-width with
            // round ends; the two strokes form a cross.
            float x1 = Sdf.Segment(p, new Vector2(0.3f, -0.28f), new Vector2(0.85f, 0.28f)) - 0.08f;
            float x2 = Sdf.Segment(p, new Vector2(0.3f, 0.28f), new Vector2(0.85f, -0.28f)) - 0.08f;
            d = MathF.Min(d, MathF.Min(x1, x2));
        }
        return (d, Color.White);
    });

    private static float RestartShape(Vector2 p)
    {
        float ring = MathF.Abs(Sdf.Circle(p, 0.6f)) - 0.12f;
        ring = MathF.Max(ring, -Sdf.Box(p - new Vector2(0.4f, -0.45f), new Vector2(0.3f, 0.3f), 0)); // a gap at the top right
        // The head is joined after the gap is cut, since it reaches into the gap's box and would
        // otherwise be cut as well. Its tip points right.
        float head = Sdf.Triangle(p, new Vector2(0.2f, -0.95f), new Vector2(0.2f, -0.25f), new Vector2(0.72f, -0.6f));
        return MathF.Min(ring, head);
    }

    /// <summary>A ring with an exclamation mark, between two side arcs: the parking-brake sign.</summary>
    private static float HandbrakeShape(Vector2 p)
    {
        // The ring covers radii 0.46 to 0.64 and the arcs 0.77 to 0.91. The space between them
        // keeps them apart, so check both when changing a thickness.
        float ring = MathF.Abs(Sdf.Circle(p, 0.55f)) - 0.09f;
        float arcs = MathF.Abs(Sdf.Circle(p, 0.84f)) - 0.07f;
        arcs = MathF.Max(arcs, 0.45f - MathF.Abs(p.X));           // only the left and right parts
        float bar = Sdf.Box(p - new Vector2(0, -0.1f), new Vector2(0.075f, 0.22f), 0.04f);
        float dot = Sdf.Circle(p - new Vector2(0, 0.26f), 0.085f);
        return MathF.Min(MathF.Min(ring, arcs), MathF.Min(bar, dot));
    }

    private static float TimerShape(Vector2 p)
    {
        // The dial sits 0.08 below the middle to make room for the button on top. Both hands start
        // at this same centre, so move them together.
        float ring = MathF.Abs(Sdf.Circle(p - new Vector2(0, 0.08f), 0.72f)) - 0.1f;
        float top = Sdf.Box(p - new Vector2(0, -0.86f), new Vector2(0.16f, 0.08f), 0.02f);
        float hand1 = Sdf.Segment(p, new Vector2(0, 0.08f), new Vector2(0, -0.38f)) - 0.07f;
        float hand2 = Sdf.Segment(p, new Vector2(0, 0.08f), new Vector2(0.3f, 0.26f)) - 0.07f;
        return MathF.Min(MathF.Min(ring, top), MathF.Min(hand1, hand2));
    }

    private static float SpeedShape(Vector2 p)
    {
        // The dial's centre lies below the middle of the icon; arc, needle and hub are all
        // measured from it.
        var q = p - new Vector2(0, 0.25f);
        float arc = MathF.Abs(Sdf.Circle(q, 0.75f)) - 0.1f;
        // Cuts the ring off just below the hub, leaving an open gauge.
        arc = MathF.Max(arc, q.Y - 0.1f);
        float needle = Sdf.Segment(q, Vector2.Zero, new Vector2(0.45f, -0.45f)) - 0.08f;
        float hub = Sdf.Circle(q, 0.14f);
        return MathF.Min(arc, MathF.Min(needle, hub));
    }

    private static float GearShape(Vector2 p)
    {
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        // The outline's radius varies with the angle: cos(8a) gives eight teeth, reaching 0.78
        // where it is 1 and staying at 0.62 where it is 0.2 or less.
        float teeth = 0.62f + 0.16f * MathF.Max(0, MathF.Cos(a * 8) * 2 - 0.4f) / 1.6f;
        float d = r - teeth;
        // Cuts the centre hole: inside radius 0.25 the second term is positive and wins.
        return MathF.Max(d, -(r - 0.25f));
    }

    /// <summary>Antialiased coverage of a signed distance (negative inside) with a soft edge of <paramref name="edge"/>.</summary>
    private static float Coverage(float d, float edge) => Math.Clamp(0.5f - d / edge, 0f, 1f);

    /// <summary>Fills a square texture; the callback gets coordinates in [-1, 1] (y down) and gives coverage and colour.</summary>
    private static Texture2D Fill(int size, Func<float, float, (float alpha, Color c)> f)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, which keeps shapes symmetric: a size of 4 gives -0.75,
                // -0.25, 0.25 and 0.75.
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                var (alpha, c) = f(u, v);
                // Coverage multiplies the colour's own alpha, so a transparent colour stays
                // transparent. Red, green and blue are kept even where alpha is 0.
                t.SetPixel(x, y, c with { a = alpha * c.a });
            }
        // Called once, after the last pixel is written.
        t.MarkChanged();
        return t;
    }

    /// <summary>Signed distances of simple shapes (negative inside).</summary>
    private static class Sdf
    {
        public static float Circle(Vector2 p, float r) => p.Length() - r;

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

        public static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a; var ba = b - a;
            // The nearest point on the line, held between the two ends. The ends must differ, as
            // equal ones divide zero by zero and give NaN.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length();
        }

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
