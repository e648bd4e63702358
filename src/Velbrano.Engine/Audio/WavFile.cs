using System.Buffers.Binary;
using System.Text;

namespace Velbrano.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM (reads also 8-bit, 24-bit and 32-bit float).</summary>
public static class WavFile
{
    /// <summary>Writes interleaved float samples as 16-bit PCM; samples are clipped to [-1, 1].</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // An empty span still leaves a valid file, because the constructor has already written a
        // header that announces zero data bytes.
        using var w = new WavStreamWriter(path, sampleRate, channels);
        w.Append(samples);
    }

    /// <summary>Largest WAVE file <see cref="Read"/> accepts (about 25 minutes of 48 kHz stereo).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Reads a WAVE file into a clip named after the file. A malformed file throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // A missing file gets -1, which passes the size check, so ReadAllBytes below reports it
        // with its own exception. The size is tested before anything is loaded into memory.
        long length = new FileInfo(path).Exists ? new FileInfo(path).Length : -1;
        if (length > MaxFileBytes)
            throw new InvalidDataException($"'{path}' is {length / (1024 * 1024)} MB; sound files above {MaxFileBytes / (1024 * 1024)} MB are not loaded.");
        byte[] data = File.ReadAllBytes(path);
        return Parse(data, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Parses the bytes of a WAVE file.</summary>
    public static AudioClip Parse(ReadOnlySpan<byte> data, string name, string? source = null)
    {
        string where = source ?? name;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{where}' is not a WAVE file (no RIFF/WAVE header).");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Computed as long because a chunk size can be close to 4 GB, which would overflow an
            // int and slip past the bounds checks.
            long end = body + (long)size;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 16 of the chunk, so a shorter chunk has
                // to be rejected first.
                if (size < 16 || end > data.Length) throw new InvalidDataException($"'{where}': the format chunk is cut short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format GUID at offset 24. Size 26 is the least that holds them.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{where}': the data chunk comes before the format chunk.");
                if (end > data.Length) end = data.Length; // a recording cut short: keep what is there
                // The first data chunk ends the walk; chunks after it are not looked at.
                return Decode(data[body..(int)end], format, channels, rate, bits, name, where);
            }
            // Chunks are padded to an even length that the size field leaves out: a 5-byte body at
            // 20 ends at 25, and the next chunk starts at 26.
            pos = (int)Math.Min(end + (size & 1), int.MaxValue);
            if (end > data.Length) break;
        }
        throw new InvalidDataException($"'{where}': no data chunk found.");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits, string name, string where)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"'{where}': {channels} channels; only mono and stereo are supported.");
        // The rate was read as a signed integer, so a stored value of 2^31 or more arrives
        // negative and is refused here too.
        if (rate < 1 || rate > AudioClip.MaxSampleRate) throw new InvalidDataException($"'{where}': sample rate {rate} is out of range.");
        int bytes = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"'{where}': format {format} with {bits} bits per sample is not supported (16-bit PCM expected).");
        int frameBytes = bytes * channels;
        // Integer division drops an incomplete last frame. Ten bytes of 16-bit stereo, at 4 bytes
        // per frame, give 2 frames and the last 2 bytes are ignored.
        int frames = d.Length / frameBytes;
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            var b = d.Slice(i * bytes, bytes);
            // Each format is scaled to about [-1, 1]. 8-bit samples are unsigned around 128, so 0
            // becomes -1 and 128 becomes 0. 24-bit samples are shifted up and back down to carry
            // the sign: FF FF FF becomes -1, not 16777215.
            s[i] = (bits, flt) switch
            {
                (32, true) => Math.Clamp(SanitizedFloat(BinaryPrimitives.ReadSingleLittleEndian(b)), -1f, 1f),
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (24, _) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (b[0] - 128) / 128f,
            };
        }
        return AudioClip.FromSamples(name, s, rate, channels);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so it is replaced before clamping. Infinities also become
    /// silence instead of a full-scale click.
    /// </summary>
    private static float SanitizedFloat(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>A float sample as 16-bit PCM, clipped to [-1, 1] (not a number gives -1).</summary>
    public static short ToPcm16(float v)
    {
        if (!(v >= -1f)) v = v > 1f ? 1f : -1f; // NaN becomes -1 rather than garbage
        else if (v > 1f) v = 1f;
        // Scaling by 32767 keeps +1 within a short, and -1 maps to -32767. Decode divides by
        // 32768, so a full-scale sample reads back very slightly quieter.
        return (short)MathF.Round(v * 32767f);
    }

    /// <summary>
    /// Fills the first 44 bytes of the span, which must be at least that long.
    /// </summary>
    internal static void WriteHeader(Span<byte> h, int sampleRate, int channels, long dataBytes)
    {
        // Capped so that adding 36 for the RIFF size cannot wrap around; beyond the cap the header
        // stops growing while samples are still appended.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        Encoding.ASCII.GetBytes("RIFF").CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second, for example 44100 * 2 * 2 = 176400 for stereo at 44.1 kHz.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}

/// <summary>
/// Appends 16-bit PCM to a WAVE file as it is produced. The header is brought up to date after
/// every append, so the file is complete even if the program stops without closing it.
/// </summary>
public sealed class WavStreamWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly byte[] _header = new byte[44];
    private byte[] _buffer = new byte[32768]; // a device block of up to 8192 stereo frames without growing
    private long _dataBytes;

    /// <summary>Creates (or replaces) the file with an empty data chunk; 1 or 2 channels, rate in hertz.</summary>
    public WavStreamWriter(string path, int sampleRate, int channels)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // Arguments are checked before the file is opened, because FileMode.Create empties an
        // existing file.
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A WAVE file here has 1 or 2 channels.");
        if (sampleRate < 1 || sampleRate > AudioClip.MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be between 1 and {AudioClip.MaxSampleRate}.");
        SampleRate = sampleRate;
        Channels = channels;
        Path = System.IO.Path.GetFullPath(path);
        // Others may read the file while it is being written, but not write to it.
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WavFile.WriteHeader(_header, sampleRate, channels, 0);
        _file.Write(_header);
    }

    /// <summary>The full path of the file written.</summary>
    public string Path { get; }
    /// <summary>Frames per second (hertz).</summary>
    public int SampleRate { get; }
    /// <summary>Samples per frame: 1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / (2 * Channels);

    /// <summary>Appends interleaved samples (a whole number of frames).</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return;
        int need = samples.Length * 2;
        // The buffer only grows, so later blocks of the same size or smaller allocate nothing. It
        // may be longer than needed, hence the explicit count in the write below.
        if (_buffer.Length < need) _buffer = new byte[need];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), WavFile.ToPcm16(samples[i]));
        _file.Write(_buffer, 0, need);
        _dataBytes += need;
        WavFile.WriteHeader(_header, SampleRate, Channels, _dataBytes);
        // The end position is kept while the header is overwritten at the start, then restored;
        // otherwise the next append would land on top of the first samples.
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(_header);
        _file.Position = end;
    }

    /// <summary>Flushes and closes the file; its header already matches the data.</summary>
    public void Dispose()
    {
        _file.Flush();
        _file.Dispose();
    }
}
