using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public class BikeContentTests
{
    /// <summary>
    /// Taken from Bikes.All, so a bike added there gets the setup test without a change here. Only
    /// the name is passed on, and the test looks the tuning up again.
    /// </summary>
    public static TheoryData<string> BikeNames
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var t in Bikes.All) d.Add(t.Name);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(BikeNames))]
    public void Every_bike_sets_up_with_its_named_model_nodes_sounds_and_effects(string name)
    {
        var world = TestWorld.Create();
        var errors = new List<string>();
        // Subscribed before the spawn, because setup problems reach the log while the bike is
        // being built.
        world.Log.Logged += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        var bike = Bikes.Spawn(world, name, Vector3.Zero);
        var c = bike.GetComponent<BikeControl>()!;
        Assert.Empty(errors);
        Assert.True(c.Enabled);
        Assert.Equal(2, c.wheels.Length);
        var s = c.bikeSetting;
        var tuning = Bikes.Get(name);
        // The tuning is applied to fresh settings to get the expected values, so retuning a bike
        // doesn't break this test.
        var expected = new BikeSetting();
        tuning.Setting(expected);
        Assert.Equal((expected.bikePower, expected.maxSteerAngle, expected.springs), (s.bikePower, s.maxSteerAngle, s.springs));

        // Nodes the controller moves.
        Assert.Equal("MainBody", s.MainBody!.Object.Name);
        Assert.Equal("Handlebar", s.bikeSteer!.Object.Name);
        Assert.True(s.bikeSteer.IsChildOf(s.MainBody));
        var cw = c.bikeWheels.wheels;
        // Each wheel must hang directly under its own axle node, so that it follows when the axle
        // moves.
        Assert.Same(cw.AxleFront, cw.wheelFront!.Parent);
        Assert.Same(cw.AxleBack, cw.wheelBack!.Parent);
        foreach (var wheel in new[] { cw.wheelFront, cw.wheelBack })
        {
            Assert.NotNull(wheel.Find("Tyre"));
            Assert.NotNull(wheel.Find("Rim"));
            Assert.False(wheel.Object.GetComponent<SphereCollider>()!.Enabled); // only a wrecked bike rolls on it
        }
        Assert.Equal(tuning.Wheels.Radius, c.wheels[0].collider!.Radius);

        // Six sounds with clips, two flares, two exhausts, the dust template, three surfaces, three views.
        var snd = c.bikeSounds;
        foreach (var a in new[] { snd.IdleEngine, snd.LowEngine, snd.HighEngine, snd.lowCrash, snd.nitro, snd.switchGear })
            Assert.True(a!.Clip!.Length > 0.05f);
        Assert.True(snd.IdleEngine!.Loop && !snd.lowCrash!.Loop);
        Assert.Equal(2, c.bikeLights.brakeLights.Length);
        // Two references to one emitter would pass a null check but leave one exhaust without its
        // own effect.
        Assert.NotSame(c.bikeParticles.shiftParticle1, c.bikeParticles.shiftParticle2);
        Assert.NotNull(c.bikeParticles.brakeParticleTemplate);
        // The two lists are compared in order, so the surfaces must stay street, dirt, sand; the
        // first has grounded off and the others on.
        Assert.Equal(new[] { "street", "dirt", "sand" }, s.hitGround.Select(h => h.tag));
        Assert.Equal(new[] { false, true, true }, s.hitGround.Select(h => h.grounded));
        Assert.Equal(3, s.cameraSwitchView.Count);

        // The rider sits on the body with its animation component.
        var anim = bike.GetComponent<BikeAnimation>()!;
        Assert.Same(bike.Node, anim.myBike);
        // The rider's figure hangs under the player node and that under the body, so the rider
        // moves with MainBody.
        Assert.True(anim.player!.IsChildOf(s.MainBody));
        Assert.True(s.bikerMan!.IsChildOf(anim.player));
        // The lights component must be there for a police bike and absent on the others.
        Assert.Equal(tuning.Police, bike.GetComponent<PoliceLights>() != null);
        Assert.Equal(tuning.Mass, bike.GetComponent<RigidBody>()!.Mass);
    }

    [Fact]
    public void Merged_parts_keep_each_part_where_it_was_posed()
    {
        // Three different side lengths, so a quarter turn shows up in the bounds; a cube would
        // look the same before and after.
        var box = Primitives.Box(new Vector3(0.2f, 0.4f, 1f));
        var turned = Bikes.Parts.Pose(new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        var merged = Bikes.Parts.Combine("two", (box, Matrix4x4.Identity), (box, turned));
        Assert.Null(merged.Validate());
        Assert.Equal(2 * box.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(2 * box.Triangles.Length, merged.Triangles.Length);
        // The second copy's triangles use the second copy's vertices.
        Assert.All(merged.Triangles.Skip(box.Triangles.Length), i => Assert.InRange(i, box.Vertices.Length, merged.Vertices.Length - 1));
        // Turned a quarter about y, the long side lies along x, centred on (1, 2, 3).
        var second = merged.Vertices.Skip(box.Vertices.Length).ToArray();
        // The 1 m side now spans x from 0.5 to 1.5. The 0.2 m side lies along z, starting at 2.9,
        // and the 0.4 m height still reaches up to y = 2.2.
        Assert.Equal(1f - 0.5f, second.Min(p => p.X), 4);
        Assert.Equal(1f + 0.5f, second.Max(p => p.X), 4);
        Assert.Equal(3f - 0.1f, second.Min(p => p.Z), 4);
        Assert.Equal(2f + 0.2f, second.Max(p => p.Y), 4);
        // Normals must be turned but not moved: adding the pose's offset of (1, 2, 3) to them
        // would change their length from 1.
        Assert.All(merged.Normals, nrm => Assert.Equal(1f, nrm.Length(), 3));
    }

    [Fact]
    public void The_bikes_differ_in_their_tunings()
    {
        var keys = Bikes.All.Select(t =>
        {
            var s = new BikeSetting();
            t.Setting(s);
            return (t.Mass, t.Wheels.Radius, t.Wheels.Distance, s.bikePower, s.maxSteerAngle, s.LimitForwardSpeed);
        }).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(5, Bikes.All.Select(t => t.Name).Distinct().Count());
        // The road bike is the reference: the controller's forward speed limit.
        var road = new BikeSetting();
        Bikes.Get(Bikes.Road).Setting(road);
        Assert.Equal(new BikeSetting().LimitForwardSpeed, road.LimitForwardSpeed);
    }

    [Fact]
    public void An_unknown_bike_name_lists_the_known_ones()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Bikes.Get("Bike_Unicycle"));
        Assert.Contains("Bike_Unicycle", e.Message);
        Assert.Contains(Bikes.Cruiser, e.Message);
    }

    [Fact]
    public void The_sounds_are_the_same_for_the_same_bike_and_loop_without_a_click()
    {
        var a = new BikesAudio(40);
        var b = new BikesAudio(40);
        // Arrays are compared element by element, so two instances made with the same argument
        // must agree in every sample. Any unseeded randomness in the synthesis would fail here.
        Assert.Equal(a.Idle.Samples, b.Idle.Samples);
        Assert.NotEqual(a.Idle.Samples, new BikesAudio(55).Idle.Samples);
        foreach (var clip in new[] { a.Idle, a.Low, a.High })
        {
            var s = clip.Samples;
            // A whole number of cycles: the jump across the seam is no larger than a step inside the clip.
            float seam = MathF.Abs(s[0] - s[^1]);
            // The largest jump between neighbouring samples is the yardstick for the seam, with 5
            // % to spare. A loop cut in mid-cycle would jump further than the wave ever does by
            // itself.
            float step = 0f;
            for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= step * 1.05f, $"{clip.Name}: seam {seam} vs largest step {step}");
            Assert.InRange(s.Max(MathF.Abs), 0.1f, 0.8f); // audible, and below the limiter on its own
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => new BikesAudio(5));
    }

    [Fact]
    public void Riding_ground_has_tagged_surfaces_ramps_walls_cones_skid_marks_camera_and_display()
    {
        var world = TestWorld.Create();
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(BikeTestSceneBuilder.SceneName));
        Assert.NotNull(world.FindWithTag("street"));
        Assert.NotNull(world.FindWithTag("dirt"));
        Assert.NotNull(world.FindWithTag("sand"));
        Assert.NotNull(world.Find("Ramp_1_5m"));
        Assert.NotNull(world.Find("Slope"));
        // Walls and cones have lower bounds rather than exact counts, so the layout can gain more
        // of them.
        Assert.True(world.Objects.Count(o => o.Name.StartsWith("Wall_")) >= 4);
        Assert.True(world.Objects.Count(o => o.Name == "Cone") >= 6);
        Assert.NotNull(world.FindObjectOfType<Skidmarks>());
        var cam = world.FindObjectOfType<BikeCamera>()!;
        Assert.NotNull(cam.Object.GetComponent<Camera>());
        var bikes = world.FindObjectsOfType<BikeControl>();
        Assert.Equal(5, bikes.Count);
        // Exactly one bike may be under the rider's control; the display check below and the
        // gamepad test both pick it out with Single.
        Assert.Single(bikes, b => b.activeControl);
        // Every surface tag in the scene has a record on every bike.
        foreach (var b in bikes)
            foreach (var tag in new[] { "street", "dirt", "sand" })
                Assert.Contains(b.bikeSetting.hitGround, h => h.tag == tag);

        var hud = world.FindObjectOfType<RidingHud>()!;
        Assert.Same(bikes.Single(b => b.activeControl), hud.Shown);
        // The display is read after 0.2 s of running, which gives it frames to fill in its texts
        // and the bike time to settle.
        HeadlessHost.Run(world, 0.2f);
        Assert.Equal("Road bike", hud.BikeTitle);
        Assert.Equal("N", hud.GearText); // an automatic bike stands in reverse, which at rest reads as neutral
        Assert.InRange(int.Parse(hud.SpeedText), 0, 3); // standing, settled on its springs
    }

    [Fact]
    public void On_the_riding_ground_a_gamepad_boosts_and_changes_gear()
    {
        var world = TestWorld.Create();
        GameContent.Register(world);
        world.LoadSceneNow(BikeTestSceneBuilder.SceneName);
        var bike = world.FindObjectsOfType<BikeControl>().Single(b => b.activeControl);
        // Switched to manual so that gear changes come from the rider. The switch happens after
        // loading, so the bike keeps the gear it was given as an automatic.
        bike.bikeSetting.automaticGear = false;
        HeadlessHost.Run(world, 1.2f);
        world.Input.SetGamepadButton(GamepadButton.X, true);
        world.Input.SetGamepadButton(GamepadButton.RightBumper, true);
        // Both buttons stay down for two frames, yet the bumper must count as one press: the gear
        // checked below is a single step up from reverse.
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        // The pad's X button arrives as the left shift key, and the bike's boost input follows
        // from it.
        Assert.True(world.Input.GetKey(Key.LeftShift));
        Assert.True(bike.shift);
        // Set up as an automatic, it stood in reverse; the bumper's press moves it up to neutral.
        Assert.True(bike.NeutralGear);
        // Gear 0 stands for both reverse and neutral, and NeutralGear tells them apart, so both
        // are checked.
        Assert.Equal(0, bike.currentGear);
    }

    /// <summary>
    /// Height grows evenly from the foot: halfway along 8 m, a 1.5 m ramp is at 0.75 m. With a
    /// plateau the top stays level past the slope, so 60 m falls between 45 m and 75 m and is still
    /// 6 m high.
    /// </summary>
    [Theory]
    // ramp height, length, plateau, distance along from the foot → surface height there
    [InlineData(1.5f, 8f, 0f, 0.5f, 1.5f * 0.5f / 8f)]
    [InlineData(1.5f, 8f, 0f, 4f, 0.75f)]
    [InlineData(1.5f, 8f, 0f, 7.7f, 1.5f * 7.7f / 8f)]
    [InlineData(1.5f, 8f, 0f, 9f, 0f)]        // past the lip: a drop to the ground
    [InlineData(6f, 45f, 30f, 60f, 6f)]       // on the slope's plateau
    public void Ramps_rise_from_the_foot_to_the_lip_then_drop_or_level_off(float height, float length, float plateau, float along, float expected)
    {
        var world = TestWorld.Create();
        var m = new Material("Concrete", Color.Gray);
        // The ground and the ramp are created in one batch, which is closed before the frame runs
        // and the ray is cast.
        using (world.Batch())
        {
            BikeTestSceneBuilder.Slab(world, "Ground", Bikes.StreetTag, m, new Vector3(0f, 0f, 0f), new Vector2(200f, 200f), 0f);
            BikeTestSceneBuilder.Ramp(world, "Ramp", m, new Vector3(3f, 0f, 10f), height, length, 5f, plateau);
        }
        world.Frame(0.02f);
        // The ramp's foot is at z = 10 and it rises along +z, so the ray comes down at 10 + along.
        // Starting 20 m up with a reach of 40 m, it still finds the ground slab at height 0 beyond
        // the lip.
        Assert.True(world.Physics.Raycast(new Vector3(3f, 20f, 10f + along), -Vector3.UnitY, out var hit, 40f));
        Assert.Equal(expected, hit.Point.Y, 2);
        // Ramp is given no tag, unlike Slab, so it has to set the street tag itself.
        Assert.Equal("street", hit.Collider.Object.Tag); // every riding surface is asphalt
    }

    /// <summary>
    /// Gear 0 reads "N" if the neutral flag is set, or if an automatic has neither speed nor drive;
    /// either one turns it into "R". A forward gear shows its number even at rest.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 0f, 0f, "N")]
    [InlineData(true, false, 0, 0f, 0f, "N")]   // automatic, resting in reverse with no drive
    [InlineData(true, false, 0, 0f, 1f, "R")]   // driving off backwards
    [InlineData(true, false, 0, 20f, 0f, "R")]  // rolling in reverse
    [InlineData(false, false, 0, 0f, 0f, "R")]  // a manual box shows the reverse the rider chose
    [InlineData(true, false, 3, 0f, 0f, "3")]
    public void Display_names_the_gear(bool automatic, bool neutral, int gear, float speed, float accel, string label)
    {
        // The state is written straight into the bike and no step is run, so the physics and the
        // gearbox can't change it before the label is read.
        var r = BikeRig.Create();
        r.Bike.bikeSetting.automaticGear = automatic;
        r.Bike.NeutralGear = neutral;
        r.Bike.currentGear = gear;
        r.Bike.speed = speed;
        r.Bike.accel = accel;
        Assert.Equal(label, RidingHud.GearLabel(r.Bike));
    }
}

