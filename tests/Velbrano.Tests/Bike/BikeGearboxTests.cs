using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeGearboxTests
{
    /// <summary>
    /// Runs a script of gear commands on a bike switched off (so nothing else changes the gear):
    /// "U" = ShiftUp, "D" = ShiftDown, "+t" = let t seconds pass. Each command records whether
    /// the gear sound played, then the gear as "N" (neutral), "R" (reverse) or the gear number.
    /// </summary>
    private static string Run(bool automatic, string script, int startGear = 0, bool? neutral = null)
    {
        var r = BikeRig.Create(b => b.bikeSetting.automaticGear = automatic);
        var bike = r.Bike;
        bike.Enabled = false;
        bike.currentGear = startGear;
        if (neutral != null) bike.NeutralGear = neutral.Value;
        var gearSound = r.Sounds[5];
        var trace = new List<string>();
        r.PassTime(1.5f); // clear of any start-up delay
        foreach (var cmd in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cmd[0] == '+') { r.PassTime(float.Parse(cmd[1..], System.Globalization.CultureInfo.InvariantCulture)); continue; }
            gearSound.Stop();
            if (cmd == "U") bike.ShiftUp(); else bike.ShiftDown();
            string g = bike.NeutralGear ? "N" : bike.currentGear == 0 ? "R" : bike.currentGear.ToString();
            trace.Add((gearSound.IsPlaying ? "♪" : "") + g);
        }
        return string.Join(" ", trace);
    }

    [Theory]
    // Manual: neutral at start; reverse ↔ neutral ↔ 1 ↔ 2 …, an up-shift blocks changes for 1 s.
    [InlineData(false, "U", 0, null, "♪1")]
    [InlineData(false, "U +1.1 U", 0, false, "♪N ♪1")]
    [InlineData(false, "U U", 0, false, "♪N N")]
    [InlineData(false, "D +0.2 D +0.2 D", 1, false, "♪N ♪R R")]
    [InlineData(false, "U +1.1 U +1.1 U +1.1 U +1.1 U +1.1 U", 0, true, "♪1 ♪2 ♪3 ♪4 ♪5 5")]
    [InlineData(false, "D +0.05 D", 3, false, "♪2 2")]
    [InlineData(false, "D +0.11 D", 3, false, "♪2 ♪1")]
    [InlineData(false, "U +0.5 D +0.6 D", 2, false, "♪3 3 ♪2")]
    // Neutral in first-to-neutral direction only: in neutral a ShiftDown goes to reverse.
    [InlineData(false, "D", 0, true, "♪R")]
    // First gear already marked neutral: nothing changes, but the change still sounds and counts.
    [InlineData(false, "D +0.05 D", 1, true, "♪N N")]
    // Automatic: no neutral; reverse and first are neighbours; the same refusals.
    [InlineData(true, "U", 0, null, "♪1")]
    [InlineData(true, "D", 1, null, "♪R")]
    [InlineData(true, "D", 0, null, "R")]
    [InlineData(true, "U", 5, null, "5")]
    [InlineData(true, "U U", 1, null, "♪2 2")]
    public void Gear_changes_follow_the_sequence_and_refuse_too_soon_or_at_the_ends(bool automatic, string script, int start, bool? neutral, string expected)
    {
        Assert.Equal(expected, Run(automatic, script, start, neutral));
    }

    [Fact]
    public void A_gear_change_sets_the_cue_and_the_next_allowed_time()
    {
        var r = BikeRig.Create();
        r.Bike.Enabled = false;
        r.PassTime(2f);
        float t = r.World.Time.LevelTime;
        r.Bike.ShiftUp();
        Assert.Equal((1f, t + 1f), (r.Bike.shiftTime, r.Bike.shiftDelay));
        r.PassTime(1.1f);
        t = r.World.Time.LevelTime;
        r.Bike.ShiftDown();
        Assert.Equal((2f, t + 0.1f), (r.Bike.shiftTime, r.Bike.shiftDelay));
    }

    [Theory]
    // gear, accel, speed, rpm, brake → gear after the automatic choice
    [InlineData(1, -1f, 0.5f, 0f, false, 0)]     // first to reverse when standing with throttle back
    [InlineData(1, -1f, 3f, 0f, false, 1)]       // … not while rolling; the rule still wins over the others
    [InlineData(0, 1f, 4f, 0f, false, 1)]        // reverse to first below speed 5
    [InlineData(0, 1f, 6f, 0f, false, 0)]
    [InlineData(2, 1f, 40f, 4100f, false, 3)]    // up above shiftUpRPM with throttle at speed
    [InlineData(2, 1f, 40f, 4100f, true, 2)]     // … not while braking
    [InlineData(2, 1f, 9f, 4100f, false, 2)]     // … not at speed 10 or below
    [InlineData(2, 0f, 40f, 4100f, false, 2)]    // … not without throttle
    [InlineData(3, 0f, 40f, 1400f, false, 2)]    // down below shiftDownRPM from gear 2 up
    [InlineData(1, 0f, 40f, 1400f, false, 1)]    // … never from first into reverse
    [InlineData(2, 1f, 40f, 2000f, false, 2)]
    public void Automatic_gear_choice_applies_the_first_rule_that_holds(int gear, float accel, float speed, float rpm, bool brake, int expected)
    {
        var r = BikeRig.Create();
        r.Bike.Enabled = false;
        r.PassTime(1.5f);
        r.Bike.currentGear = gear;
        r.Bike.accel = accel;
        r.Bike.speed = speed;
        r.Bike.motorRPM = rpm;
        r.Bike.brake = brake;
        r.Bike.AutomaticGear();
        Assert.Equal(expected, r.Bike.currentGear);
    }

    [Theory]
    // gear, speed, Backward before, accel in → accel out, Backward after
    [InlineData(0, 0.5f, false, -1f, 1f, true)]    // standing in reverse: throttle back drives backwards
    [InlineData(0, 0.5f, false, 0.6f, -0.6f, true)] // … and throttle forward brakes
    [InlineData(0, 40f, true, -1f, 1f, true)]      // still inverted while reversing below 100
    [InlineData(0, 100f, true, -1f, -1f, true)]    // not at 100 or more
    [InlineData(0, 40f, false, -1f, -1f, false)]   // rolling into reverse gear without having stopped
    [InlineData(1, 0.5f, true, -1f, -1f, false)]   // a forward gear clears it
    public void Reverse_handling_inverts_the_throttle_only_after_a_stop_in_reverse(int gear, float speed, bool backward, float accel, float accelOut, bool backwardOut)
    {
        var r = BikeRig.Create();
        var b = r.Bike;
        b.currentGear = gear;
        b.speed = speed;
        b.Backward = backward;
        b.accel = accel;
        b.ReverseHandling();
        Assert.Equal((accelOut, backwardOut), (b.accel, b.Backward));
    }

    [Fact]
    public void Automatic_bike_goes_into_first_by_itself_when_throttle_is_given_at_rest()
    {
        var r = BikeRig.Create();
        r.PassTime(1.5f);
        r.StepWith(accel: 1f);
        Assert.Equal(1, r.Bike.currentGear);
        Assert.False(r.Bike.Backward);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]    // an automatic ignores the keys
    [InlineData(false, false, 0)]  // a bike not under control ignores them
    public void Manual_gear_keys_work_only_for_a_manual_bike_under_control(bool automatic, bool active, int expected)
    {
        var r = BikeRig.Create(b => { b.bikeSetting.automaticGear = automatic; b.activeControl = active; });
        r.PassTime(1.5f);
        r.World.Input.SetKey(Key.PageUp, true);
        r.World.Frame(1f / 60f);
        Assert.Equal(expected, r.Bike.currentGear);
    }
}
