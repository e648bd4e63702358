using Velbrano.Game.Content;

namespace Velbrano.Tests.Bike;

/// <summary>
/// The ride-feel measurements of one bike, each a short headless ride on <see cref="RideKit"/>:
/// the numbers the ride-feel tests check and the README's table shows.
/// </summary>
public static class RideFeel
{
    /// <summary>Throttle that holds a speed (a plain proportional controller).</summary>
    public static void HoldSpeed(RideKit r, float target) =>
        r.Throttle = r.Control.speed < target ? Math.Clamp((target - r.Control.speed) * 0.3f + 0.25f, 0.05f, 1f) : 0f;

    /// <summary>Heading change between two yaw readings (degrees, −180 to 180).</summary>
    public static float Turned(float from, float to) => Rotations.Wrap360(to - from + 180f) - 180f;

    /// <summary>Time from rest to speed 100 at full throttle (or the limit) and the highest gear used.</summary>
    public static (float Seconds, int TopGear, RideKit Ride) To100(BikeTuning bike, float limit = 14f)
    {
        var r = new RideKit(bike);
        r.Throttle = 1f;
        int top = 0;
        float t = r.RunUntil(() => r.Control.speed >= 100f, limit, () => top = Math.Max(top, r.Control.currentGear));
        return (t, top, r);
    }

    /// <summary>
    /// From speed 100 with <paramref name="throttle"/> held (0 coasts on the engine brake, −1 is
    /// full brake): the distance to a stop, the time, the sideways drift and the worst tilt.
    /// </summary>
    public static (float Metres, float Seconds, float Drift, float Tilt) StopFrom100(BikeTuning bike, float throttle)
    {
        var (_, _, r) = To100(bike);
        if (r.Control.speed < 100f) return (float.NaN, float.NaN, float.NaN, float.NaN);
        var from = r.Position;
        r.Throttle = throttle;
        float tilt = 0f;
        float t = r.RunUntil(() => r.Control.speed < 1f, 40f, () => tilt = MathF.Max(tilt, r.Roll));
        return (Vector3.Distance(from, r.Position), t, r.Position.X - from.X, tilt);
    }

    public readonly record struct Launch(float SlipBelow03, float WorstSlipAfter15, int Shifts, float LeastRiseInGear, float LeastDropAtShift, float HighestRpm);

    /// <summary>
    /// Full throttle from rest until 1 s in top gear: when the back wheel's slip falls (for good) below
    /// 0.3, the worst slip after 1.5 s, and how the engine speed moves through the gears: the
    /// least rise from its low point within a gear (up to the next shift) and the least drop
    /// within 0.6 s of an up-shift, and the highest engine speed (the limiter cuts in above 5500).
    /// </summary>
    public static Launch StandingStart(BikeTuning bike)
    {
        var r = new RideKit(bike);
        r.Throttle = 1f;
        float t = 0f;
        var log = new List<(float T, float Slip, int Gear, float Rpm)>();
        int top = r.Control.bikeSetting.gears.Length - 1;
        float inTop = 0f, maxRpm = 0f;
        r.RunUntil(() => inTop >= 1f, 30f, () =>
        {
            t += RideKit.Frame;
            if (r.Control.currentGear == top) inTop += RideKit.Frame;
            maxRpm = MathF.Max(maxRpm, r.Control.motorRPM);
            var back = r.Control.wheels[1].collider!;
            float slip = back.GetGroundHit(out var hit) ? MathF.Abs(hit.forwardSlip) : 1f;
            log.Add((t, slip, r.Control.currentGear, r.Control.motorRPM));
        });
        float below = 0f, worstAfter = 0f;
        foreach (var e in log)
        {
            if (e.Slip >= 0.3f) below = e.T + RideKit.Frame;
            if (e.T > 1.5f) worstAfter = MathF.Max(worstAfter, e.Slip);
        }
        int shifts = 0;
        float leastRise = float.PositiveInfinity, leastDrop = float.PositiveInfinity;
        int begin = 0;
        for (int i = 1; i <= log.Count; i++)
        {
            if (i < log.Count && log[i].Gear == log[begin].Gear) continue;
            bool shiftedUp = i < log.Count && log[i].Gear > log[begin].Gear;
            if (log[begin].Gear >= 1 && shiftedUp)
            {
                // Rise within the gear: from its low point to the engine speed at the shift.
                float low = float.PositiveInfinity;
                for (int k = begin; k < i; k++) low = MathF.Min(low, log[k].Rpm);
                leastRise = MathF.Min(leastRise, log[i - 1].Rpm - low);
                // Drop after the shift.
                float after = float.PositiveInfinity;
                for (int k = i; k < log.Count && log[k].T <= log[i].T + 0.6f && log[k].Gear == log[i].Gear; k++) after = MathF.Min(after, log[k].Rpm);
                leastDrop = MathF.Min(leastDrop, log[i - 1].Rpm - after);
                shifts++;
            }
            begin = i;
        }
        return new Launch(below, worstAfter, shifts, leastRise, leastDrop, maxRpm);
    }

