using System.Buffers.Binary;
using System.Text;

namespace Velbrano.Game.Level.Replay;

/// <summary>A run file that cannot be used; the message says why in one line.</summary>
public sealed class RunFileException(string message) : Exception(message);

/// <summary>
/// The binary file of a recorded run.
///
/// Layout (little-endian): the magic "VBRN", the format version (u16), the level and the bike
/// (each a u8 length and UTF-8 text), the tuning's hash (u64), the step length (f32), the result
/// (u8), the time left at the end (f32), the step count, the event count and the payload length
/// (u32 each); the payload; a CRC-32 of everything before it (u32).
///
/// The payload holds the steps, then the events. Every value of a step is kept as a whole number
/// at a fixed precision (millimetres, 1/32767 of a quaternion component, hundredths of a degree or
/// of a speed unit, milliseconds, whole revolutions per minute) and written as the zigzag varint of its difference from a
/// prediction: for the smooth values (pose, wheel spin, speed, the clock) the straight line through
/// the two steps before, for the rest the step before. A bike riding steadily costs a byte or two
/// per value. Events are (step delta, kind, value) as varints.
///
/// Reading trusts nothing: sizes are checked against the bytes present before anything is made,
/// every count has a ceiling and every value is checked on the way in.
/// </summary>
public static class RunFile
{
    public const ushort FormatVersion = 2;
    /// <summary>The first format, without the engine speed; still read (its steps show an engine at rest).</summary>
    public const ushort FirstFormatVersion = 1;
    public const int MaxRpm = 20_000;
    public const int MaxNameBytes = 64;
    /// <summary>One hour at the fixed step.</summary>
    public const int MaxSteps = 180_000;
    public const int MaxEvents = 100_000;
    /// <summary>Files larger than this are not read at all.</summary>
    public const int MaxFileBytes = 8 << 20;

    private static ReadOnlySpan<byte> Magic => "VBRN"u8;
    private const int Fields = 18, FirstFormatFields = 17;
    // Which fields are predicted along a straight line (the rest from the step before).
    private static readonly bool[] Smooth = { true, true, true, true, true, true, true, true, true, false, false, false, true, true, false, false, false, true };

