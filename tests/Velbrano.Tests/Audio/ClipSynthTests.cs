namespace Velbrano.Tests.Audio;

public class ClipSynthTests
{
    public static TheoryData<string> GameSounds => new()
    {
        "EngineIdle", "EngineLow", "EngineHigh", "Crash", "Nitro", "GearSwitch", "Skid",
        "DirtRolling", "RoadRolling", "UiClick", "Coin", "Siren", "SirenYelp",
    };

    private static readonly HashSet<string> Loopable =
        ["EngineIdle", "EngineLow", "EngineHigh", "Nitro", "Skid", "DirtRolling", "RoadRolling", "Siren", "SirenYelp"];

    private static AudioClip Make(string sound) =>
        (AudioClip)typeof(ClipSynth).GetMethod(sound, Type.EmptyTypes)!.Invoke(null, null)!;

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_is_repeatable_audible_and_within_full_scale(string sound)
    {
        var a = Make(sound);
        var b = Make(sound);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(ClipSynth.SampleRate, a.SampleRate);
        Assert.Equal(1, a.Channels);
        Assert.InRange(a.Length, 0.01f, 5f);
        Assert.All(a.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(Signal.Peak(a.Samples), 0.3f, 0.9f);
        // Not a lone spike: a fair share of the clip carries sound.
        Assert.True(Signal.Rms(a.Samples) > 0.03 * Signal.Peak(a.Samples) || a.Length < 0.05f, $"rms {Signal.Rms(a.Samples)}");
    }

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Loopable_sounds_run_on_from_their_end_into_their_start(string sound)
    {
        var s = Make(sound).Samples;
        int n = s.Length;
        if (!Loopable.Contains(sound))
        {
            // One-shots fade out to silence at the end.
            Assert.True(MathF.Abs(s[n - 1]) < 0.01f, $"ends at {s[n - 1]}");
            return;
        }
        // Predicting each sample from the two before it: the step over the loop point must be as
        // ordinary as the steps inside the clip (a seam shows as a large prediction error).
        var errors = new float[n - 2];
        for (int i = 2; i < n; i++) errors[i - 2] = MathF.Abs(s[i] - (2f * s[i - 1] - s[i - 2]));
        Array.Sort(errors);
        float p999 = errors[(int)(errors.Length * 0.999)];
        float seam = MathF.Max(MathF.Abs(s[0] - (2f * s[n - 1] - s[n - 2])), MathF.Abs(s[1] - (2f * s[0] - s[n - 1])));
        Assert.True(seam <= p999, $"seam {seam} against {p999}");
        // And the loudness does not dip or swell across the loop point.
        int w = n / 20;
        double head = Signal.Rms(s.AsSpan(0, w)), tail = Signal.Rms(s.AsSpan(n - w)), whole = Signal.Rms(s);
        Assert.InRange(head / whole, 0.6, 1.6);
        Assert.InRange(tail / whole, 0.6, 1.6);
    }

    [Theory]
    [InlineData(80f, EngineLoad.Idle)]
    [InlineData(80f, EngineLoad.High)]
    [InlineData(130f, EngineLoad.Low)]
    public void An_engine_tone_sounds_at_its_base_frequency_and_its_harmonics(float hz, EngineLoad load)
    {
        var s = ClipSynth.EngineTone("probe", hz, 12, load, 1f, loopable: false).Samples;
        double fundamental = Signal.PowerAt(s, hz), second = Signal.PowerAt(s, 2 * hz);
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
        Assert.Equal(100.0, bestHz, 1.0);
    }

    /// <summary>Share of the tone's harmonic power above the third harmonic.</summary>
    private static double Brightness(float[] s, float hz)
    {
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
        int w = s.Length / 25;
        // The first and last windows sit close to the ends; the exponential glide is slow there.
        Assert.Equal(from * Math.Pow(to / from, 0.02), Signal.ZeroCrossingHz(s.AsSpan(w / 2, w)), from * 0.06);
        Assert.Equal(to * Math.Pow(from / to, 0.02), Signal.ZeroCrossingHz(s.AsSpan(s.Length - w - w / 2, w)), to * 0.06);
    }

    private static double CrossingRate(float[] s)
    {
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
        Assert.InRange(white, 0.4, 0.6);
        Assert.True(pink < 0.7 * white && brown < 0.5 * pink, $"white {white:0.000}, pink {pink:0.000}, brown {brown:0.000}");
    }

    [Fact]
    public void A_noise_burst_dies_away_and_a_constant_noise_does_not()
    {
        var burst = ClipSynth.Noise("burst", 1f, NoiseColor.White, Envelope.Burst(0.01f, 0.6f)).Samples;
        var flat = ClipSynth.Noise("flat", 1f, NoiseColor.White, Envelope.Constant).Samples;
        int w = burst.Length / 10;
        Assert.True(Signal.Rms(burst.AsSpan(w / 2, w)) > 4 * Signal.Rms(burst.AsSpan(5 * w, w)));
        Assert.Equal(0.0, Signal.Rms(burst.AsSpan(7 * w)), 1e-9);
        Assert.Equal(Signal.Rms(flat.AsSpan(0, 5 * w)), Signal.Rms(flat.AsSpan(5 * w)), 0.1 * Signal.Rms(flat));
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
        var e = new Envelope(0.1f, 0.2f, 0.6f, 0.2f);
        Assert.Equal(expected, e.LevelAt(t, 1f), 1e-4f);
    }

    /// <summary>The strongest frequency near <paramref name="around"/> (±30 %), in 0.5 Hz steps.</summary>
    private static double StrongestNear(ReadOnlySpan<float> s, double around)
    {
        double best = 0, bestHz = 0;
        for (double f = around * 0.7; f <= around * 1.3; f += 0.5)
        {
            double p = Signal.PowerAt(s, f);
            if (p > best) { best = p; bestHz = f; }
        }
        return bestHz;
    }

    [Fact]
    public void The_engine_loops_rev_through_the_mixer_and_a_crash_over_them_stays_below_full_scale()
    {
        // The three engine sounds looping together, revved from pitch 1.2 to 2.2 as the bike does.
        using var world = Velbrano.Tests.Engine.TestWorld.Create();
        var sources = new[] { ClipSynth.EngineIdle(), ClipSynth.EngineLow(), ClipSynth.EngineHigh() }.Select(clip =>
        {
            var src = world.CreateObject(clip.Name).AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Pitch = 1.2f;
            src.Play();
            return src;
        }).ToArray();
        var rec = Signal.Record(world, 2f, f =>
        {
            float pitch = 1.2f + Math.Clamp((f - 30) / 60f, 0f, 1f); // hold, rise over 1 s, hold
            foreach (var s in sources) s.Pitch = pitch;
            sources[0].Mute = true; // idle at its own base; the two load sounds share 52 Hz
        });
        var left = Signal.Channel(rec, 0);
        int half = Signal.Rate / 2;
        double low = StrongestNear(left.AsSpan(0, half), 52 * 1.2), high = StrongestNear(left.AsSpan(3 * half, half), 52 * 2.2);
        Assert.Equal(52 * 1.2, low, 1.5);
        Assert.Equal(52 * 2.2, high, 2.5);

        // All three at full volume with a crash on top: the sum goes far past the limiter's knee,
        // yet never reaches full scale (no hard clipping).
        foreach (var s in sources) s.Mute = false;
        sources[2].PlayOneShot(ClipSynth.Crash());
        var loud = Signal.Channel(Signal.Record(world, 0.5f), 0);
        Assert.Contains(loud, v => MathF.Abs(v) > AudioMixer.LimiterKnee);
        Assert.DoesNotContain(loud, v => MathF.Abs(v) >= 32766f / 32768f);
    }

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
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Impossible_requests_are_refused_with_a_reason(string what, Func<AudioClip> make)
    {
        var e = Assert.ThrowsAny<ArgumentException>(make);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        if (what != "empty name") Assert.Contains("'s'", e.Message);
    }
}
