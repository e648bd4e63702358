/*
 * Checks the reading and writing of WAVE audio, mostly on files assembled in memory. Riff wraps
 * the bodies made by Fmt and Pcm16 into a byte array for WavFile.Parse, so a test can spoil one
 * field while the rest stays well formed. Tests of Write, Read and WavStreamWriter that create a
 * file give it a GUID name in the temp folder, so parallel runs don't collide, and delete it in a
 * finally block.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velbrano.Tests.Audio;

public class WavFileTests
{
    /// <summary>Builds a WAVE file from its chunks, each given as (id, body).</summary>
    private static byte[] Riff(params (string id, byte[] body)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        // Room for the RIFF size, which is known only once the chunks are written and is filled in
        // at the end.
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            ms.Write(size);
            ms.Write(body);
            // RIFF chunks start on even offsets, so an odd body is followed by a pad byte that the
            // size field doesn't count: a 3-byte body says 3 but takes 4.
            if ((body.Length & 1) != 0) ms.WriteByte(0);
        }
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the "RIFF" id and the size field
        // itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Body of a 16-byte format chunk, with byte rate and frame size derived from the other
    /// arguments: 2 channels at 44,100 Hz and 16 bits give 176,400 bytes a second and 4 bytes a
    /// frame. Nothing is validated, so the malformed cases can pass 0 channels or 12 bits.
    /// </summary>
    private static byte[] Fmt(int format, int channels, int rate, int bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    private static byte[] Pcm16(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), v[i]);
        return b;
    }

    [Theory]
    [InlineData(1, 44_100)]
    [InlineData(2, 22_050)]
    [InlineData(2, 48_000)]
    public void Written_files_read_back_within_one_sixteen_bit_step(int channels, int rate)
    {
        var samples = new float[channels * 1000];
        // Every third sample is scaled by 1.3, so some go past ±1 and exercise the clamping that
        // the comparison below expects.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * (i % 3 == 0 ? 1.3f : 0.7f); // some beyond full scale
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, samples, rate, channels);
            var clip = WavFile.Read(path);
            Assert.Equal(rate, clip.SampleRate);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(1000, clip.FrameCount);
            for (int i = 0; i < samples.Length; i++)
                Assert.Equal(Math.Clamp(samples[i], -1f, 1f), clip.Samples[i], 1.5f / 32767f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Eight_twentyfour_and_float_samples_decode_to_the_same_levels()
    {
        var half = new[] { 0f, 0.5f, -0.5f };
        // 8-bit samples are unsigned with silence at 128: (192 - 128) / 128 = 0.5 and (64 - 128) /
        // 128 = -0.5.
        var c8 = WavFile.Parse(Riff(("fmt ", Fmt(1, 1, 8000, 8)), ("data", [128, 192, 64])), "u8");
        // 24-bit samples are signed with the low byte first: 0x400000 is 4,194,304, and divided by
        // 8,388,608 gives 0.5; 0xC00000 is the same distance below zero. The nine bytes also make
        // this an odd-sized data chunk.
        var c24 = WavFile.Parse(Riff(("fmt ", Fmt(1, 1, 8000, 24)), ("data", [0, 0, 0, 0, 0, 0x40, 0, 0, 0xC0])), "s24");
        var fl = new byte[12];
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteSingleLittleEndian(fl.AsSpan(4 * i), half[i]);
        // Format 3 is IEEE float, whose values are stored as levels already.
        var c32 = WavFile.Parse(Riff(("fmt ", Fmt(3, 1, 8000, 32)), ("data", fl)), "f32");
        foreach (var c in new[] { c8, c24, c32 })
            for (int i = 0; i < 3; i++) Assert.Equal(half[i], c.Samples[i], 1e-6f);
    }

    [Fact]
    public void Unknown_chunks_with_odd_sizes_are_skipped_and_a_cut_short_recording_keeps_what_is_there()
    {
        // Both unknown chunks have odd sizes, 3 and 1, so a reader that forgot the pad byte would
        // look for the next chunk id one byte early. Samples are divided by 32768, which is why
        // 32767 reads as just under 1.
        var clip = WavFile.Parse(Riff(("LIST", [1, 2, 3]), ("fmt ", Fmt(1, 2, 44_100, 16)), ("junk", [9]), ("data", Pcm16(16384, -16384, 32767, 0))), "chunks");
        Assert.Equal(new[] { 0.5f, -0.5f, 32767f / 32768f, 0f }, clip.Samples);

        // The data chunk claims 4 frames; only 1.5 are there: one whole frame survives.
        var cut = Riff(("fmt ", Fmt(1, 2, 44_100, 16)), ("data", Pcm16(1000, 2000, 3000)));
        // Offset 40 is the data size: 12 bytes of RIFF header, 24 of format chunk, 4 of "data" id.
        // It now claims 16 bytes where 6 exist, and at 4 bytes a stereo frame only one is whole.
        BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(40), 16);
        Assert.Equal(1, WavFile.Parse(cut, "cut").FrameCount);
    }

    /// <summary>
    /// Each row is a label, the file's bytes and a fragment of the expected message. The label is
    /// also the name given to Parse, and Fmt and Riff keep the other fields regular so that the
    /// row's own defect is what gets reported.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "not a WAVE file" },
        { "text", Encoding.ASCII.GetBytes("hello, this is not a sound"), "not a WAVE file" },
        { "big-endian RIFX", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "not a WAVE file" },
        { "no data", Riff(("fmt ", Fmt(1, 1, 44_100, 16))), "no data chunk" },
        { "data first", Riff(("data", Pcm16(1)), ("fmt ", Fmt(1, 1, 44_100, 16))), "before the format" },
        { "short format", Riff(("fmt ", new byte[10]), ("data", Pcm16(1))), "format chunk is cut short" },
        { "three channels", Riff(("fmt ", Fmt(1, 3, 44_100, 16)), ("data", Pcm16(1, 2, 3))), "3 channels" },
        { "no channels", Riff(("fmt ", Fmt(1, 0, 44_100, 16)), ("data", Pcm16(1))), "0 channels" },
        { "rate zero", Riff(("fmt ", Fmt(1, 1, 0, 16)), ("data", Pcm16(1))), "sample rate 0" },
        { "rate absurd", Riff(("fmt ", Fmt(1, 1, 5_000_000, 16)), ("data", Pcm16(1))), "out of range" },
        { "12-bit", Riff(("fmt ", Fmt(1, 1, 44_100, 12)), ("data", Pcm16(1))), "not supported" },
        { "ADPCM", Riff(("fmt ", Fmt(2, 1, 44_100, 4)), ("data", Pcm16(1))), "not supported" },
        { "float 16", Riff(("fmt ", Fmt(3, 1, 44_100, 16)), ("data", Pcm16(1))), "not supported" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused_with_a_reason_naming_the_file(string name, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes, name));
        Assert.Contains(name, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_float_file_with_invalid_samples_reads_as_silence_there_not_as_garbage()
    {
        // NaN and infinity have no usable level and become 0, while the finite 7 is clamped to 1.
        var fl = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(fl, float.NaN);
        BinaryPrimitives.WriteSingleLittleEndian(fl.AsSpan(4), float.PositiveInfinity);
        BinaryPrimitives.WriteSingleLittleEndian(fl.AsSpan(8), 7f);
        var c = WavFile.Parse(Riff(("fmt ", Fmt(3, 1, 8000, 32)), ("data", fl)), "nan");
        Assert.Equal(new[] { 0f, 0f, 1f }, c.Samples);
    }

    [Fact]
    public void A_file_being_recorded_is_complete_after_every_append()
    {
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-wav-{Guid.NewGuid():N}.wav");
        try
        {
            using (var w = new WavStreamWriter(path, 8000, 2))
            {
                // Samples are interleaved stereo, so four of them are two frames and the next
                // append adds the third.
                w.Append([0.5f, -0.5f, 0.25f, -0.25f]);
                w.Append([0.1f, 0.2f]);
                // Read while still open, as after a crash: the header already counts all three frames.
                byte[] now;
                // The writer still holds the file open for writing, so this handle must share
                // write access or the open can fail.
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var ms = new MemoryStream()) { f.CopyTo(ms); now = ms.ToArray(); }
                var clip = WavFile.Parse(now, "live");
                Assert.Equal(3, clip.FrameCount);
                Assert.Equal(3, w.FramesWritten);
                Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(now.AsSpan(4)), (uint)(now.Length - 8));
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_oversized_file_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), $"velbrano-big-{Guid.NewGuid():N}.wav");
        try
        {
            // One byte past the limit is the smallest size that must be refused. The stream is
            // closed before Read opens the path.
            using (var f = File.Create(path)) f.SetLength(WavFile.MaxFileBytes + 1); // sparse: no disk used
            Assert.Contains("MB", Assert.Throws<InvalidDataException>(() => WavFile.Read(path)).Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Missing_files_and_bad_arguments_are_clear_errors()
    {
        Assert.Throws<FileNotFoundException>(() => WavFile.Read(Path.Combine(Path.GetTempPath(), "velbrano-none-" + Guid.NewGuid().ToString("N") + ".wav")));
        Assert.Throws<ArgumentException>(() => WavFile.Read(""));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Write(Path.Combine(Path.GetTempPath(), "velbrano-never.wav"), new float[4], 44_100, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Write(Path.Combine(Path.GetTempPath(), "velbrano-never.wav"), new float[4], 0, 1));
        // Three samples can't be split into whole stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 44_100, 2));
        // The message gives the zero-based index of the bad sample. Here NaN is an error, whereas
        // Parse turns it into silence.
        Assert.Contains("sample 1", Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("nan", [0f, float.NaN], 44_100)).Message);
    }
}
