namespace Velbrano.Engine.Animation;

/// <summary>How a curve continues before its first key or after its last.</summary>
public enum WrapMode
{
    /// <summary>Hold the end key's value.</summary>
    Clamp = 0,
    /// <summary>Same as <see cref="Clamp"/>.</summary>
    Once = Clamp,
    /// <summary>Repeat the span between the first and last key.</summary>
    Loop = 2,
    /// <summary>Repeat the span forwards, then backwards.</summary>
    PingPong = 4,
    /// <summary>For clips: hold the last pose and keep playing (a curve holds its end value).</summary>
    ClampForever = 8,
}

/// <summary>One key of a curve: a value at a time, with the slopes arriving and leaving.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>Where the key sits on the curve's time axis (seconds in a clip).</summary>
    public float time;
    /// <summary>The curve's value at the key.</summary>
    public float value;
    /// <summary>Slope arriving at the key (value per unit of time); infinite makes a step.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key (value per unit of time); infinite makes a step.</summary>
    public float outTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    /// <summary>A key with the given arriving and leaving slopes.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    /// <inheritdoc/>
    public readonly bool Equals(Keyframe o) => time == o.time && value == o.value && inTangent == o.inTangent && outTangent == o.outTangent;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    /// <inheritdoc/>
    public override readonly string ToString() => $"Key(t {time}, v {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A float function of time through keys, cubic Hermite between neighbouring keys (an infinite
/// tangent makes a step), continued before the first and after the last key by the wrap modes.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    /// <summary>A curve without keys (it evaluates to 0).</summary>
    public AnimationCurve() => _keys = [];

    /// <summary>A curve through copies of the keys, sorted by time; keys must be finite and have distinct times.</summary>
    public AnimationCurve(params Keyframe[] keys) => _keys = Checked(keys);

    /// <summary>A copy of the keys in time order; setting replaces them (sorted, times must differ).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Checked(value);
    }

    /// <summary>The number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>The key at an index, in time order.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>How the curve continues before its first key. Clamp by default.</summary>
    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    /// <summary>How the curve continues after its last key. Clamp by default.</summary>
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The curve's value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        if (float.IsNaN(t)) throw new ArgumentException("A curve cannot be evaluated at a time that is not a number.", nameof(t));
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float t0 = k[0].time, t1 = k[n - 1].time;
        if (t < t0)
        {
            if (!Wrap(PreWrapMode, ref t, t0, t1)) return k[0].value;
        }
        else if (t > t1)
        {
            if (!Wrap(PostWrapMode, ref t, t0, t1)) return k[n - 1].value;
        }
        // The last key at or before t.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid - 1;
        }
        if (lo >= n - 1) return k[n - 1].value;
        return Hermite(k[lo], k[lo + 1], t);
    }

    /// <summary>Brings t into [t0, t1] for the repeating modes; false means "hold the end value".</summary>
    private static bool Wrap(WrapMode mode, ref float t, float t0, float t1)
    {
        float len = t1 - t0;
        switch (mode)
        {
            case WrapMode.Loop:
                if (float.IsInfinity(t)) throw new ArgumentException("A looping curve cannot be evaluated at an infinite time.", nameof(t));
                t = t0 + (float)WrapValue(t - (double)t0, len);
                return true;
            case WrapMode.PingPong:
                if (float.IsInfinity(t)) throw new ArgumentException("A ping-pong curve cannot be evaluated at an infinite time.", nameof(t));
                double u = WrapValue(t - (double)t0, 2.0 * len);
                if (u > len) u = 2.0 * len - u;
                t = t0 + (float)u;
                return true;
            default:
                return false;
        }
    }

    private static double WrapValue(double t, double length)
    {
        double r = t - Math.Floor(t / length) * length;
        return r >= length ? 0 : r; // rounding can land exactly on the length
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        // An infinite tangent on either side of the segment holds the first key's value (a step).
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float dt = b.time - a.time;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        CheckKey(key, "The new key");
        int i = 0;
        while (i < _keys.Length && _keys[i].time < key.time) i++;
        if (i < _keys.Length && _keys[i].time == key.time) return -1;
        var list = _keys.ToList();
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    /// <summary>Removes the key at an index.</summary>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {_keys.Length} keys.");
        var list = _keys.ToList();
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>A straight line between two points, with matching tangents.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease between two points (flat tangents at both ends).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A constant value between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    private static void CheckKey(in Keyframe k, string which)
    {
        if (!float.IsFinite(k.time)) throw new ArgumentException($"{which} of the curve has a time that is not a finite number.");
        if (!float.IsFinite(k.value)) throw new ArgumentException($"{which} of the curve has a value that is not a finite number.");
        if (float.IsNaN(k.inTangent) || float.IsNaN(k.outTangent)) throw new ArgumentException($"{which} of the curve has a tangent that is not a number.");
    }

    private static Keyframe[] Checked(Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var k = (Keyframe[])keys.Clone();
        for (int i = 0; i < k.Length; i++) CheckKey(k[i], $"Key {i}");
        Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
        for (int i = 1; i < k.Length; i++)
            if (k[i].time == k[i - 1].time)
                throw new ArgumentException($"Two keys of the curve have the same time {k[i].time}; each key needs its own time.", nameof(keys));
        return k;
    }
}
