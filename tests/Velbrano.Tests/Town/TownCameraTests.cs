using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Tests.Bike;
using Velbrano.Tests.Engine;
using Xunit.Abstractions;

namespace Velbrano.Tests.Town;

/// <summary>
/// The follow camera in the town looks past a tree right behind the bike (it pulls in only for
/// walls and buildings; the crowns hang above its path), and backed up to a shop it stops clear of
/// the shop's awning, on every bike.
/// </summary>
public class TownCameraTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    /// <summary>A tree in the park with nothing else solid within 8 m of it, and the way from it that is most open.</summary>
    private static (Vector3 At, Vector3 Away) LoneTree()
    {
        var w = TestWorld.Create();
        using (w.Batch()) TownMap.Build(w);
        HeadlessHost.RunFrames(w, 1);
        var walls = 1 << Layers.Default;
        foreach (var c in w.FindObjectsOfType<CapsuleCollider>())
        {
            if (!c.Object.Name.Contains("Tree", StringComparison.Ordinal) && !c.Object.Name.Contains("Pine", StringComparison.Ordinal)) continue;
            var at = c.Node.Position;
            bool open = true;
            for (int i = 0; i < 8 && open; i++)
            {
                float a = i * MathF.PI / 4f;
                open = !w.Physics.Raycast(at + new Vector3(0f, 1.2f, 0f), new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), 8f, walls);
            }
            if (open) return (at, Vector3.UnitX);
        }
        throw new InvalidOperationException("The town has no tree standing alone.");
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void A_tree_trunk_behind_the_bike_does_not_pull_the_camera_in(string bike)
    {
        var (tree, away) = LoneTree();
        var start = tree + away * 2.5f;
        float yaw = MathF.Atan2(away.X, away.Z) * Rotations.Rad2Deg;
        var r = new KeyRide(bike, w => TownMap.Build(w), new Vector3(start.X, TownLayout.GroundHeight(start.X, start.Z), start.Z), yaw);
        r.Run(1f);
        var look = r.Ride.Bike.Node.Position + new Vector3(0f, r.Camera.height, 0f);
        var back = Vector3.Normalize(r.Camera.Node.Position - look);
        // The tree stands between the bike and the camera over the ground...
        var cam = r.Camera.Node.Position;
        float across = MathF.Abs((tree.X - look.X) * back.Z - (tree.Z - look.Z) * back.X) / new Vector2(back.X, back.Z).Length();
        Assert.True(across < 0.5f && Vector3.Dot(tree - look, back) > 0f, $"the tree is {across:0.0} m off the camera's line");
        // ...and the camera stays at its full distance behind it.
        float d = Vector3.Distance(cam, look);
        output.WriteLine($"{bike}: tree {across:0.00} m off the camera's line, camera at {d:0.0} m");
        Assert.True(d > r.Camera.distance - 0.3f, $"the camera pulled in to {d:0.0} m");
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Backed_up_to_a_shop_front_the_camera_stops_clear_of_its_awning(string bike)
    {
        // The shops west of the east avenue's far side face the road at about x = 46.
        var start = new Vector3(TownLayout.Roads[2] + 2.5f, 0f, 0f);
        var r = new KeyRide(bike, w => TownMap.Build(w), start, 270f);
        r.Run(1f);
        var look = r.Ride.Bike.Node.Position + new Vector3(0f, r.Camera.height, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, Rotations.Euler(r.Camera.Angle, r.Camera.Node.EulerAngles.Y, 0f));
        Assert.True(r.World.Physics.Raycast(look, back, out var front, r.Camera.distance, RidingRigOptions.TownBlockingLayers), "no shop front behind the bike");
        Assert.StartsWith("Building", front.Collider.Object.Name, StringComparison.Ordinal);
        float clear = front.Point.X - r.Camera.Node.Position.X;
        output.WriteLine($"{bike}: shop front {front.Distance:0.0} m behind the look point, the camera {clear:0.0} m in front of it at {r.Camera.Node.Position.Y:0.0} m up");
        Assert.True(clear >= 1.4f, $"the camera is {clear:0.0} m from the shop front, under its awning");
    }
}
