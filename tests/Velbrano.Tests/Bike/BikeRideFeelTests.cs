/*
 * Rides every bike through the RideFeel measuring runs and holds the results to limits on how the
 * bike should feel. Each theory takes a bike name, looks the bike up with Bikes.Get, lets RideFeel
 * do the riding and then asserts on the numbers returned. The measurements are written to the test
 * output before the asserts, so they can be read even when a limit is missed. Speeds are in the
 * bike's own unit, metres per second times 2.7, so 100 is about 37 m/s.
 */
using Velbrano.Game.Content;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>How every bike feels to ride: engine brake against brakes, launch, gears, the ramp, reverse and a steering tap.</summary>
public class BikeRideFeelTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Letting_go_coasts_at_least_three_times_as_far_as_full_braking_which_stops_within_40_to_80_m(string bike)
    {
        var t = Bikes.Get(bike);
        var (to100, _, _) = RideFeel.To100(t);
        // The second argument is the throttle: -1 is pulled right back for full braking, 0 is let
        // go so the engine brake alone slows the bike.
        var brake = RideFeel.StopFrom100(t, -1f);
        var coast = RideFeel.StopFrom100(t, 0f);
        output.WriteLine($"{bike}: 100 in {to100:0.0} s; full brake {brake.Metres:0.0} m in {brake.Seconds:0.0} s (drift {brake.Drift:0.00} m, tilt {brake.Tilt:0.0}); " +
                         $"coasting {coast.Metres:0} m in {coast.Seconds:0.0} s: {coast.Metres / brake.Metres:0.0} times");
        Assert.True(to100 <= 12f, $"speed 100 took {to100:0.0} s");
        Assert.InRange(brake.Metres, 40f, 80f);
        // The limit is relative to this bike's own braking: one that stops in 50 m must coast for
        // at least 150 m.
        Assert.True(coast.Metres >= 3f * brake.Metres, $"coasting {coast.Metres:0} m against braking {brake.Metres:0} m");
        Assert.InRange(brake.Drift, -1f, 1f);
        Assert.True(brake.Tilt < 10f && coast.Tilt < 10f);
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void A_full_throttle_start_grips_within_1_5_s_and_the_engine_speed_climbs_each_gear_and_drops_at_each_shift(string bike)
    {
        var l = RideFeel.StandingStart(Bikes.Get(bike));
        output.WriteLine($"{bike}: back-wheel slip below 0.3 from {l.SlipBelow03:0.00} s (worst after 1.5 s {l.WorstSlipAfter15:0.00}); " +
                         $"{l.Shifts} up-shifts, engine speed rises at least {l.LeastRiseInGear:0} rpm in a gear and drops at least {l.LeastDropAtShift:0} at a shift, highest {l.HighestRpm:0} rpm");
        Assert.True(l.SlipBelow03 <= 1.5f, $"the back wheel still slips at {l.SlipBelow03:0.00} s");
        // An exact count, so both a skipped gear and hunting between two gears fail.
        Assert.Equal(BikeGears(bike) - 1, l.Shifts); // through every forward gear
        Assert.True(l.LeastRiseInGear >= 300f, $"engine speed rose only {l.LeastRiseInGear:0} rpm in a gear");
        Assert.True(l.LeastDropAtShift >= 300f, $"engine speed dropped only {l.LeastDropAtShift:0} rpm at a shift");
        Assert.True(l.HighestRpm < 5200f, $"the engine reached its limiter ({l.HighestRpm:0} rpm)");
    }

    /// <summary>
    /// Counts the forward gears. Entry 0 of the gears array is reverse, so six entries give five
    /// forward gears and a start through all of them takes four up-shifts. The bike's tuning is
    /// applied to a fresh BikeSetting, so no world is needed.
    /// </summary>
    private static int BikeGears(string bike)
    {
        var s = new Velbrano.Game.Bike.BikeSetting();
        Bikes.Get(bike).Setting(s);
        return s.gears.Length - 1;
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void The_1_5_m_ramp_at_60_lands_on_both_wheels_keeping_70_percent_of_the_speed_without_a_yaw_spin(string bike)
    {
        var j = RideFeel.Ramp(Bikes.Get(bike));
        output.WriteLine($"{bike}: take-off at {j.TakeOffSpeed:0}, landed on both wheels {j.Landed}, kept {j.SpeedKept * 100f:0} % of the speed, " +
                         $"yaw rate after landing up to {j.YawRateAfter:0.00} rad/s, worst tilt {j.WorstTilt:0}");
        // Checked first, because a bike that never left the ground could meet the landing limits
        // without testing anything.
        Assert.True(j.Airborne, "the ramp throws the bike into the air");
        Assert.True(j.Landed, "both wheels come down");
        Assert.True(j.SpeedKept >= 0.7f, $"kept {j.SpeedKept * 100f:0} %");
        Assert.True(j.YawRateAfter < 1f, $"yaw rate {j.YawRateAfter:0.00} rad/s");
        Assert.True(j.WorstTilt < 35f);
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Reverse_tops_out_between_a_seventh_and_a_fifth_of_the_forward_top_speed(string bike)
    {
        var t = Bikes.Get(bike);
        float back = RideFeel.ReverseTop(t), top = RideFeel.ForwardTop(t);
        output.WriteLine($"{bike}: reverse {back:0.0}, forward {top:0.0}: {back / top:0.00} of it");
        // At most a fifth, and never past 40 km/h (speed 30): on the fastest bikes that is nearer a sixth.
        Assert.InRange(back / top, 1f / 7f, 0.2f);
        // With the lower bound of a seventh above, this cap can be met only while the forward top
        // speed is 210 or less.
        Assert.True(back <= 30f, $"reverse {back:0.0}");
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void A_tenth_of_a_second_steering_tap_at_50_turns_the_heading_less_than_10_degrees(string bike)
    {
        var t = Bikes.Get(bike);
        float right = RideFeel.SteeringTap(t, 1f), left = RideFeel.SteeringTap(t, -1f);
        output.WriteLine($"{bike}: heading {right:0.0} and {left:0.0} degrees");
        Assert.InRange(right, 0.5f, 10f); // it does turn, and towards the tap
        Assert.InRange(left, -10f, -0.5f);
    }
}
