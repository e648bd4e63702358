namespace Velbrano.Engine.Rendering;

/// <summary>What kind of light a lamp gives.</summary>
public enum LightType
{
    /// <summary>A light from far away in one direction (the sun).</summary>
    Directional,
    /// <summary>A light from a point, fading with distance.</summary>
    Point,
}

/// <summary>
/// A light at its node. A directional light shines along the node's forward and replaces the
/// scene's sun while running; a point light lights surfaces within <see cref="Range"/>, fading
/// to nothing at its edge. The backend uses the 8 point lights nearest to each object.
/// </summary>
public sealed class Light : Component
{
    public const int MaxPointLightsPerObject = 8;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <inheritdoc/>
    protected override void OnCreate() => World.Rendering.LightList.Add(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.LightList.Remove(this);

    /// <summary>Inspect mode: a point light shows its reach, a directional light its direction.</summary>
    protected override void OnDrawEditorAids(EditorDraw draw)
    {
        draw.Color = new Color(Color.r, Color.g, Color.b, 1);
        if (Type == LightType.Point) draw.WireSphere(Node.Position, Range);
        else draw.Line(Node.Position, Node.Position + Node.Forward * 3f);
        draw.Sphere(Node.Position, 0.12f);
    }

    /// <summary>How much of the light reaches a point at this distance: smooth fall-off to 0 at the range.</summary>
    public static float Attenuation(float distance, float range)
    {
        if (range <= 0 || distance >= range) return 0f;
        float x = distance / range;
        float edge = 1f - x * x;
        return edge * edge / (1f + 4f * x * x);
    }
}
