using Velbrano.Game.Content;

namespace Velbrano.Tests.Bike;

/// <summary>The rider's legs on each content bike: the knees come forward beside the tank, with air between them and the paint.</summary>
public class RiderKneeTests
{
    public static TheoryData<string> BikeNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in Bikes.All) d.Add(t.Name);
        return d;
    }

    /// <summary>How far the knee's surface stays from the bike's body (tank, seat, frame, engine): negative when it sinks in.</summary>
    private static float KneeClearance(RideKit kit, Node upper, Node lower)
    {
        // The outer half of the thigh up to the knee (the inner half rests on the seat), as thick as the upper leg.
        var hip = upper.Position; var knee = lower.Position;
        float radius = 0.075f * upper.LossyScale.X;
        float nearest = float.MaxValue;
        foreach (var r in kit.Bike.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Object.Name != "Body_Paint" || r.Mesh == null) continue;
            var m = r.Node.LocalToWorld;
            var v = r.Mesh.Vertices; var t = r.Mesh.Triangles;
            for (float f = 0.5f; f <= 1.001f; f += 0.1f)
            {
                var p = Vector3.Lerp(hip, knee, f);
                for (int i = 0; i + 2 < t.Length; i += 3)
                    nearest = MathF.Min(nearest, DistanceToTriangle(p, Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m)));
            }
        }
        Assert.True(nearest < float.MaxValue, "the bike has a painted body");
        return nearest - radius;
    }

    private static float DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len > 1e-9f)
        {
            n /= len;
            var q = p - Vector3.Dot(p - a, n) * n;
            // Inside when q is on the inner side of all three edges.
            if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0)
                return MathF.Abs(Vector3.Dot(p - a, n));
        }
        return MathF.Min(ToSegment(p, a, b), MathF.Min(ToSegment(p, b, c), ToSegment(p, c, a)));
    }

    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-12f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Theory]
    [MemberData(nameof(BikeNames))]
    public void Standing_and_turning_the_thighs_stay_clear_of_the_tank(string bike)
    {
        var kit = new RideKit(bike);
        void Check(string when)
        {
            foreach (var side in new[] { "Left", "Right" })
            {
                var upper = kit.Bike.Node.FindDeep($"UpperLeg_{side}")!;
                var lower = kit.Bike.Node.FindDeep($"LowerLeg_{side}")!;
                float c = KneeClearance(kit, upper, lower);
                // A few centimetres of air: closer, the knee looks pressed into the paint.
                Assert.True(c > 0.03f, $"{bike} {when}: the {side.ToLowerInvariant()} thigh is {c:F3} m from the tank");
            }
        }
        Check("standing");
        kit.Throttle = 1f;
        kit.Run(1f);
        kit.Steer = 1f;
        kit.Run(0.6f);
        Check("leaning into a turn");
    }
}
