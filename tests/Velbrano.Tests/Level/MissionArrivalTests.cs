using Velbrano.Game.Bike;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Level;

namespace Velbrano.Tests.Level;

/// <summary>
/// Arriving at a mission's hold, ridden in by the scripted rider's key presses: the bike is eased
/// to the hold over half a second (no jump in place or heading), the follow camera comes round
/// with it, and the engine idles while it is held.
/// </summary>
public sealed class MissionArrivalTests
{
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    private static float Diff(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return MathF.Abs(d);
    }

    [Theory]
    [InlineData(3)] // level 4: watering at the depot
    [InlineData(4)] // level 5: the aid drop
    public void The_bike_is_eased_to_its_hold_the_camera_follows_and_the_engine_idles(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        rig.Click(rig.G.Instruction, "OK");
        var rider = rig.World.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        var parking = rig.Bike.GetComponent<Parking>()!;
        var control = rig.Bike.GetComponent<BikeControl>()!;
        var camera = rig.World.FindWithTag("MainCamera")!.Node;
        // The throttle stays down through the arrival, as an eager player's would.
        for (int i = 0; i < 30 * 60 && parking.x == 0; i++)
        {
            rig.Input.SetKey(Key.Up, true);
            rig.Step();
        }
        Assert.Equal(1, parking.x);
        var hold = parking.HoldPosition!.Node;
        var before = rig.Bike.Node.Position;
        float yawBefore = Yaw(rig.Bike.Node.Rotation);
        Assert.True(Vector3.Distance(before, hold.Position) > 1f, "the bike arrived on its hold already; the case shows nothing");

        float biggestStep = 0f, biggestTurn = 0f;
        var last = before;
        float lastYaw = yawBefore;
        for (int i = 0; i < 30; i++) // half a second
        {
            rig.Step();
            var now = rig.Bike.Node.Position;
            float yaw = Yaw(rig.Bike.Node.Rotation);
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(now, last));
            biggestTurn = MathF.Max(biggestTurn, Diff(yaw, lastYaw));
            (last, lastYaw) = (now, yaw);
        }
        // Nothing like the old one-frame snap: no frame moves the bike more than it rode in a frame at
        // its arrival speed, and the heading turns a few degrees a frame at most.
        Assert.True(biggestStep < 0.8f, $"the bike jumped {biggestStep:0.00} m in one frame");
        Assert.True(biggestTurn < 12f, $"the bike turned {biggestTurn:0.0}° in one frame");
        rig.Step(2);
        Assert.True(parking.HoldSettled);
        Assert.True(Vector3.Distance(rig.Bike.Node.Position, hold.Position) < 0.05f);
        Assert.True(Diff(Yaw(rig.Bike.Node.Rotation), Yaw(hold.Rotation)) < 1f);

        // Held with the throttle still down: the engine falls to idle, out of the red; the camera
        // has come round behind the bike's new heading.
        rig.Run(1.5f);
        Assert.True(control.motorRPM < RidingHud.LimiterZoneRpm * 0.5f, $"the engine runs at {control.motorRPM:0} rpm while held");
        var look = camera.Forward;
        float camYaw = MathF.Atan2(look.X, look.Z) * Rotations.Rad2Deg;
        Assert.True(Diff(camYaw, Yaw(hold.Rotation)) < 25f, $"the camera looks {camYaw:0}°, the bike faces {Yaw(hold.Rotation):0}°");
        rig.Input.SetKey(Key.Up, false);
    }
}

