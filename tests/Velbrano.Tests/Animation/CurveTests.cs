/*
 * Checks how animation curves are evaluated, wrapped and edited. Evaluation between keys is
 * compared with values worked out by hand from the cubic through two keys and their tangents.
 * Times outside the keys go through the wrap mode for that side, tested on a ramp whose value
 * gives away which time was really read. The remaining tests cover key order, curves too short to
 * wrap, and input that must be refused with an argument exception.
 */
namespace Velbrano.Tests.Animation;

public class CurveTests
{
    /// <summary>A straight rise from (2, 10) to (4, 20): the span is 2 long, so wrapping is easy to read.</summary>
    private static AnimationCurve Ramp(WrapMode pre, WrapMode post)
    {
        // The value at time t is 10 + 5(t - 2). Starting at 2 instead of 0 exposes wrapping that
        // forgets to subtract the first key's time.
        var c = AnimationCurve.Linear(2f, 10f, 4f, 20f);
        c.PreWrapMode = pre;
        c.PostWrapMode = post;
        return c;
    }

    /// <summary>
    /// Looping reads 2 plus the remainder of (t - 2) by 2, and that remainder must not be negative:
    /// for -2.5, -4.5 leaves 1.5, so 3.5 is read, giving 17.5. Ping-pong has a period of 4, there
    /// and back.
    /// </summary>
    [Theory]
    // inside the keys every mode reads the ramp itself
    [InlineData(WrapMode.Clamp, WrapMode.Clamp, 3.0f, 15.0f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 2.5f, 12.5f)]
    // clamp holds the end keys
    [InlineData(WrapMode.Clamp, WrapMode.Clamp, -7.0f, 10.0f)]
    [InlineData(WrapMode.Clamp, WrapMode.Clamp, 4.5f, 20.0f)]
    [InlineData(WrapMode.Clamp, WrapMode.Clamp, 1e6f, 20.0f)]
    // loop repeats the span: 4.5 reads as 2.5, 1.5 as 3.5, 9 as 3, -2.5 as 3.5
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 4.5f, 12.5f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 9.0f, 15.0f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 1.5f, 17.5f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, -2.5f, 17.5f)]
    [InlineData(WrapMode.Loop, WrapMode.Loop, 6.0f, 10.0f)]     // exactly a whole span later: the start
    // ping-pong runs back: 4.5 reads as 3.5, 6.5 as 2.5 (forwards again), 1.5 as 2.5, -0.5 as 3.5
    [InlineData(WrapMode.Clamp, WrapMode.PingPong, 4.5f, 17.5f)]
    [InlineData(WrapMode.Clamp, WrapMode.PingPong, 6.5f, 12.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.Clamp, 1.5f, 12.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.Clamp, -0.5f, 17.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.PingPong, 8.0f, 20.0f)]  // three spans on: forwards, back, forwards
    // the modes before and after are independent of each other
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 5.0f, 20.0f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 1.0f, 10.0f)]
    [InlineData(WrapMode.PingPong, WrapMode.Loop, 4.5f, 12.5f)]
    [InlineData(WrapMode.Loop, WrapMode.PingPong, 1.5f, 17.5f)]
    public void Wrap_modes_continue_the_curve_before_and_after_its_keys(WrapMode pre, WrapMode post, float t, float expected) =>
        Assert.Equal(expected, Ramp(pre, post).Evaluate(t), 1e-4f);

    [Fact]
    public void The_default_looping_ramp_restarts_every_unit_even_far_from_zero()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PreWrapMode = c.PostWrapMode = WrapMode.Loop;
        Assert.Equal(0.5f, c.Evaluate(2.5f), 1e-5f);
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 1e-5f);
        // A float can hold this time exactly, so an error here would come from the wrapping and
        // not from the literal.
        Assert.Equal(0.25f, c.Evaluate(1_000_000.25f), 1e-5f);
        // A time just short of the end must not be rounded up to a whole span, which would wrap it
        // to 0.
        Assert.InRange(c.Evaluate(0.9999999f), 0.99f, 1f);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)] // 3s² − 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 1e-5f);

    [Fact]
    public void Tangents_shape_the_segment_and_keys_are_hit_exactly()
    {
        // Both keys at 0, leaving upwards with slope 2 and arriving downwards with slope −2: a hump.
        var hump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, -2f, 0f));
        // The end values add nothing, so only the tangents count: 0.125 · 2 from the first and
        // -0.125 · -2 from the second make 0.5.
        Assert.Equal(0.5f, hump.Evaluate(0.5f), 1e-5f);
        Assert.True(hump.Evaluate(0.25f) > 0.3f);
        // A segment twice as long keeps the slopes in value per second.
        var longer = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 2f, 1f, 0f));
        // Tangents must be multiplied by the segment's length of 2. Unscaled, the result here
        // would be about 0.406 instead of 0.5.
        Assert.Equal(0.5f, longer.Evaluate(0.5f), 1e-5f);

        var three = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 5f), new Keyframe(3f, -2f));
        // Compared without a tolerance: on a key the stored value itself must come back.
        Assert.Equal(1f, three.Evaluate(0f));
        Assert.Equal(5f, three.Evaluate(1f));
        Assert.Equal(-2f, three.Evaluate(3f));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        // The first key's value holds right up to the next key, with no interpolation near the
        // end.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_edits_keep_them_so()
    {
        var c = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.time));
        // Returns the index where the key landed: 0.5 goes between 0 and 1.
        Assert.Equal(1, c.AddKey(0.5f, 5f));
        Assert.Equal(-1, c.AddKey(1f, 99f)); // a key at that time exists: refused, nothing changes
        Assert.Equal(10f, c.Evaluate(1f));
        c.RemoveKey(0);
        Assert.Equal(3, c.Length);
        Assert.Equal(5f, c[0].value);
        var copy = c.Keys;
        copy[0].value = 123f;                 // the copy is not the curve
        Assert.Equal(5f, c.Evaluate(0.5f));
        // Three keys are left, so 3 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.RemoveKey(3));
    }

    [Fact]
    public void Curves_with_no_or_one_key_are_constant()
    {
        var empty = new AnimationCurve();
        Assert.Equal(0f, empty.Evaluate(3f));
        // With a single key the span has no length, so there is no period to wrap by and both
        // modes must fall back to the key's value.
        var one = new AnimationCurve(new Keyframe(5f, 7f)) { PreWrapMode = WrapMode.Loop, PostWrapMode = WrapMode.PingPong };
        Assert.Equal(7f, one.Evaluate(-100f));
        Assert.Equal(7f, one.Evaluate(100f));
    }

    /// <summary>
    /// Each case is a delegate, so the exception is raised inside the assertion and not while the
    /// data is built. An infinite time is refused only where the curve repeats, because it has no
    /// position within a span.
    /// </summary>
    public static TheoryData<string, Action> BadUse => new()
    {
        { "same time twice", () => _ = new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(1f, 2f)) },
        { "NaN time", () => _ = new AnimationCurve(new Keyframe(float.NaN, 0f)) },
        { "infinite value", () => _ = new AnimationCurve(new Keyframe(0f, float.PositiveInfinity)) },
        { "NaN tangent", () => new AnimationCurve().AddKey(new Keyframe(0f, 0f, float.NaN, 0f)) },
        { "evaluated at NaN", () => AnimationCurve.Linear(0, 0, 1, 1).Evaluate(float.NaN) },
        { "looped to infinity", () => Ramp(WrapMode.Clamp, WrapMode.Loop).Evaluate(float.PositiveInfinity) },
        { "ping-pong from minus infinity", () => Ramp(WrapMode.PingPong, WrapMode.Clamp).Evaluate(float.NegativeInfinity) },
        { "null keys", () => _ = new AnimationCurve(null!) },
    };

    [Theory]
    [MemberData(nameof(BadUse))]
    public void Bad_keys_and_times_are_refused_with_a_reason(string what, Action use)
    {
        // Accepts derived types too, such as the null and out-of-range variants.
        var e = Assert.ThrowsAny<ArgumentException>(use);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// Clamping needs no remainder, so infinity has a clear answer here: the last key.
    /// </summary>
    [Fact]
    public void A_clamped_curve_holds_its_ends_even_at_infinity() =>
        Assert.Equal(20f, Ramp(WrapMode.Clamp, WrapMode.Clamp).Evaluate(float.PositiveInfinity));
}
