namespace Velbrano.Game.Content.Sounds;

/// <summary>
/// The game's own sounds, made from the engine's synthesis blocks (<see cref="ClipSynth"/>): the
/// engine notes at idle, low and high load, a crash, the nitro rush, a gear change, a skid, wheels
/// rolling on dirt and on asphalt, a button click, a coin and the two police sirens. Each call
/// makes the clip afresh and the same on every run (its noise is seeded by its name); loopable
/// clips end where they begin.
/// </summary>
public static class GameSounds
{
    private const int Rate = ClipSynth.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The engine ticking over: soft, muffled, loping (loopable, 2 s).</summary>
    public static AudioClip EngineIdle() => ClipSynth.EngineTone("engine-idle", 46f, 24, EngineLoad.Idle, 2f, loopable: true);

    /// <summary>The engine on a light throttle or coasting (loopable, 2 s).</summary>
    public static AudioClip EngineLow() => ClipSynth.EngineTone("engine-low", 52f, 32, EngineLoad.Low, 2f, loopable: true);

    /// <summary>The engine pulling hard: bright and rasping (loopable, 2 s).</summary>
    public static AudioClip EngineHigh() => ClipSynth.EngineTone("engine-high", 52f, 40, EngineLoad.High, 2f, loopable: true);

    /// <summary>A crash: a heavy thump, crunching debris, ringing metal and two smaller bounces (1.4 s).</summary>
    public static AudioClip Crash()
    {
        const string name = "crash";
        var rng = new SynthRandom(name);
        int n = (int)(1.4f * Rate);
        var s = new float[n];
        var brown = ClipSynth.ColoredNoise(rng, n, NoiseColor.Brown);
        float[] partials = [523f, 1187f, 1973f, 2791f, 3607f];
        float[] decays = [0.55f, 0.35f, 0.25f, 0.18f, 0.12f];
        float[] levels = [0.30f, 0.22f, 0.16f, 0.12f, 0.08f];
        for (int p = 0; p < partials.Length; p++) partials[p] *= 1f + 0.03f * rng.Signed();
        float bp = 0f, lowState = 0f;
        double thumpPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The body hitting the ground: a falling low tone.
            float thumpHz = 35f + 40f * MathF.Exp(-t / 0.08f);
            thumpPhase += 2 * Math.PI * thumpHz / Rate;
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
        return ClipSynth.Normalized(name, ClipSynth.FadeOut(s, 0.05f), 0.85f);
    }

    private static float Bounce(float t, float at, float level, SynthRandom rng)
    {
        if (t < at) return 0f;
        float u = t - at;
        return level * (rng.Signed() * MathF.Exp(-u / 0.03f) + MathF.Sin(TwoPi * 140f * u) * MathF.Exp(-u / 0.05f));
    }