    public readonly record struct Jump(bool Airborne, bool Landed, float SpeedKept, float YawRateAfter, float WorstTilt, float TakeOffSpeed);

    /// <summary>
    /// The 1.5 m ramp at speed 60 with the throttle holding 60: does it fly, land on both wheels,
    /// how much speed is kept (the lowest speed in the 0.5 s after the landing against the speed at take-off) and
    /// the highest yaw rate (rad/s) in the 2 s after landing.
    /// </summary>
    public static Jump Ramp(BikeTuning bike)
    {
        var concrete = new Material("Concrete", Color.Gray);
        var r = new RideKit(bike, w => BikeTestSceneBuilder.Ramp(w, "Ramp", concrete, new Vector3(0f, 0f, 120f), 1.5f, 8f, 5f));
        r.RunUntil(() => r.Control.speed >= 60f, 10f, () => HoldSpeed(r, 62f));
        bool airborne = false, landed = false;
        float worstTilt = 0f, landedAt = 0f, t = 0f, takeOff = 0f, kept = float.PositiveInfinity, yawRate = 0f, prevYaw = r.Yaw;
        r.RunUntil(() => landed && t > landedAt + 2f, 12f, () =>
        {
            t += RideKit.Frame;
            HoldSpeed(r, 60f);
            bool off = !r.Control.wheels[0].collider!.IsGrounded && !r.Control.wheels[1].collider!.IsGrounded;
            if (off && !airborne && r.Position.Z > 118f) { airborne = true; takeOff = r.Control.speed; }
            if (airborne && !landed && r.BothWheelsDown) { landed = true; landedAt = t; }
            float y = r.Yaw;
            if (landed)
            {
                yawRate = MathF.Max(yawRate, MathF.Abs(Turned(prevYaw, y)) * Rotations.Deg2Rad / RideKit.Frame);
                if (t <= landedAt + 0.5f) kept = MathF.Min(kept, r.Control.speed / MathF.Max(1f, takeOff));
            }
            prevYaw = y;
            worstTilt = MathF.Max(worstTilt, r.Roll);
        });
        return new Jump(airborne, landed && r.BothWheelsDown, kept, yawRate, worstTilt, takeOff);
    }

    /// <summary>Top speed in reverse: from rest, throttle pulled back for 8 s.</summary>
    public static float ReverseTop(BikeTuning bike)
    {
        var r = new RideKit(bike);
        r.Throttle = -1f;
        float top = 0f;
        r.Run(8f, () => top = MathF.Max(top, r.Control.speed));
        return top;
    }

    /// <summary>Top speed forward: full throttle from rest for <paramref name="seconds"/>.</summary>
    public static float ForwardTop(BikeTuning bike, float seconds = 40f)
    {
        var r = new RideKit(bike);
        r.Throttle = 1f;
        float top = 0f;
        r.Run(seconds, () => top = MathF.Max(top, r.Control.speed));
        return top;
    }

    /// <summary>Heading change (degrees) from a 0.1 s full steering tap at a steady speed 50, measured 2 s later.</summary>
    public static float SteeringTap(BikeTuning bike, float side = 1f)
    {
        var r = new RideKit(bike);
        r.RunUntil(() => r.Control.speed >= 50f, 10f, () => HoldSpeed(r, 51f));
        r.Run(1f, () => HoldSpeed(r, 50f));
        float yaw0 = r.Yaw;
        r.Steer = side;
        r.Run(0.1f, () => HoldSpeed(r, 50f));
        r.Steer = 0f;
        r.Run(2f, () => HoldSpeed(r, 50f));
        return Turned(yaw0, r.Yaw);
    }
}
