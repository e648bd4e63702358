/*
 * Checks the game's scalar maths and its Euler angle conversions against worked results. The
 * scalar cases form a table of expression text, computed value and expected value that one theory
 * compares, while angle damping is stepped through simulated frames. The rotation tests convert
 * angles to quaternions and back, or turn axis vectors to pin down the order of the turns. Where 0
 * and 360 mean the same direction, differences are wrapped to the short way round before they are
 * compared.
 */
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Tests.Engine;

public class MathTests
{
    /// <summary>
    /// The operations run while the table is built, so a row carries the finished value. The text
    /// serves the failure message alone and must be kept in step with the call beside it by hand.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // interpolate clamps t
        { "interpolate(2, 4, 0.5)", interpolate(2, 4, 0.5f), 3f },
        { "interpolate(2, 4, -1)", interpolate(2, 4, -1f), 2f },
        { "interpolate(2, 4, 3)", interpolate(2, 4, 3f), 4f },
        // interpolateAngle goes the shorter way across 0/360 and 180
        { "interpolateAngle(350, 10, 0.5)", interpolateAngle(350, 10, 0.5f), 360f },
        { "interpolateAngle(10, 350, 0.5)", interpolateAngle(10, 350, 0.5f), 0f },
        { "interpolateAngle(0, 270, 1)", interpolateAngle(0, 270, 1f), -90f },
        { "interpolateAngle(-170, 170, 0.5)", interpolateAngle(-170, 170, 0.5f), -180f },
        { "interpolateAngle(0, 90, 2)", interpolateAngle(0, 90, 2f), 90f },
        // stepTowards: reach when within a step, else move by the step
        { "stepTowards(0, 1, 0.1)", stepTowards(0, 1, 0.1f), 0.1f },
        { "stepTowards(0.95, 1, 0.1)", stepTowards(0.95f, 1, 0.1f), 1f },
        { "stepTowards(0, -1, 0.3)", stepTowards(0, -1, 0.3f), -0.3f },
        { "stepTowards(5, 5, 0)", stepTowards(5, 5, 0f), 5f },
        // clamp tests lo first, so lo wins when the bounds are reversed
        { "clamp(5, 0, 10)", clamp(5f, 0f, 10f), 5f },
        { "clamp(-1, 0, 10)", clamp(-1f, 0f, 10f), 0f },
        { "clamp(11, 0, 10)", clamp(11f, 0f, 10f), 10f },
        { "clamp(5, 10, 0)", clamp(5f, 10f, 0f), 10f },
        { "clamp(-5, 10, 0)", clamp(-5f, 10f, 0f), 10f },
        // wrapValue lands in [0, length) for negative input
        { "wrapValue(370, 360)", wrapValue(370, 360), 10f },
        { "wrapValue(-10, 360)", wrapValue(-10, 360), 350f },
        { "wrapValue(-360, 360)", wrapValue(-360, 360), 0f },
        { "wrapValue(2.5, 1)", wrapValue(2.5f, 1), 0.5f },
        // fmod keeps the sign of x
        { "fmod(7, 3)", fmod(7, 3), 1f },
        { "fmod(-7, 3)", fmod(-7, 3), -1f },
        { "fmod(7, -3)", fmod(7, -3), 1f },
        { "fmod(-0.5, 360)", fmod(-0.5f, 360), -0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shared_operations_give_the_defined_results(string expression, float actual, float expected)
    {
        // This compares plain numbers, not directions: interpolateAngle(350, 10, 0.5) must give
        // 360, and an answer of 0 would fail.
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{expression} = {actual}, expected {expected}");
    }

    [Theory]
    [InlineData(10f, 350f)]
    [InlineData(350f, 10f)]
    [InlineData(0f, 179f)]
    [InlineData(90f, -90f)]
    public void Smooth_damp_angle_settles_on_the_target_the_short_way_without_overshoot(float from, float to)
    {
        float v = 0, a = from;
        // The signed short way round, in [-180, 180). From 350 to 10: -340 + 180 = -160, wrapped
        // to 200, less 180 gives 20.
        float gap = wrapValue(to - from + 180f, 360f) - 180f;
        float maxTravel = 0;
        // 300 steps of 1/60 make five seconds. The velocity in `v` is passed by reference and
        // carries over from step to step, so it must not be reset inside the loop.
        for (int i = 0; i < 300; i++)
        {
            a = smoothDampAngle(a, to, ref v, 0.3f, 1f / 60f);
            maxTravel = MathF.Max(maxTravel, MathF.Abs(a - from));
        }
        // The angle may settle a full turn away from the target, such as 370 for 10, so the
        // difference is wrapped first: 360 + 180 = 540, wrapped to 180, less 180 gives 0.
        Assert.True(MathF.Abs(wrapValue(a - to + 180f, 360f) - 180f) < 0.01f, $"ended at {a}");
        // Taking the long way from 350 to 10 would travel 340 against a gap of 20, and an
        // overshoot would also exceed the gap.
        Assert.True(maxTravel <= MathF.Abs(gap) + 0.01f, $"travelled {maxTravel} for a gap of {gap}");
    }
}

public class RotationTests
{
    /// <summary>
    /// The pitches stay within 90 degrees of level, where one set of angles describes the rotation.
    /// Past that a different set can give the same rotation, and the comparison angle by angle
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 5f)]
    [InlineData(300f, 359f, 1f)]
    [InlineData(0f, 180f, 90f)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.01f, $"({x}, {y}, {z}) read back as {e}");
        Assert.True(MathF.Abs(GameMathDelta(e.X, x)) < 0.01f && MathF.Abs(GameMathDelta(e.Y, y)) < 0.01f && MathF.Abs(GameMathDelta(e.Z, z)) < 0.01f, $"({x}, {y}, {z}) read back as {e}");
    }

    /// <summary>
    /// At a pitch of 90 the yaw and roll turn about the same line, so many pairs give one rotation.
    /// Hence the rotations are compared and not the separate angles.
    /// </summary>
    [Fact]
    public void Straight_up_pitch_reads_back_as_the_same_rotation()
    {
        var q = Rotations.Euler(90f, 30f, 20f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(Rotations.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void Euler_order_rolls_first_then_pitches_then_yaws()
    {
        // Roll 90 about z takes right (+X) to up; then yaw 90 about world y leaves up alone.
        var q = Rotations.Euler(0, 90, 90);
        // With the yaw first, +X would go to -Z and the roll about z would leave it there, so this
        // result tells the two orders apart.
        ObjectTests.AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        // Pitch 90 about x tips forward (+Z) down to -Y; yaw afterwards cannot move it.
        ObjectTests.AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 45, 0)));
        // The product applies the right-hand rotation in the left one's frame.
        var yaw = Rotations.Euler(0, 90, 0);
        var pitch = Rotations.Euler(30, 0, 0);
        ObjectTests.AssertNear(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, pitch), yaw), Vector3.Transform(Vector3.UnitZ, yaw * pitch));
        Assert.True(Rotations.Angle(yaw * pitch, Rotations.Euler(30, 90, 0)) < 0.01f);
    }

    /// <summary>
    /// Signed difference in degrees by the short way, so 359.999 read back for 0 counts as -0.001
    /// and not as almost a full turn.
    /// </summary>
    private static float GameMathDelta(float a, float b) => Velbrano.Game.Core.GameMath.wrapValue(a - b + 180f, 360f) - 180f;
}