    /// <summary>The nitro boost: a rushing, swelling whoosh over a low roar (loopable, 2 s).</summary>
    public static AudioClip Nitro()
    {
        const string name = "nitro";
        var rng = new SynthRandom(name);
        int n = 2 * Rate, total = n + ClipSynth.CrossfadeFrames(n);
        var pink = ClipSynth.ColoredNoise(rng, total, NoiseColor.Pink);
        var brown = ClipSynth.ColoredNoise(rng, total, NoiseColor.Brown);
        var s = new float[total];
        var band = new StateVariableFilter();
        float hp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            // The rush swells twice per loop; whole cycles keep the loop seamless.
            float lfo = 0.5f - 0.5f * MathF.Cos(TwoPi * t);
            float centre = 700f + 1600f * lfo;
            float b = band.BandPass(pink[i], centre, 1.4f);
            float white = rng.Signed();
            hp += 0.3f * (white - hp);
            s[i] = 1.2f * b * (0.6f + 0.4f * lfo) + 0.12f * (white - hp) + 0.35f * brown[i];
        }
        return ClipSynth.Normalized(name, ClipSynth.RemoveOffset(ClipSynth.Looped(s, n)), 0.6f);
    }

    /// <summary>A gear change: the lever's click, the gear dogs' clack and a short metallic ring (0.3 s).</summary>
    public static AudioClip GearSwitch()
    {
        const string name = "gear-switch";
        var rng = new SynthRandom(name);
        int n = (int)(0.3f * Rate);
        var s = new float[n];
        double thump = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float hz = 55f + 45f * MathF.Exp(-t / 0.03f);
            thump += 2 * Math.PI * hz / Rate;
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
        return ClipSynth.Normalized(name, ClipSynth.FadeOut(s, 0.02f), 0.7f);
    }

    /// <summary>A tyre skidding: a wavering squeal over scrubbing noise (loopable, 1.5 s).</summary>
    public static AudioClip Skid()
    {
        const string name = "skid";
        var rng = new SynthRandom(name);
        int n = (int)(1.5f * Rate), total = n + ClipSynth.CrossfadeFrames(n);
        var pink = ClipSynth.ColoredNoise(rng, total, NoiseColor.Pink);
        var s = new float[total];
        var band = new StateVariableFilter();
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / Rate;
            float hz = 780f + 25f * MathF.Sin(TwoPi * 6f * t) + 40f * MathF.Sin(TwoPi * (2f / 1.5f) * t);
            phase += 2 * Math.PI * hz / Rate;
            float p = (float)phase;
            float squeal = MathF.Sin(p) + 0.35f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p);
            float amp = 0.75f + 0.25f * MathF.Sin(TwoPi * (4f / 1.5f) * t);
            s[i] = 0.5f * squeal * amp + 1.4f * band.BandPass(pink[i], 1200f, 0.9f);
        }
        return ClipSynth.Normalized(name, ClipSynth.RemoveOffset(ClipSynth.Looped(s, n)), 0.5f);
    }

    /// <summary>A wheel rolling on dirt: a low rumble with crackling grit (loopable, 1.5 s).</summary>
    public static AudioClip DirtRolling()
    {
        const string name = "dirt-rolling";
        var rng = new SynthRandom(name);
        int n = (int)(1.5f * Rate), total = n + ClipSynth.CrossfadeFrames(n);
        var brown = ClipSynth.ColoredNoise(rng, total, NoiseColor.Brown);
        var s = new float[total];
        var grit = new StateVariableFilter();
        float lp = 0f, coeff = ClipSynth.OnePole(900f);
        for (int i = 0; i < total; i++)
        {
            float impulse = rng.Unit() < 0.004f ? rng.Signed() * 6f : 0f;
            lp += coeff * (brown[i] - lp);
            s[i] = 1.6f * lp + grit.BandPass(impulse + 0.08f * rng.Signed(), 2500f, 2f);
        }
        return ClipSynth.Normalized(name, ClipSynth.RemoveOffset(ClipSynth.Looped(s, n)), 0.5f);
    }

    /// <summary>A wheel rolling on asphalt: a soft, even road hum (loopable, 1.5 s).</summary>
    public static AudioClip RoadRolling()
    {
        const string name = "road-rolling";
        var rng = new SynthRandom(name);
        int n = (int)(1.5f * Rate), total = n + ClipSynth.CrossfadeFrames(n);
        var pink = ClipSynth.ColoredNoise(rng, total, NoiseColor.Pink);
        var s = new float[total];
        float lp = 0f, coeff = ClipSynth.OnePole(500f), hp = 0f;
        for (int i = 0; i < total; i++)
        {
            lp += coeff * (pink[i] - lp);
            float white = rng.Signed();
            hp += 0.5f * (white - hp);
            s[i] = 2f * lp + 0.05f * (white - hp);
        }
        return ClipSynth.Normalized(name, ClipSynth.RemoveOffset(ClipSynth.Looped(s, n)), 0.4f);
    }

    /// <summary>The click of a menu button.</summary>
    public static AudioClip UiClick() => ClipSynth.Click("ui-click");

    /// <summary>A coin: two bright bell notes, the second ringing on (0.5 s).</summary>
    public static AudioClip Coin()
    {
        const string name = "coin";
        int n = (int)(0.5f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v = 0f;
            if (t < 0.09f) v += Bell(988f, t) * (1f - t / 0.09f);
            if (t >= 0.07f) v += Bell(1319f, t - 0.07f);
            s[i] = v;
        }
        return ClipSynth.Normalized(name, ClipSynth.FadeOut(s, 0.03f), 0.6f);
    }

    private static float Bell(float hz, float t) =>
        (MathF.Sin(TwoPi * hz * t) + 0.3f * MathF.Sin(TwoPi * 2f * hz * t) + 0.12f * MathF.Sin(TwoPi * 2.76f * hz * t))
        * MathF.Exp(-t / 0.15f) * MathF.Min(1f, t / 0.002f);

    /// <summary>A police siren's slow wail (loopable, 3 s).</summary>
    public static AudioClip Siren() => ClipSynth.SirenTone("siren", 3f, 2, 620f, 1300f);

    /// <summary>A police siren's fast yelp (loopable, 2 s).</summary>
    public static AudioClip SirenYelp() => ClipSynth.SirenTone("siren-yelp", 2f, 8, 700f, 1500f);
}
