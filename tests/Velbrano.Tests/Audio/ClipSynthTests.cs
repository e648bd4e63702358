/*
 * Synthesises short clips in memory and judges them by what can be measured in their samples:
 * power at chosen frequencies for engine tones, zero crossings for sweeps and sirens, sign changes
 * and loudness for noise, and exact sample values for layers. The tests share no mutable state;
 * the measuring sits in Signal and in two private helpers, Brightness and CrossingRate. Invalid
 * arguments are kept in the BadRequests table as delegates, which one theory invokes and expects
 * to fail.
 */
namespace Velbrano.Tests.Audio;

public class ClipSynthTests
{
    [Theory]
    [InlineData(80f, EngineLoad.Idle)]
    [InlineData(80f, EngineLoad.High)]
    [InlineData(130f, EngineLoad.Low)]
    public void An_engine_tone_sounds_at_its_base_frequency_and_its_harmonics(float hz, EngineLoad load)
    {
        var s = ClipSynth.EngineTone("probe", hz, 12, load, 1f, loopable: false).Samples;
        double fundamental = Signal.PowerAt(s, hz), second = Signal.PowerAt(s, 2 * hz);
        // The reference is taken between harmonics: for 80 Hz these fall on 80, 160 and 240, so
        // 100 and 180 Hz should carry next to nothing. Comparing by ratio keeps the check
        // independent of the clip's overall level.
        double between = Signal.PowerAt(s, 1.25 * hz) + Signal.PowerAt(s, 2.25 * hz);
        Assert.True(fundamental > 20 * between, $"fundamental {fundamental:E2}, between {between:E2}");
        Assert.True(second > 20 * between, $"second {second:E2}, between {between:E2}");
    }

    [Fact]
    public void A_loopable_engine_tone_keeps_its_pitch_within_a_beat_of_what_was_asked()
    {
        // 1.013 s does not hold a whole number of 100 Hz beats: the tone is nudged, not detuned.
        var s = ClipSynth.EngineTone("nudge", 100f, 8, EngineLoad.Low, 1.013f, loopable: true).Samples;
        double best = 0, bestHz = 0;
        for (double f = 95; f <= 105; f += 0.1)
        {
            double p = Signal.PowerAt(s, f);
            if (p > best) { best = p; bestHz = f; }
        }
        // At exactly 100 Hz, 1.013 s would hold 101.3 cycles. A seamless loop needs a whole
        // number, and 101 cycles give 101 / 1.013 = 99.7 Hz. One cycle more or less moves the
        // pitch by about 0.99 Hz, which the 1 Hz tolerance just covers.
        Assert.Equal(100.0, bestHz, 1.0);
    }

    /// <summary>Share of the tone's harmonic power above the third harmonic.</summary>
    private static double Brightness(float[] s, float hz)
    {
        // Sums the first 20 harmonics, though the callers synthesise 24. The share lies between 0
        // and 1; with no power at all it would be 0 / 0, and the resulting NaN fails the
        // comparisons made on it.
        double low = 0, high = 0;
        for (int k = 1; k <= 20; k++)
        {
            double p = Signal.PowerAt(s, k * hz);
            if (k <= 3) low += p; else high += p;
        }
        return high / (low + high);
    }

    [Fact]
    public void Engine_load_brightens_the_tone_from_idle_to_high()
    {
        float hz = 60f;
        // Name, pitch, harmonic count and length are the same for the three tones, so a difference
        // in brightness can come only from the load.
        double idle = Brightness(ClipSynth.EngineTone("b", hz, 24, EngineLoad.Idle, 1f, false).Samples, hz);
        double low = Brightness(ClipSynth.EngineTone("b", hz, 24, EngineLoad.Low, 1f, false).Samples, hz);
        double high = Brightness(ClipSynth.EngineTone("b", hz, 24, EngineLoad.High, 1f, false).Samples, hz);
        Assert.True(idle < low && low < high, $"idle {idle:0.000}, low {low:0.000}, high {high:0.000}");
        Assert.True(high > 2 * idle, $"idle {idle:0.000}, high {high:0.000}");
    }

    [Theory]
    [InlineData(200f, 1600f)]
    [InlineData(1600f, 200f)]
    [InlineData(440f, 440f)]
    public void A_sweep_starts_and_ends_at_its_frequencies(float from, float to)
    {
        var s = ClipSynth.Sweep("sweep", from, to, 1f).Samples;
        // A window is 4 % of the clip. The first covers 2 % to 6 %, and its expected pitch is the
        // glide's at 2 %: from 200 to 1600 Hz that is 200 * 8^0.02 = 208.5 Hz. The pitch at the
        // window's centre is about 217 Hz, within the 12 Hz tolerance.
        int w = s.Length / 25;
        // The first and last windows sit close to the ends; the exponential glide is slow there.
        Assert.Equal(from * Math.Pow(to / from, 0.02), Signal.ZeroCrossingHz(s.AsSpan(w / 2, w)), from * 0.06);
        // Mirrors the first check: the window covers 94 % to 98 %, and the expected pitch is the
        // glide's at 98 %.
        Assert.Equal(to * Math.Pow(from / to, 0.02), Signal.ZeroCrossingHz(s.AsSpan(s.Length - w - w / 2, w)), to * 0.06);
    }

