namespace Velbrano.Engine.Audio;

/// <summary>Engine load a tone is voiced for.</summary>
public enum EngineLoad
{
    /// <summary>Ticking over.</summary>
    Idle,
    /// <summary>Pulling lightly.</summary>
    Low,
    /// <summary>Pulling hard.</summary>
    High,
}

/// <summary>Spectral colour of noise.</summary>
public enum NoiseColor
{
    /// <summary>Equal power at every pitch (a hiss).</summary>
    White,
    /// <summary>Less power at high pitches (rain, wind).</summary>
    Pink,
    /// <summary>Much less power at high pitches (a rumble).</summary>
    Brown,
}

/// <summary>An attack-decay-sustain-release loudness shape in seconds; sustain is a level in [0, 1].</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full loudness throughout.</summary>
    public static Envelope Constant => new(0f, 0f, 1f, 0f);

    /// <summary>A burst: rises in <paramref name="attack"/> seconds, then dies away over <paramref name="decay"/>.</summary>
    public static Envelope Burst(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>The level at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float LevelAt(float t, float length)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay)
        {
            float x = 1f - (t - Attack) / Decay;
            level = Sustain + (1f - Sustain) * x * x;
        }
        else level = Sustain;
        float releaseStart = length - Release;
        if (Release > 0f && t > releaseStart)
        {
            float x = 1f - (t - releaseStart) / Release;
            level *= x > 0f ? x * x : 0f;
        }
        return level;
    }

    internal void Check(string clip)
    {
        if (!(Attack >= 0f) || !(Decay >= 0f) || !(Release >= 0f) || float.IsInfinity(Attack) || float.IsInfinity(Decay) || float.IsInfinity(Release))
            throw new ArgumentException($"Clip '{clip}': envelope times must be finite and at least 0 (attack {Attack}, decay {Decay}, release {Release}).");
        if (!(Sustain >= 0f && Sustain <= 1f))
            throw new ArgumentException($"Clip '{clip}': envelope sustain must be in [0, 1], not {Sustain}.");
    }
}

/// <summary>
/// Building blocks for procedural sounds, all mono at <see cref="SampleRate"/>: engine notes,
/// coloured noise under an envelope, sweeps, clicks and a siren tone, plus the pieces a recipe of
/// its own is made from (seeded noise, loop cross-fades, fades, normalising, layering). Every clip
/// is the same on every run: its noise is seeded by its name. Loopable clips end where they begin
/// (the tail is cross-faded into the head), so a looping source plays them without a seam.
/// </summary>
public static class ClipSynth
{
    /// <summary>The rate of synthesised clips.</summary>
    public const int SampleRate = 44_100;

    /// <summary>Longest clip the synthesiser makes, in seconds.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Most harmonics of an engine tone.</summary>
    public const int MaxHarmonics = 64;

    /// <summary>Most pitch swings of a siren tone.</summary>
    public const int MaxSweeps = 200;

    private const float TwoPi = MathF.PI * 2f;

    // ---------------------------------------------------------------- building blocks

