namespace Velbrano.Game.Content.Town;

/// <summary>
/// A goal marker seen from anywhere in town: a tall translucent column of the goal's colour, a
/// solid marker turning high up it (above the roofs), a glowing ring on the ground and a slow pulse. <see cref="Create"/> can give it a trigger
/// volume, so the marker object itself is the goal (hiding it hides the trigger too).
/// </summary>
public sealed class GoalBeacon : Component
{
    /// <summary>The goal's colour (look.md's goal palette).</summary>
    public Color color = TownPalette.CheckPoint;
    /// <summary>How far the ring's outer edge lies beyond the beacon's radius (m).</summary>
    public const float RingOverhang = 0.1f;
    /// <summary>Height of the straight side of the goal volume, from the ground (m).</summary>
    public const float TriggerStraight = 2f;

    /// <summary>Seconds per pulse.</summary>
    public float period = 1.6f;

    private Material? _beam, _band;
    private Node? _ring, _marker;

    /// <summary>Height of the marker above the goal (m): above the houses' roofs, low enough to stay in the follow camera's view from 50 m.</summary>
    public const float MarkerHeight = 10f;
    /// <summary>Half the marker's width (m).</summary>
    public const float MarkerSize = 1.8f;

    /// <summary>
    /// A beacon at <paramref name="at"/> (a point on the ground). With a <paramref name="tag"/>, the
    /// object carries a trigger volume exactly as wide as its ring, tagged so.
    /// </summary>
    public static SceneObject Create(World world, string name, Vector3 at, Color color, Node? parent = null,
        float radius = 3f, string? tag = null, float height = 70f)
    {
        var o = world.CreateObject(name, parent);
        o.Node.Position = at;
        var beam = new Material(name + "_Beam", new Color(color.r, color.g, color.b, 0.28f)) { Transparent = true, Unlit = true, DoubleSided = true };
        var band = new Material(name + "_Band", new Color(color.r, color.g, color.b, 0.55f)) { Transparent = true, Unlit = true, DoubleSided = true };
        var ringMat = new Material(name + "_Ring", color) { Unlit = true, EmissionColor = color };
        var column = Primitives.CreateObject(world, "Beam", Primitives.Cylinder(radius * 0.55f, height, 14), beam, o.Node);
        column.Node.LocalPosition = new Vector3(0f, height / 2f, 0f);
        column.GetComponent<MeshRenderer>()!.CastShadows = false;
        var b = new ShapeBatch();
        b.Cylinder(Vector3.Zero, radius, radius, 1.2f, 28, color, top: false);
        var wall = Primitives.CreateObject(world, "Band", b.Build("BeaconBand"), band, o.Node);
        wall.GetComponent<MeshRenderer>()!.CastShadows = false;
        b.Clear();
        b.Ring(Vector3.Zero, radius - 0.35f, radius + RingOverhang, 28, color);
        for (int i = 0; i < 4; i++)
        {
            // Four arrow heads on the ring pointing in.
            float a = i * MathF.PI / 2f;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-d.Z, 0f, d.X);
            b.Quad(d * (radius - 0.5f), d * (radius - 1.4f) + side * 0.6f, d * (radius - 1.1f), d * (radius - 1.4f) - side * 0.6f, Vector3.UnitY, color);
        }
        var ring = Primitives.CreateObject(world, "Ring", b.Build("BeaconRing"), ringMat, o.Node);
        // A solid marker high up the column, above the roofs: the goal shows from across town.
        b.Clear();
        b.Cylinder(new Vector3(0f, -MarkerSize * 1.6f, 0f), 0.01f, MarkerSize, MarkerSize * 1.6f, 4, color);
        b.Cylinder(Vector3.Zero, MarkerSize, 0.01f, MarkerSize, 4, color);
        var marker = Primitives.CreateObject(world, "Marker", b.Build("BeaconMarker"), ringMat, o.Node);
        marker.Node.LocalPosition = new Vector3(0f, MarkerHeight, 0f);
        marker.GetComponent<MeshRenderer>()!.CastShadows = false;
        b.Clear();
        ring.Node.LocalPosition = new Vector3(0f, 0.06f, 0f);
        ring.GetComponent<MeshRenderer>()!.CastShadows = false;
        var beacon = o.AddComponent<GoalBeacon>();
        beacon.color = color;
        beacon._beam = beam; beacon._band = band; beacon._ring = ring.Node; beacon._marker = marker.Node;
        if (tag != null)
        {
            o.Tag = tag;
            // The volume counts from the visible ring: an upright capsule as wide as the ring's outer
            // edge, straight-sided from the ground to 2 m up (a rider's height), so touching the ring
            // with any part of the bike counts and a square's corners never reach past it.
            var volume = o.AddComponent<CapsuleCollider>();
            volume.Radius = radius + RingOverhang;
            volume.Height = 2f * volume.Radius + TriggerStraight;
            volume.Center = new Vector3(0f, TriggerStraight / 2f, 0f);
            volume.IsTrigger = true;
        }
        return o;
    }

    protected override void OnFrame()
    {
        float t = Time.LevelTime;
        float k = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau / MathF.Max(0.1f, period));
        if (_beam != null) _beam.Color = new Color(color.r, color.g, color.b, 0.3f + 0.15f * k);
        if (_band != null) _band.Color = new Color(color.r, color.g, color.b, 0.4f + 0.3f * k);
        _ring?.Rotate(new Vector3(0f, 30f * Time.FrameDelta, 0f));
        if (_marker != null)
        {
            _marker.Rotate(new Vector3(0f, 60f * Time.FrameDelta, 0f));
            _marker.LocalPosition = new Vector3(0f, MarkerHeight + 0.8f * k, 0f);
        }
    }
}
