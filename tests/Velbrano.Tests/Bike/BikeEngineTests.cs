using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeEngineTests
{
    [Theory]
    // neutral, brake, gear, accel, wheel rpm → sample
    [InlineData(true, false, 0, 0.5f, 900f, 700f)]     // free revving in neutral: idle × 2 × accel
    [InlineData(false, true, 1, 0.5f, 900f, 350f)]     // against the brake in first: accel × idle
    [InlineData(false, true, 0, -1f, 900f, -700f)]     // … and in reverse
    [InlineData(false, true, 2, 0.5f, 900f, 900f)]     // from second up the wheel speaks
    [InlineData(false, false, 1, 0.5f, -320f, -320f)]
    public void Engine_sample_comes_from_neutral_revving_the_brake_or_the_wheel(bool neutral, bool brake, int gear, float accel, float rpm, float expected)
    {
        var b = BikeRig.Create().Bike;
        b.NeutralGear = neutral;
        b.brake = brake;
        b.currentGear = gear;
        b.accel = accel;
        Assert.Equal(expected, b.EngineSample(rpm), 3);
    }

    [Theory]
    // rpm, expected efficiency entry
    [InlineData(0f, 0.6f)]
    [InlineData(249.9f, 0.6f)]
    [InlineData(250f, 0.65f)]
    [InlineData(1750f, 1.0f)]
    [InlineData(2249f, 1.0f)]
    [InlineData(2250f, 0.95f)]
    [InlineData(5249f, 0.1f)]
    [InlineData(5250f, 0.05f)]
    [InlineData(90000f, 0.05f)]
    [InlineData(-300f, 0.6f)]
    public void Torque_table_lookup_truncates_and_clamps(float rpm, float expected)
    {
        Assert.Equal(expected, BikeRig.Create().Bike.Efficiency(rpm));
    }

    [Theory]
    // rpm before, sample sum, sample count, gear → rpm after
    [InlineData(0f, 100f, 1, 1, 45f)]            // 0.05 × |100 × 9|
    [InlineData(1000f, 200f, 2, 2, 980f)]        // average of two samples: 0.95·1000 + 0.05·|100·6|
    [InlineData(1000f, -100f, 1, 0, 1000f)]      // reverse: |−100 × −10| = 1000
    [InlineData(5500f, 6000f, 1, 1, 5200f)]      // 5225 + 2700 > 5500: the limiter drops to 5200
    [InlineData(5500f, 0f, 1, 1, 5225f)]
    public void Engine_speed_smooths_the_samples_and_the_limiter_drops_back_to_5200(float before, float sum, int count, int gear, float expected)
    {
        var b = BikeRig.Create().Bike;
        b.motorRPM = before;
        b.currentGear = gear;
        b.EngineSpeed(sum, count);
        Assert.Equal(expected, b.motorRPM, 2);
    }

    [Theory]
    // rpm (after smoothing from 0 with no samples), gear, curTorque → drive torque
    [InlineData(1, 120f, 120f * 9f * 0.6f)]
    [InlineData(0, 120f, 120f * -10f * 0.6f)]
    [InlineData(3, 150f, 150f * 4.5f * 0.6f)]
    public void Drive_torque_is_torque_factor_times_ratio_times_efficiency(int gear, float curTorque, float expected)
    {
        var b = BikeRig.Create().Bike;
        b.currentGear = gear;
        b.curTorque = curTorque;
        b.EngineSpeed(0f, 1);
        Assert.Equal(expected, b.driveTorque, 3);
    }

    [Theory]
    [InlineData(700f, 1.2f)]
    [InlineData(4000f, 2.2f)]
    [InlineData(0f, 1f)]
    [InlineData(60000f, 10f)]
    public void Pitch_runs_from_1_2_at_idle_and_is_held_between_1_and_10(float rpm, float pitch)
    {
        var r = BikeRig.Create();
        r.Bike.motorRPM = rpm;
        r.Bike.currentGear = 2;
        r.Bike.EngineSound();
        Assert.Equal(pitch, r.Bike.Pitch, 4);
    }

    [Theory]
    // gear, neutral, rpm → the idle mix (idle → 1, low → 0.5, high → 0), pitches untouched
    [InlineData(0, false, 3000f)]
    [InlineData(0, true, 3000f)]
    [InlineData(2, false, 0f)]
    public void Reverse_neutral_or_floor_pitch_uses_the_idle_mix(int gear, bool neutral, float rpm)
    {
        var r = BikeRig.Create();
        var (idle, low, high) = (r.Sounds[0], r.Sounds[1], r.Sounds[2]);
        idle.Volume = 0f; low.Volume = 1f; high.Volume = 1f;
        idle.Pitch = 3f; low.Pitch = 3f; high.Pitch = 3f;
        r.Bike.currentGear = gear;
        r.Bike.NeutralGear = neutral;
        r.Bike.motorRPM = rpm;
        r.Bike.PitchDelay = 0.5f;
        r.Bike.EngineSound();
        Assert.Equal(0.1f, idle.Volume, 4);
        Assert.Equal(0.95f, low.Volume, 4);
        Assert.Equal(0.9f, high.Volume, 4);
        Assert.Equal((3f, 3f, 0.5f), (low.Pitch, high.Pitch, r.Bike.PitchDelay));
    }

    [Theory]
    // accel, PitchDelay, shiftTime before → high load mix?
    [InlineData(1f, 5f, 0f, true)]        // throttle open
    [InlineData(0f, 1.0f, 0f, true)]      // revs rising
    [InlineData(0f, 5f, 0f, false)]       // revs falling, throttle closed
    [InlineData(1f, 1.0f, 0.1f, true)]    // the cue has just run out (0.1 − 0.1 = 0)
    [InlineData(1f, 1.0f, 0.5f, false)]   // a gear change in progress hands over to the low sound
    public void Running_mix_favours_the_high_sound_under_load_and_the_low_one_after_a_change(float accel, float pitchDelay, float shiftTime, bool high)
    {
        var r = BikeRig.Create();
        var (idleS, lowS, highS) = (r.Sounds[0], r.Sounds[1], r.Sounds[2]);
        idleS.Volume = 0.5f; lowS.Volume = 0.5f; highS.Volume = 0.5f;
        var b = r.Bike;
        b.currentGear = 2;
        b.accel = accel;
        b.motorRPM = 2350f; // pitch 1.7
        b.PitchDelay = pitchDelay;
        b.shiftTime = shiftTime;
        b.EngineSound();
        Assert.Equal(1.7f, b.Pitch, 4);
        Assert.Equal(0.5f + (0.1f - 0.5f) * 0.1f, idleS.Volume, 4);
        Assert.Equal(high ? 0.4f : 0.6f, lowS.Volume, 4);
        Assert.Equal(high ? 0.6f : 0.4f, highS.Volume, 4);
        Assert.Equal((1.7f, 1.7f, 1.7f), (lowS.Pitch, highS.Pitch, b.PitchDelay));
        Assert.Equal(MathF.Max(0f, shiftTime - 0.1f), b.shiftTime, 4);
    }
}
