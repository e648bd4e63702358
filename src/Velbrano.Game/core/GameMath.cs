namespace Velbrano.Game.Core;

/// <summary>The float operations the game's components share, exactly as the game's rules define them.</summary>
public static class GameMath
{
    /// <summary>a + (b − a) × t, with t first clamped to [0, 1].</summary>
    public static float interpolate(float a, float b, float t) => a + (b - a) * clamp(t, 0f, 1f);

    /// <summary>Like <see cref="interpolate"/> for angles in degrees, the shorter way (b − a wrapped into [−180, 180]).</summary>
    public static float interpolateAngle(float a, float b, float t)
    {
        float d = wrapValue(b - a + 180f, 360f) - 180f;
        return a + d * clamp(t, 0f, 1f);
    }

    /// <summary>target when |target − current| ≤ step, else current moved by step towards target.</summary>
    public static float stepTowards(float current, float target, float step)
    {
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    /// <summary>lo if v &lt; lo, hi if v &gt; hi, else v, tested in that order (so lo wins when lo &gt; hi).</summary>
    public static float clamp(float v, float lo, float hi)
    {
        if (v < lo) return lo;
        if (v > hi) return hi;
        return v;
    }

    /// <summary>The integer form of <see cref="clamp(float, float, float)"/>.</summary>
    public static int clamp(int v, int lo, int hi)
    {
        if (v < lo) return lo;
        if (v > hi) return hi;
        return v;
    }

    /// <summary>t − floor(t / length) × length, in [0, length).</summary>
    public static float wrapValue(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>True when every component of <paramref name="v"/> is a finite number.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The remainder of x / y with the sign of x.</summary>
    public static float fmod(float x, float y) => x % y; // C#'s remainder keeps the sign of x

    /// <summary>
    /// Smooths an angle towards a target along the shorter way with a critically damped spring
    /// (no overshoot). <paramref name="velocity"/> carries the rate between calls; smoothTime is
    /// roughly the time to cover most of the gap.
    /// </summary>
    public static float smoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float t = current + (wrapValue(target - current + 180f, 360f) - 180f);
        return smoothDamp(current, t, ref velocity, smoothTime, dt);
    }

    /// <summary>A critically damped approach of current to target (the common game smoothing).</summary>
    public static float smoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Do not overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = dt > 0f ? (result - target) / dt : 0f;
        }
        return result;
    }
}
