using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Audio;

/// <summary>Measurements on sample arrays, and the mixer rendered through a real WAV file.</summary>
public static class Signal
{
    public const int Rate = 44_100;

    /// <summary>A mono sine clip of <paramref name="seconds"/> at <paramref name="hz"/> with peak <paramref name="amplitude"/>.</summary>
    public static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f, string name = "sine")
    {
        int n = (int)MathF.Round(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return AudioClip.FromSamples(name, s, Rate);
    }

    /// <summary>The frequency of a tone from its rising zero crossings, between the first and last one.</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> s, int rate = Rate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        }
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Power of one frequency (Goertzel), normalised by length.</summary>
    public static double PowerAt(ReadOnlySpan<float> s, double hz, int rate = Rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        double p = s1 * s1 + s2 * s2 - c * s1 * s2;
        return p / ((double)s.Length * s.Length);
    }

    /// <summary>One channel of interleaved samples.</summary>
    public static float[] Channel(AudioClip clip, int channel)
    {
        var r = new float[clip.FrameCount];
        for (int i = 0; i < r.Length; i++) r[i] = clip.Samples[i * clip.Channels + channel];
        return r;
    }

    /// <summary>
    /// Records <paramref name="seconds"/> of a world's mix to a WAV file while stepping frames of
    /// 1/60 s, running <paramref name="perFrame"/> before each frame, and returns the file read back.
    /// </summary>
    public static AudioClip Record(World world, float seconds, Action<int>? perFrame = null)
    {
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-mix-{Guid.NewGuid():N}.wav");
        try
        {
            world.Audio.StartRecording(path);
            int frames = (int)MathF.Round(seconds / TestWorld.Frame);
            for (int f = 0; f < frames; f++)
            {
                perFrame?.Invoke(f);
                world.Frame(TestWorld.Frame);
            }
            world.Audio.StopRecording();
            return WavFile.Read(path);
        }
        finally
        {
            world.Audio.StopRecording();
            File.Delete(path);
        }
    }

    /// <summary>A world with one audio source playing <paramref name="clip"/>, configured by <paramref name="setup"/> before Play.</summary>
    public static (World world, AudioSource source) Playing(AudioClip clip, Action<AudioSource>? setup = null, bool play = true)
    {
        var world = TestWorld.Create();
        var src = world.CreateObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        setup?.Invoke(src);
        if (play) src.Play();
        return (world, src);
    }
}
