/*
 * Covers three separate pieces of bike handling: BikeSwitch passing control and the camera between
 * bikes, BikeRotate showing one bike of a showroom on its stand, and BikeAi and move sending a
 * NavigationAgent to a point. Each has its own builder (Create, CreateShowroom, Traveller) that
 * makes a small world and returns the objects the asserts need. Some tests call the component's
 * method directly and check its effect at once; others step frames and check what the component
 * does by itself. The switch also reads static state, which is reset around every test.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public sealed class SwitchTests : IDisposable
{
    /// <summary>
    /// Both statics outlive a world, and nextVal decides which camera slot a switch writes to.
    /// xUnit builds a new instance for each case, so a value set by one theory row does not reach
    /// the next.
    /// </summary>
    public SwitchTests() { gameplay.playerIndex = 0; Purchase.nextVal = 0; }
    public void Dispose() { gameplay.playerIndex = 0; Purchase.nextVal = 0; }

    private sealed record Garage(World World, RiderRig[] Bikes, BikeSwitch Switch, BikeCamera Camera);

    /// <summary>
    /// Builds bikes 4 m apart along X, one camera and a switch over them. cameraSlots sizes the
    /// camera's target list and must be at least 1, because slot 0 is filled here; further slots
    /// start as null.
    /// </summary>
    private static Garage Create(int bikes, int cameraSlots = 1)
    {
        var world = TestWorld.Create();
        var rigs = new RiderRig[bikes];
        for (int i = 0; i < bikes; i++)
        {
            rigs[i] = RiderRig.Create(world, "Bike" + i, new Vector3(4f * i, 0f, 0f));
            // No ground is built here, so the bodies are made kinematic and free of gravity to
            // keep their places while frames run.
            rigs[i].Body.IsKinematic = true;
            rigs[i].Body.UseGravity = false;
            // Each bike gets a view of its own in its own list, so a test can tell by reference
            // whose views the camera holds.
            var view = world.CreateObject("View", rigs[i].Bike.Node);
            rigs[i].Control.bikeSetting.cameraSwitchView.Add(view.Node);
        }
        BikeSwitch sw;
        BikeCamera cam;
        using (world.Batch())
        {
            var camObj = world.CreateObject("Main Camera");
            camObj.AddComponent<Camera>();
            // The target list is filled before AddComponent, so the camera already has it when it
            // joins the object.
            cam = new BikeCamera { target = new Node?[cameraSlots] };
            cam.target[0] = rigs.Length > 0 ? rigs[0].Bike.Node : null;
            camObj.AddComponent(cam);
            var o = world.CreateObject("BikeSwitch");
            // The switch gets a new array in the order of the rigs: index i means the same bike in
            // both, but clearing an entry in the switch leaves the rig reachable. MyCamera is a
            // node, not the component, so it can point at an object without a BikeCamera.
            sw = new BikeSwitch { Bikes = rigs.Select(static r => (Node?)r.Bike.Node).ToArray(), MyCamera = camObj.Node };
            o.AddComponent(sw);
        }
        return new Garage(world, rigs, sw, cam);
    }

    /// <summary>
    /// ToArray copies the flags at the moment of the call, so snapshots taken in successive frames
    /// stay distinct.
    /// </summary>
    private static bool[] Control(Garage g) => g.Bikes.Select(static b => b.Control.activeControl).ToArray();

    [Fact]
    public void Holding_P_advances_one_bike_a_frame_through_a_no_bike_state()
    {
        var g = Create(2);
        g.World.Input.SetKey(Key.P, true);
        var indices = new List<int>();
        var control = new List<bool[]>();
        for (int i = 0; i < 3; i++)
        {
            g.World.Frame(0.02f);
            indices.Add(g.Switch.index);
            control.Add(Control(g));
        }
        // Two bikes make three states: 0 and 1 are bikes, and 2, one past the end, is no bike.
        // From index 0 the held key gives 1, 2 and then 0 again, one step for each frame.
        Assert.Equal(new[] { 1, 2, 0 }, indices);
        Assert.Equal(new[] { false, true }, control[0]);
        Assert.Equal(new[] { false, false }, control[1]);
        Assert.Equal(new[] { true, false }, control[2]);

        // With the key up, one more frame must leave the index alone.
        g.World.Input.SetKey(Key.P, false);
        g.World.Frame(0.02f);
        Assert.Equal(0, g.Switch.index);
    }

    [Fact]
    public void Switching_hands_the_camera_the_bike_its_views_and_its_rider()
    {
        var g = Create(3);
        // Set to a value other than 0, so that the reset to the first view can be seen.
        g.Camera.Switch = 1;
        g.Switch.CurrentBikeActive(2);
        var bike = g.Bikes[2];
        Assert.Same(bike.Bike.Node, g.Camera.target[0]);
        Assert.Equal(0, g.Camera.Switch);
        Assert.Same(bike.Control.bikeSetting.cameraSwitchView, g.Camera.cameraSwitchView);
        Assert.Same(bike.Rider.Hips, g.Camera.BikerMan);
        Assert.Equal(new[] { false, false, true }, Control(g));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(100)]
    public void An_index_out_of_range_takes_control_from_every_bike_and_leaves_the_camera_alone(int current)
    {
        var g = Create(3);
        // All bikes start with control and the camera on view 1, so both a flag left on and an
        // unwanted camera reset would show.
        foreach (var b in g.Bikes) b.Control.activeControl = true;
        g.Camera.Switch = 1;
        var views = g.Camera.cameraSwitchView;
        var target = g.Camera.target[0];
        g.Switch.CurrentBikeActive(current);
        Assert.Equal(new[] { false, false, false }, Control(g));
        Assert.Same(target, g.Camera.target[0]);
        Assert.Equal(1, g.Camera.Switch);
        Assert.Same(views, g.Camera.cameraSwitchView);
    }

    [Theory]
    [InlineData(3, 4)]    // the slot exists
    [InlineData(3, 1)]    // the camera's list grows to take the slot
    [InlineData(0, 1)]
    public void The_bike_goes_into_the_camera_slot_of_the_shop_s_chosen_bike(int nextVal, int slots)
    {
        var g = Create(2, slots);
        Purchase.nextVal = nextVal;
        var first = g.Camera.target[0];
        g.Switch.CurrentBikeActive(1);
        // The list needs nextVal + 1 entries: for nextVal 3 that is at least 4, whether it began
        // with 4 slots or with 1.
        Assert.True(g.Camera.target.Length > nextVal);
        Assert.Same(g.Bikes[1].Bike.Node, g.Camera.target[nextVal]);
        // For nextVal 0 the new bike belongs in slot 0 itself, so only the other rows can require
        // that slot to be unchanged.
        if (nextVal != 0) Assert.Same(first, g.Camera.target[0]);
    }

    [Theory]
    [InlineData("no bike", "bike 1 of its list is missing")]
    [InlineData("no control", "has no BikeControl")]
    [InlineData("no camera", "has no MyCamera")]
    [InlineData("plain camera", "has no BikeCamera")]
    public void A_broken_list_or_camera_is_a_clear_error_and_no_bike_changes_hands(string broken, string message)
    {
        var g = Create(2);
        // Bike 1 holds control while bike 0 is asked for, so a switch that changed any flag before
        // finding the fault would be caught by the asserts below.
        g.Bikes[1].Control.activeControl = true;
        switch (broken)
        {
            case "no bike": g.Switch.Bikes[1] = null; break;
            // The destroyed control is still an ordinary C# object, so its flag can be read after
            // the call.
            case "no control": g.World.Destroy(g.Bikes[1].Control); g.World.EndFrame(); break;
            case "no camera": g.Switch.MyCamera = null; break;
            default: g.Switch.MyCamera = g.World.CreateObject("Other Camera").Node; break;
        }
        var target = g.Camera.target[0];
        var e = Assert.Throws<InvalidOperationException>(() => g.Switch.CurrentBikeActive(0));
        Assert.Contains(message, e.Message);
        Assert.False(g.Bikes[0].Control.activeControl);
        Assert.True(g.Bikes[1].Control.activeControl);
        Assert.Same(target, g.Camera.target[0]);
    }

    [Fact]
    public void Without_a_camera_the_no_bike_step_still_takes_control_from_every_bike()
    {
        var g = Create(2);
        g.Switch.MyCamera = null;
        foreach (var b in g.Bikes) b.Control.activeControl = true;
        // Index 2 is one past the two bikes. A valid index without a camera throws, as the test
        // above shows, but this step hands nothing to a camera and must work without one.
        g.Switch.CurrentBikeActive(2);
        Assert.Equal(new[] { false, false }, Control(g));
    }

    // ------------------------------------------------------------------ showroom

    private sealed record Showroom(World World, BikeRotate Rotate, SceneObject[] Bikes, Text Label, Node Stand);

    /// <summary>
    /// Every bike gets its own offset from the stand and its own yaw: bike 0 stands at (1, 0.5, -2)
    /// from it with 0 degrees, bike 2 at (3, 0.5, -2) with 60. A moved or turned bike can so be
    /// told from an untouched one. A count of 0 gives an empty list.
    /// </summary>
    private static Showroom CreateShowroom(int bikes, Vector3 stand)
    {
        var world = TestWorld.Create();
        using (world.Batch())
        {
            var standObj = world.CreateObject("Stand");
            standObj.Node.Position = stand;
            var list = new SceneObject[bikes];
            for (int i = 0; i < bikes; i++)
            {
                list[i] = world.CreateObject("ShowBike" + i);
                list[i].Node.Position = stand + new Vector3(1f + i, 0.5f, -2f);
                list[i].Node.Rotation = Rotations.Euler(0f, 30f * i, 0f);
            }
            var canvas = world.CreateObject("Canvas");
            var label = canvas.AddComponent<Text>();
            var rotate = new BikeRotate { bikes = list, BikeNameUI = label, root = standObj.Node };
            world.CreateObject("Showroom").AddComponent(rotate);
            return new Showroom(world, rotate, list, label, standObj.Node);
        }
    }

    [Theory]
    [InlineData(3, "R", 2, "Motorbike 3")]
    [InlineData(3, "L", 1, "Motorbike 2")]
    [InlineData(3, "RR", 1, "Motorbike 2")]
    [InlineData(3, "RL", 0, "Motorbike 1")]
    [InlineData(3, "LLL", 0, "Motorbike 1")]
    [InlineData(3, "RRRR", 2, "Motorbike 3")]
    [InlineData(1, "LR", 0, "Motorbike 1")]
    [InlineData(12, "R", 11, "Motorbike 12")]
    public void The_arrows_step_through_the_bikes_wrapping_at_both_ends(int bikes, string presses, int shown, string label)
    {
        var s = CreateShowroom(bikes, Vector3.Zero);
        // Left counts up and Right counts down: with three bikes, "L" goes 0 to 1, "R" goes 0 to
        // 2, and "RRRR" runs 2, 1, 0, 2. The label shows the index plus one.
        foreach (char p in presses) { if (p == 'L') s.Rotate.Left(); else s.Rotate.Right(); }
        Assert.Equal(shown, s.Rotate.currentBike);
        Assert.Equal(label, s.Label.text);
    }

    [Fact]
    public void Every_bike_but_the_shown_one_is_put_back_to_its_rest_rotation()
    {
        var s = CreateShowroom(3, Vector3.Zero);
        // Right wraps from bike 0 to bike 2, which keeps its 60 degrees. Bike 1 is the telling one
        // among the others, since it began at 30 degrees and bike 0 already had no rotation.
        s.Rotate.Right();
        Assert.Equal(Quaternion.Identity, s.Bikes[0].Node.Rotation);
        Assert.Equal(Quaternion.Identity, s.Bikes[1].Node.Rotation);
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 60f, 0f), s.Bikes[2].Node.Rotation) < 0.01f);
    }

    [Fact]
    public void An_empty_showroom_does_nothing()
    {
        var s = CreateShowroom(0, Vector3.Zero);
        // The presses are direct calls, so an exception from stepping through an empty list would
        // fail the test here.
        s.Rotate.Left();
        s.Rotate.Right();
        s.World.Frame(0.02f);
        Assert.Equal(0, s.Rotate.currentBike);
        Assert.Equal("", s.Label.text);
    }

    [Theory]
    [InlineData("stand", "has no root")]
    [InlineData("bike", "showroom bike 0 is missing")]
    [ExpectLogError("BikeRotate.OnFrame on 'Showroom' failed")]
    public void A_showroom_without_its_stand_or_shown_bike_says_so(string missing, string message)
    {
        var s = CreateShowroom(2, Vector3.Zero);
        var errors = new List<string>();
        // An exception in a component's OnFrame is reported in the world's log and does not come
        // out of Frame, so the test collects error lines instead of using Assert.Throws.
        s.World.Log.Logged += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        if (missing == "stand") s.Rotate.root = null; else s.Rotate.bikes[0] = null;
        s.World.Frame(0.02f);
        Assert.Contains(errors, e => e.Contains(message));
        // The bike that is not shown keeps its starting place, (1 + 1, 0.5, -2) from a stand at
        // the origin.
        Assert.Equal(new Vector3(2f, 0.5f, -2f), s.Bikes[1].Node.Position);
    }

    [Theory]
    [InlineData(10f, 0.02f, 50)]
    [InlineData(45f, 0.05f, 20)]
    public void The_shown_bike_turns_about_its_own_up_at_the_rotate_speed(float speed, float dt, int frames)
    {
        var s = CreateShowroom(2, Vector3.Zero);
        s.Rotate.rotateSpeed = speed;
        float before = s.Bikes[0].Node.EulerAngles.Y;
        for (int i = 0; i < frames; i++) s.World.Frame(dt);
        // The rows turn the bike by 10 × 0.02 × 50 = 10 degrees and 45 × 0.05 × 20 = 45 degrees,
        // starting from 0, so the angle read back does not wrap.
        Assert.Equal(before + speed * dt * frames, s.Bikes[0].Node.EulerAngles.Y, 2);
        // The other bike is not turned.
        Assert.Equal(30f, s.Bikes[1].Node.EulerAngles.Y, 3);
    }

    // The first shown bike starts at the stand + (1, 0.5, −2); one frame leaves dt × 10 of that
    // offset across the floor and drops it to the stand's height (all of it when dt × 10 ≥ 1).
    [Theory]
    [InlineData(0f, 0f, 0f, 0.02f, 0.2f, 0f, -0.4f)]
    [InlineData(0f, 0f, 0f, 0.05f, 0.5f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0.2f, 1f, 0f, -2f)]
    [InlineData(5f, 1f, -3f, 0.02f, 5.2f, 1f, -3.4f)]
    [InlineData(-20f, 0.3f, 40f, 0.05f, -19.5f, 0.3f, 39f)]
    public void One_frame_draws_the_shown_bike_in_by_dt_times_10_of_its_offset(float sx, float sy, float sz, float dt, float x, float y, float z)
    {
        var s = CreateShowroom(2, new Vector3(sx, sy, sz));
        s.World.Frame(dt);
        Vector3 at = s.Bikes[0].Node.Position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), at) < 1e-4f, $"bike at {at}");
    }

    /// <summary>
    /// A stand at the origin alone could not tell a pull towards the stand from a pull towards the
    /// world's origin, hence the other two.
    /// </summary>
    public static TheoryData<Vector3> Stands => new() { Vector3.Zero, new Vector3(5f, 1f, -3f), new Vector3(-20f, 0.3f, 40f) };

    [Theory]
    [MemberData(nameof(Stands))]
    public void The_shown_bike_is_pulled_onto_the_stand_wherever_the_stand_is(Vector3 stand)
    {
        var s = CreateShowroom(2, stand);
        s.World.Frame(0.02f);
        float first = Vector3.Distance(stand, s.Bikes[0].Node.Position);
        // The bike starts about 2.29 m from the stand and is about 0.45 m away after one frame.
        // With a fifth of the offset left each time, 200 more frames are far more than the 1 mm
        // limit needs.
        for (int i = 0; i < 200; i++) s.World.Frame(0.02f);
        Assert.True(first < Vector3.Distance(stand, new Vector3(1f, 0.5f, -2f) + stand));
        Assert.True(Vector3.Distance(stand, s.Bikes[0].Node.Position) < 1e-3f, $"bike at {s.Bikes[0].Node.Position}, stand at {stand}");
        // The bike that is not shown stays where it is.
        Assert.Equal(stand + new Vector3(2f, 0.5f, -2f), s.Bikes[1].Node.Position);
    }

    // ------------------------------------------------------------------ travelling to a point

    private static (World world, NavigationAgent agent, Node goal) Traveller<T>(Action<T, Node> aim, float speed = 4f) where T : Component, new()
    {
        // The agent starts at the origin and the goal lies at (6, 0, 8), 10 m away. T is the
        // component under test; aim sets its goal before it is added, since BikeAi and move name
        // that field differently. The NavigationAgent goes on the object first, because the
        // component needs one.
        var world = TestWorld.Create();
        using (world.Batch())
        {
            var goal = world.CreateObject("Goal");
            goal.Node.Position = new Vector3(6f, 0f, 8f);
            var o = world.CreateObject("AiBike");
            var agent = o.AddComponent<NavigationAgent>();
            agent.speed = speed;
            agent.stoppingDistance = 0.5f;
            var c = new T();
            aim(c, goal.Node);
            o.AddComponent(c);
            return (world, agent, goal.Node);
        }
    }

    public static TheoryData<string> Senders => new() { "BikeAi", "move" };

    /// <summary>
    /// Any name but "BikeAi" gives move, so a new entry in Senders needs a branch here too.
    /// </summary>
    private static (World world, NavigationAgent agent, Node goal) Send(string kind) => kind == "BikeAi"
        ? Traveller<BikeAi>(static (c, g) => c.target = g)
        : Traveller<move>(static (c, g) => c.point = g);

    [Theory]
    [MemberData(nameof(Senders))]
    public void An_ai_object_travels_to_its_destination_at_its_speed_and_stops_there(string kind)
    {
        var (world, agent, goal) = Send(kind);
        world.Frame(0.05f);
        Assert.True(agent.hasPath);
        Assert.Equal(goal.Position, agent.destination);
        Vector3 last = agent.Node.Position;
        // 100 frames of 0.05 s are 5 s, twice the time the way takes, so the agent must also stay
        // put after arriving. In one frame it may cover at most 4 × 0.05 = 0.2 m.
        for (int i = 0; i < 100; i++)
        {
            world.Frame(0.05f);
            Vector3 now = agent.Node.Position;
            Assert.True(Vector3.Distance(last, now) <= 4f * 0.05f + 1e-4f);
            last = now;
        }
        // 10 m at 4 m/s: there within 2.5 s, stopped at the stopping distance.
        Assert.False(agent.hasPath);
        Assert.Equal(0.5f, Vector3.Distance(new Vector3(6f, 0f, 8f), agent.Node.Position), 2);
        // A dot product above 0.99 allows about 8 degrees between the agent's forward direction
        // and the way to the goal.
        Assert.True(Vector3.Dot(agent.Node.Forward, Vector3.Normalize(new Vector3(6f, 0f, 8f))) > 0.99f, "facing where it went");
    }

    [Theory]
    [MemberData(nameof(Senders))]
    public void The_destination_is_taken_once_and_a_moving_target_is_not_followed(string kind)
    {
        var (world, agent, goal) = Send(kind);
        // The destination is taken in this first frame, so the goal may only be moved after it.
        // Following the new goal would carry the agent towards negative X.
        world.Frame(0.05f);
        goal.Position = new Vector3(-30f, 0f, 0f);
        for (int i = 0; i < 10; i++) world.Frame(0.05f);
        Assert.Equal(new Vector3(6f, 0f, 8f), agent.destination);
        Assert.True(agent.Node.Position.X > 0f);
    }

    [Fact]
    public void The_agent_follows_the_ground_up_a_ramp_looking_past_its_own_body()
    {
        var (world, agent, goal) = Traveller<BikeAi>(static (c, g) => c.target = g);
        // The offset holds the agent's origin 0.3 m above the ground, which is also its starting
        // height here. Its collider reaches 0.25 m down, so its bottom is 0.05 m off the ground.
        agent.baseOffset = 0.3f;
        agent.Node.Position = new Vector3(0f, 0.3f, 0f);
        // The AI bike's own body and collider, which the ground search must look past.
        var body = agent.Object.AddComponent<RigidBody>();
        agent.Object.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 1.6f);
        // Flat ground, then a step 0.4 m high (low enough to walk up) covering the end of the way.
        var ground = world.CreateObject("Ground");
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var step = world.CreateObject("Step");
        // The step spans x 4 to 8 and z 6 to 10 with its top at 0.4, so the agent is on it when it
        // stops 0.5 m short of the goal.
        step.Node.Position = new Vector3(6f, 0.2f, 8f);
        step.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.4f, 4f);

        world.Frame(0.05f);
        Assert.True(body.IsKinematic);
        Assert.Equal(0.3f, agent.Node.Position.Y, 3);
        // The way is walked on the baked ground (a ray down from the agent meets its own body
        // before a step lower than that body's bottom).
        Assert.True(world.Navigation.WaitForBake(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < 100; i++) world.Frame(0.05f);
        Assert.False(agent.hasPath);
        // 0.4 m of step plus the 0.3 m offset.
        Assert.Equal(0.7f, agent.Node.Position.Y, 3);
        _ = goal;
    }

    [Fact]
    [ExpectLogError("needs a NavigationAgent")]
    public void Without_an_agent_the_ai_reports_a_clear_error()
    {
        var world = TestWorld.Create();
        var errors = new List<string>();
        world.Log.Logged += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var o = world.CreateObject("Lonely");
        // The target is set, to the object's own node, so the missing agent is the one thing left
        // to report.
        o.AddComponent(new BikeAi { target = o.Node });
        world.Frame(0.02f);
        Assert.Contains(errors, static e => e.Contains("needs a NavigationAgent"));
    }
}
