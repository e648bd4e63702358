/*
 * Draws small sprites from signed-distance shapes and hands them out by name. A static table maps
 * each name to a lazy recipe, so a sprite is drawn when TryGet first asks for it and the same
 * instance is returned afterwards. Most recipes go through Icon with a function giving a distance
 * and a colour per point, while the coin and the lock fill their pixels directly because they
 * carry several colours. UiStyle.GetSprite looks here after its own sprites, and
 * UiStyle.EnsureSprites walks Names to register the icons with a world's UI.
 */
using static Velbrano.Engine.UI.Sprites;

namespace Velbrano.Game.Content.Ui;

/// <summary>
/// The game's icons, drawn from the engine's sprite building blocks on first use and then shared
/// unchanged: "coin" (gold), "lock", the sound "on" and "off", and the white HUD and button icons
/// ("pause", "play", "home", "restart", "star", "timer", "flag", "speed", "handbrake", "boost",
/// "close", "video", "settings") that the element's colour tints.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Filled only in the static constructor and only read afterwards; the key comparison is
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Sprite>> Table = new(StringComparer.Ordinal);

    /// <summary>
    /// Distances are negative inside a shape, so Min joins shapes, Max with a negated distance cuts
    /// one out (the play triangle in "video"), and subtracting a number thickens a line (0.14 on
    /// each side for "close"). Y grows downwards. The name is repeated inside each recipe because
    /// EnsureSprites passes just the sprite to Register. An icon with its own colours must also be
    /// listed beside "coin" and "lock" in UiStyle.Button and UiStyle.SetKind, or it gets tinted.
    /// </summary>
    private static readonly (string name, Func<Sprite> make)[] Recipes =
    {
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
    /// Runs after both static field initializers, so Table and Recipes exist whatever their order
    /// in the source.
    /// </summary>
    static GameIcons()
    {
        // Wrapping the recipe draws nothing yet. Threads that ask for the same icon at once wait
        // for one drawing, and a name listed twice would keep its last recipe.
        foreach (var (name, make) in Recipes) Table[name] = new Lazy<Sprite>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The names of the icons.</summary>
    public static IEnumerable<string> Names => Table.Keys;

    /// <summary>The icon of that name; false when there is none.</summary>
    public static bool TryGet(string name, out Sprite sprite)
    {
        // The null test is needed because a dictionary lookup throws on a null key, and GetSprite
        // can pass null on. Reading Value is what triggers the drawing.
        if (name != null && Table.TryGetValue(name, out var s)) { sprite = s.Value; return true; }
        sprite = null!;
        return false;
    }

    private static Sprite CoinSprite() => new("coin", Fill(IconSize, (x, y) =>
    {
        // The shapes are laid out around a centre at 0, 0 with edges close to 1, and 2 / IconSize
        // scales the edge softening to the icon's resolution.
        var p = new Vector2(x, y);
        float d = Sdf.Circle(p, 0.94f);
        float a = Coverage(d, 2f / IconSize);
        var gold = new Color(1f, 0.78f, 0.18f);
        var dark = new Color(0.78f, 0.5f, 0.05f);
        float rim = Sdf.Circle(p, 0.74f);
        // Beyond radius 0.74 the coin is dark, which leaves a rim out to 0.94. Inside, the
        // highlight grows towards the top left: at (-0.5, -0.5) the blend is 0.5, while from the
        // centre to the bottom right it stays at 0.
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
        // Keeps the part of the ring above y = 0, which makes an arch; the two legs carry it down
        // into the body.
        shackle = MathF.Max(shackle, p.Y - 0.0f);
        float legs = MathF.Min(Sdf.Box(p - new Vector2(-0.42f, -0.15f), new Vector2(0.11f, 0.2f), 0), Sdf.Box(p - new Vector2(0.42f, -0.15f), new Vector2(0.11f, 0.2f), 0));
        // The keyhole is a circle over a slot. It never enters the distance d, so it is painted
        // dark on the body instead of being a transparent hole.
        float hole = MathF.Min(Sdf.Circle(p - new Vector2(0, 0.22f), 0.13f), Sdf.Box(p - new Vector2(0, 0.42f), new Vector2(0.05f, 0.18f), 0));
        float d = MathF.Min(MathF.Min(body, shackle), MathF.Max(legs, -body - 0.5f));
        // The body's colour wins wherever it overlaps the shackle and legs, so those seem to go in
        // behind it.
        var c = body < 0 ? new Color(0.95f, 0.75f, 0.2f) : new Color(0.72f, 0.74f, 0.78f);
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
            // Two arcs with radii 0.33 and 0.61 around the cone's wide end. The first Max drops
            // what lies left of x = 0.12, the second keeps a wedge opening to the right, about 48
            // degrees either side of the axis.
            for (int i = 1; i <= 2; i++)
            {
                float ring = MathF.Abs(Sdf.Circle(p - new Vector2(0.05f, 0), 0.28f * i + 0.05f)) - 0.07f;
                ring = MathF.Max(ring, -(p.X - 0.12f));
                ring = MathF.Max(ring, MathF.Abs(p.Y) - (p.X - 0.05f) * 1.1f);
                d = MathF.Min(d, ring);
            }
        }
        else
        {
            // The muted form puts a cross of two thick strokes where the waves would be.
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
        // The arrowhead points right and sits in the gap, so it has to be joined after the cut or
        // it would be removed too.
        float head = Sdf.Triangle(p, new Vector2(0.2f, -0.95f), new Vector2(0.2f, -0.25f), new Vector2(0.72f, -0.6f));
        return MathF.Min(ring, head);
    }

    /// <summary>A ring with an exclamation mark, between two side arcs: the parking-brake sign.</summary>
    private static float HandbrakeShape(Vector2 p)
    {
        float ring = MathF.Abs(Sdf.Circle(p, 0.55f)) - 0.09f;
        float arcs = MathF.Abs(Sdf.Circle(p, 0.84f)) - 0.07f;
        // At radius 0.84, keeping |x| above 0.45 leaves arcs up to about 0.71 above and below the
        // centre.
        arcs = MathF.Max(arcs, 0.45f - MathF.Abs(p.X));           // only the left and right parts
        float bar = Sdf.Box(p - new Vector2(0, -0.1f), new Vector2(0.075f, 0.22f), 0.04f);
        float dot = Sdf.Circle(p - new Vector2(0, 0.26f), 0.085f);
        return MathF.Min(MathF.Min(ring, arcs), MathF.Min(bar, dot));
    }

    private static float TimerShape(Vector2 p)
    {
        float ring = MathF.Abs(Sdf.Circle(p - new Vector2(0, 0.08f), 0.72f)) - 0.1f;
        float top = Sdf.Box(p - new Vector2(0, -0.86f), new Vector2(0.16f, 0.08f), 0.02f);
        // Both hands start at y = 0.08, the ring's own centre, which is lowered to make room for
        // the button on top.
        float hand1 = Sdf.Segment(p, new Vector2(0, 0.08f), new Vector2(0, -0.38f)) - 0.07f;
        float hand2 = Sdf.Segment(p, new Vector2(0, 0.08f), new Vector2(0.3f, 0.26f)) - 0.07f;
        return MathF.Min(MathF.Min(ring, top), MathF.Min(hand1, hand2));
    }

    private static float SpeedShape(Vector2 p)
    {
        // The dial is mostly an upper half, so its centre is moved down by 0.25 to balance it in
        // the icon; the rest is measured from there.
        var q = p - new Vector2(0, 0.25f);
        float arc = MathF.Abs(Sdf.Circle(q, 0.75f)) - 0.1f;
        arc = MathF.Max(arc, q.Y - 0.1f);
        float needle = Sdf.Segment(q, Vector2.Zero, new Vector2(0.45f, -0.45f)) - 0.08f;
        float hub = Sdf.Circle(q, 0.14f);
        return MathF.Min(arc, MathF.Min(needle, hub));
    }

    private static float GearShape(Vector2 p)
    {
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        // The cosine peaks eight times per turn, giving eight teeth. The outline radius is 0.62
        // between them, where the cosine is 0.2 or less, and 0.62 + 0.16 = 0.78 at a tip.
        float teeth = 0.62f + 0.16f * MathF.Max(0, MathF.Cos(a * 8) * 2 - 0.4f) / 1.6f;
        float d = r - teeth;
        // Cuts a round hole of radius 0.25 through the middle.
        return MathF.Max(d, -(r - 0.25f));
    }
}
