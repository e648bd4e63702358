using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Tests.Bike;
using Xunit.Abstractions;

namespace Velbrano.Tests.Town;

/// <summary>
/// A scripted ride in the town on every bike, by the throttle key at a crawl: from the road onto
/// the raised pavements at 20°, 45° and 90° to the kerb, by the shops, by the houses, onto the
/// park's grass and onto the ring road's outer pavement, and over the stunt plaza's edge. The bike
/// climbs every one and rides on.
/// </summary>
public class KerbRideTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    /// <summary>A kerb: a point on its line, the line's direction, the way up onto it (all flat), the angles to meet it at and how high it is.</summary>
    private sealed record Kerb(string Name, Vector3 On, Vector3 Along, Vector3 Up, float[] Angles, float Rise = TownLayout.KerbHeight);

    private static readonly float[] AnyAngle = { 20f, 45f, 90f };

    private static readonly Kerb[] Kerbs =
    {
        // The shops' block east of the east avenue: its kerb runs along x = 44.
        new("shops by the east avenue", new Vector3(TownLayout.Roads[2] + TownLayout.RoadHalfWidth, 0f, 0f), Vector3.UnitZ, Vector3.UnitX,
            new[] { 20f, 45f }), // head on, the shop fronts 2 m behind the kerb stop the bike
        // The houses' block west of the east avenue, with its grass behind the pavement: x = 36.
        new("houses by the east avenue", new Vector3(TownLayout.Roads[2] - TownLayout.RoadHalfWidth, 0f, 80f), Vector3.UnitZ, -Vector3.UnitX,
            new[] { 20f, 45f }), // head on, the houses 2 m behind the kerb stop the bike
        // The park's grass east of the park, open behind its pavement: x = 36.
        new("park by the east avenue", new Vector3(TownLayout.Roads[2] - TownLayout.RoadHalfWidth, 0f, 20f), Vector3.UnitZ, -Vector3.UnitX, AnyAngle),
        // The stunt plaza's edge by the west avenue, level with the road: x = −44.
        new("stunt plaza's edge", new Vector3(TownLayout.Roads[1] - TownLayout.RoadHalfWidth, 0f, 64f), -Vector3.UnitZ, -Vector3.UnitX, AnyAngle, Rise: 0f),
        // The ring road's outer pavement in the south, between two lamp posts: z = −124.
        new("ring road's outer pavement", new Vector3(0f, 0f, -TownLayout.Ring - TownLayout.RoadHalfWidth), Vector3.UnitX, -Vector3.UnitZ, AnyAngle),
    };

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void At_a_crawl_the_bike_climbs_every_kerb_it_meets_at_20_degrees_or_more(string bike)
    {
        foreach (var kerb in Kerbs)
            foreach (float angle in kerb.Angles)
            {
                // Start 3.5 m out from the kerb, heading onto it at the angle to its line.
                float a = angle * Rotations.Deg2Rad;
                var heading = kerb.Along * MathF.Cos(a) + kerb.Up * MathF.Sin(a);
                var start = kerb.On - kerb.Up * 3.5f - heading * 2f;
                float yaw = MathF.Atan2(heading.X, heading.Z) * Rotations.Rad2Deg;
                var r = new KeyRide(bike, w => TownMap.Build(w), start, yaw);
                float startY = r.Ride.Position.Y;
                r.Cruise = 12f / RidingHud.KmhPerSpeedUnit;
                float t = 0f, across = 0f;
                while (t < 12f)
                {
                    r.Run(0.1f);
                    t += 0.1f;
                    across = Vector3.Dot(r.Ride.Position - kerb.On, kerb.Up);
                    if (across > 1.7f) break;
                }
                float raised = r.Ride.Position.Y - startY;
                output.WriteLine($"{bike}, {kerb.Name} at {angle} degrees: {across:0.0} m onto it after {t:0.0} s, {raised:0.00} m up, {r.Kmh:0} km/h");
                Assert.True(across > 1.7f, $"{kerb.Name} at {angle} degrees: the bike stopped {(-across):0.0} m short of the kerb line");
                Assert.True(raised > kerb.Rise * 0.6f - 0.03f, $"{kerb.Name} at {angle} degrees: the bike is not up on the pavement");
            }
    }
}