/// <summary>The sports and police bikes are built on frames of their own, not the road bike's with boxes bolted on.</summary>
public class BikeFrameLookTests
{
    /// <summary>The bounds of a bike's body meshes in its own frame (x across, y up, z along).</summary>
    private static (Vector3 min, Vector3 max, int vertices) BodyOf(string name)
    {
        var world = TestWorld.Create();
        var bike = Bikes.Spawn(world, name, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int count = 0;
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Object.Name.StartsWith("Body_", StringComparison.Ordinal) || r.Mesh == null) continue;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(r.Node.TransformPoint(v), Matrix4x4.CreateTranslation(-bike.Node.Position));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                count++;
            }
        }
        world.Dispose();
        return (min, max, count);
    }

    [Fact]
    public void The_police_tourer_is_wide_with_its_cases_and_the_sports_bike_slim_with_a_raised_tail()
    {
        var road = BodyOf(Bikes.Road);
        var sports = BodyOf(Bikes.Sports);
        var police = BodyOf(Bikes.PoliceBike);
        // Three different bodies.
        Assert.NotEqual(road.vertices, sports.vertices);
        Assert.NotEqual(road.vertices, police.vertices);
        Assert.NotEqual(sports.vertices, police.vertices);
        // Panniers either side of the rear wheel make the tourer far wider than the others.
        float Width((Vector3 min, Vector3 max, int) b) => b.max.X - b.min.X;
        Assert.True(Width(police) >= 0.75f, $"the police bike is {Width(police):0.00} m wide");
        Assert.True(Width(sports) < Width(police) - 0.15f, $"the sports bike is {Width(sports):0.00} m wide, the police bike {Width(police):0.00} m");
        // The tourer's tall screen stands above the sports bike's low bubble.
        Assert.True(police.max.Y > sports.max.Y + 0.15f, $"tops: police {police.max.Y:0.00} m, sports {sports.max.Y:0.00} m");
    }
}
