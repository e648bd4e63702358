namespace Velbrano.Game.Content;

/// <summary>
/// The bikes' sounds, synthesized at build time: three engine loads (a pulsed tone with
/// harmonics whose fundamental is a whole number of hertz, so a one-second clip loops without a
/// seam), a crash, the nitro hiss, the gear clunk, the skid and two rolling sounds, and two
/// sirens. Every clip comes from a fixed seed, so the same bike always sounds the same.
/// </summary>
public sealed class BikesAudio
{
    public const int Rate = 22050;

    public AudioClip Idle { get; }
    public AudioClip Low { get; }
    public AudioClip High { get; }
    public AudioClip Crash { get; }
    public AudioClip Nitro { get; }
    public AudioClip Gear { get; }
    public AudioClip Skid { get; }
    public AudioClip RollRoad { get; }
    public AudioClip RollDirt { get; }
    public AudioClip RollSand { get; }
    public AudioClip SirenWail { get; }
    public AudioClip SirenYelp { get; }

    /// <param name="engineHz">Firing frequency of the engine at idle (a whole number, 20 to 200).</param>
    public BikesAudio(int engineHz = 40, int seed = 7)
    {
        if (engineHz < 20 || engineHz > 200)
            throw new ArgumentOutOfRangeException(nameof(engineHz), engineHz, "An engine's firing frequency must lie between 20 and 200 Hz.");
        Idle = Engine("EngineIdle", engineHz, 4, 0.04f, seed);
        Low = Engine("EngineLow", engineHz * 3 / 2, 6, 0.08f, seed + 1);
        High = Engine("EngineHigh", engineHz * 2, 8, 0.12f, seed + 2);
        Crash = CrashClip(seed + 3);
        Nitro = Hiss("Nitro", 1f, 0.35f, 0.92f, seed + 4);
        Gear = Clunk(seed + 5);
        Skid = Band("Skid", 1f, 1400f, 0.97f, 0.5f, seed + 6);
        RollRoad = Band("RollRoad", 1f, 180f, 0.985f, 0.35f, seed + 7);
        RollDirt = Band("RollDirt", 1f, 90f, 0.9f, 0.5f, seed + 8);
        RollSand = Hiss("RollSand", 1f, 0.25f, 0.6f, seed + 9);
        SirenWail = Siren("SirenWail", 650f, 1250f, 1);
        SirenYelp = Siren("SirenYelp", 800f, 1400f, 4);
    }

    /// <summary>A pulsed engine tone: harmonics falling as 1/k, a firing pulse and a little noise.</summary>
    internal static AudioClip Engine(string name, int hz, int harmonics, float noise, int seed)
    {
        var rng = new Random(seed);
        var s = new float[Rate];
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int k = 1; k <= harmonics; k++) v += Math.Sin(2 * Math.PI * hz * k * t + k * 0.7) / k;
            // Each firing stroke is a short swell of the whole tone.
            double phase = (hz * t) % 1.0;
            v *= 0.65 + 0.35 * Math.Exp(-phase * 6.0);
            v += (rng.NextDouble() * 2 - 1) * noise;
            s[i] = (float)v;
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        Normalise(s, peak, 0.55f);
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>A thump under a burst of noise that dies away in about half a second.</summary>
    internal static AudioClip CrashClip(int seed)
    {
        var rng = new Random(seed);
        var s = new float[Rate * 7 / 10];
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = (float)(rng.NextDouble() * 2 - 1);
            lp += (n - lp) * 0.25f;
            float thump = MathF.Sin(2f * MathF.PI * 55f * t) * MathF.Exp(-t * 9f);
            s[i] = (lp * 1.6f * MathF.Exp(-t * 6f) + thump * 0.8f) * 0.8f;
        }
        Normalise(s, Peak(s), 0.8f);
        return AudioClip.FromSamples("Crash", s, Rate);
    }

    /// <summary>High noise: white noise minus its slow part.</summary>
    internal static AudioClip Hiss(string name, float seconds, float level, float smooth, int seed)
    {
        var rng = new Random(seed);
        var s = new float[(int)(Rate * seconds)];
        float slow = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)(rng.NextDouble() * 2 - 1);
            slow = slow * smooth + n * (1f - smooth);
            s[i] = (n - slow) * level;
        }
        FadeSeam(s);
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>Noise through a two-pole resonator at <paramref name="hz"/>: a skid squeal or a tyre rumble.</summary>
    internal static AudioClip Band(string name, float seconds, float hz, float q, float level, int seed)
    {
        var rng = new Random(seed);
        var s = new float[(int)(Rate * seconds)];
        double w = 2 * Math.PI * hz / Rate, a1 = 2 * q * Math.Cos(w), a2 = -q * q;
        double y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double y = (rng.NextDouble() * 2 - 1) + a1 * y1 + a2 * y2;
            y2 = y1; y1 = y;
            s[i] = (float)y;
        }
        Normalise(s, Peak(s), level);
        FadeSeam(s);
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>The gear clunk: a short knock with a metallic ring.</summary>
    internal static AudioClip Clunk(int seed)
    {
        var rng = new Random(seed);
        var s = new float[Rate / 12];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float ring = MathF.Sin(2f * MathF.PI * 920f * t) * MathF.Exp(-t * 60f);
            float knock = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 120f);
            s[i] = (ring * 0.5f + knock * 0.6f) * 0.9f;
        }
        return AudioClip.FromSamples("GearSwitch", s, Rate);
    }

    /// <summary>A siren gliding between two pitches <paramref name="sweeps"/> times a second (phase kept continuous).</summary>
    internal static AudioClip Siren(string name, float lowHz, float highHz, int sweeps)
    {
        var s = new float[Rate];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double glide = 0.5 - 0.5 * Math.Cos(2 * Math.PI * sweeps * t);
            double hz = lowHz + (highHz - lowHz) * glide;
            phase += 2 * Math.PI * hz / Rate;
            s[i] = (float)(Math.Sin(phase) * 0.35 + Math.Sin(phase * 2) * 0.1);
        }
        FadeSeam(s);
        return AudioClip.FromSamples(name, s, Rate);
    }

    private static float Peak(float[] s)
    {
        float p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    private static void Normalise(float[] s, float peak, float to)
    {
        if (!(peak > 0f)) return;
        float k = to / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Fades the first and last few milliseconds so a looping clip does not click at its seam.</summary>
    private static void FadeSeam(float[] s)
    {
        int n = Math.Min(s.Length / 4, Rate / 200);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
    }
}
