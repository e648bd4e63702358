/*
 * Checks a colour gradient that keeps separate key lists for colour and alpha. Evaluation clamps
 * the parameter to 0..1, looks up each list on its own and joins the results, either blending
 * between keys or holding the later key's value. SetKeys sorts, clamps and copies what it is
 * given, and refuses bad input without touching the keys already there.
 */
namespace Velbrano.Tests.Animation;

public class GradientTests
{
    /// <summary>Red → green → blue at 0, 0.5, 1; opaque until 0.25, fading to clear at 0.75.</summary>
    private static Gradient Rgb(GradientMode mode)
    {
        var g = new Gradient { Mode = mode };
        g.SetKeys(
            [new(Color.Red, 0f), new(Color.Green, 0.5f), new(Color.Blue, 1f)],
            [new(1f, 0.25f), new(0f, 0.75f)]);
        return g;
    }

    /// <summary>
    /// At 0.6 the colour is (0.6 - 0.5) / 0.5 = 0.2 of the way from green to blue, while alpha is
    /// (0.6 - 0.25) / 0.5 = 0.7 of the way from 1 to 0, leaving 0.3.
    /// </summary>
    [Theory]
    // blend: colours and alpha interpolate separately between their own keys
    [InlineData(GradientMode.Blend, 0.00f, 1.0f, 0.0f, 0.0f, 1.0f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0.0f, 1.0f)]
    [InlineData(GradientMode.Blend, 0.50f, 0.0f, 1.0f, 0.0f, 0.5f)]
    [InlineData(GradientMode.Blend, 0.60f, 0.0f, 0.8f, 0.2f, 0.3f)]
    [InlineData(GradientMode.Blend, 1.00f, 0.0f, 0.0f, 1.0f, 0.0f)]
    // outside [0, 1] the parameter is clamped
    [InlineData(GradientMode.Blend, -3.0f, 1.0f, 0.0f, 0.0f, 1.0f)]
    [InlineData(GradientMode.Blend, 7.0f, 0.0f, 0.0f, 1.0f, 0.0f)]
    // fixed: between two keys the later key's value holds
    [InlineData(GradientMode.Fixed, 0.10f, 0.0f, 1.0f, 0.0f, 1.0f)]
    [InlineData(GradientMode.Fixed, 0.50f, 0.0f, 1.0f, 0.0f, 0.0f)]  // on the green key; alpha already at its later key
    [InlineData(GradientMode.Fixed, 0.51f, 0.0f, 0.0f, 1.0f, 0.0f)]
    [InlineData(GradientMode.Fixed, 0.00f, 1.0f, 0.0f, 0.0f, 1.0f)]
    public void Evaluate_reads_colour_and_alpha_keys(GradientMode mode, float t, float r, float g, float b, float a)
    {
        var c = Rgb(mode).Evaluate(t);
        Assert.Equal(r, c.r, 1e-5f);
        Assert.Equal(g, c.g, 1e-5f);
        Assert.Equal(b, c.b, 1e-5f);
        Assert.Equal(a, c.a, 1e-5f);
    }

    [Fact]
    public void A_new_gradient_is_opaque_white_and_a_key_colour_alpha_is_ignored()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        // The colour key's own alpha of 0 must be dropped; only the alpha list decides, giving
        // 0.4.
        g.SetKeys([new(new Color(1, 0, 0, 0), 0f)], [new(0.4f, 0f)]);
        Assert.Equal(new Color(1, 0, 0, 0.4f), g.Evaluate(0.9f));
        // Unlike a NaN in a key, a NaN parameter does not throw.
        Assert.Equal(new Color(1, 0, 0, 0.4f), g.Evaluate(float.NaN));
    }

    [Fact]
    public void Keys_are_sorted_and_clamped_and_the_gradient_keeps_its_own_copy()
    {
        // Out of order and out of range: the times become 1 and 0, and red ends up first.
        var colours = new GradientColorKey[] { new(Color.Blue, 2f), new(Color.Red, -1f) };
        var g = new Gradient();
        g.SetKeys(colours, [new(1f, 0f)]);
        colours[0].color = Color.Green; // changing the caller's array changes nothing
        Assert.Equal(new[] { 0f, 1f }, g.ColorKeys.Select(k => k.time));
        // Had the gradient kept the caller's array, green would show here in place of blue.
        var mid = g.Evaluate(0.5f);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), mid);
    }

    public static TheoryData<string, Action<Gradient>> BadKeys => new()
    {
        { "no colour keys", g => g.SetKeys([], [new(1f, 0f)]) },
        { "no alpha keys", g => g.SetKeys([new(Color.Red, 0f)], []) },
        { "null", g => g.SetKeys(null!, [new(1f, 0f)]) },
        { "NaN time", g => g.SetKeys([new(Color.Red, float.NaN)], [new(1f, 0f)]) },
        { "NaN channel", g => g.SetKeys([new(new Color(float.NaN, 0, 0), 0f)], [new(1f, 0f)]) },
        { "NaN alpha", g => g.SetKeys([new(Color.Red, 0f)], [new(float.NaN, 0f)]) },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Bad_keys_are_refused_and_the_old_keys_stay(string what, Action<Gradient> set)
    {
        var g = Rgb(GradientMode.Blend);
        var e = Assert.ThrowsAny<ArgumentException>(() => set(g));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // 0.6 lies between keys in both lists, so replacing even one of them before the refusal
        // would change this colour.
        Assert.Equal(Rgb(GradientMode.Blend).Evaluate(0.6f), g.Evaluate(0.6f));
    }
}
