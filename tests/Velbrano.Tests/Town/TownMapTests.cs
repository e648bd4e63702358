/*
 * Checks the built town against its layout data, by riding it and by counting what a rider's
 * camera would draw. The anchor and view tests get a world from BuiltTown, which builds the map
 * and steps a frame before they query it; the riding test hands the same build call to RideKit
 * instead. Expected positions and headings come from TownLayout, so a change to an anchor there
 * moves the start points and cameras used here too.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Tests.Bike;
using Velbrano.Tests.Engine;
using Xunit.Abstractions;

namespace Velbrano.Tests.Town;

/// <summary>The town map: its anchors stand where the plan says, a bike rides its roads, and a rider's view keeps to the draw budget.</summary>
public class TownMapTests(ITestOutputHelper output)
{
    private static World BuiltTown(out TownMap town)
    {
        var w = TestWorld.Create();
        TownMap? t = null;
        using (w.Batch()) t = TownMap.Build(w);
        HeadlessHost.RunFrames(w, 1);
        town = t!;
        return w;
    }

    [Fact]
    public void Every_anchor_on_the_ground_is_open_ground_at_the_planned_height_and_spawns_lie_in_a_lane()
    {
        var w = BuiltTown(out _);
        foreach (var a in TownLayout.Anchors.Values)
        {
            if (a.Position.Y > 1f) continue; // camera points hang in the air
            // The ray starts at 40 m and reaches down to -20 m, so it reports the topmost surface.
            // A roof or prop over an anchor therefore fails the height check below, even when the
            // ground under it is right.
            var top = new Vector3(a.Position.X, 40f, a.Position.Z);
            Assert.True(w.Physics.Raycast(top, -Vector3.UnitY, out var hit, 60f), $"{a.Name}: nothing under it");
            float expected = TownLayout.GroundHeight(a.Position.X, a.Position.Z);
            Assert.True(MathF.Abs(hit.Point.Y - expected) < 0.2f,
                $"{a.Name} at ({a.Position.X}, {a.Position.Z}): the first surface from above is {hit.Collider?.Object.Name} at {hit.Point.Y:0.00} m, not the ground at {expected:0.00} m");
        }
        foreach (var a in TownLayout.Anchors.Values.Where(a => a.Name.StartsWith("Spawn.") || a.Name == "FreeRide"))
        {
            Assert.True(TownLayout.OnRoad(a.Position.X, a.Position.Z), $"{a.Name} is off the road");
            // In the right-hand lane: the road's centre line is on the rider's left.
            var left = Vector3.Cross(a.Forward, Vector3.UnitY); // −X for a rider heading +Z
            // For a heading of +Z the probe moves only in X, so its X must land within 1 cm of a
            // road's centre line. Roads running the other way are matched through Z.
            var probe = a.Position + left * TownLayout.LaneOffset;
            Assert.True(MathF.Abs(probe.X - TownLayout.NearestRoad(probe.X)) < 0.01f || MathF.Abs(probe.Z - TownLayout.NearestRoad(probe.Z)) < 0.01f,
                $"{a.Name}: the centre line is not {TownLayout.LaneOffset} m to the left");
        }
        Assert.Throws<KeyNotFoundException>(() => TownLayout.Anchor("Nowhere"));
    }

    [Fact]
    public void The_road_bike_rides_up_the_west_avenue_in_its_lane()
    {
        var a = TownLayout.Anchor("Spawn.WestAvenue");
        var r = new RideKit(Bikes.Road, w => TownMap.Build(w), a.Position, a.Yaw);
        r.Throttle = 1f;
        r.Run(4f);
        output.WriteLine($"after 4 s: {r.Position}, speed {r.Control.speed:0}");
        // 25 m in 4 s from the spawn is an average of 6.25 m/s. Progress is measured along +Z, and
        // X may drift 1.5 m to either side.
        Assert.True(r.Position.Z - a.Position.Z > 25f, $"only {r.Position.Z - a.Position.Z:0.0} m up the avenue");
        Assert.InRange(r.Position.X, a.Position.X - 1.5f, a.Position.X + 1.5f);
        Assert.InRange(r.Position.Y, 0f, 1.6f);
    }

    [Theory]
    [InlineData("FreeRide")]
    [InlineData("Spawn.SouthStreet")]
    [InlineData("Spawn.Ring.East")]
    [InlineData("Helipad.Parking")]
    public void A_riders_view_keeps_within_150_draws_and_100k_triangles(string anchor)
    {
        var w = BuiltTown(out var town);
        var a = TownLayout.Anchor(anchor);
        using (w.Batch()) Bikes.Spawn(w, Bikes.Road, a.Position, a.Yaw);
        var cam = w.CreateObject("cam").AddComponent<Camera>();
        TownMap.SetupCamera(cam);
        // The eye is 5 m behind and 2.4 m up, aimed 20 m ahead at 1 m, which tilts the view about
        // 3 degrees down.
        cam.Node.Position = a.Position - a.Forward * 5f + new Vector3(0f, 2.4f, 0f);
        cam.Node.LookAt(a.Position + a.Forward * 20f + new Vector3(0f, 1f, 0f));
        HeadlessHost.RunFrames(w, 1);
        var q = new RenderQueue();
        q.Collect(w.Rendering, cam.GetFrustum(16f / 9f), cam.Node.Position);
        int triangles = q.Ordered.Sum(i => i.Renderer.Mesh!.Triangles.Length / 3) + q.Transparent.Sum(i => i.Renderer.Mesh!.Triangles.Length / 3);
        // Opaque items cost one draw per batch, transparent ones one draw apiece: 40 batches and 5
        // transparent items make 45. Triangles above are summed per item, so batching lowers draws
        // but not triangles.
        int draws = q.Batches.Count + q.Transparent.Count;
        output.WriteLine($"{anchor}: {draws} draws ({q.Ordered.Count} opaque items), {triangles} triangles, {q.Culled} culled; town cells {town.Cells.Count}, buildings {town.BuildingCount}");
        Assert.True(draws <= 150, $"{draws} draws in view");
        Assert.True(triangles <= 100_000, $"{triangles} triangles in view");
    }
}