/// <summary>
/// The carried container as the follow camera shows it on the way from the pick-up: it hangs in
/// view below the top third (the payoff reads), beside the bike, and the bike and the road ahead
/// stay clear of it.
/// </summary>
public sealed class CarriedContainerViewTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(7, 1280, 720)]
    [InlineData(9, 1280, 720)]
    [InlineData(7, 800, 450)]
    public void The_carried_container_hangs_in_view_and_leaves_the_road_and_the_bike_clear(int argument, int w, int h)
    {
        using var rig = new LevelRig();
        rig.World.Gui.ScreenWidth = w;
        rig.World.Gui.ScreenHeight = h;
        rig.Play($"Level {argument + 1}");
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        rig.Click(rig.G.Instruction, "OK");
        var rider = rig.World.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        for (int i = 0; i < 30 * 60 && Parking.secPosVal == 0; i++) rig.Step();
        Assert.Equal(1, Parking.secPosVal);
        var container = rig.Bike.GetComponent<Parking>()!.ContainerOfLevel!;
        var camera = rig.World.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        int frames = 0, low = 0, nearCovered = 0, farCovered = 0, straightFrames = 0;
        for (int f = 0; f < 360 && !rig.G.RunEnded && Parking.secPosVal == 1; f++)
        {
            rig.Step();
            if (f < 60) continue; // lifted into place by then
            frames++;
            // The container's outline on screen.
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var corner in Corners())
            {
                var p = camera.WorldToScreenPoint(container.Node.TransformPoint(corner), w, h);
                if (p.Z <= 0) continue;
                (x0, x1, y0, y1) = (MathF.Min(x0, p.X), MathF.Max(x1, p.X), MathF.Min(y0, p.Y), MathF.Max(y1, p.Y));
            }
            if (y1 > h / 3f && x0 < w && x1 > 0) low++;
            bool Covered(Vector3 q)
            {
                var p = camera.WorldToScreenPoint(q, w, h);
                return p.Z > 0 && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h && p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
            }
            // The bike and the road 10 m on along the way to the drop-off; then the road 20 and 30 m on.
            var bike = rig.Bike.Node;
            if (Covered(bike.Position + new Vector3(0f, 1f, 0f)) || Covered(AlongRoute(bike.Position, layout.RidingLine, rider.Next, 10f))) nearCovered++;
            // The road further on is checked while the bike rides straight: through a bend towards the
            // container's side the road goes behind whatever stands on that side.
            bool straight = MathF.Abs(rig.Bike.GetComponent<RigidBody>()!.AngularVelocity.Y) * Rotations.Rad2Deg < 20f;
            if (straight) straightFrames++;
            if (straight && (Covered(AlongRoute(bike.Position, layout.RidingLine, rider.Next, 20f)) || Covered(AlongRoute(bike.Position, layout.RidingLine, rider.Next, 30f)))) farCovered++;
        }
        output.WriteLine($"{w}x{h}: below the top third in {low} of {frames} frames; over the bike or the near road in {nearCovered}, over the far road in {farCovered} of {straightFrames} straight");
        Assert.True(frames >= 60);
        Assert.True(straightFrames >= 20, $"only {straightFrames} frames of riding straight to judge the road ahead by");
        Assert.True(low >= frames * 0.9f, $"the container hung below the view's top third in only {low} of {frames} frames");
        // Where the way bends sharply right, towards the container's side, the near road can pass
        // behind it for a frame or two (the camera swings round a little after the bike).
        Assert.True(nearCovered <= 2, $"the container covered the bike or the road 10 m ahead in {nearCovered} of {frames} frames");
        Assert.True(farCovered <= 2, $"the container covered the road 20–30 m ahead in {farCovered} of {straightFrames} frames of riding straight");
    }

    /// <summary>The point <paramref name="metres"/> on from <paramref name="from"/> along the route, heading for point <paramref name="next"/> first.</summary>
    private static Vector3 AlongRoute(Vector3 from, IReadOnlyList<Vector3> route, int next, float metres)
    {
        var at = new Vector3(from.X, 0f, from.Z);
        for (int i = Math.Min(next, route.Count - 1); i < route.Count; i++)
        {
            float leg = Vector3.Distance(at, route[i]);
            if (leg >= metres) return at + (route[i] - at) / leg * metres;
            metres -= leg;
            at = route[i];
        }
        return at;
    }

    /// <summary>The corners of the container's box in its own frame.</summary>
    private static IEnumerable<Vector3> Corners()
    {
        foreach (float x in new[] { -1.225f, 1.225f })
            foreach (float y in new[] { 0f, 2.55f })
                foreach (float z in new[] { -3.05f, 3.05f })
                    yield return new Vector3(x, y, z);
    }
}

/// <summary>A goal volume counts exactly from the ring the player sees, in every direction round it.</summary>
public sealed class GoalRingVolumeTests
{
    [Theory]
    // Beside the ring's outer edge along the road (where a square volume fell short of it): counts.
    [InlineData(0f, 0.15f, true)]
    [InlineData(90f, 0.15f, true)]
    // Off its diagonal, a metre clear of the ring (where a square volume's corner reached out): does not.
    [InlineData(45f, 1.1f, false)]
    [InlineData(135f, 1.1f, false)]
    public void Riding_past_the_ring_counts_when_the_bike_touches_it_and_not_when_it_passes_clear(float bearing, float clearOfEdge, bool counts)
    {
        using var rig = new LevelRig();
        rig.Play("Level 4"); // watering: the ring at the watering spot
        rig.Click(rig.G.Instruction, "OK");
        var board = MissionBoard.For(rig.World);
        var goal = board.Destinations[3]!;
        float edge = MissionKit.GoalRadius + Velbrano.Game.Content.Town.GoalBeacon.RingOverhang;
        var radial = new Vector3(MathF.Sin(bearing * Rotations.Deg2Rad), 0f, MathF.Cos(bearing * Rotations.Deg2Rad));
        // The bike's side towards the ring: its body is about 0.3 m from its middle to its side.
        var at = goal.Node.Position + radial * (edge + 0.3f + clearOfEdge - (counts ? 0.45f : 0f));
        var body = rig.Bike.GetComponent<RigidBody>()!;
        float tangent = bearing + 90f;
        body.Position = at + new Vector3(0f, 0.9f, 0f);
        body.Rotation = Rotations.Euler(0f, tangent, 0f);
        body.Velocity = Vector3.Zero;
        rig.Step(3);
        Assert.Equal(counts ? 1 : 0, rig.Bike.GetComponent<Parking>()!.x);
    }
}

