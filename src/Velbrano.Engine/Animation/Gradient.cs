namespace Velbrano.Engine.Animation;

/// <summary>A colour of a gradient at a place in [0, 1] (its alpha is not used).</summary>
public struct GradientColorKey
{
    /// <summary>The colour at the key; its alpha is ignored.</summary>
    public Color color;
    /// <summary>Where the key sits, in [0, 1] (clamped when set on a gradient).</summary>
    public float time;
    /// <summary>A colour key at a place.</summary>
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>An opacity of a gradient at a place in [0, 1].</summary>
public struct GradientAlphaKey
{
    /// <summary>The opacity at the key (0 transparent, 1 opaque).</summary>
    public float alpha;
    /// <summary>Where the key sits, in [0, 1] (clamped when set on a gradient).</summary>
    public float time;
    /// <summary>An alpha key at a place.</summary>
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

    /// <summary>Blend or step between keys. Blend by default.</summary>
    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; change them with <see cref="SetKeys"/>.</summary>
    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colorKeys.Clone();
    /// <summary>A copy of the alpha keys in time order; change them with <see cref="SetKeys"/>.</summary>
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    /// <summary>Replaces the keys (sorted by time; times clamped to [0, 1]). Each list needs at least one key.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        if (colorKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colorKeys));
        if (alphaKeys.Length == 0) throw new ArgumentException("A gradient needs at least one alpha key.", nameof(alphaKeys));
        var c = new GradientColorKey[colorKeys.Length];
        for (int i = 0; i < c.Length; i++)
        {
            var k = colorKeys[i];
            if (float.IsNaN(k.time)) throw new ArgumentException($"Colour key {i} of the gradient has a time that is not a number.", nameof(colorKeys));
            if (float.IsNaN(k.color.r) || float.IsNaN(k.color.g) || float.IsNaN(k.color.b))
                throw new ArgumentException($"Colour key {i} of the gradient has a channel that is not a number.", nameof(colorKeys));
            c[i] = new GradientColorKey(k.color, Math.Clamp(k.time, 0f, 1f));
        }
        var a = new GradientAlphaKey[alphaKeys.Length];
        for (int i = 0; i < a.Length; i++)
        {
            var k = alphaKeys[i];
            if (float.IsNaN(k.time)) throw new ArgumentException($"Alpha key {i} of the gradient has a time that is not a number.", nameof(alphaKeys));
            if (float.IsNaN(k.alpha)) throw new ArgumentException($"Alpha key {i} of the gradient has an alpha that is not a number.", nameof(alphaKeys));
            a[i] = new GradientAlphaKey(k.alpha, Math.Clamp(k.time, 0f, 1f));
        }
        // Stable sorts: keys that share a time keep their given order.
        _colorKeys = c.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
        _alphaKeys = a.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
    }

    /// <summary>The colour at <paramref name="t"/>, clamped to [0, 1]; a NaN parameter reads as 0.</summary>
    public Color Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var ck = _colorKeys;
        int i = Segment(ck.Length, ck, static (k, j) => k[j].time, t, out float s);
        Color c = s <= 0f ? ck[i].color : Color.Lerp(ck[i].color, ck[i + 1].color, s);
        var ak = _alphaKeys;
        int j = Segment(ak.Length, ak, static (k, m) => k[m].time, t, out float sa);
        float alpha = sa <= 0f ? ak[j].alpha : ak[j].alpha + (ak[j + 1].alpha - ak[j].alpha) * sa;
        return new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>
    /// Finds where t falls among key times: returns the key index to read and, for a blend, the
    /// fraction s towards the next key (0 when the key's value is used as it is).
    /// </summary>
    private int Segment<T>(int n, T[] keys, Func<T[], int, float> time, float t, out float s)
    {
        s = 0f;
        if (t <= time(keys, 0)) return 0;
        if (t >= time(keys, n - 1)) return n - 1;
        int i = 1;
        while (time(keys, i) < t) i++;
        if (time(keys, i) == t || Mode == GradientMode.Fixed) return i;
        float t0 = time(keys, i - 1), t1 = time(keys, i);
        s = (t - t0) / (t1 - t0);
        return i - 1;
    }
}