    /// <summary>
    /// An engine note: a firing tone at <paramref name="baseHz"/> with <paramref name="harmonics"/>
    /// harmonics, an uneven half-rate beat, combustion jitter and exhaust rasp. Idle is muffled and
    /// soft; high load is bright, rasping and slightly driven. A loopable tone has its frequency
    /// nudged so that a whole number of beats fits the clip.
    /// </summary>
    public static AudioClip EngineTone(string name, float baseHz, int harmonics, EngineLoad load, float seconds, bool loopable)
    {
        CheckName(name);
        int n = Frames(name, seconds);
        CheckHz(name, baseHz, nameof(baseHz));
        if (harmonics < 1 || harmonics > MaxHarmonics)
            throw new ArgumentOutOfRangeException(nameof(harmonics), harmonics, $"Clip '{name}': an engine tone has 1 to {MaxHarmonics} harmonics.");
        if (!Enum.IsDefined(load)) throw new ArgumentOutOfRangeException(nameof(load), load, $"Clip '{name}': unknown engine load.");

        // Harmonic slope, half-rate beat, firing jitter, exhaust rasp, low-pass, drive, and the
        // exhaust's resonance (centre and boost) that gives the note its body on small speakers.
        var (rolloff, sub, jitter, rasp, cutoff, drive, resonanceHz, resonance) = load switch
        {
            EngineLoad.Idle => (1.35f, 0.45f, 0.10f, 0.04f, 1800f, 1.0f, 300f, 2.0f),
            EngineLoad.Low => (1.15f, 0.32f, 0.07f, 0.10f, 3000f, 1.3f, 420f, 2.5f),
            _ => (0.85f, 0.22f, 0.05f, 0.20f, 6000f, 1.9f, 600f, 3.0f),
        };

        // The pattern repeats every two firings (the half-rate beat); a loop holds whole patterns.
        float f0 = baseHz;
        if (loopable)
        {
            int beats = Math.Max(1, (int)MathF.Round(n * baseHz / (2f * SampleRate)));
            f0 = 2f * beats * SampleRate / n;
        }
        int firings = Math.Max(2, (int)MathF.Round(n * f0 / SampleRate));

        var rng = new SynthRandom(name);
        var phases = new float[harmonics + 1];
        var levels = new float[harmonics + 1];
        for (int k = 0; k <= harmonics; k++)
        {
            phases[k] = rng.Unit() * TwoPi;
            if (k == 0) continue;
            float octaves = MathF.Log2(k * baseHz / resonanceHz);
            levels[k] = (1f + resonance * MathF.Exp(-octaves * octaves / (2f * 0.6f * 0.6f))) / MathF.Pow(k, rolloff);
        }
        var swing = new float[firings];
        for (int i = 0; i < firings; i++) swing[i] = rng.Signed();

        int total = loopable ? n + CrossfadeFrames(n) : n;
        var s = new float[total];
        float lp = 0f, lpCoeff = OnePole(cutoff), hpState = 0f;
        for (int i = 0; i < total; i++)
        {
            double cyc = (double)i * f0 / SampleRate;           // firings so far
            float ph = (float)(cyc - Math.Floor(cyc)) * TwoPi; // phase within one firing
            float v = 0f;
            for (int k = 1; k <= harmonics; k++)
            {
                if (k * f0 > 0.45f * SampleRate) break;
                v += MathF.Sin(k * ph + phases[k]) * levels[k];
            }
            // The uneven beat: partials between the harmonics (1.5 and 2.5 times the firing rate)
            // make every second firing sound a little different, the lope of a big twin.
            float halfPh = (float)((cyc * 0.5) - Math.Floor(cyc * 0.5)) * TwoPi;
            v += sub * MathF.Sin(3f * halfPh + phases[0]) + 0.6f * sub * MathF.Sin(5f * halfPh + phases[0] * 0.7f);

            // Combustion jitter: each firing a little louder or softer, blended smoothly.
            int fi = (int)Math.Floor(cyc);
            float blend = 0.5f - 0.5f * MathF.Cos((float)(cyc - fi) * MathF.PI);
            float j = swing[Mod(fi, firings)] + (swing[Mod(fi + 1, firings)] - swing[Mod(fi, firings)]) * blend;
            v *= 1f + jitter * j;

            // Exhaust rasp: high-passed noise gated by each firing's pressure pulse.
            float white = rng.Signed();
            hpState += 0.2f * (white - hpState);
            float pulse = 0.5f + 0.5f * MathF.Cos(ph);
            pulse *= pulse; pulse *= pulse;
            v += rasp * 3f * (white - hpState) * pulse;

            lp += lpCoeff * (v - lp);
            s[i] = lp;
        }
        // Drive: the note at full scale into a soft saturator, so the load (not the number of
        // harmonics) decides how hard the peaks are rounded off.
        float peak = 0f;
        for (int i = 0; i < total; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        if (peak > 0f)
            for (int i = 0; i < total; i++) s[i] = MathF.Tanh(drive * s[i] / peak);
        // The driven, asymmetric wave has a small offset; removing it keeps fades free of thumps.
        var outSamples = loopable ? RemoveOffset(Looped(s, n)) : FadeEnds(RemoveOffset(s), 0.004f);
        return Normalized(name, outSamples, 0.42f);
    }

    /// <summary>Noise of a colour shaped by an envelope (for example a burst that dies away).</summary>
    public static AudioClip Noise(string name, float seconds, NoiseColor color, Envelope envelope)
    {
        CheckName(name);
        int n = Frames(name, seconds);
        if (!Enum.IsDefined(color)) throw new ArgumentOutOfRangeException(nameof(color), color, $"Clip '{name}': unknown noise colour.");
        envelope.Check(name);
        var rng = new SynthRandom(name);
        var s = ColoredNoise(rng, n, color);
        float length = (float)n / SampleRate;
        for (int i = 0; i < n; i++) s[i] *= envelope.LevelAt((float)i / SampleRate, length);
        return Normalized(name, s, 0.7f);
    }

    /// <summary>A sine gliding from one frequency to another, evenly in pitch (exponentially in hertz).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds)
    {
        CheckName(name);
        int n = Frames(name, seconds);
        CheckHz(name, fromHz, nameof(fromHz));
        CheckHz(name, toHz, nameof(toHz));
        var s = new float[n];
        double phase = 0, ratio = Math.Log(toHz / (double)fromHz);
        for (int i = 0; i < n; i++)
        {
            double f = fromHz * Math.Exp(ratio * i / n);
            s[i] = (float)Math.Sin(phase);
            phase += 2 * Math.PI * f / SampleRate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
        }
        return Normalized(name, FadeEnds(s, 0.005f), 0.6f);
    }

    /// <summary>A short, crisp click (about 15 ms).</summary>
    public static AudioClip Click(string name)
    {
        CheckName(name);
        var rng = new SynthRandom(name);
        int n = (int)(0.015f * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(TwoPi * 2200f * t) * MathF.Exp(-t / 0.0015f)
                 + 0.45f * MathF.Sin(TwoPi * 650f * t) * MathF.Exp(-t / 0.004f)
                 + 0.5f * rng.Signed() * MathF.Exp(-t / 0.0006f);
        }
        return Normalized(name, FadeOut(s, 0.002f), 0.6f);
    }

    /// <summary>
    /// A siren: a bright tone (six harmonics, softened above 3.5 kHz) whose pitch swings between
    /// <paramref name="lowHz"/> and <paramref name="highHz"/> <paramref name="sweeps"/> times over
    /// the clip (loopable: whole swings fit the clip, so the pitch runs on across the loop point).
    /// </summary>
    public static AudioClip SirenTone(string name, float seconds, int sweeps, float lowHz, float highHz)
    {
        CheckName(name);
        int n = Frames(name, seconds);
        if (sweeps < 1 || sweeps > MaxSweeps)
            throw new ArgumentOutOfRangeException(nameof(sweeps), sweeps, $"Clip '{name}': a siren swings 1 to {MaxSweeps} times.");
        CheckHz(name, lowHz, nameof(lowHz));
        CheckHz(name, highHz, nameof(highHz));
        int total = n + CrossfadeFrames(n);
        var s = new float[total];
        double phase = 0;
        float lp = 0f, coeff = OnePole(3500f);
        float mid = 0.5f * (lowHz + highHz), depth = 0.5f * (highHz - lowHz);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / SampleRate;
            float hz = mid - depth * MathF.Cos(TwoPi * sweeps * t / seconds);
            phase += 2 * Math.PI * hz / SampleRate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
            float p = (float)phase, v = 0f;
            for (int k = 1; k <= 6; k++) v += MathF.Sin(k * p) / k;
            lp += coeff * (v - lp);
            s[i] = lp;
        }
        return Normalized(name, RemoveOffset(Looped(s, n)), 0.5f);
    }

