using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Audio;

/// <summary>Sources fading with their distance from the listener, measured on the recorded mix.</summary>
public class SpatialTests
{
    /// <summary>Peak of the recorded mix with a looping 0.8 sine at <paramref name="distance"/> metres from a listener.</summary>
    private static float PeakAt(float distance, Action<AudioSource> setup, bool listener = true, bool camera = false)
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f, 0.8f), s => { s.Loop = true; setup(s); }, play: false);
        using var _w = world;
        if (listener) world.CreateObject("Ears").AddComponent<AudioListener>();
        if (camera) world.CreateObject("Camera").AddComponent<Camera>();
        src.Node.Position = new Vector3(0f, 0f, distance);
        src.Play();
        return Signal.Peak(Signal.Channel(Signal.Record(world, 0.3f), 0));
    }

    [Theory]
    // mode, near, far, distance → gain
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 2f, 1f)]       // inside the near distance: full
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 10f, 0.5f)]    // 6 dB down at twice the near distance
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 20f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 90.5f, 0.0276f)] // halfway through the fade before the far distance
    [InlineData(AudioRolloff.Logarithmic, 5f, 100f, 150f, 0f)]     // beyond the far distance: silent
    [InlineData(AudioRolloff.Linear, 10f, 50f, 30f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 10f, 50f, 60f, 0f)]
    public void A_spatial_source_fades_with_its_distance_from_the_listener(AudioRolloff mode, float near, float far, float distance, float gain)
    {
        Assert.Equal(gain, AudioSource.Rolloff(mode, distance, near, far), 3);
        float peak = PeakAt(distance, s => { s.SpatialBlend = 1f; s.MinDistance = near; s.MaxDistance = far; s.RolloffMode = mode; });
        Assert.Equal(0.8f * gain, peak, 0.003f);
    }

    [Fact]
    public void Blend_zero_no_listener_and_the_camera_as_listener()
    {
        // Not spatial: the same wherever it is.
        Assert.Equal(0.8f, PeakAt(40f, s => s.SpatialBlend = 0f), 0.003f);
        // Half spatial: halfway between full and the distance gain (0.25 at 4 × the near distance).
        Assert.Equal(0.8f * 0.625f, PeakAt(20f, s => { s.SpatialBlend = 0.5f; s.MinDistance = 5f; }), 0.003f);
        // Nobody listening: nothing to be far from.
        Assert.Equal(0.8f, PeakAt(40f, s => { s.SpatialBlend = 1f; s.MinDistance = 5f; }, listener: false), 0.003f);
        // Without a listener component the main camera hears.
        Assert.Equal(0.8f * 0.125f, PeakAt(40f, s => { s.SpatialBlend = 1f; s.MinDistance = 5f; }, listener: false, camera: true), 0.003f);
    }

    [Fact]
    public void A_source_moving_away_fades_smoothly_and_bad_distances_are_refused()
    {
        var (world, src) = Signal.Playing(Signal.Sine(441f, 1f, 0.8f), s => { s.Loop = true; s.SpatialBlend = 1f; s.MinDistance = 2f; });
        using var _w = world;
        world.CreateObject("Ears").AddComponent<AudioListener>();
        var left = Signal.Channel(Signal.Record(world, 1f, f => src.Node.Position = new Vector3(0f, 0f, 2f + f * 0.2f)), 0);
        // The gain ramps across each block: no step between neighbouring samples is larger than the tone's own.
        float toneStep = 0.8f * 2f * MathF.PI * 441f / Signal.Rate, step = 0f;
        for (int i = 1; i < left.Length; i++) step = MathF.Max(step, MathF.Abs(left[i] - left[i - 1]));
        Assert.True(step <= toneStep * 1.02f, $"largest step {step:0.0000} against the tone's {toneStep:0.0000}");
        // And it has faded: at the end the source is 13.8 m away, with its near distance at 2 m.
        float end = Signal.Peak(left.AsSpan(left.Length - Signal.Rate / 50));
        Assert.Equal(0.8f * 2f / 13.8f, end, 0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => src.MinDistance = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => src.MaxDistance = float.NaN);
        Assert.Throws<ArgumentException>(() => src.SpatialBlend = float.NaN);
        src.MaxDistance = 1f; // never below the near distance
        Assert.Equal(2f, src.MaxDistance);
    }
}