    private static double CrossingRate(float[] s)
    {
        // Counts sign changes per sample, with zero taken as positive. Dark noise moves slowly and
        // so changes sign less often.
        int c = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) c++;
        return (double)c / s.Length;
    }

    [Fact]
    public void Noise_colours_darken_from_white_to_pink_to_brown()
    {
        double white = CrossingRate(ClipSynth.Noise("n", 0.5f, NoiseColor.White, Envelope.Constant).Samples);
        double pink = CrossingRate(ClipSynth.Noise("n", 0.5f, NoiseColor.Pink, Envelope.Constant).Samples);
        double brown = CrossingRate(ClipSynth.Noise("n", 0.5f, NoiseColor.Brown, Envelope.Constant).Samples);
        // Independent random samples change sign about half the time, hence a range centred on
        // 0.5.
        Assert.InRange(white, 0.4, 0.6);
        Assert.True(pink < 0.7 * white && brown < 0.5 * pink, $"white {white:0.000}, pink {pink:0.000}, brown {brown:0.000}");
    }

    [Fact]
    public void A_noise_burst_dies_away_and_a_constant_noise_does_not()
    {
        var burst = ClipSynth.Noise("burst", 1f, NoiseColor.White, Envelope.Burst(0.01f, 0.6f)).Samples;
        var flat = ClipSynth.Noise("flat", 1f, NoiseColor.White, Envelope.Constant).Samples;
        // With w a tenth of a second, the loud window is 0.05 to 0.15 s and the faded one 0.5 to
        // 0.6 s. Silence is required from 0.7 s, past the 0.61 s that the two burst arguments add
        // up to.
        int w = burst.Length / 10;
        Assert.True(Signal.Rms(burst.AsSpan(w / 2, w)) > 4 * Signal.Rms(burst.AsSpan(5 * w, w)));
        Assert.Equal(0.0, Signal.Rms(burst.AsSpan(7 * w)), 1e-9);
        Assert.Equal(Signal.Rms(flat.AsSpan(0, 5 * w)), Signal.Rms(flat.AsSpan(5 * w)), 0.1 * Signal.Rms(flat));
        // Only the name differs here, so the name must influence the random sequence.
        Assert.NotEqual(flat, ClipSynth.Noise("other seed", 1f, NoiseColor.White, Envelope.Constant).Samples);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]  // half-way up the attack
    [InlineData(0.1f, 1f)]     // the attack's top
    [InlineData(0.3f, 0.6f)]   // the decay's end: the sustain level
    [InlineData(0.5f, 0.6f)]   // sustaining
    [InlineData(0.9f, 0.15f)]  // half-way through the release, quadratic
    [InlineData(1.0f, 0f)]     // the end
    public void An_envelope_rises_decays_sustains_and_releases(float t, float expected)
    {
        // The arguments are attack, decay, sustain level and release. On a 1 s clip the release
        // starts at 0.8 s, so at 0.9 s half of it is left and the level is 0.6 * 0.5² = 0.15.
        var e = new Envelope(0.1f, 0.2f, 0.6f, 0.2f);
        Assert.Equal(expected, e.LevelAt(t, 1f), 1e-4f);
    }

    [Fact]
    public void A_siren_tone_swings_from_its_low_to_its_high_pitch_and_back()
    {
        // One swing over 2 s: low at the start and the end, high half-way.
        var s = ClipSynth.SirenTone("siren", 2f, 1, 500f, 1500f).Samples;
        int w = s.Length / 40;
        // Takes a fraction of the clip, not seconds, and centres the window on it; a fraction
        // under half a window from either end would run out of the samples.
        double Hz(float at) => Signal.ZeroCrossingHz(s.AsSpan((int)(at * s.Length) - w / 2, w));
        // The pitch follows a cosine about the 1000 Hz middle: 5 % into the swing it is 1000 - 500
        // * 0.951, about 524 Hz, and the same again at 95 %.
        Assert.Equal(1000 - 500 * Math.Cos(Math.PI * 0.1), Hz(0.05f), 40.0);
        Assert.Equal(1500, Hz(0.5f), 40.0);
        Assert.Equal(1000 - 500 * Math.Cos(Math.PI * 1.9), Hz(0.95f), 40.0);
    }

    [Fact]
    public void Layered_parts_sound_at_their_times_and_gains_and_the_sum_is_clipped()
    {
        var a = AudioClip.FromSamples("a", Enumerable.Repeat(0.5f, 100).ToArray(), ClipSynth.SampleRate);
        var b = AudioClip.FromSamples("b", Enumerable.Repeat(0.8f, 100).ToArray(), ClipSynth.SampleRate);
        var s = ClipSynth.Layer("ab", (a, 1f, 0f), (b, 1f, 0.001f), (a, -0.5f, 0.002f)).Samples; // b from frame 44, the quiet a from 88
        // The last part starts at frame 88 and is 100 frames long, so the layer ends at 188.
        Assert.Equal(188, s.Length);
        Assert.All(s[..44], v => Assert.Equal(0.5f, v));
        Assert.All(s[44..88], v => Assert.Equal(1f, v));         // 1.3 clipped
        // Clipping has to come after the whole sum: clipping 1.3 to 1 first and then adding -0.25
        // would give 0.75 here.
        Assert.All(s[88..100], v => Assert.Equal(1f, v, 1e-6f)); // 0.5 + 0.8 - 0.25, clipped
        Assert.All(s[100..144], v => Assert.Equal(0.55f, v, 1e-6f));
        Assert.All(s[144..], v => Assert.Equal(-0.25f, v));
    }

    /// <summary>
    /// The requests are delegates so that the exception is thrown inside the test, not while the
    /// table is being built. A new row should name its clip 's', because the test looks for that
    /// name in the message.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> BadRequests => new()
    {
        { "zero length", () => ClipSynth.Sweep("s", 100, 200, 0f) },
        { "negative length", () => ClipSynth.Noise("s", -1f, NoiseColor.White, Envelope.Constant) },
        { "NaN length", () => ClipSynth.Noise("s", float.NaN, NoiseColor.White, Envelope.Constant) },
        { "too long", () => ClipSynth.Sweep("s", 100, 200, ClipSynth.MaxSeconds + 1) },
        { "zero hertz", () => ClipSynth.Sweep("s", 0f, 200, 1f) },
        { "NaN hertz", () => ClipSynth.EngineTone("s", float.NaN, 4, EngineLoad.Low, 1f, false) },
        { "above Nyquist", () => ClipSynth.Sweep("s", 100, 30_000, 1f) },
        { "no harmonics", () => ClipSynth.EngineTone("s", 50, 0, EngineLoad.Low, 1f, false) },
        { "too many harmonics", () => ClipSynth.EngineTone("s", 50, ClipSynth.MaxHarmonics + 1, EngineLoad.Low, 1f, false) },
        { "unknown load", () => ClipSynth.EngineTone("s", 50, 4, (EngineLoad)9, 1f, false) },
        { "unknown colour", () => ClipSynth.Noise("s", 1f, (NoiseColor)9, Envelope.Constant) },
        { "sustain above 1", () => ClipSynth.Noise("s", 1f, NoiseColor.White, new Envelope(0, 0, 2, 0)) },
        { "negative attack", () => ClipSynth.Noise("s", 1f, NoiseColor.White, new Envelope(-1, 0, 1, 0)) },
        { "NaN release", () => ClipSynth.Noise("s", 1f, NoiseColor.White, new Envelope(0, 0, 1, float.NaN)) },
        { "empty name", () => ClipSynth.Click("") },
        { "siren without a swing", () => ClipSynth.SirenTone("s", 2f, 0, 600f, 1200f) },
        { "siren above Nyquist", () => ClipSynth.SirenTone("s", 2f, 2, 600f, 30_000f) },
        { "layer of nothing", () => ClipSynth.Layer("s") },
        { "layer part before the start", () => ClipSynth.Layer("s", (ClipSynth.Click("c"), 1f, -0.1f)) },
        { "layer part at another rate", () => ClipSynth.Layer("s", (AudioClip.FromSamples("half", new float[10], 22_050), 1f, 0f)) },
        { "layer part with a NaN gain", () => ClipSynth.Layer("s", (ClipSynth.Click("c"), float.NaN, 0f)) },
        { "NaN gain", () => ClipSynth.Scaled(ClipSynth.Click("s"), float.NaN) },
        { "peak above full scale", () => ClipSynth.Normalized("s", new float[8], 1.5f) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Impossible_requests_are_refused_with_a_reason(string what, Func<AudioClip> make)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException and
        // ArgumentNullException.
        var e = Assert.ThrowsAny<ArgumentException>(make);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // An empty name cannot be quoted in the message, so that row is exempt. For layers, the
        // name expected is the layer's and not the offending part's.
        if (what != "empty name") Assert.Contains("'s'", e.Message);
    }
}
