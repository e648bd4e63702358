namespace Velbrano.Engine;

/// <summary>A colour of a gradient at a place in [0, 1] (its alpha is not used).</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>An opacity of a gradient at a place in [0, 1].</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>How a gradient goes from key to key.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend = 0,
    /// <summary>Steps: between two keys, the value of the later key.</summary>
    Fixed = 1,
}

/// <summary>
/// A colour function of a parameter in [0, 1], with colour keys and alpha keys interpolated
/// separately. A new gradient is opaque white throughout.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colorKeys.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    /// <summary>Replaces the keys (sorted by time; times clamped to [0, 1]). Each list needs at least one key.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        throw new NotImplementedException();
    }

    /// <summary>The colour at <paramref name="t"/>, clamped to [0, 1].</summary>
    public Color Evaluate(float t)
    {
        throw new NotImplementedException();
    }
}
