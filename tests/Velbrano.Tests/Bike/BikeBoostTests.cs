using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeBoostTests
{
    private static BikeRig Riding(int gear, float speed)
    {
        var r = BikeRig.Create(b => b.bikeSetting.automaticGear = false);
        r.Bike.NeutralGear = false;
        r.Bike.currentGear = gear;
        r.SetSpeed(speed);
        return r;
    }

    [Theory]
    // key, gear, speed, armed, charge → boost applied, charge after one wheel's block, torque factor
    [InlineData(true, 2, 51f, true, 100f, true, 99.8f, 150f)]
    [InlineData(true, 1, 80f, true, 50f, false, 50.1f, 120f)]     // first gear: no boost, refills
    [InlineData(true, 3, 50f, true, 50f, false, 50.1f, 120f)]     // speed 50 is not above 50
    [InlineData(false, 3, 80f, true, 50f, false, 50.1f, 120f)]
    [InlineData(true, 3, 80f, false, 10f, false, 10.1f, 120f)]    // disarmed and not rearmed at 10
    [InlineData(true, 3, 80f, true, 0.1f, true, 0f, 120f)]        // the last drop: back to bike power
    public void Boost_block_applies_drains_or_refills(bool key, int gear, float speed, bool armed, float charge,
        bool applied, float chargeAfter, float torque)
    {
        var b = Riding(gear, speed).Bike;
        b.shift = key;
        b.speed = speed;
        b.shifmotor = armed;
        b.powerShift = charge;
        b.Boost(BikeRig.Dt);
        Assert.Equal(applied, b.shifting);
        Assert.Equal(chargeAfter, b.powerShift, 4);
        Assert.Equal(torque, b.curTorque);
    }

    [Theory]
    // charge before → armed after a block without boost
    [InlineData(20f, false)]
    [InlineData(20.01f, true)]
    public void Boost_rearms_only_above_20(float charge, bool armed)
    {
        var b = Riding(3, 80f).Bike;
        b.powerShift = charge;
        b.Boost(BikeRig.Dt);
        Assert.Equal(armed, b.shifmotor);
    }

    [Fact]
    public void Held_boost_drains_20_a_second_empties_in_5_s_and_rearms_about_2_s_later()
    {
        var r = Riding(3, 80f);
        var nitro = r.Sounds[4];
        nitro.Volume = 0f;
        nitro.Stop();
        // A new bike is disarmed; the first wheel's check arms it and the second wheel boosts.
        Assert.False(r.Bike.shifmotor);
        r.StepWith(accel: 1f, shift: true);
        Assert.True(r.Bike.shifting);
        Assert.Equal(99.8f, r.Bike.powerShift, 3);
        Assert.True(nitro.IsPlaying);
        Assert.Equal(150f, r.Bike.curTorque);
        for (int i = 1; i < 50; i++) r.StepWith(accel: 1f, shift: true);
        Assert.Equal(80.2f, r.Bike.powerShift, 2);              // 99 drains of 0.2 in the first second
        var ex = r.Bike.bikeParticles.shiftParticle1!;
        Assert.InRange(ex.EmissionRate, 49f, 50f);

        int steps = 50;
        while (r.Bike.shifmotor && steps < 1000) { r.StepWith(accel: 1f, shift: true); steps++; }
        Assert.InRange(steps * BikeRig.Dt, 4.9f, 5.1f);          // empty after about 5 s of boost
        Assert.False(r.Bike.shifting);
        Assert.Equal(120f, r.Bike.curTorque);

        int empty = steps;
        while (!r.Bike.shifmotor && steps < 2000) { r.StepWith(accel: 1f, shift: true); steps++; }
        Assert.InRange((steps - empty) * BikeRig.Dt, 1.9f, 2.1f); // refills at 10 a second to above 20
        // Meanwhile the key stayed held, but the nitro faded out and stopped and the exhaust died down.
        Assert.False(nitro.IsPlaying);
        Assert.Equal(0f, nitro.Volume);
        Assert.InRange(ex.EmissionRate, 0f, 0.01f);
    }
}