    private const float PosScale = 1000f, RotScale = 32767f, AngleScale = 100f, SpeedScale = 100f, TimeScale = 1000f;
    private const float MaxCoordinate = 1_000_000f;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Rounds a step to the file's precision; the rotation keeps the hemisphere of <paramref name="previous"/>.</summary>
    internal static void Round(ref RunStep s, Quaternion previous)
    {
        s.Position = new Vector3(Q(s.Position.X, PosScale, MaxCoordinate), Q(s.Position.Y, PosScale, MaxCoordinate), Q(s.Position.Z, PosScale, MaxCoordinate));
        var r = s.Rotation;
        float len = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z + r.W * r.W);
        r = len > 1e-6f && float.IsFinite(len) ? new Quaternion(r.X / len, r.Y / len, r.Z / len, r.W / len) : Quaternion.Identity;
        if (Quaternion.Dot(r, previous) < 0f) r = new Quaternion(-r.X, -r.Y, -r.Z, -r.W);
        s.Rotation = new Quaternion(Q(r.X, RotScale, 1f), Q(r.Y, RotScale, 1f), Q(r.Z, RotScale, 1f), Q(r.W, RotScale, 1f));
        s.FrontSpin = Q(s.FrontSpin, AngleScale, 3600f);
        s.BackSpin = Q(s.BackSpin, AngleScale, 3600f);
        s.Steer = Q(s.Steer, AngleScale, 3600f);
        s.Lean = Q(s.Lean, AngleScale, 3600f);
        s.Wheelie = Q(s.Wheelie, AngleScale, 3600f);
        s.Speed = Q(s.Speed, SpeedScale, 100_000f);
        s.TimeLeft = Q(s.TimeLeft, TimeScale, 10_000f);
        s.Gear = Math.Clamp(s.Gear, -1000, 1000);
        s.Boost = Math.Clamp(s.Boost, 0, 100);
        s.Flags &= 0xff;
        s.Rpm = Math.Clamp(s.Rpm, 0, MaxRpm);
    }

    private static float Q(float v, float scale, float limit)
    {
        if (!float.IsFinite(v)) v = 0f;
        v = Math.Clamp(v, -limit, limit);
        return MathF.Round(v * scale) / scale;
    }

    private static void ToInts(in RunStep s, Span<long> q)
    {
        q[0] = I(s.Position.X, PosScale); q[1] = I(s.Position.Y, PosScale); q[2] = I(s.Position.Z, PosScale);
        q[3] = I(s.Rotation.X, RotScale); q[4] = I(s.Rotation.Y, RotScale); q[5] = I(s.Rotation.Z, RotScale); q[6] = I(s.Rotation.W, RotScale);
        q[7] = I(s.FrontSpin, AngleScale); q[8] = I(s.BackSpin, AngleScale);
        q[9] = I(s.Steer, AngleScale); q[10] = I(s.Lean, AngleScale); q[11] = I(s.Wheelie, AngleScale);
        q[12] = I(s.Speed, SpeedScale); q[13] = I(s.TimeLeft, TimeScale);
        q[14] = s.Gear; q[15] = s.Boost; q[16] = s.Flags; q[17] = s.Rpm;
    }

    private static long I(float v, float scale) => (long)MathF.Round(v * scale);

    private static RunStep FromInts(ReadOnlySpan<long> q) => new()
    {
        Position = new Vector3(q[0] / PosScale, q[1] / PosScale, q[2] / PosScale),
        Rotation = new Quaternion(q[3] / RotScale, q[4] / RotScale, q[5] / RotScale, q[6] / RotScale),
        FrontSpin = q[7] / AngleScale, BackSpin = q[8] / AngleScale,
        Steer = q[9] / AngleScale, Lean = q[10] / AngleScale, Wheelie = q[11] / AngleScale,
        Speed = q[12] / SpeedScale, TimeLeft = q[13] / TimeScale,
        Gear = (int)q[14], Boost = (int)q[15], Flags = (int)q[16], Rpm = q.Length > 17 ? (int)q[17] : 0,
    };

    // ------------------------------------------------------------------ writing

    /// <summary>The file's bytes for <paramref name="run"/>.</summary>
    public static byte[] Encode(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var payload = new Writer(run.StepCount * 24 + run.EventCount * 4 + 16);
        Span<long> q = stackalloc long[Fields], p1 = stackalloc long[Fields], p2 = stackalloc long[Fields];
        var steps = run.Steps;
        for (int i = 0; i < steps.Length; i++)
        {
            ToInts(steps[i], q);
            for (int f = 0; f < Fields; f++)
            {
                long predicted = Predict(i, f, p1, p2);
                payload.Signed(q[f] - predicted);
            }
            p1.CopyTo(p2);
            q.CopyTo(p1);
        }
        int last = 0;
        foreach (var e in run.Events)
        {
            payload.Unsigned((ulong)(e.Step - last));
            payload.Unsigned((byte)e.Kind);
            payload.Signed(e.Value);
            last = e.Step;
        }

        byte[] level = Name(run.Level, "level"), bike = Name(run.Bike, "bike");
        int headerLength = 4 + 2 + 1 + level.Length + 1 + bike.Length + 8 + 4 + 1 + 4 + 12;
        var bytes = new byte[headerLength + payload.Length + 4];
        var w = bytes.AsSpan();
        int at = 0;
        Magic.CopyTo(w); at += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(w[at..], FormatVersion); at += 2;
        w[at++] = (byte)level.Length; level.CopyTo(w[at..]); at += level.Length;
        w[at++] = (byte)bike.Length; bike.CopyTo(w[at..]); at += bike.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(w[at..], run.TuningHash); at += 8;
        BinaryPrimitives.WriteSingleLittleEndian(w[at..], run.StepLength); at += 4;
        w[at++] = (byte)run.Result;
        BinaryPrimitives.WriteSingleLittleEndian(w[at..], run.TimeLeft); at += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], (uint)run.StepCount); at += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], (uint)run.EventCount); at += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], (uint)payload.Length); at += 4;
        payload.Span.CopyTo(w[at..]); at += payload.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], Crc32.Of(w[..at]));
        return bytes;
    }

    private static long Predict(int i, int f, ReadOnlySpan<long> p1, ReadOnlySpan<long> p2) =>
        i == 0 ? 0 : i == 1 || !Smooth[f] ? p1[f] : 2 * p1[f] - p2[f];

    private static byte[] Name(string s, string what)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length == 0 || b.Length > MaxNameBytes) throw new ArgumentException($"The {what} name '{s}' must be 1 to {MaxNameBytes} bytes.");
        return b;
    }

    private sealed class Writer(int capacity)
    {
        private byte[] _b = new byte[Math.Max(16, capacity)];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => _b.AsSpan(0, Length);

        public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

        public void Unsigned(ulong v)
        {
            if (Length + 10 > _b.Length) Array.Resize(ref _b, _b.Length * 2);
            while (v >= 0x80) { _b[Length++] = (byte)(v | 0x80); v >>= 7; }
            _b[Length++] = (byte)v;
        }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a run file's bytes; anything that does not add up throws <see cref="RunFileException"/>.</summary>
    public static RunRecording Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new RunFileException($"it is {data.Length} bytes, more than a run file can be ({MaxFileBytes})");
        var r = new Reader(data);
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) throw new RunFileException(data.Length < 4 ? "it is truncated (no header)" : "it is not a run recording (wrong magic)");
        r.Skip(4);
        ushort version = r.U16();
        if (version != FormatVersion && version != FirstFormatVersion)
            throw new RunFileException($"it is in format version {version}; this game reads versions {FirstFormatVersion} and {FormatVersion}");
        int fields = version == FirstFormatVersion ? FirstFormatFields : Fields;
        string level = r.Name("level"), bike = r.Name("bike");
        ulong hash = r.U64();
        float stepLength = r.F32();
        if (!float.IsFinite(stepLength) || stepLength <= 0f || stepLength > 1f) throw new RunFileException($"its step length {stepLength} is not usable");
        byte result = r.U8();
        if (result > (byte)RunResult.Failure) throw new RunFileException($"its result {result} is unknown");
        float timeLeft = r.F32();
        if (!float.IsFinite(timeLeft) || timeLeft < 0f || timeLeft > 10_000f) throw new RunFileException($"its time left {timeLeft} is not usable");
        uint steps = r.U32(), events = r.U32(), payloadLength = r.U32();
        if (steps > MaxSteps) throw new RunFileException($"it claims {steps} steps, more than {MaxSteps}");
        if (events > MaxEvents) throw new RunFileException($"it claims {events} events, more than {MaxEvents}");
        long rest = data.Length - r.At - 4L;
        if (rest < 0 || payloadLength != rest)
            throw new RunFileException(rest < payloadLength ? $"it is truncated ({Math.Max(0, rest)} of {payloadLength} payload bytes)" : $"its sizes do not add up ({payloadLength} payload bytes declared, {rest} present)");
        // Each step takes at least one byte per value, each event three: counts the payload cannot hold are refused before anything is made.
        if ((long)steps * fields + (long)events * 3 > payloadLength) throw new RunFileException($"its sizes do not add up ({steps} steps and {events} events cannot fit in {payloadLength} bytes)");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (crc != Crc32.Of(data[..^4])) throw new RunFileException("it is damaged (checksum mismatch)");

        var run = new RunRecording(level, bike, hash, stepLength, (int)Math.Max(1, steps)) { Result = (RunResult)result, TimeLeft = timeLeft };
        var payloadEnd = r.At + (int)payloadLength;
        Span<long> q = stackalloc long[fields], p1 = stackalloc long[fields], p2 = stackalloc long[fields];
        for (int i = 0; i < steps; i++)
        {
            for (int f = 0; f < fields; f++)
            {
                long v = Predict(i, f, p1, p2) + r.Signed(payloadEnd);
                if (v is > int.MaxValue or < int.MinValue) throw new RunFileException($"step {i} holds a value out of range");
                q[f] = v;
            }
            if (q[15] is < 0 or > 100 || q[16] is < 0 or > 0xff || q[14] is < -1000 or > 1000 || (fields > 17 && q[17] is < 0 or > MaxRpm)) throw new RunFileException($"step {i} holds a value out of range");
            run.AddRaw(FromInts(q));
            p1.CopyTo(p2);
            q.CopyTo(p1);
        }
        int last = 0;
        for (int i = 0; i < events; i++)
        {
            ulong delta = r.Unsigned(payloadEnd);
            ulong kind = r.Unsigned(payloadEnd);
            long value = r.Signed(payloadEnd);
            long step = last + (long)Math.Min(delta, int.MaxValue);
            if (step >= Math.Max(1, steps)) throw new RunFileException($"event {i} falls at step {step}, after the last step");
            if (kind is 0 or > (ulong)RunEventKind.TimeGranted) throw new RunFileException($"event {i} has the unknown kind {kind}");
            if (value is > int.MaxValue or < int.MinValue) throw new RunFileException($"event {i} holds a value out of range");
            run.AddEvent(new RunEvent((int)step, (RunEventKind)kind, (int)value));
            last = (int)step;
        }
        if (r.At != payloadEnd) throw new RunFileException($"its sizes do not add up ({payloadEnd - r.At} payload bytes left over)");
        return run;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        public int At { get; private set; }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (At + n > _d.Length) throw new RunFileException("it is truncated (the header is cut short)");
            var s = _d.Slice(At, n);
            At += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Name(string what)
        {
            int n = U8();
            if (n == 0 || n > MaxNameBytes) throw new RunFileException($"its {what} name is {n} bytes long");
            try { return StrictUtf8.GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new RunFileException($"its {what} name is not text"); }
        }

        public ulong Unsigned(int end)
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (At >= end) throw new RunFileException("it is truncated (the payload ends inside a value)");
                byte b = _d[At++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
            throw new RunFileException("it holds a value that never ends");
        }

        public long Signed(int end)
        {
            ulong u = Unsigned(end);
            return (long)(u >> 1) ^ -(long)(u & 1);
        }
    }
}

/// <summary>CRC-32 (the common polynomial 0xEDB88320) for the run file's trailer.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Make();

    private static uint[] Make()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xff] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
