using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Tests.Bike;
using Velbrano.Tests.Engine;
using Xunit.Abstractions;

namespace Velbrano.Tests.Town;

/// <summary>
/// Thin props between the follow camera and the bike fade instead of covering it, and come back
/// once the bike has ridden on: a shop awning over the pavement and a park tree, each found in
/// the built town with the bike set down just past it and ridden away from it on the throttle key.
/// </summary>
public class SightFadeTests(ITestOutputHelper output)
{
    /// <summary>Where the bike starts (on the ground), its heading, and the name of the prop behind it.</summary>
    private sealed record Spot(Vector3 Start, float Yaw, string Prop);

    private static World Town()
    {
        var w = TestWorld.Create();
        using (w.Batch()) TownMap.Build(w);
        HeadlessHost.RunFrames(w, 1);
        return w;
    }

    private static (Vector3 lo, Vector3 hi) Box(MeshRenderer r) => (r.Mesh!.BoundsMin, r.Mesh.BoundsMax);

    /// <summary>
    /// A wide awning on a shop front facing a road along x: the bike stands on the pavement a
    /// metre from its end, facing on along the shops, so the camera behind it hangs at the awning.
    /// </summary>
    private static Spot UnderAwning()
    {
        var w = Town();
        var walls = 1 << Layers.Default;
        foreach (var r in w.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Object.Name.StartsWith("Awning_", StringComparison.Ordinal)) continue;
            var (lo, hi) = Box(r);
            var size = hi - lo;
            if (size.X < 10f || size.Z > 2f) continue;
            var mid = (lo + hi) / 2f;
            // The shop's wall is on one side of the awning; the pavement on the other.
            float outward = w.Physics.Raycast(new Vector3(mid.X, 1.5f, mid.Z), Vector3.UnitZ, 2f, walls) ? -1f : 1f;
            var at = new Vector3(hi.X + 1f, 0f, mid.Z + outward * 0.3f);
            at.Y = TownLayout.GroundHeight(at.X, at.Z);
            // Open pavement ahead for the ride on, and no wall right under the start.
            if (w.Physics.Raycast(at + new Vector3(0f, 1f, 0f), Vector3.UnitX, 12f, walls)) continue;
            return new Spot(at, 90f, r.Object.Name);
        }
        throw new InvalidOperationException("The town has no wide shop awning over open pavement.");
    }

    /// <summary>A park tree with nothing solid within 8 m: the bike stands 2.5 m past it, facing away.</summary>
    private static Spot PastLoneTree()
    {
        var w = Town();
        var walls = 1 << Layers.Default;
        foreach (var c in w.FindObjectsOfType<CapsuleCollider>())
        {
            if (!c.Object.Name.StartsWith("Tree", StringComparison.Ordinal)) continue;
            var at = c.Node.Position;
            bool open = true;
            for (int i = 0; i < 8 && open; i++)
            {
                float a = i * MathF.PI / 4f;
                open = !w.Physics.Raycast(at + new Vector3(0f, 1.2f, 0f), new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), 8f, walls);
            }
            if (!open) continue;
            var start = at + Vector3.UnitX * 2.5f;
            start.Y = TownLayout.GroundHeight(start.X, start.Z);
            return new Spot(start, 90f, c.Object.Node.Children.First(n => n.Object.GetComponent<SeeThrough>() != null).Object.Name + "@" + c.Object.Name);
        }
        throw new InvalidOperationException("The town has no tree standing alone.");
    }

    public static TheoryData<string> Cases => new() { "awning", "tree" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_thin_prop_between_camera_and_bike_fades_and_comes_back_when_the_bike_rides_on(string prop)
    {
        var spot = prop == "awning" ? UnderAwning() : PastLoneTree();
        var r = new KeyRide("Bike_Road", w => TownMap.Build(w), spot.Start, spot.Yaw);
        var fade = r.Camera.GetComponent<SightFade>()!;
        var renderer = Find(r.World, spot);
        var own = renderer.Material!;
        Assert.False(own.Transparent);

        // Standing just past it: once the camera has swung in behind the bike the prop is on its
        // sight line, and fades smoothly over about 0.15 s.
        float t = 0f, began = float.NaN, faded = float.NaN;
        r.Run(0.5f, () =>
        {
            t += RideKit.Frame;
            float a = fade.AlphaOf(renderer);
            if (float.IsNaN(began) && a < 1f) began = t - RideKit.Frame;
            if (float.IsNaN(faded) && a <= SightFade.FadedAlpha + 1e-3f) faded = t;
        });
        output.WriteLine($"{prop} {renderer.Object.Name}: fading from {began:0.00} s to {faded:0.00} s; camera at {r.Camera.Node.Position}, bike at {r.Ride.Bike.Node.Position}");
        Assert.False(float.IsNaN(faded), $"the {prop} behind the bike stayed at {fade.AlphaOf(renderer):0.00} opacity");
        Assert.InRange(faded - began, 0.12f, 0.2f);
        Assert.True(faded < 0.4f, $"the {prop} faded only {faded:0.00} s after the bike was set down");
        Assert.True(renderer.Material!.Transparent, $"the faded {prop} is drawn with an opaque material");
        Assert.Equal(SightFade.FadedAlpha, renderer.Material.Color.a, 2);
        // Faded, it still throws its shadow on the ground.
        var (centre, _) = renderer.WorldBounds();
        var casters = new RenderQueue();
        casters.CollectCasters(r.World.Rendering, Frustum.FromMatrix(ShadowMath.SunViewProjection(centre, r.World.Rendering.SunDirection, 20f, 1024)));
        Assert.Contains(casters.Casters, c => ReferenceEquals(c.Renderer, renderer));

        // Ridden on by the throttle key until the camera has passed it: the prop comes back whole,
        // in its own material (the fade never cuts to opaque in one frame).
        r.Hold(Key.Up);
        float last = fade.AlphaOf(renderer), biggestStep = 0f;
        r.Run(3f, () =>
        {
            float a = fade.AlphaOf(renderer);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(a - last));
            last = a;
        });
        output.WriteLine($"{prop}: after the ride on the bike is {Vector3.Distance(r.Ride.Bike.Node.Position, spot.Start):0.0} m on, opacity {last:0.00}, largest step {biggestStep:0.00}");
        Assert.Same(own, renderer.Material);
        Assert.Equal(1f, fade.AlphaOf(renderer));
        Assert.True(biggestStep < 0.2f, $"the {prop} jumped {biggestStep:0.00} in opacity in one frame");
    }

    /// <summary>
    /// A street lamp beside a straight road: the bike set down 2.5 m past it along the road, either
    /// right behind its post (the post on the camera's sight line: it fades) or 1.5 m out under its
    /// arm (only air between the camera and the bike, the arm and head far above: it stays whole).
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, false)]
    public void A_lamp_fades_for_its_post_and_not_for_the_air_under_its_arm(float out_, bool fades)
    {
        var w = Town();
        var walls = 1 << Layers.Default;
        foreach (var c in w.FindObjectsOfType<CapsuleCollider>())
        {
            if (c.Object.Name != "Lamp") continue;
            var post = c.Node.Position;
            var outward = c.Node.Forward;
            var along = new Vector3(outward.Z, 0f, -outward.X);
            var start = post + outward * out_ + along * 2.5f;
            start.Y = TownLayout.GroundHeight(start.X, start.Z);
            // Open road ahead and behind, so neither the bike nor the camera meets anything else.
            var up = new Vector3(0f, 1f, 0f);
            if (w.Physics.Raycast(start + up, along, 15f, walls) || w.Physics.Raycast(start + up - along * 3f, -along, 5f, walls)) continue;
            float yaw = MathF.Atan2(along.X, along.Z) * Rotations.Rad2Deg;
            var r = new KeyRide("Bike_Road", x => TownMap.Build(x), start, yaw);
            var fade = r.Camera.GetComponent<SightFade>()!;
            var lamp = r.World.FindObjectsOfType<CapsuleCollider>().First(k => k.Object.Name == "Lamp" && Vector3.Distance(k.Node.Position, post) < 0.01f)
                .Node.Children.First(n => n.Object.GetComponent<SeeThrough>() != null).Object.GetComponent<MeshRenderer>()!;
            float least = 1f;
            r.Run(1f, () => least = MathF.Min(least, fade.AlphaOf(lamp)));
            output.WriteLine($"lamp at {post}, bike {out_} m out: least opacity {least:0.00}, camera at {r.Camera.Node.Position}");
            if (fades) Assert.True(least <= SightFade.FadedAlpha + 1e-3f, $"the post right behind the bike stayed at {least:0.00} opacity");
            else Assert.True(least == 1f, $"the lamp faded to {least:0.00} with only air under its arm between the camera and the bike");
            return;
        }
        throw new InvalidOperationException("The town has no lamp by an open straight road.");
    }

    private static MeshRenderer Find(World w, Spot spot)
    {
        var names = spot.Prop.Split('@');
        if (names.Length == 1) return w.Find(names[0])!.GetComponent<MeshRenderer>()!;
        // A tree: its renderer under the prop with the collider, the one standing at the spot.
        var start = spot.Start;
        foreach (var c in w.FindObjectsOfType<CapsuleCollider>())
            if (c.Object.Name == names[1] && MathF.Abs(c.Node.Position.X + 2.5f - start.X) < 0.01f && MathF.Abs(c.Node.Position.Z - start.Z) < 0.01f)
                return c.Object.Node.Children.First(n => n.Object.GetComponent<SeeThrough>() != null).Object.GetComponent<MeshRenderer>()!;
        throw new InvalidOperationException($"No {spot.Prop} at {spot.Start}.");
    }
}