/// <summary>The container levels mark the road from the pick-up to the drop-off once the container is picked up.</summary>
public sealed class ContainerWayTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Arrows_on_the_road_lead_from_the_pick_up_to_the_drop_off_once_the_container_is_picked_up(int argument)
    {
        using var rig = new LevelRig();
        rig.Play($"Level {argument + 1}");
        rig.Click(rig.G.Instruction, "OK");
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(argument));
        var board = MissionBoard.For(rig.World);
        var drop = board.SecDestination[argument]!;
        var marks = drop.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Object.Name == "Marks");
        Assert.False(marks.Object.ActiveInHierarchy); // nothing to follow before the pick-up
        rig.RideInto(board.Destinations[argument]!.Node.Position);
        Assert.True(marks.Object.ActiveInHierarchy);

        // Every mark lies on the riding line past the pick-up, flat on the road, and together they cover it.
        var way = MissionKit.WayFrom(layout.RidingLine, board.Destinations[argument]!.Node.Position, drop.Node.Position);
        var verts = marks.Mesh!.Vertices.Select(v => marks.Node.TransformPoint(v)).ToList();
        Assert.NotEmpty(verts);
        Assert.All(verts, v => Assert.InRange(v.Y, 0f, 0.2f));
        Assert.All(verts, v => Assert.True(DistanceToPath(v, way) < 2.5f, $"a mark at {v} is off the way"));
        float length = 0f;
        for (int i = 1; i < way.Count; i++) length += Vector3.Distance(way[i - 1], way[i]);
        int chevrons = verts.Count / 16; // two bars of two two-sided quads, four corners each
        Assert.True(chevrons >= (length - 2 * (MissionKit.GoalRadius + 1.5f)) / MissionKit.ArrowSpacing - 1, $"{chevrons} marks along {length:0} m");
    }

    private static float DistanceToPath(Vector3 p, IReadOnlyList<Vector3> path)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var b = new Vector2(path[i].X, path[i].Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }
}

/// <summary>The HUD's goal arrow reads at a glance: one bold arrow in the goal's own colour, at the top centre, big enough at 800 × 450.</summary>
public sealed class GoalArrowLookTests
{
    [Theory]
    [InlineData("Level 1", 1280, 720)] // a checkpoint
    [InlineData("Level 1", 800, 450)]
    [InlineData("Level 8", 800, 450)]  // a container pick-up
    public void The_arrow_is_in_the_goal_colour_at_the_top_centre_and_large_enough(string level, int w, int h)
    {
        using var rig = new LevelRig();
        rig.World.Gui.ScreenWidth = w;
        rig.World.Gui.ScreenHeight = h;
        rig.Play(level);
        rig.Click(rig.G.Instruction, "OK");
        rig.Run(0.5f);
        var arrow = rig.World.FindObjectOfType<GoalArrow>()!;
        var goal = arrow.CurrentGoal;
        Assert.NotNull(goal);
        var beacon = goal!.GetComponent<Velbrano.Game.Content.Town.GoalBeacon>()!;
        Assert.Equal(beacon.color, arrow.Arrow!.Color);
        var r = arrow.Arrow.ScreenRect;
        Assert.True(r.width >= 0.075f * w && r.height >= 0.12f * h, $"the arrow is {r.width:0} x {r.height:0} px on a {w} x {h} screen");
        Assert.InRange(r.center.X, w * 0.45f, w * 0.55f);
        Assert.True(r.yMax <= h * 0.4f, $"the arrow reaches {r.yMax:0} px down a {h} px screen");
        var d = arrow.Distance!;
        Assert.True(d.IsDrawn);
        Assert.Matches(@"^\d+ m$", d.text);
        Assert.InRange(d.ScreenRect.center.X, w * 0.45f, w * 0.55f);
    }
}
