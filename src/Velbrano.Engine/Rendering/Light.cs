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
    /// <summary>The most point lights the backend lights one object with (the nearest ones).</summary>
    public const int MaxPointLightsPerObject = 8;

    /// <summary>Directional (a sun) or point. Point by default.</summary>
    public LightType Type { get; set; } = LightType.Point;
    /// <summary>The light's colour, multiplied by <see cref="Intensity"/>.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Brightness factor on the colour; a point light at 0 or below lights nothing.</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>How far a point light reaches (m); it fades to nothing there.</summary>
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
