namespace Velbrano.Engine.Audio;

/// <summary>Engine load a tone is voiced for.</summary>
public enum EngineLoad { Idle, Low, High }

/// <summary>Spectral colour of noise.</summary>
public enum NoiseColor { White, Pink, Brown }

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
/// Procedural clips for the game's sounds, all mono at <see cref="SampleRate"/>. Every clip is the
/// same on every run: its noise is seeded by its name. Loopable clips end where they begin (the
/// tail is cross-faded into the head), so a looping source plays them without a seam.
/// </summary>
public static class ClipSynth
{
    /// <summary>The rate of synthesised clips.</summary>
    public const int SampleRate = 44_100;

    /// <summary>Longest clip the synthesiser makes, in seconds.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Most harmonics of an engine tone.</summary>
    public const int MaxHarmonics = 64;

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

        var rng = new Rng(name);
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
        return Finish(name, outSamples, 0.42f);
    }

    /// <summary>Noise of a colour shaped by an envelope (for example a burst that dies away).</summary>
    public static AudioClip Noise(string name, float seconds, NoiseColor color, Envelope envelope)
    {
        CheckName(name);
        int n = Frames(name, seconds);
        if (!Enum.IsDefined(color)) throw new ArgumentOutOfRangeException(nameof(color), color, $"Clip '{name}': unknown noise colour.");
        envelope.Check(name);
        var rng = new Rng(name);
        var s = ColoredNoise(rng, n, color);
        float length = (float)n / SampleRate;
        for (int i = 0; i < n; i++) s[i] *= envelope.LevelAt((float)i / SampleRate, length);
        return Finish(name, s, 0.7f);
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
        return Finish(name, FadeEnds(s, 0.005f), 0.6f);
    }

    /// <summary>A short, crisp click (about 15 ms).</summary>
    public static AudioClip Click(string name)
    {
        CheckName(name);
        var rng = new Rng(name);
        int n = (int)(0.015f * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(TwoPi * 2200f * t) * MathF.Exp(-t / 0.0015f)
                 + 0.45f * MathF.Sin(TwoPi * 650f * t) * MathF.Exp(-t / 0.004f)
                 + 0.5f * rng.Signed() * MathF.Exp(-t / 0.0006f);
        }
        return Finish(name, FadeOut(s, 0.002f), 0.6f);
    }

    // ---------------------------------------------------------------- the game's sounds

    /// <summary>The engine ticking over: soft, muffled, loping (loopable, 2 s).</summary>
    public static AudioClip EngineIdle() => EngineTone("engine-idle", 46f, 24, EngineLoad.Idle, 2f, loopable: true);

    /// <summary>The engine on a light throttle or coasting (loopable, 2 s).</summary>
    public static AudioClip EngineLow() => EngineTone("engine-low", 52f, 32, EngineLoad.Low, 2f, loopable: true);

    /// <summary>The engine pulling hard: bright and rasping (loopable, 2 s).</summary>
    public static AudioClip EngineHigh() => EngineTone("engine-high", 52f, 40, EngineLoad.High, 2f, loopable: true);

    /// <summary>A crash: a heavy thump, crunching debris, ringing metal and two smaller bounces (1.4 s).</summary>
    public static AudioClip Crash()
    {
        const string name = "crash";
        var rng = new Rng(name);
        int n = (int)(1.4f * SampleRate);
        var s = new float[n];
        var brown = ColoredNoise(rng, n, NoiseColor.Brown);
        float[] partials = [523f, 1187f, 1973f, 2791f, 3607f];
        float[] decays = [0.55f, 0.35f, 0.25f, 0.18f, 0.12f];
        float[] levels = [0.30f, 0.22f, 0.16f, 0.12f, 0.08f];
        for (int p = 0; p < partials.Length; p++) partials[p] *= 1f + 0.03f * rng.Signed();
        float bp = 0f, lowState = 0f;
        double thumpPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            // The body hitting the ground: a falling low tone.
            float thumpHz = 35f + 40f * MathF.Exp(-t / 0.08f);
            thumpPhase += 2 * Math.PI * thumpHz / SampleRate;
            float v = 1.1f * (float)Math.Sin(thumpPhase) * MathF.Exp(-t / 0.12f);
            // Crunch: noise with a crackle of random grains, dying away.
            float white = rng.Signed();
            float grain = rng.Unit() < 0.02f * MathF.Exp(-t / 0.3f) ? rng.Signed() * 3f : 0f;
            bp += 0.35f * (white + grain - bp);
            v += (0.6f * bp + 0.5f * brown[i]) * MathF.Exp(-t / 0.25f);
            // Debris bouncing twice.
            v += Bounce(t, 0.18f, 0.5f, rng) + Bounce(t, 0.43f, 0.3f, rng);
            // Bent metal ringing.
            for (int p = 0; p < partials.Length; p++)
                v += levels[p] * MathF.Sin(TwoPi * partials[p] * t) * MathF.Exp(-t / decays[p]);
            lowState += 0.5f * (v - lowState);
            s[i] = lowState;
        }
        return Finish(name, FadeOut(s, 0.05f), 0.85f);
    }

    private static float Bounce(float t, float at, float level, Rng rng)
    {
        if (t < at) return 0f;
        float u = t - at;
        return level * (rng.Signed() * MathF.Exp(-u / 0.03f) + MathF.Sin(TwoPi * 140f * u) * MathF.Exp(-u / 0.05f));
    }

    /// <summary>The nitro boost: a rushing, swelling whoosh over a low roar (loopable, 2 s).</summary>
    public static AudioClip Nitro()
    {
        const string name = "nitro";
        var rng = new Rng(name);
        int n = 2 * SampleRate, total = n + CrossfadeFrames(n);
        var pink = ColoredNoise(rng, total, NoiseColor.Pink);
        var brown = ColoredNoise(rng, total, NoiseColor.Brown);
        var s = new float[total];
        var band = new StateVariableFilter();
        float hp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / SampleRate;
            // The rush swells twice per loop; whole cycles keep the loop seamless.
            float lfo = 0.5f - 0.5f * MathF.Cos(TwoPi * t);
            float centre = 700f + 1600f * lfo;
            float b = band.BandPass(pink[i], centre, 1.4f);
            float white = rng.Signed();
            hp += 0.3f * (white - hp);
            s[i] = 1.2f * b * (0.6f + 0.4f * lfo) + 0.12f * (white - hp) + 0.35f * brown[i];
        }
        return Finish(name, RemoveOffset(Looped(s, n)), 0.6f);
    }

    /// <summary>A gear change: the lever's click, the gear dogs' clack and a short metallic ring (0.3 s).</summary>
    public static AudioClip GearSwitch()
    {
        const string name = "gear-switch";
        var rng = new Rng(name);
        int n = (int)(0.3f * SampleRate);
        var s = new float[n];
        double thump = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float hz = 55f + 45f * MathF.Exp(-t / 0.03f);
            thump += 2 * Math.PI * hz / SampleRate;
            float v = (float)Math.Sin(thump) * MathF.Exp(-t / 0.045f);
            v += 0.6f * rng.Signed() * MathF.Exp(-t / 0.003f);
            v += 0.25f * MathF.Sin(TwoPi * 1450f * t) * MathF.Exp(-t / 0.03f)
               + 0.15f * MathF.Sin(TwoPi * 2350f * t) * MathF.Exp(-t / 0.02f);
            if (t >= 0.05f)
            {
                float u = t - 0.05f;
                v += 0.5f * rng.Signed() * MathF.Exp(-u / 0.004f) + 0.45f * MathF.Sin(TwoPi * 180f * u) * MathF.Exp(-u / 0.035f);
            }
            s[i] = v;
        }
        return Finish(name, FadeOut(s, 0.02f), 0.7f);
    }

    /// <summary>A tyre skidding: a wavering squeal over scrubbing noise (loopable, 1.5 s).</summary>
    public static AudioClip Skid()
    {
        const string name = "skid";
        var rng = new Rng(name);
        int n = (int)(1.5f * SampleRate), total = n + CrossfadeFrames(n);
        var pink = ColoredNoise(rng, total, NoiseColor.Pink);
        var s = new float[total];
        var band = new StateVariableFilter();
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / SampleRate;
            float hz = 780f + 25f * MathF.Sin(TwoPi * 6f * t) + 40f * MathF.Sin(TwoPi * (2f / 1.5f) * t);
            phase += 2 * Math.PI * hz / SampleRate;
            float p = (float)phase;
            float squeal = MathF.Sin(p) + 0.35f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p);
            float amp = 0.75f + 0.25f * MathF.Sin(TwoPi * (4f / 1.5f) * t);
            s[i] = 0.5f * squeal * amp + 1.4f * band.BandPass(pink[i], 1200f, 0.9f);
        }
        return Finish(name, RemoveOffset(Looped(s, n)), 0.5f);
    }

    /// <summary>A wheel rolling on dirt: a low rumble with crackling grit (loopable, 1.5 s).</summary>
    public static AudioClip DirtRolling()
    {
        const string name = "dirt-rolling";
        var rng = new Rng(name);
        int n = (int)(1.5f * SampleRate), total = n + CrossfadeFrames(n);
        var brown = ColoredNoise(rng, total, NoiseColor.Brown);
        var s = new float[total];
        var grit = new StateVariableFilter();
        float lp = 0f, coeff = OnePole(900f);
        for (int i = 0; i < total; i++)
        {
            float impulse = rng.Unit() < 0.004f ? rng.Signed() * 6f : 0f;
            lp += coeff * (brown[i] - lp);
            s[i] = 1.6f * lp + grit.BandPass(impulse + 0.08f * rng.Signed(), 2500f, 2f);
        }
        return Finish(name, RemoveOffset(Looped(s, n)), 0.5f);
    }

    /// <summary>A wheel rolling on asphalt: a soft, even road hum (loopable, 1.5 s).</summary>
    public static AudioClip RoadRolling()
    {
        const string name = "road-rolling";
        var rng = new Rng(name);
        int n = (int)(1.5f * SampleRate), total = n + CrossfadeFrames(n);
        var pink = ColoredNoise(rng, total, NoiseColor.Pink);
        var s = new float[total];
        float lp = 0f, coeff = OnePole(500f), hp = 0f;
        for (int i = 0; i < total; i++)
        {
            lp += coeff * (pink[i] - lp);
            float white = rng.Signed();
            hp += 0.5f * (white - hp);
            s[i] = 2f * lp + 0.05f * (white - hp);
        }
        return Finish(name, RemoveOffset(Looped(s, n)), 0.4f);
    }

    /// <summary>The click of a menu button.</summary>
    public static AudioClip UiClick() => Click("ui-click");

    /// <summary>A coin: two bright bell notes, the second ringing on (0.5 s).</summary>
    public static AudioClip Coin()
    {
        const string name = "coin";
        int n = (int)(0.5f * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0f;
            if (t < 0.09f) v += Bell(988f, t) * (1f - t / 0.09f);
            if (t >= 0.07f) v += Bell(1319f, t - 0.07f);
            s[i] = v;
        }
        return Finish(name, FadeOut(s, 0.03f), 0.6f);
    }

    private static float Bell(float hz, float t) =>
        (MathF.Sin(TwoPi * hz * t) + 0.3f * MathF.Sin(TwoPi * 2f * hz * t) + 0.12f * MathF.Sin(TwoPi * 2.76f * hz * t))
        * MathF.Exp(-t / 0.15f) * MathF.Min(1f, t / 0.002f);

    /// <summary>A police siren's slow wail (loopable, 3 s).</summary>
    public static AudioClip Siren() => SirenTone("siren", 3f, 2, 620f, 1300f);

    /// <summary>A police siren's fast yelp (loopable, 2 s).</summary>
    public static AudioClip SirenYelp() => SirenTone("siren-yelp", 2f, 8, 700f, 1500f);

    private static AudioClip SirenTone(string name, float seconds, int sweeps, float lowHz, float highHz)
    {
        int n = (int)(seconds * SampleRate), total = n + CrossfadeFrames(n);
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
        return Finish(name, RemoveOffset(Looped(s, n)), 0.5f);
    }

    // ---------------------------------------------------------------- helpers

    private static float[] ColoredNoise(Rng rng, int n, NoiseColor color)
    {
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
        // Bring every colour to the same loudness so a colour change does not change the level.
        double sum = 0;
        for (int i = 0; i < n; i++) sum += s[i] * (double)s[i];
        float rms = n > 0 ? (float)Math.Sqrt(sum / n) : 0f;
        if (rms > 1e-9f) for (int i = 0; i < n; i++) s[i] *= 0.3f / rms;
        return s;
    }

    private static int CrossfadeFrames(int n) => Math.Max(1, Math.Min(n / 4, SampleRate / 20));

    /// <summary>Folds the extra tail beyond <paramref name="n"/> frames into the head, so the clip's end runs on into its start.</summary>
    private static float[] Looped(float[] extended, int n)
    {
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

    private static float[] RemoveOffset(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
        return s;
    }

    private static float[] FadeEnds(float[] s, float seconds)
    {
        int m = Math.Min(s.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < m; i++)
        {
            float g = (float)i / m;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        return s;
    }

    private static float[] FadeOut(float[] s, float seconds)
    {
        int m = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < m; i++) s[s.Length - 1 - i] *= (float)i / m;
        return s;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return AudioClip.FromSamples(name, s, SampleRate, 1);
    }

    private static float OnePole(float cutoffHz) => 1f - MathF.Exp(-TwoPi * cutoffHz / SampleRate);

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

    /// <summary>A chamberlin state-variable filter, used for its band-pass output.</summary>
    private sealed class StateVariableFilter
    {
        private float _low, _band;

        public float BandPass(float x, float centreHz, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreHz, SampleRate / 6f) / SampleRate);
            _low += f * _band;
            float high = x - _low - _band / q;
            _band += f * high;
            return _band;
        }
    }

    /// <summary>A small seeded generator (xorshift) so clips are the same on every run and machine.</summary>
    private sealed class Rng
    {
        private ulong _state;

        public Rng(string seed)
        {
            ulong h = 14695981039346656037UL; // FNV-1a over the name's characters
            foreach (char c in seed) { h ^= c; h *= 1099511628211UL; }
            _state = h == 0 ? 0x9E3779B97F4A7C15UL : h;
        }

        private ulong Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return _state;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() >> 40) / (float)(1UL << 24);

        /// <summary>Uniform in [-1, 1).</summary>
        public float Signed() => Unit() * 2f - 1f;
    }
}
