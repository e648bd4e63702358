using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>
/// A bike is never stuck, on every bike, by the keys only: against a wall at full throttle the
/// back wheel spins with the engine revving, smoke and a squeal; G frees a wedged bike whatever
/// way it hit the wall; reverse stays slow.
/// </summary>
public class NeverStuckTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    /// <summary>A wall across the road 25 m ahead of the start, its face at z = 24.7.</summary>
    private static void Wall(World w) =>
        BikeTestSceneBuilder.Block(w, "Wall", new Material("Stone", Color.Gray), new Vector3(0f, 1.5f, 25f), new Vector3(40f, 3f, 0.6f));

    private const float WallFace = 24.7f;

    /// <summary>Rides into the wall at a crawl on the throttle key (turned <paramref name="yaw"/> degrees from head on) and keeps the key held against it.</summary>
    private static KeyRide WedgedAgainstTheWall(string bike, float yaw)
    {
        var r = new KeyRide(bike, Wall, start: new Vector3(0f, 0f, WallFace - 6f), yaw: yaw);
        r.Cruise = 12f / RidingHud.KmhPerSpeedUnit;
        float t = 0f;
        while (t < 8f && r.Ride.Position.Z < WallFace - 2f) { r.Run(0.1f); t += 0.1f; }
        r.Cruise = null;
        r.Hold(Key.Up);
        r.Run(1.5f);
        return r;
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Against_a_wall_at_full_throttle_the_back_wheel_spins_with_the_engine_revving_smoke_and_a_squeal(string bike)
    {
        var r = WedgedAgainstTheWall(bike, 0f);
        var spin = r.Ride.Bike.GetComponent<WheelSpin>()!;
        var back = r.Control.wheels[1].collider!;
        float rpm = 0f, engine = 0f;
        bool smoke = true, squeal = true;
        r.Run(1f, () =>
        {
            rpm = MathF.Max(rpm, MathF.Abs(back.Rpm));
            engine = MathF.Max(engine, r.Control.motorRPM);
            smoke &= spin.smoke!.Emitting;
            squeal &= spin.squeal!.IsPlaying && spin.squeal.Volume > 0.3f;
        });
        output.WriteLine($"{bike}: at {r.Kmh:0.0} km/h against the wall the back wheel turns at {rpm:0} rpm, the engine at {engine:0} rpm; smoke {smoke}, squeal {squeal}");
        Assert.True(r.Kmh < 3f, "the wall holds the bike");
        Assert.True(rpm > 300f, $"the back wheel turns at only {rpm:0} rpm");
        Assert.True(engine > r.Control.bikeSetting.idleRPM, $"the engine sits at {engine:0} rpm");
        Assert.True(smoke && squeal, "the spinning wheel smokes and squeals");
        // Letting go ends it.
        r.Release(Key.Up);
        r.Run(1.5f);
        Assert.False(spin.smoke!.Emitting);
        Assert.False(spin.Spinning);
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void G_frees_a_bike_wedged_against_a_wall_at_any_angle_stepping_it_back_and_turning_it_away(string bike)
    {
        foreach (float yaw in new[] { 0f, 35f, -60f })
        {
            var r = WedgedAgainstTheWall(bike, yaw);
            var wedged = r.Ride.Position;
            r.Release(Key.Up);
            r.Hold(Key.G);
            r.Run(RideKit.Frame * 2f);
            r.Release(Key.G);
            float highest = 0f;
            r.Run(1.5f, () => highest = MathF.Max(highest, r.Ride.Position.Y - wedged.Y));
            var set = r.Ride.Position;
            var facing = r.Ride.Bike.Node.Forward;
            output.WriteLine($"{bike} at {yaw} degrees: wedged at z {wedged.Z:0.00}; set down at z {set.Z:0.00} ({WallFace - set.Z:0.00} m from the wall), {Vector3.Distance(Flat(set), Flat(wedged)):0.00} m back, lifted {highest:0.00} m, facing z {facing.Z:0.00}, tilted {r.Ride.Roll:0}");
            Assert.True(highest > 0.1f, "G lifts the bike");
            Assert.True(Vector3.Distance(Flat(set), Flat(wedged)) >= 1f, "G steps the bike at least a metre back");
            Assert.True(facing.Z < -0.3f, "the bike faces away from the wall");
            Assert.True(r.Ride.Roll < 10f, "the bike stands upright");
            // And it rides away.
            r.Hold(Key.Up);
            r.Run(2f);
            Assert.True(r.Ride.Position.Z < set.Z - 3f, $"the bike rode away (z {r.Ride.Position.Z:0.0})");
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Reverse_tops_out_under_40_kmh_and_a_fifth_of_the_top_speed(string bike)
    {
        var r = new KeyRide(bike);
        r.Hold(Key.Down);
        float top = 0f;
        r.Run(8f, () => top = MathF.Max(top, r.Kmh));
        float forward = RideFeel.ForwardTop(Bikes.Get(bike)) * RidingHud.KmhPerSpeedUnit;
        output.WriteLine($"{bike}: reverse {top:0.0} km/h, forward {forward:0} km/h: {top / forward:0.00} of it");
        Assert.True(top > 10f, "it reverses");
        Assert.True(top <= 40f, $"reverse {top:0.0} km/h");
        Assert.True(top <= forward / 5f, $"reverse {top:0.0} against {forward:0} km/h forward");
    }
}
