using Velbrano.Game.Content;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>
/// Steering a player can aim, on every bike, by the arrow keys only: a short tap is a correction
/// and not a swerve, full lock holds a sane sideways load, the body answers the key within a fifth
/// of a second and stops turning soon after it is let go, and full lock at walking pace still
/// turns tightly.
/// </summary>
public class SteeringTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    /// <summary>Sideways offset (m) of <paramref name="at"/> from the line through <paramref name="from"/> along <paramref name="dir"/>.</summary>
    private static float OffLine(Vector3 from, Vector3 dir, Vector3 at)
    {
        var d = at - from;
        return MathF.Abs(d.X * dir.Z - d.Z * dir.X);
    }

    private static Vector3 Travel(KeyRide r)
    {
        var v = r.Ride.Body.Velocity;
        return Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void A_third_of_a_second_tap_at_110_kmh_turns_5_to_15_degrees_and_keeps_the_bike_within_5_m_of_its_line(string bike)
    {
        foreach (var key in new[] { Key.Right, Key.Left })
        {
            var r = new KeyRide(bike);
            r.Reach(110f);
            float h0 = r.Heading;
            var p0 = r.Ride.Position;
            var dir = Travel(r);
            r.Hold(key);
            r.Run(0.3f);
            r.Release(key);
            r.Run(1f);
            float offLine = OffLine(p0, dir, r.Ride.Position);
            r.Run(1f);
            float turned = RideFeel.Turned(h0, r.Heading);
            output.WriteLine($"{bike} {key}: turned {turned:0.0} degrees, {offLine:0.0} m off the line a second after the key");
            Assert.InRange(MathF.Abs(turned), 5f, 15f);
            Assert.True(offLine <= 5f, $"{offLine:0.0} m off the line");
        }
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Full_lock_at_110_kmh_holds_about_1_2_g_answers_within_a_fifth_of_a_second_and_stops_turning_soon_after_release(string bike)
    {
        var r = new KeyRide(bike);
        r.Reach(110f);
        r.Hold(Key.Right);
        var rates = new List<float>();
        float worstG = 0f, t = 0f;
        r.Run(2.5f, () =>
        {
            t += RideKit.Frame;
            rates.Add(MathF.Abs(r.YawRate));
            // Sideways load in the held turn: speed × turning rate.
            if (t > 1f) worstG = MathF.Max(worstG, r.Ride.Body.Velocity.Length() * MathF.Abs(r.Ride.Body.AngularVelocity.Y) / 9.81f);
        });
        float steady = rates.Skip(90).Average();
        int half = rates.FindIndex(v => v >= steady / 2f);
        float halfAt = (half + 1) * RideKit.Frame;
        r.Release(Key.Right);
        float after = 0f, settledAt = float.PositiveInfinity;
        r.Run(1f, () =>
        {
            after += RideKit.Frame;
            if (float.IsPositiveInfinity(settledAt) && MathF.Abs(r.YawRate) < steady / 10f) settledAt = after;
        });
        output.WriteLine($"{bike}: steady {steady:0} deg/s at {worstG:0.00} g; half of it {halfAt:0.00} s after the key, under a tenth {settledAt:0.00} s after release");
        Assert.True(steady > 10f, "the bike turns");
        Assert.True(worstG <= 1.3f, $"{worstG:0.00} g sideways");
        Assert.True(halfAt <= 0.2f, $"half the turning rate only after {halfAt:0.00} s");
        Assert.True(settledAt <= 0.3f, $"still turning {settledAt:0.00} s after release");
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Full_lock_at_15_kmh_turns_within_a_5_m_radius(string bike)
    {
        var r = new KeyRide(bike);
        r.Reach(15f);
        r.Hold(Key.Left);
        r.Run(2f);
        // Radius from the path length and the heading turned over the next two seconds.
        float path = 0f, turned = 0f, last = r.Heading;
        var at = r.Ride.Position;
        r.Run(2f, () =>
        {
            path += Vector3.Distance(at, r.Ride.Position);
            at = r.Ride.Position;
            turned += RideFeel.Turned(last, r.Heading);
            last = r.Heading;
        });
        float radius = path / MathF.Abs(turned * Rotations.Deg2Rad);
        output.WriteLine($"{bike}: {radius:0.0} m at {r.Kmh:0} km/h");
        Assert.InRange(r.Kmh, 10f, 20f);
        Assert.True(radius <= 5f, $"radius {radius:0.0} m");
    }
}
