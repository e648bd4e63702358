namespace Velbrano.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples in [-1, 1]. The mixer reads the samples
/// from its own thread, so a clip is treated as read-only once it is played.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Highest sample rate a clip may have.</summary>
    public const int MaxSampleRate = 384_000;

    private AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The clip's name (for logs and lookups).</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>The interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>
    /// Makes a clip from interleaved samples. The array is kept, not copied: do not change it
    /// afterwards. Every sample must be a finite number; values beyond [-1, 1] are clipped at output.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}': channels must be 1 or 2.");
        if (sampleRate < 1 || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Audio clip '{name}': sample rate must be between 1 and {MaxSampleRate}.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples cannot be split into whole frames of {channels} channels.", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Audio clip '{name}': sample {i} is not a finite number.", nameof(samples));
        return new AudioClip(name, samples, sampleRate, channels);
    }

    /// <inheritdoc/>
    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
