/*
 * Rides bikes on the physics world through RideKit and checks speed, distance, path and tilt. Each
 * test builds its own RideKit, sets Throttle, Steer and Boost, and reads the result from Control,
 * Position, Yaw and Roll. RunUntil brings the bike to a state and Run holds a manoeuvre; their
 * callback runs once a frame to drive and to sample. RunUntil also ends at its time limit, so the
 * tests check afterwards that the goal was met. HoldSpeed works out the throttle from the present
 * speed, so it has to be called again in each callback.
 */
using Velbrano.Game.Content;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>The ride targets, ridden headless with scripted controls on the physics world.</summary>
public class BikeRideTests(ITestOutputHelper output)
{
    /// <summary>Throttle that holds a speed (a plain proportional controller), for the steady manoeuvres.</summary>
    private static void HoldSpeed(RideKit r, float target) =>
        r.Throttle = r.Control.speed < target ? Math.Clamp((target - r.Control.speed) * 0.3f + 0.25f, 0.05f, 1f) : 0f;

    [Fact]
    public void Full_throttle_reaches_100_within_12_s_in_fourth_gear_or_higher_and_letting_go_slows_down()
    {
        var r = new RideKit(Bikes.Road);
        r.Throttle = 1f;
        int topGear = 0;
        // The limit lies half a second past the 12 s target, so a slow bike fails on the assertion
        // with its time. The callback keeps the highest gear seen on the way up.
        float t = r.RunUntil(() => r.Control.speed >= 100f, 12.5f, () => topGear = Math.Max(topGear, r.Control.currentGear));
        output.WriteLine($"speed 100 after {t:0.00} s, top gear {topGear}");
        Assert.True(t <= 12f, $"speed 100 took {t:0.0} s");
        Assert.True(topGear >= 4, $"top gear {topGear}");
        // The bike must still be in fourth or higher when it reaches 100, not merely have passed
        // through it.
        Assert.True(r.Control.currentGear >= 4);
        Assert.InRange(MathF.Abs(r.Position.X), 0f, 0.5f); // straight ahead

        float v = r.Control.speed;
        r.Throttle = 0f;
        r.Run(1f);
        float after1 = r.Control.speed;
        r.Run(1f);
        output.WriteLine($"released at {v:0.0}: {after1:0.0} after 1 s, {r.Control.speed:0.0} after 2 s");
        Assert.True(after1 < v - 5f);
        Assert.True(r.Control.speed < after1);
    }

