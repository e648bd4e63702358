using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Audio;
using Velbrano.Tests.Engine;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>The riding sound as a player hears it: levels of the mix recorded to WAV on the riding ground.</summary>
public class BikeSoundTests(ITestOutputHelper output)
{
    /// <summary>Level in dB relative to full scale.</summary>
    internal static double Db(double amplitude) => 20.0 * Math.Log10(Math.Max(amplitude, 1e-9));

    /// <summary>RMS and peak (dBFS) of both channels of a recording, skipping its first <paramref name="skip"/> seconds.</summary>
    internal static (double Rms, double Peak) Levels(AudioClip rec, float skip = 0f)
    {
        int from = Math.Min(rec.Samples.Length, (int)(skip * rec.SampleRate) * rec.Channels);
        var s = rec.Samples.AsSpan(from);
        return (Db(Signal.Rms(s)), Db(Signal.Peak(s)));
    }

    /// <summary>"BikeTest" loaded and settled, with the bike of shop number <paramref name="bike"/> under control (P passes control on).</summary>
    private static (World World, BikeControl Bike) RidingGround(int bike = 0)
    {
        var world = TestWorld.Create();
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(BikeTestSceneBuilder.SceneName));
        HeadlessHost.Run(world, 1f);
        for (int i = 0; i < bike; i++)
        {
            world.Input.SetKey(Key.P, true);
            world.Frame(TestWorld.Frame);
            world.Input.SetKey(Key.P, false);
            HeadlessHost.Run(world, 1.2f); // the camera settles behind the next bike
        }
        var ridden = world.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
        Assert.Equal(Bikes.All[bike].Name, ridden.Object.Name);
        return (world, ridden);
    }

    public static TheoryData<int> EveryBikeNumber
    {
        get
        {
            var d = new TheoryData<int>();
            for (int i = 0; i < Bikes.All.Count; i++) d.Add(i);
            return d;
        }
    }

    [Fact]
    public void Standing_on_the_riding_ground_the_idle_sits_near_minus_20_dBFS()
    {
        var (world, _) = RidingGround();
        var rec = Signal.Record(world, 3f);
        var (rms, peak) = Levels(rec, 0.5f);
        // The ridden bike alone: the others and the police siren muted.
        foreach (var s in world.FindObjectsOfType<AudioSource>())
            if (s.Object.GetComponentInParent<BikeControl>() is not { activeControl: true } || s.Object.Name == "Siren") s.Mute = true;
        var (ownRms, ownPeak) = Levels(Signal.Record(world, 2f), 0.5f);
        output.WriteLine($"standing: {rms:0.0} dBFS RMS, peak {peak:0.0} dBFS; the ridden bike alone {ownRms:0.0} dBFS RMS, peak {ownPeak:0.0} dBFS");
        Assert.InRange(ownRms, -23.0, -17.0);
        Assert.InRange(rms, -22.0, -14.0); // the four parked bikes and the siren add a little, not 12 dB
        Assert.True(peak < Db(AudioMixer.LimiterKnee) - 1.0, $"peak {peak:0.0} dBFS");
    }

    [Theory]
    [MemberData(nameof(EveryBikeNumber))]
    public void Full_throttle_with_boost_stays_clear_of_the_limiter(int number)
    {
        var (world, bike) = RidingGround(number);
        // Six seconds: straight ahead, short of the ramps down the field.
        var rec = Signal.Record(world, 6f, f =>
        {
            world.Input.SetVirtualAxis("Vertical", 1f);
            world.Input.SetKey(Key.LeftShift, f > 150);
        });
        var (rms, peak) = Levels(rec, 1f);
        output.WriteLine($"{bike.Object.Name}, full throttle and boost: {rms:0.0} dBFS RMS, peak {peak:0.0} dBFS; speed {bike.speed:0}, gear {bike.currentGear}, boost {bike.powerShift:0}");
        Assert.True(bike.powerShift < 100f && bike.speed > 60f, "it boosted and rode off");
        Assert.True(peak < Db(AudioMixer.LimiterKnee) - 1.0, $"peak {peak:0.0} dBFS comes within 1 dB of the limiter");
        Assert.InRange(rms, -24.0, -12.0);
    }

    [Fact]
    public void The_engine_note_follows_the_engine_speed_smoothly()
    {
        var r = new RideKit(Bikes.Road);
        var s = r.Control.bikeSetting;
        var high = r.Control.bikeSounds.HighEngine!;
        r.Throttle = 1f;
        float lo = float.MaxValue, hi = 0f, worstStep = 0f, worstOff = 0f, last = float.NaN;
        r.Run(10f, () =>
        {
            if (r.Control.currentGear < 1) return;
            float p = high.Pitch;
            // The pitch is the engine speed on the scale from idle to the shift point.
            float expected = Math.Clamp((r.Control.motorRPM - s.idleRPM) / (s.shiftUpRPM - s.idleRPM) + 1.2f, 1f, 10f);
            worstOff = MathF.Max(worstOff, MathF.Abs(p - expected));
            if (!float.IsNaN(last)) worstStep = MathF.Max(worstStep, MathF.Abs(p - last));
            last = p;
            lo = MathF.Min(lo, p);
            hi = MathF.Max(hi, p);
        });
        output.WriteLine($"pitch {lo:0.00} to {hi:0.00}, largest change in a frame {worstStep:0.000}, off the engine speed by at most {worstOff:0.000}");
        Assert.True(hi - lo > 0.7f, "the note rises and falls with the engine");
        Assert.True(worstStep < 0.05f, $"the pitch jumped by {worstStep:0.000} in one frame");
        Assert.True(worstOff < 0.06f);
    }
}
