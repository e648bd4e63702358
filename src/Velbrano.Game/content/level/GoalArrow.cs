using Velbrano.Game.Platform;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The HUD's goal arrow, at the top centre under the countdown: one bold arrow in the goal's own
/// colour (its beacon's), pointing from the bike to the next goal (the nearest checkpoint left,
/// else the parking spot or the mission's next volume) as seen from the camera, with the distance
/// below it. <see cref="Target"/> overrides the choice. Hidden when there is no goal.
/// </summary>
public sealed class GoalArrow : Component
{
    /// <summary>Tags searched for a goal, in order: the first tag with an active object wins (the mission kinds' goal tags, in the table's order).</summary>
    public static readonly IReadOnlyList<string> GoalTags = MissionKinds.GoalTags;
    private const int Directions = 32;
    private static readonly Sprite?[] ArrowSprites = new Sprite?[Directions];
    private static readonly object ArrowLock = new();

    public Image? Arrow;
    public Text? Distance;
    /// <summary>A goal set by a mission; null to find one by tag.</summary>
    public SceneObject? Target;

    private int _lastMetres = -1;
    // The tagged objects, gathered every half second rather than searched for every frame.
    private readonly List<SceneObject>[] _candidates = GoalTags.Select(_ => new List<SceneObject>()).ToArray();
    private float _gatheredAt = float.NegativeInfinity;
    private SceneObject? _camera;

    /// <summary>The goal the arrow points at now, or null.</summary>
    public SceneObject? CurrentGoal { get; private set; }

    /// <summary>Where the needle points, in 32 steps clockwise from straight ahead (16: behind).</summary>
    public int Direction { get; private set; }

    /// <summary>Distances up to this many metres have their texts made before the ride, so the readout counts without allocating.</summary>
    public const int PreparedMetres = 1500;

    protected override void OnFirstRun()
    {
        NumberTexts.Metres.Prepare(PreparedMetres);
        // All the needle's directions are drawn before the ride (once per run of the game), so
        // turning the bike never makes a texture in the middle of it.
        for (int i = 0; i < Directions; i++) ArrowSprite(i);
    }

    protected override void OnFrame()
    {
        var bike = gameplay.ins?.Bike;
        CurrentGoal = Target is { } t && t.ActiveInHierarchy ? t : FindGoal(bike);
        bool show = bike != null && CurrentGoal != null;
        if (Arrow != null) Arrow.Enabled = show;
        if (Distance != null) Distance.Enabled = show;
        if (!show) return;
        var to = CurrentGoal!.Node.Position - bike!.Node.Position;
        to.Y = 0;
        // Screen-up is where the camera looks.
        if (_camera == null || !_camera.IsAlive) _camera = World.FindWithTag("MainCamera");
        var cam = _camera?.Node ?? bike.Node;
        var fwd = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        fwd.Y = 0;
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z);
        int index = (int)MathF.Round(a / (2 * MathF.PI) * Directions);
        index = ((index % Directions) + Directions) % Directions;
        Direction = index;
        if (Arrow != null)
        {
            Arrow.Sprite = ArrowSprite(index);
            // The arrow is white with a dark rim: tinted, it takes the goal's colour and keeps the rim.
            Arrow.Color = CurrentGoal.GetComponent<Town.GoalBeacon>()?.color ?? Color.White;
        }
        int metres = (int)MathF.Round(to.Length());
        if (metres != _lastMetres && Distance != null)
        {
            _lastMetres = metres;
            Distance.text = NumberTexts.Metres.Get(metres);
        }
    }

    private SceneObject? FindGoal(SceneObject? bike)
    {
        if (bike == null) return null;
        float now = Time.UnscaledTime;
        if (now - _gatheredAt >= 0.5f || now < _gatheredAt)
        {
            _gatheredAt = now;
            for (int i = 0; i < GoalTags.Count; i++)
            {
                _candidates[i].Clear();
                World.FindAllWithTag(GoalTags[i], _candidates[i]);
            }
        }
        foreach (var list in _candidates)
        {
            SceneObject? best = null;
            float bestD = float.MaxValue;
            foreach (var o in list)
            {
                if (!o.IsAlive || !o.ActiveInHierarchy || o.Tag == "Untagged") continue;
                float d = Vector3.DistanceSquared(o.Node.Position, bike.Node.Position);
                if (d < bestD) { bestD = d; best = o; }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>The arrow's fill (white, so the image's colour tints it) and its dark rim.</summary>
    private static readonly Color Fill = Color.White, Rim = new(0.06f, 0.08f, 0.12f, 1f);

    /// <summary>
    /// A bold arrow turned clockwise by <paramref name="index"/> of 32 steps from straight ahead
    /// (up): a wide head and a thick shaft, white inside a dark rim, so one tint gives it the
    /// goal's colour and it reads on sky and road alike. A goal behind the rider points it down.
    /// </summary>
    public static Sprite ArrowSprite(int index)
    {
        lock (ArrowLock)
        {
            if (ArrowSprites[index] is { } s) return s;
            const int size = 128;
            var tex = new Texture2D(size, size, name: "goal_arrow_" + index);
            float ang = index * 2 * MathF.PI / Directions;
            float c = MathF.Cos(ang), sn = MathF.Sin(ang);
            float px = 2f / size;
            const float rim = 0.09f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float fx = (x + 0.5f) / size * 2 - 1, fy = (y + 0.5f) / size * 2 - 1;
                    // In the arrow's own frame (up = −y), turned back by the angle.
                    float ux = c * fx + sn * fy, uy = -sn * fx + c * fy;
                    float d = ArrowShape(ux, uy);
                    var col = Over(Color.Clear, Rim, Cover(d - rim, px));
                    col = Over(col, Fill, Cover(d, px));
                    tex.SetPixel(x, y, col);
                }
            tex.MarkChanged();
            var sprite = new Sprite("goal_arrow_" + index, tex);
            ArrowSprites[index] = sprite;
            return sprite;
        }
    }

    // Signed distance (negative inside) to the arrow: a head from the tip down to the middle and a shaft below it.
    private static float ArrowShape(float x, float y)
    {
        float head = Tri(x, y, new Vector2(0f, -0.8f), new Vector2(0.6f, -0.02f), new Vector2(-0.6f, -0.02f));
        float shaft = MathF.Max(MathF.Abs(x) - 0.24f, MathF.Max(-0.1f - y, y - 0.72f));
        return MathF.Min(head, shaft);
    }

    // Coverage of a shape from its signed distance, antialiased over one pixel.
    private static float Cover(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    // Paints a colour over another with coverage k (straight alpha).
    private static Color Over(Color under, Color top, float k)
    {
        float a = top.a * k;
        float outA = a + under.a * (1 - a);
        if (outA <= 0f) return Color.Clear;
        return new Color((top.r * a + under.r * under.a * (1 - a)) / outA, (top.g * a + under.g * under.a * (1 - a)) / outA,
            (top.b * a + under.b * under.a * (1 - a)) / outA, outA);
    }

    private static float Tri(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        return MathF.Max(e0, MathF.Max(e1, e2));
    }

    // Signed distance to the line through a and b, positive on the outside of a clockwise triangle.
    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(d.Y, -d.X);
        return Vector2.Dot(p - a, n);
    }
}
