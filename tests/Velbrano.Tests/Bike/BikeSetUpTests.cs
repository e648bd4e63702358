/*
 * Checks what the bike's set-up leaves behind: the gearbox state, the wheel colliders and their
 * tuning, the cleared run-ended flag, and the refusal of a faulty bike. BikeRig.Create applies the
 * given action inside its batch, before the set-up runs, so tuning or damage must be passed in
 * there and not made on the finished rig. The last test covers the editor drawing, which depends
 * on the world's play state and a flag in the settings.
 */
using Velbrano.Game.Bike;

namespace Velbrano.Tests.Bike;

public class BikeSetUpTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Gearbox_starts_in_reverse_for_an_automatic_and_in_neutral_for_a_manual(bool automatic, bool neutral)
    {
        var r = BikeRig.Create(b => b.bikeSetting.automaticGear = automatic);
        // Both gearboxes begin at index 0, the reverse ratio; only the neutral flag tells them
        // apart.
        Assert.Equal(neutral, r.Bike.NeutralGear);
        Assert.Equal(0, r.Bike.currentGear);
    }

    [Fact]
    public void Set_up_adds_two_wheel_collider_holders_on_the_mid_plane_with_the_tuned_values()
    {
        var r = BikeRig.Create(b =>
        {
            b.bikeSetting.springs = 21000f;
            b.bikeSetting.dampers = 2500f;
            b.bikeSetting.stiffness = 1.3f;
            b.bikeSetting.maxSteerAngle = 45f;
            b.bikeWheels.setting = new WheelSetting { Radius = 0.34f, Weight = 12f, Distance = 0.15f };
        });
        // Finds the holders by their component among the root's direct children. The loop below
        // relies on the order checked next, front and then back.
        var holders = r.Root.Node.Children.Where(n => n.Object.GetComponent<WheelCollider>() != null).ToList();
        Assert.Equal(new[] { "WheelFrontWheelCollider", "WheelBackWheelCollider" }, holders.Select(n => n.Object.Name));
        for (int i = 0; i < 2; i++)
        {
            var h = holders[i];
            var wheel = i == 0 ? r.WheelFront : r.WheelBack;
            // The rig's axles stand 0.05 to either side, so a holder that simply copied its
            // wheel's place would fail here.
            Assert.Equal(0f, h.LocalPosition.X);
            Assert.Equal(wheel.Position.Y, h.Position.Y, 4);
            Assert.Equal(wheel.Position.Z, h.Position.Z, 4);
            // pos_y is the height local to the bike: with the root at 1 and the wheel at 0.8 in
            // the world, it is -0.2.
            Assert.Equal(h.LocalPosition.Y, r.Bike.wheels[i].pos_y, 4);
            var c = h.Object.GetComponent<WheelCollider>()!;
            Assert.Same(c, r.Bike.wheels[i].collider);
            Assert.Equal(0.15f, c.SuspensionDistance);
            Assert.Equal(21000f, c.SuspensionSpring.spring);
            Assert.Equal(2500f, c.SuspensionSpring.damper);
            Assert.Equal(0.34f, c.Radius);
            Assert.Equal(12f, c.Mass);
            var f = c.ForwardFriction;
            // Only the last number, the stiffness, comes from the tuning above; the slips and the
            // asymptote value are fixed by the set-up, and the peak value stays at the collider's
            // default.
            Assert.Equal((0.4f, 0.8f, 0.5f, 1.3f), (f.extremumSlip, f.asymptoteSlip, f.asymptoteValue, f.stiffness));
            Assert.Equal(WheelFrictionCurve.DefaultForward.extremumValue, f.extremumValue);
            var s = c.SidewaysFriction;
            Assert.Equal((0.2f, 0.5f, 0.75f, 1.3f), (s.extremumSlip, s.asymptoteSlip, s.asymptoteValue, s.stiffness));
            Assert.Equal(WheelFrictionCurve.DefaultSideways.extremumValue, s.extremumValue);
        }
        // The front wheel steers with the tuned lock, the back wheel never; only the back is driven.
        Assert.Equal((45f, false), (r.Bike.wheels[0].maxSteer, r.Bike.wheels[0].drive));
        Assert.Equal((0f, true), (r.Bike.wheels[1].maxSteer, r.Bike.wheels[1].drive));
        Assert.Equal(r.AxleFront.LocalPosition, r.Bike.wheels[0].startPos);
        Assert.Equal(0f, r.Bike.wheels[1].rotation);
    }

    [Fact]
    public void First_run_clears_the_run_ended_flag()
    {
        // The flag is static and outlives any one bike, so it is raised before the new bike
        // exists, as if left over from an earlier run.
        BikeControl.crashed = true;
        var r = BikeRig.Create();
        r.World.Frame(1f / 60f);
        Assert.False(BikeControl.crashed);
    }

    /// <summary>
    /// Pairs the text the log must contain with the damage that should cause it. Besides missing
    /// parts there are impossible numbers: a gear list with reverse only, a reverse ratio that is
    /// not negative, an up-shift speed no higher than idle, and NaN. A null surface must be named
    /// by its index.
    /// </summary>
    public static TheoryData<string, Action<BikeControl>> MissingParts => new()
    {
        { "bikeSetting.bikeSteer", b => b.bikeSetting.bikeSteer = null },
        { "bikeWheels.wheels.wheelFront", b => b.bikeWheels.wheels.wheelFront = null },
        { "bikeWheels.wheels.AxleBack", b => b.bikeWheels.wheels.AxleBack = null },
        { "bikeSounds.nitro", b => b.bikeSounds.nitro = null },
        { "bikeSetting.MainBody", b => b.bikeSetting.MainBody = null },
        { "bikeParticles.shiftParticle2", b => b.bikeParticles.shiftParticle2 = null },
        { "RigidBody", b => b.World.Destroy(b.Object.GetComponent<RigidBody>()) },
        { "gears", b => b.bikeSetting.gears = new[] { -10f } },
        { "reverse ratio", b => b.bikeSetting.gears = new[] { 10f, 9f } },
        { "maxSteerAngle", b => b.bikeSetting.maxSteerAngle = 0f },
        { "shiftUpRPM", b => b.bikeSetting.shiftUpRPM = b.bikeSetting.idleRPM },
        { "slipBrake", b => b.bikeSetting.slipBrake = float.NaN },
        { "hitGround[1]", b => b.bikeSetting.hitGround = new[] { new HitGround(), null! } },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    [ExpectLogError("the bike cannot be set up")]
    public void An_incomplete_or_impossible_bike_names_the_fault_and_stays_switched_off(string named, Action<BikeControl> spoil)
    {
        var log = new List<string>();
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        // The world is made and listened to before the bike, because the error is logged while
        // Create runs.
        world.Log.Logged += (_, m) => log.Add(m);
        var r = BikeRig.Create(spoil, world: world);
        Assert.False(r.Bike.Enabled);
        Assert.Contains(log, m => m.Contains("BikeControl.OnCreate") && m.Contains(named));
        // Frames after a failed set-up do nothing and log nothing more.
        int before = log.Count;
        Velbrano.Engine.Hosting.HeadlessHost.Run(world, 0.1f);
        Assert.Equal(before, log.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Editor_aid_is_drawn_only_in_inspect_mode_with_the_flag_set(bool playing, bool flag)
    {
        var r = BikeRig.Create(b => b.bikeSetting.showNormalGizmos = flag);
        // A moved and turned bike proves that the drawing follows the node. From a height of 1 the
        // box centre lies 0.625 up, at 1.625, and the sphere 0.6 down, at 0.4; the turn about the
        // vertical changes neither.
        r.Root.Node.Position = new Vector3(5f, 1f, 2f);
        r.Root.Node.Rotation = Rotations.Euler(0f, 90f, 0f);
        r.World.IsPlaying = playing;
        var draw = new EditorDraw();
        r.World.DrawEditorAids(draw);
        bool shown = !playing && flag;
        // The bike's own aid is drawn in its red; the rig's lights and particles bring their own.
        var mine = draw.Commands.Where(c => c.Color == new Color(1f, 0f, 0f, 0.5f)).ToList();
        Assert.Equal(shown ? 2 : 0, mine.Count);
        // With nothing drawn the list is empty, and reading its first entry would throw.
        if (!shown) return;
        var box = mine[0];
        Assert.Equal(EditorDraw.Kind.Box, box.Kind);
        Assert.True(Vector3.Distance(new Vector3(5f, 1.625f, 2f), box.A) < 1e-5f);
        Assert.Equal(new Vector3(0.5f, 1f, 2.5f), box.B);
        // The dot product is 1 for equal rotations; a box left unturned would give about 0.707
        // against these 90 degrees.
        Assert.True(Quaternion.Dot(r.Root.Node.Rotation, box.Rotation) > 0.9999f, "the box turns with the bike");
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), box.Color);
        var sphere = mine[1];
        Assert.Equal(EditorDraw.Kind.Sphere, sphere.Kind);
        Assert.True(Vector3.Distance(new Vector3(5f, 0.4f, 2f), sphere.A) < 1e-5f);
        Assert.Equal(0.2f, sphere.Radius);
    }
}
