/*
 * Checks what one or more bike steps do to the brake-light flares and to the particle and sound
 * effect at each wheel. Surface tests follow one path: OnSurface builds a manual bike rolling at a
 * set speed, Touch puts both wheels on the ground, StepWith runs the step, and Effect reads the
 * outcome for wheel 0 (front) or 1 (back). Effect objects come into being during a step with
 * ground contact, so Effect must come after one. Contacts stay in place between steps until
 * SetContact changes them.
 */
using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeEffectsTests
{
    [Theory]
    // accel input, speed → brightness after one step from 0 (target 8 or 0, factor 0.1)
    [InlineData(-0.5f, 30f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0.8f)]
    [InlineData(0.5f, 30f, 0f)]
    [InlineData(0f, 30f, 0f)]
    public void Brake_lights_glow_when_the_throttle_is_pulled_back_or_the_bike_stands(float accel, float speed, float brightness)
    {
        // The automatic gearbox is off so that gear 2 holds while throttle and speed vary.
        var r = BikeRig.Create(b => b.bikeSetting.automaticGear = false);
        r.Bike.NeutralGear = false;
        r.Bike.currentGear = 2;
        r.SetSpeed(speed);
        r.StepWith(accel);
        foreach (var f in r.Flares) Assert.Equal(brightness, f.Brightness, 4);
    }

    /// <summary>A rolling bike with both wheels on one surface.</summary>
    private static (BikeRig r, Collider ground) OnSurface(string tag, float speed, int gear = 2, bool effects = true)
    {
        var r = BikeRig.Create(b => b.bikeSetting.automaticGear = false, groundEffects: effects);
        r.Bike.NeutralGear = false;
        r.Bike.currentGear = gear;
        r.SetSpeed(speed);
        var g = r.Ground(tag);
        return (r, g);
    }

    /// <summary>
    /// Puts both contact points 0.3 below the wheel positions and gives both wheels the same
    /// sideways slip. A new slip or surface needs another call.
    /// </summary>
    private static void Touch(BikeRig r, Collider g, float slip = 0f)
    {
        BikeRig.SetContact(r.Front, g, r.WheelFront.Position - new Vector3(0f, 0.3f, 0f), slip);
        BikeRig.SetContact(r.Back, g, r.WheelBack.Position - new Vector3(0f, 0.3f, 0f), slip);
    }

    /// <summary>
    /// The particle system is looked up among the children, the audio source on the effect object
    /// itself. The entry is null until the object is made, so calling this too early throws.
    /// </summary>
    private static (ParticleSystem ps, AudioSource src) Effect(BikeRig r, int i)
    {
        var o = r.Bike.Particle[i]!;
        return (o.GetComponentInChildren<ParticleSystem>()!, o.GetComponent<AudioSource>()!);
    }

    [Fact]
    public void First_ground_contact_makes_one_named_effect_object_per_wheel_under_the_bike()
    {
        var (r, g) = OnSurface("street", 30f);
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        // The second step shows that the objects are reused: the count below stays 2 instead of
        // growing to 4.
        r.StepWith(accel: 0.5f);
        for (int i = 0; i < 2; i++)
        {
            var o = r.Bike.Particle[i]!;
            Assert.Equal("WheelParticle", o.Name);
            Assert.Same(r.Root.Node, o.Node.Parent);
            Assert.NotNull(o.GetComponent<AudioSource>());
        }
        Assert.Null(r.Bike.Particle[2]);
        Assert.Null(r.Bike.Particle[3]);
        Assert.Equal(2, r.Root.Node.Children.Count(n => n.Object.Name == "WheelParticle"));
        // The effect sits at the wheel position, not at the contact point 0.3 lower.
        Assert.True(Vector3.Distance(r.WheelFront.Position, r.Bike.Particle[0]!.Node.Position) < 1e-4f);
    }

    [Fact]
    public void Without_a_template_no_effect_objects_are_made()
    {
        var (r, g) = OnSurface("dirt", 30f, effects: false);
        Touch(r, g);
        // Braking on steps 0, 2 and 4 takes both the rolling and the skidding case through a bike
        // without effect objects.
        for (int i = 0; i < 5; i++) r.StepWith(accel: 0.5f, brake: i % 2 == 0);
        Assert.All(r.Bike.Particle, Assert.Null);
        Assert.DoesNotContain(r.World.Objects, o => o.Name == "WheelParticle");
    }

    [Fact]
    public void Rolling_on_a_dust_surface_at_speed_raises_dust_with_the_rolling_sound()
    {
        var (r, g) = OnSurface("dirt", 6f);
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var dirt = r.Bike.bikeSetting.hitGround[1];
        for (int i = 0; i < 2; i++)
        {
            var (ps, src) = Effect(r, i);
            Assert.True(ps.Emitting);
            // At speed 6 the skid volume would be 6 / 60 = 0.1, so 0.5 tells the rolling sound
            // from the skid.
            Assert.Equal(0.5f, src.Volume);
            Assert.True(src.IsPlaying);
            Assert.Same(dirt.groundSound, src.Clip);
            Assert.Equal(dirt.brakeColor, ps.StartColor);
        }
    }

    [Fact]
    public void Braking_on_dust_skids_the_back_wheel_and_leaves_the_front_as_it_was()
    {
        var (r, g) = OnSurface("dirt", 6f);
        Touch(r, g);
        r.SetSpeed(0.5f);
        r.StepWith(accel: 0.5f);                  // effects made, standing: off and fading
        var (fps, fsrc) = Effect(r, 0);
        var (bps, bsrc) = Effect(r, 1);
        Assert.False(fps.Emitting);
        // A marker value: a fade would leave 0.3 × 0.8 = 0.24, rolling dust 0.5 and a skid 0.1, so
        // 0.3 afterwards proves that the front sound was not touched.
        fsrc.Volume = 0.3f;
        r.SetSpeed(6f);
        r.StepWith(accel: 0.5f, brake: true);
        var dirt = r.Bike.bikeSetting.hitGround[1];
        Assert.True(bps.Emitting);
        Assert.Equal(0.1f, bsrc.Volume, 4);       // speed / 60
        Assert.True(bsrc.IsPlaying);
        Assert.Same(dirt.brakeSound, bsrc.Clip);
        Assert.False(fps.Emitting);               // front without negative throttle: no change
        Assert.Equal(0.3f, fsrc.Volume, 4);
    }

    [Theory]
    // sideways slip, accel → back wheel skid clip chosen? effect on?
    [InlineData(0.55f, 0.5f, true, false)]  // above 0.5 the skid clip, but the effect starts above 0.6
    [InlineData(0.7f, 0.5f, true, true)]
    [InlineData(0.3f, 0.5f, false, false)]
    public void Sliding_sideways_picks_the_skid_clip_above_0_5_and_starts_the_effect_above_0_6(float slip, float accel, bool skidClip, bool on)
    {
        var (r, g) = OnSurface("street", 30f);
        Touch(r, g, slip);
        r.StepWith(accel);
        var street = r.Bike.bikeSetting.hitGround[0];
        var (ps, src) = Effect(r, 1);
        Assert.Equal(on, ps.Emitting);
        if (skidClip) Assert.Same(street.brakeSound, src.Clip);
        // Speed 30 gives 30 / 60 = 0.5 by the skid rule.
        if (on) Assert.Equal(0.5f, src.Volume, 4);
    }

    [Fact]
    public void Standing_still_switches_the_effect_off_and_fades_the_sound()
    {
        var (r, g) = OnSurface("dirt", 6f);
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var (ps, src) = Effect(r, 1);
        Assert.True(ps.Emitting);
        // Slowing down after a full rolling step gives the fade a known start of 0.5.
        r.SetSpeed(0.5f);
        r.StepWith(accel: 0.5f);
        Assert.False(ps.Emitting);
        // One step takes away a fifth of the volume: 0.5 becomes 0.4.
        Assert.Equal(0.5f * (1f - 0.2f), src.Volume, 4);
    }

    [Fact]
    public void An_unknown_surface_changes_neither_clip_nor_colour_and_makes_no_dust()
    {
        var (r, g) = OnSurface("ice", 30f);
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var (ps, src) = Effect(r, 1);
        // Colour and clip are taken after the step that made the effect, so the comparison below
        // covers the braking step alone.
        var colour = ps.StartColor;
        var clip = src.Clip;
        Assert.False(ps.Emitting);
        // Braking there still skids (the skid rule alone), with the clip and colour left as they were.
        r.StepWith(accel: 0.5f, brake: true);
        Assert.True(ps.Emitting);
        Assert.Same(clip, src.Clip);
        Assert.Equal(colour, ps.StartColor);
    }

    [Fact]
    public void A_bike_without_surface_records_matches_no_surface()
    {
        var r = BikeRig.Create(b => { b.bikeSetting.automaticGear = false; b.bikeSetting.hitGround = null!; });
        // Missing surface records must not switch the bike off at start-up.
        Assert.True(r.Bike.Enabled);
        r.Bike.NeutralGear = false;
        r.Bike.currentGear = 2;
        r.SetSpeed(30f);
        var g = r.Ground("dirt");
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var (ps, src) = Effect(r, 1);
        Assert.False(ps.Emitting);                // no record says dust
        Assert.Null(src.Clip);
        r.StepWith(accel: 0.5f, brake: true);
        Assert.True(ps.Emitting);                 // the skid rule alone
    }

    [Fact]
    public void A_later_surface_record_with_the_same_tag_overrides_an_earlier_one()
    {
        var (r, g) = OnSurface("dirt", 30f);
        // Differs from the earlier dirt record in both colour and dust flag, so either check shows
        // which record won.
        var late = new HitGround { tag = "dirt", grounded = false, brakeColor = new Color(0f, 1f, 0f, 1f) };
        // The array is replaced on a bike already created, so the step has to read the current
        // records, and search them to the end instead of stopping at the first match.
        r.Bike.bikeSetting.hitGround = r.Bike.bikeSetting.hitGround.Append(late).ToArray();
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var (ps, _) = Effect(r, 1);
        Assert.Equal(late.brakeColor, ps.StartColor);
        Assert.False(ps.Emitting); // the last record says no dust
    }

    [Fact]
    public void In_the_air_the_effect_stops_but_the_sound_keeps_its_volume()
    {
        var (r, g) = OnSurface("dirt", 30f);
        Touch(r, g);
        r.StepWith(accel: 0.5f);
        var (ps, src) = Effect(r, 1);
        Assert.True(ps.Emitting);
        // A null collider means no ground under the wheel.
        BikeRig.SetContact(r.Front, null);
        BikeRig.SetContact(r.Back, null);
        r.StepWith(accel: 0.5f);
        Assert.False(ps.Emitting);
        // Still the rolling volume; the fade used when standing would have made it 0.4.
        Assert.Equal(0.5f, src.Volume);
    }
}
