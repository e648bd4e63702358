namespace Velbrano.Tests.Rendering;

/// <summary>
/// The automatic render scale, fed frame times as a window would feed them: it must come down
/// far enough to bring a slow frame within budget and no further than its floor, climb back when
/// there is room, ignore one-off long frames, and not hunt between two steps.
/// </summary>
public sealed class RenderScaleGovernorTests
{
    private const float Budget = 1f / 60f;

    /// <summary>A frame whose time is a fixed part plus a pixel part that follows the scale's square.</summary>
    private static float FrameAt(float scale, float fixedMs, float pixelMsAtFull) => (fixedMs + pixelMsAtFull * scale * scale) / 1000f;

    private static (float scale, int changes) Run(RenderScaleGovernor g, int frames, float fixedMs, float pixelMs, float min = 0.5f)
    {
        int changes = 0;
        float last = g.Scale;
        for (int i = 0; i < frames; i++)
        {
            float s = g.Observe(FrameAt(g.Scale, fixedMs, pixelMs), min);
            if (s != last) { changes++; last = s; }
        }
        return (g.Scale, changes);
    }

    [Theory]
    // fixed ms, pixel ms at full size, floor, the scale it settles at
    [InlineData(2f, 10f, 0.5f, 1f)]      // 12 ms: within budget, stays at full size
    [InlineData(4f, 20f, 0.5f, 0.75f)]   // 24 ms at full size, 15.25 ms at 75 %; 87.5 % would be 19.3 ms
    [InlineData(4f, 40f, 0.5f, 0.5f)]    // too slow even at the floor: stops there
    [InlineData(4f, 40f, 0.75f, 0.75f)]  // a higher floor holds
    public void A_steady_load_settles_at_the_largest_scale_that_fits(float fixedMs, float pixelMs, float floor, float expected)
    {
        var g = new RenderScaleGovernor(Budget);
        var (scale, _) = Run(g, 600, fixedMs, pixelMs, floor);
        Assert.Equal(expected, scale, 3);
        // And it stays there: another ten seconds make no change.
        var (again, changes) = Run(g, 600, fixedMs, pixelMs, floor);
        Assert.Equal(expected, again, 3);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_part_of_a_frame_that_does_not_shrink_with_the_picture_is_told_apart_from_the_times_seen()
    {
        // 9 ms of game and shadow work plus 8 ms of pixels at full size: 17.0 ms, just over budget.
        // At 50 % the frame is 11 ms; counting it all as pixels, 62.5 % would look like 17.2 ms and
        // the picture would stay at half size; told apart, 75 % (13.5 ms) fits and 87.5 % (15.1 ms) does not.
        var g = new RenderScaleGovernor(Budget);
        // A busy stretch of the machine brings the scale down to its floor first.
        for (int i = 0; i < 80; i++) g.Observe(0.0172f, 0.5f);
        Assert.Equal(0.5f, g.Scale, 3);
        var (scale, _) = Run(g, 1200, 9f, 8f);
        Assert.Equal(0.75f, scale, 3);
    }

    [Fact]
    public void A_step_up_that_does_not_hold_is_not_tried_again_at_once()
    {
        var g = new RenderScaleGovernor(Budget);
        int changes = 0;
        float last = g.Scale;
        // Frames that are quick at every scale but the full one, which is far over budget:
        // each try at full size costs a moment of slow frames, so tries must be rare.
        for (int i = 0; i < 1200; i++)
        {
            float s = g.Observe(g.Scale >= 0.999f ? 0.030f : 0.008f, 0.5f);
            if (s != last) { changes++; last = s; }
        }
        Assert.True(changes <= 6, $"the scale changed {changes} times in 20 s");
    }

    [Fact]
    public void When_the_load_goes_away_the_scale_climbs_back_to_full_size()
    {
        var g = new RenderScaleGovernor(Budget);
        Run(g, 600, 4f, 40f);
        Assert.Equal(0.5f, g.Scale, 3);
        var (scale, _) = Run(g, 600, 1f, 5f);
        Assert.Equal(1f, scale, 3);
    }

    [Fact]
    public void Single_long_frames_and_bad_times_leave_the_scale_alone()
    {
        var g = new RenderScaleGovernor(Budget);
        for (int i = 0; i < 300; i++)
        {
            // A scene load every second, and a clock that misbehaves now and then.
            float t = i % 60 == 0 ? 0.5f : i % 97 == 0 ? float.NaN : i % 89 == 0 ? -1f : FrameAt(g.Scale, 2f, 8f);
            g.Observe(t, 0.5f);
        }
        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void Stalls_of_a_busy_machine_between_quick_frames_keep_the_full_picture()
    {
        // Two frames in seven stall at 40 ms (the machine is shared); the others take 10 ms. The
        // frames' mean is over budget, but the frames a player sees are mostly quick.
        var g = new RenderScaleGovernor(Budget);
        for (int i = 0; i < 700; i++) g.Observe(i % 7 < 2 ? 0.040f : 0.010f, 0.5f);
        Assert.Equal(1f, g.Scale);
        // When most frames are slow, it does come down.
        for (int i = 0; i < 700; i++) g.Observe(i % 7 < 5 ? 0.040f : 0.010f, 0.5f);
        Assert.Equal(0.5f, g.Scale);
    }

    [Fact]
    public void A_floor_raised_above_the_scale_lifts_it_at_once()
    {
        var g = new RenderScaleGovernor(Budget);
        Run(g, 600, 4f, 40f);
        Assert.Equal(0.5f, g.Observe(FrameAt(0.5f, 4f, 40f), 0.5f), 3);
        Assert.Equal(0.75f, g.Observe(FrameAt(0.5f, 4f, 40f), 0.75f), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_budget_that_is_not_a_positive_time_is_refused(float budget) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleGovernor(budget));

    [Fact]
    public void The_settings_clamp_the_scale_and_refuse_not_a_number()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        var rs = world.Rendering;
        rs.RenderScale = 0.2f;
        Assert.Equal(RenderSettings.LowestRenderScale, rs.RenderScale);
        rs.RenderScale = 3f;
        Assert.Equal(1f, rs.RenderScale);
        Assert.Throws<ArgumentException>(() => rs.RenderScale = float.NaN);
        Assert.Equal(1f, rs.RenderScale); // a refused value changes nothing
    }
}