    [Fact]
    public void Full_brake_from_100_stops_within_80_m_on_a_straight_line()
    {
        var r = new RideKit(Bikes.Road);
        r.Throttle = 1f;
        r.RunUntil(() => r.Control.speed >= 100f, 15f);
        // RunUntil may have given up at 15 s; without this check a bike that never reached 100
        // could pass with a short stop from a lower speed.
        Assert.True(r.Control.speed >= 100f);
        var from = r.Position;
        r.Throttle = -1f;
        float t = r.RunUntil(() => r.Control.speed < 1f, 10f);
        // This is the straight line between the two points, which stands for the braking path
        // because sideways drift is held to 1 m below.
        float d = Vector3.Distance(from, r.Position);
        output.WriteLine($"stopped in {d:0.0} m and {t:0.00} s, drift x {r.Position.X - from.X:0.00} m, tilt {r.Roll:0.0}");
        Assert.True(d <= 80f, $"stopping distance {d:0.0} m");
        Assert.True(r.Control.speed < 1f);
        Assert.InRange(r.Position.X - from.X, -1f, 1f);
        Assert.True(r.Roll < 10f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_30_turns_a_circle_tighter_than_20_m(float side)
    {
        var r = new RideKit(Bikes.Road);
        // The target sits 1 above the speed waited for, so there is still throttle at the
        // threshold: at 30 it is 1 * 0.3 + 0.25 = 0.55. It is full from 2.5 below the target and
        // shut at the target or above, without braking.
        r.RunUntil(() => r.Control.speed >= 30f, 10f, () => HoldSpeed(r, 31f));
        r.Steer = side;
        // Two seconds at full lock let the turn settle, so the entry into the bend does not count
        // in the radius.
        r.Run(2f, () => HoldSpeed(r, 31f));
        // Radius from the turned heading and the path length over the next three seconds.
        float yaw0 = r.Yaw, path = 0f, maxTilt = 0f;
        var last = r.Position;
        float turned = 0f, prevYaw = yaw0, speedSum = 0f;
        int frames = 0;
        r.Run(3f, () =>
        {
            HoldSpeed(r, 31f);
            speedSum += r.Control.speed;
            frames++;
            path += Vector3.Distance(last, r.Position);
            last = r.Position;
            float y = r.Yaw;
            // Adds the signed shortest change of heading, so passing 360 does no harm: from 359 to
            // 1 the difference is -358, plus 180 is -178, wrapped is 182, minus 180 is +2.
            turned += Rotations.Wrap360(y - prevYaw + 180f) - 180f;
            prevYaw = y;
            maxTilt = MathF.Max(maxTilt, r.Roll);
        });
        // Radius is arc length over angle in radians: 25 m of path for 90 degrees turned (1.571
        // rad) gives about 15.9 m.
        float radius = path / MathF.Abs(turned * Rotations.Deg2Rad);
        float meanSpeed = speedSum / frames;
        output.WriteLine($"turned {turned:0} degrees over {path:0.0} m: radius {radius:0.0} m at mean speed {meanSpeed:0.0}, tilt {maxTilt:0.0}");
        // Keeps the radius honest: a bike that lost most of its speed in the turn could otherwise
        // pass with a tight, slow circle.
        Assert.InRange(meanSpeed, 27f, 33f);
        Assert.True(MathF.Sign(turned) == MathF.Sign(side), "turns towards the steering");
        Assert.True(radius < 20f, $"radius {radius:0.0} m");
        Assert.True(maxTilt < 20f);
    }

    [Fact]
    public void Steering_at_speed_settles_instead_of_weaving()
    {
        var r = new RideKit(Bikes.Road);
        r.RunUntil(() => r.Control.speed >= 90f, 15f, () => HoldSpeed(r, 92f));
        // A short flick of the bars, then hands steady for ten seconds.
        r.Steer = 0.6f;
        r.Run(0.3f, () => HoldSpeed(r, 90f));
        r.Steer = 0f;
        var rates = new List<float>();
        float prevYaw = r.Yaw;
        r.Run(10f, () =>
        {
            HoldSpeed(r, 90f);
            float y = r.Yaw;
            // Change of heading in one frame times 60 frames gives degrees a second, so 0.05
            // degrees in a frame counts as 3.
            rates.Add(MathF.Abs(Rotations.Wrap360(y - prevYaw + 180f) - 180f) * 60f);
            prevYaw = y;
        });
        // 120 samples are two seconds. Ten seconds give about 600, so the two windows do not
        // overlap.
        float early = rates.Take(120).Max(), late = rates.Skip(rates.Count - 120).Max();
        output.WriteLine($"yaw rate peak {early:0.00} deg/s in the first 2 s, {late:0.00} deg/s in the last 2 s; tilt {r.Roll:0.0}");
        // The 0.5 margin spares a bike that was almost still from the start, where tiny noise
        // could make the late peak the larger one. The next check caps the late rate on its own.
        Assert.True(late <= early + 0.5f, "the weave must not grow");
        Assert.True(late < 2f, $"still turning at {late:0.00} deg/s");
        Assert.True(r.Roll < 5f);
    }

    [Fact]
    public void Boost_above_50_raises_the_front_and_drains_20_a_second()
    {
        var r = new RideKit(Bikes.Road);
        r.RunUntil(() => r.Control.speed >= 60f, 12f, () => HoldSpeed(r, 62f));
        Assert.True(r.Control.currentGear >= 2);
        float charge = r.Control.powerShift;
        r.Boost = true;
        float maxWheelie = 0f;
        // The throttle is set again in the callback, replacing what HoldSpeed left there, and the
        // highest wheelie is kept because the angle may change within the second.
        r.Run(1f, () => { r.Throttle = 1f; maxWheelie = MathF.Max(maxWheelie, r.Control.Wheelie); });
        float drained = charge - r.Control.powerShift;
        output.WriteLine($"wheelie up to {maxWheelie:0.0} degrees; charge {charge:0.0} -> {r.Control.powerShift:0.0}");
        Assert.True(maxWheelie > 10f, $"wheelie {maxWheelie:0.0}");
        // One second at 20 a second should take 20; the 1 either way leaves room for a few frames.
        // A charge under 19 at the start would fail here too.
        Assert.InRange(drained, 19f, 21f);
        Assert.True(r.Roll < 15f);
        // Letting go, the front comes down again.
        r.Boost = false;
        // The throttle keeps its last value of 1, so the front comes down through releasing the
        // boost alone.
        r.Run(1.5f);
        Assert.Equal(0f, r.Control.Wheelie);
    }

    [Fact]
    public void A_jump_off_a_1_5_m_ramp_at_60_lands_on_both_wheels_and_rides_on()
    {
        var concrete = new Material("Concrete", Color.Gray);
        var r = new RideKit(Bikes.Road, w => BikeTestSceneBuilder.Ramp(w, "Ramp", concrete, new Vector3(0f, 0f, 120f), 1.5f, 8f, 5f));
        r.RunUntil(() => r.Control.speed >= 60f, 10f, () => HoldSpeed(r, 62f));
        bool airborne = false, landed = false;
        float worstTilt = 0f, landedAt = 0f, t = 0f;
        // Ends three seconds after the landing, so the checks below see the bike riding on, or at
        // 12 s if it never lands.
        r.RunUntil(() => landed && t > landedAt + 3f, 12f, () =>
        {
            t += RideKit.Frame;
            HoldSpeed(r, 60f);
            bool down = r.BothWheelsDown;
            bool off = !r.Control.wheels[0].collider!.IsGrounded && !r.Control.wheels[1].collider!.IsGrounded;
            // Only counts beyond z 125, past the start of the ramp at 120, so a hop on the
            // approach is not taken for the jump.
            if (off && r.Position.Z > 125f) airborne = true;
            // Needs the flight first and latches once, so landedAt keeps the first frame with both
            // wheels down even if the bike bounces.
            if (airborne && !landed && down) { landed = true; landedAt = t; }
            worstTilt = MathF.Max(worstTilt, r.Roll);
        });
        output.WriteLine($"airborne {airborne}, landed {landed} at z {r.Position.Z:0.0}, worst tilt {worstTilt:0.0}, speed {r.Control.speed:0.0}");
        Assert.True(airborne, "the ramp throws the bike into the air");
        Assert.True(landed, "both wheels come down");
        Assert.True(worstTilt < 35f, $"tilted {worstTilt:0.0} degrees");
        Assert.True(r.BothWheelsDown);
        Assert.True(r.Control.speed > 30f, "rides on");
        Assert.True(r.Roll < 8f);
    }

    [Fact]
    public void Ordinary_riding_never_tips_the_bike_over()
    {
        var r = new RideKit(Bikes.Road);
        float worst = 0f, t = 0f;
        int wheelsDown = 0, frames = 0;
        // Weaving at 60, a hard brake in a turn, a pull-away at full lock and a boost on a bend.
        r.Run(12f, () =>
        {
            t += RideKit.Frame;
            // The sine has a period of 2π / 2.2, about 2.9 s, so the eight seconds hold nearly
            // three full swings from side to side.
            if (t < 8f) { HoldSpeed(r, 60f); r.Steer = MathF.Sin(t * 2.2f); }
            else if (t < 9.5f) { r.Throttle = -1f; r.Steer = 0.8f; }
            else if (t < 11f) { r.Throttle = 1f; r.Steer = -1f; }
            else { r.Throttle = 1f; r.Boost = true; r.Steer = 0.5f; }
            worst = MathF.Max(worst, r.Roll);
            frames++;
            if (r.BothWheelsDown) wheelsDown++;
        });
        output.WriteLine($"worst tilt {worst:0.0} degrees, both wheels down {100f * wheelsDown / frames:0}% of the time");
        Assert.True(worst < 15f, $"tilted {worst:0.0} degrees");
        // Over 12 s this leaves about 0.6 s in all for a wheel off the ground.
        Assert.True(wheelsDown > frames * 0.95f);
    }

    /// <summary>
    /// The names of the bikes in Bikes.All, so a bike added there is ridden here and in
    /// BikeRideFeelTests without further change.
    /// </summary>
    public static TheoryData<string> EveryBike
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var b in Bikes.All) d.Add(b.Name);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Every_bike_pulls_away_turns_and_stops_upright(string bike)
    {
        var r = new RideKit(bike);
        r.Throttle = 1f;
        float t60 = r.RunUntil(() => r.Control.speed >= 60f, 10f);
        r.Steer = 1f;
        float worst = 0f;
        // The bike arrives at about 60, so HoldSpeed first keeps the throttle shut at full lock
        // until the speed falls below 40.
        r.Run(3f, () => { HoldSpeed(r, 40f); worst = MathF.Max(worst, r.Roll); });
        r.Steer = 0f;
        r.Throttle = -1f;
        float tStop = r.RunUntil(() => r.Control.speed < 1f, 10f, () => worst = MathF.Max(worst, r.Roll));
        output.WriteLine($"{bike}: 60 in {t60:0.0} s, stop in {tStop:0.0} s, worst tilt {worst:0.0}");
        // A run that times out returns about 10 s and fails here, so no separate check of the
        // speed is needed.
        Assert.True(t60 < 8f);
        Assert.True(tStop < 6f);
        Assert.True(worst < 15f);
        Assert.True(r.BothWheelsDown);
    }

    [Fact]
    public void Riding_into_a_wall_plays_the_contact_sound()
    {
        var wall = new Material("Wall", Color.Gray);
        var r = new RideKit(Bikes.Road, w => BikeTestSceneBuilder.Block(w, "Wall", wall, new Vector3(0f, 1f, 30f), new Vector3(8f, 2f, 1f)));
        var crash = r.Control.bikeSounds.lowCrash!;
        // Silences the source first; a sound already playing would count as heard in the first
        // frame, far from the wall.
        crash.Stop();
        r.Throttle = 1f;
        bool heard = false;
        float t = r.RunUntil(() => heard, 8f, () => heard |= crash.IsPlaying);
        output.WriteLine($"contact sound after {t:0.00} s at z {r.Position.Z:0.0}");
        Assert.True(heard);
        // The run ends in the frame the sound is first heard, so this position is where contact
        // happened.
        Assert.InRange(r.Position.Z, 26f, 30f); // it happened at the wall, not before
    }
}