    // ---------------------------------------------------------------- pieces for recipes

    /// <summary>
    /// <paramref name="frames"/> samples of noise of a colour drawn from <paramref name="rng"/>,
    /// at an RMS of 0.3 whatever the colour (so a colour change does not change the level).
    /// </summary>
    public static float[] ColoredNoise(SynthRandom rng, int frames, NoiseColor color)
    {
        ArgumentNullException.ThrowIfNull(rng);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!Enum.IsDefined(color)) throw new ArgumentOutOfRangeException(nameof(color), color, "Unknown noise colour.");
        int n = frames;
        var s = new float[n];
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < n; i++)
        {
            float w = rng.Signed();
            switch (color)
            {
                case NoiseColor.White:
                    s[i] = w;
                    break;
                case NoiseColor.Pink: // three poles approximating a 1/f slope
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    s[i] = b0 + b1 + b2 + w * 0.1848f;
                    break;
                default: // a leaky integrator: 1/f² with the very lowest drift removed
                    brown = (brown + 0.02f * w) / 1.02f;
                    s[i] = brown;
                    break;
            }
        }
        double sum = 0;
        for (int i = 0; i < n; i++) sum += s[i] * (double)s[i];
        float rms = n > 0 ? (float)Math.Sqrt(sum / n) : 0f;
        if (rms > 1e-9f) for (int i = 0; i < n; i++) s[i] *= 0.3f / rms;
        return s;
    }

    /// <summary>
    /// How many frames a loop of <paramref name="frames"/> frames is made longer by before
    /// <see cref="Looped"/> folds them into its head: a quarter of the loop, at most 50 ms.
    /// </summary>
    public static int CrossfadeFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return Math.Max(1, Math.Min(frames / 4, SampleRate / 20));
    }

    /// <summary>
    /// A loop of <paramref name="frames"/> frames from a sound synthesised that long plus
    /// <see cref="CrossfadeFrames"/>: the extra tail is folded into the head, so the clip's end runs
    /// on into its start.
    /// </summary>
    public static float[] Looped(float[] extended, int frames)
    {
        ArgumentNullException.ThrowIfNull(extended);
        if (frames < 1 || frames > extended.Length)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, $"A loop of {frames} frames cannot be cut from {extended.Length} samples.");
        int n = frames;
        int m = extended.Length - n;
        var s = new float[n];
        Array.Copy(extended, s, n);
        for (int i = 0; i < m; i++)
        {
            // Equal-power fade: the head fades in while the tail that continues past the end fades out.
            float x = (i + 0.5f) / m;
            float gainIn = MathF.Sin(x * MathF.PI / 2f), gainOut = MathF.Cos(x * MathF.PI / 2f);
            s[i] = extended[i] * gainIn + extended[n + i] * gainOut;
        }
        return s;
    }

    /// <summary>Removes the samples' mean (in place), so fades and loops start and end without a thump.</summary>
    public static float[] RemoveOffset(float[] s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length == 0) return s;
        double sum = 0;
        foreach (var v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
        return s;
    }

    /// <summary>Fades both ends linearly over <paramref name="seconds"/> (in place).</summary>
    public static float[] FadeEnds(float[] s, float seconds)
    {
        ArgumentNullException.ThrowIfNull(s);
        int m = Math.Min(s.Length / 2, FadeFrames(seconds));
        for (int i = 0; i < m; i++)
        {
            float g = (float)i / m;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        return s;
    }

    /// <summary>Fades the end linearly to silence over <paramref name="seconds"/> (in place).</summary>
    public static float[] FadeOut(float[] s, float seconds)
    {
        ArgumentNullException.ThrowIfNull(s);
        int m = Math.Min(s.Length, FadeFrames(seconds));
        for (int i = 0; i < m; i++) s[s.Length - 1 - i] *= (float)i / m;
        return s;
    }

    private static int FadeFrames(float seconds)
    {
        if (!(seconds >= 0f) || seconds > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"A fade lasts 0 to {MaxSeconds} seconds.");
        return (int)(seconds * SampleRate);
    }

    /// <summary>A clip of the samples (kept, not copied) scaled so the loudest is <paramref name="peak"/>; silence stays silent.</summary>
    public static AudioClip Normalized(string name, float[] s, float peak)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(s);
        if (!(peak > 0f && peak <= 1f))
            throw new ArgumentOutOfRangeException(nameof(peak), peak, $"Clip '{name}': a peak must be above 0 and at most 1.");
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return AudioClip.FromSamples(name, s, SampleRate, 1);
    }

    /// <summary>A copy of <paramref name="clip"/> with its samples scaled by <paramref name="gain"/>, under the same name.</summary>
    public static AudioClip Scaled(AudioClip clip, float gain)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(gain >= 0f) || float.IsInfinity(gain))
            throw new ArgumentOutOfRangeException(nameof(gain), gain, $"Clip '{clip.Name}': a gain must be finite and at least 0.");
        var s = (float[])clip.Samples.Clone();
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return AudioClip.FromSamples(clip.Name, s, clip.SampleRate, clip.Channels);
    }

    /// <summary>
    /// Mono clips at <see cref="SampleRate"/> laid over each other, each with its gain and its start
    /// in seconds; the sum is clipped to [-1, 1]. The result lasts until the last part ends.
    /// </summary>
    public static AudioClip Layer(string name, params (AudioClip clip, float gain, float at)[] parts)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0) throw new ArgumentException($"Clip '{name}': nothing to layer.", nameof(parts));
        foreach (var (clip, gain, at) in parts)
        {
            if (clip == null) throw new ArgumentException($"Clip '{name}': a part has no clip.", nameof(parts));
            if (clip.SampleRate != SampleRate || clip.Channels != 1)
                throw new ArgumentException($"Clip '{name}': part '{clip.Name}' is not mono at {SampleRate} Hz.", nameof(parts));
            if (!(at >= 0f) || at > MaxSeconds)
                throw new ArgumentOutOfRangeException(nameof(parts), at, $"Clip '{name}': part '{clip.Name}' must start between 0 and {MaxSeconds} seconds.");
            if (!float.IsFinite(gain))
                throw new ArgumentOutOfRangeException(nameof(parts), gain, $"Clip '{name}': part '{clip.Name}' needs a finite gain.");
        }
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, (int)(p.at * SampleRate) + p.clip.Samples.Length);
        var s = new float[n];
        foreach (var (clip, gain, at) in parts)
        {
            int o = (int)(at * SampleRate);
            var src = clip.Samples;
            for (int i = 0; i < src.Length; i++) s[o + i] += src[i] * gain;
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return AudioClip.FromSamples(name, s, SampleRate);
    }

    /// <summary>The coefficient of a one-pole low-pass at <paramref name="cutoffHz"/>: <c>y += k * (x - y)</c>.</summary>
    public static float OnePole(float cutoffHz) => 1f - MathF.Exp(-TwoPi * cutoffHz / SampleRate);

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("A synthesised clip needs a name.", nameof(name));
    }

    private static int Frames(string name, float seconds)
    {
        if (!(seconds > 0f) || seconds > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"Clip '{name}': length must be more than 0 and at most {MaxSeconds} seconds.");
        return Math.Max(2, (int)MathF.Round(seconds * SampleRate));
    }

    private static void CheckHz(string name, float hz, string param)
    {
        if (!(hz > 0f) || hz >= SampleRate / 2f)
            throw new ArgumentOutOfRangeException(param, hz, $"Clip '{name}': a frequency must be above 0 and below {SampleRate / 2} Hz.");
    }
}
