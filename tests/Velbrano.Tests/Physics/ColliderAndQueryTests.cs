/*
 * Checks which colliders ray and sphere casts find and at what distance, how boxes, compounds and
 * triangle meshes become solid or are left out, and how ignored pairs come and go. Each test
 * builds a world, fills it through Wall, Grid or the PhysicsKit helpers, then queries it at once
 * or after stepping time, and `using` disposes of it at the end. The tests of refused shapes pass
 * the world a log with a listener attached beforehand, because the error is raised while the
 * collider is being set up. The last class loads a game scene repeatedly and counts its ignored
 * pairs, so it depends on that scene's content as well as on the physics.
 */
namespace Velbrano.Tests.Physics;

/// <summary>
/// Expected distances are worked from faces, not centres: a wall 1 m thick centred at x = 5 is met
/// at 4.5, and a sphere meeting it head-on stops one radius sooner. Changing the size in Wall
/// therefore shifts the numbers in several tests.
/// </summary>
public class ColliderAndQueryTests
{
    /// <summary>
    /// Returns the collider rather than its object, so a caller can resize it, switch it off or
    /// reach the object through it. The box spans 2 m to either side of its centre in y and z, so a
    /// ray along the x axis meets its face squarely.
    /// </summary>
    private static BoxCollider Wall(World w, string name, Vector3 at, int layer = Layers.Default, bool trigger = false)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Node.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(1, 4, 4);
        c.IsTrigger = trigger;
        return c;
    }

    // Walls at x = 5 (layer 8), x = 10 (Ignore Raycast), x = 15 (Default), x = 20 (a trigger).
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, false, "A", 4.5f)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, false, "A", 4.5f)]
    [InlineData(1 << 8, false, "A", 4.5f)]
    [InlineData(~(1 << 8), false, "B", 9.5f)]
    [InlineData(PhysicsWorld.DefaultRaycastLayers & ~(1 << 8), false, "C", 14.5f)]
    [InlineData(1 << Layers.IgnoreRaycast, false, "B", 9.5f)]
    [InlineData(1 << 9, false, null, 0f)]
    [InlineData(1 << Layers.Water, true, "D", 19.5f)]
    [InlineData(1 << Layers.Water, false, null, 0f)]
    public void Ray_casts_honour_layer_masks_and_triggers(int mask, bool hitTriggers, string? expected, float distance)
    {
        using var w = PhysicsKit.World();
        Wall(w, "A", new Vector3(5, 0, 0), layer: 8);
        Wall(w, "B", new Vector3(10, 0, 0), layer: Layers.IgnoreRaycast);
        Wall(w, "C", new Vector3(15, 0, 0));
        Wall(w, "D", new Vector3(20, 0, 0), layer: Layers.Water, trigger: true);
        // The four walls stand in line, so the name that comes back shows which nearer ones the
        // mask skipped. With the default mask less layer 8, A and B both drop out and C answers at
        // 15 - 0.5 = 14.5; with ~(1 << 8) alone, B's layer is still included and B answers at 9.5.
        bool hit = w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, mask, hitTriggers);
        Assert.Equal(expected != null, hit);
        // On a miss there is no collider to read, so the checks on the hit must not run.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), h.Point);
        Assert.Equal(-1f, h.Normal.X, 3);
        // Wall adds a collider without a body, so the hit has no body to name.
        Assert.Null(h.RigidBody);
    }

    [Theory]
    [InlineData(4.4f, false)]  // stops short of the first face
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Ray_casts_stop_at_their_maximum_distance(float max, bool hits)
    {
        using var w = PhysicsKit.World();
        Wall(w, "A", new Vector3(5, 0, 0));
        // The direction is 3 long on purpose. The face is 4.5 m away, so a limit of 4.4 must miss;
        // were the limit counted in lengths of the direction, it would reach 13.2 m and hit.
        Assert.Equal(hits, w.Physics.Raycast(Vector3.Zero, new Vector3(3, 0, 0), max));
    }

    [Fact]
    public void A_cast_starting_inside_a_collider_does_not_hit_it_but_finds_what_lies_beyond()
    {
        using var w = PhysicsKit.World();
        Wall(w, "Inside", Vector3.Zero);
        Wall(w, "Beyond", new Vector3(5, 0, 0));
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 10f));
        Assert.Equal("Beyond", h.Collider.Object.Name);
        Assert.True(w.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out var s, 10f));
        Assert.Equal("Beyond", s.Collider.Object.Name);
        // The face beyond is at 4.5, and the sphere touches it when its centre is 0.2 short of
        // that: 4.5 - 0.2 = 4.3.
        Assert.Equal(4.3f, s.Distance, 2);
    }

    [Fact]
    public void Casts_refuse_bad_arguments_with_clear_errors()
    {
        using var w = PhysicsKit.World();
        // Only the message tells a zero direction from other bad arguments, so the test looks for
        // the word in it.
        Assert.Contains("direction", Assert.Throws<ArgumentException>(() => w.Physics.Raycast(Vector3.Zero, Vector3.Zero)).Message);
        Assert.Throws<ArgumentException>(() => w.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        // Layers are the bits of a 32-bit mask, numbered 0 to 31, so 32 is the first number out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.LayerToName(32));
        // The message must carry the unknown name, not the valid one beside it.
        Assert.Contains("Nope", Assert.Throws<ArgumentException>(() => Layers.Mask("Default", "Nope")).Message);
    }

    [Fact]
    public void Sphere_casts_report_the_centre_travel_and_the_surface_point()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        Assert.True(w.Physics.SphereCast(new Vector3(1, 5, 2), 0.5f, -Vector3.UnitY, out var h, 10f));
        // The reported distance is how far the centre moves, 5 - 0.5 = 4.5, while the point lies
        // on the ground itself at y = 0.
        Assert.Equal(4.5f, h.Distance, 2);
        Assert.Equal(0f, h.Point.Y, 2);
        Assert.Equal(1f, h.Normal.Y, 2);
        Assert.Equal("Ground", h.Collider.Object.Name);
        // The same cast with a limit of 4 ends half a metre before contact.
        Assert.False(w.Physics.SphereCast(new Vector3(1, 5, 2), 0.5f, -Vector3.UnitY, out _, 4f));
        // A thin gap the ray fits through but the sphere does not.
        Wall(w, "Left", new Vector3(0, 3, -2.3f)).Size = new Vector3(4, 1, 4);
        // Each wall is 4 m deep in z and centred 2.3 m out, so the inner faces lie at z = ±0.3: a
        // gap of 0.6 m against a sphere 1 m across.
        Wall(w, "Right", new Vector3(0, 3, 2.3f)).Size = new Vector3(4, 1, 4);
        Assert.False(w.Physics.Raycast(new Vector3(0, 3, 0), Vector3.UnitX, 5f));
        Assert.False(w.Physics.Raycast(new Vector3(-5, 3, 0), Vector3.UnitX, 10f));
        Assert.True(w.Physics.SphereCast(new Vector3(-5, 3, 0), 0.5f, Vector3.UnitX, out var s, 10f));
        // The set-up is symmetric, so either wall may be reported first.
        Assert.Contains(s.Collider.Object.Name, new[] { "Left", "Right" });
        // The centre runs along z = 0 and touches an edge 0.3 m to the side when it is √(0.5² -
        // 0.3²) = 0.4 m short of it in x. That puts it at x = -2.4, which is 2.6 m from the start
        // at -5.
        Assert.Equal(2.6f, s.Distance, 2); // it meets the walls' edges (z = ±0.3, x = −2) 0.4 m before the face
    }

    [Fact]
    public void A_ray_hits_a_moving_body_and_names_its_body()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, new Vector3(0, 10, 0));
        // Without gravity the height stays at 10, so only the sideways drift moves the box.
        b.UseGravity = false;
        b.Velocity = new Vector3(1, 0, 0);
        PhysicsKit.Seconds(w, 1f);
        // After a second at 1 m/s the box is centred over x = 1, its underside at 9.5. A query
        // still using the starting place would look for it half a metre or more off this ray's
        // line.
        Assert.True(w.Physics.Raycast(new Vector3(1, 0, 0), Vector3.UnitY, out var h, 20f));
        Assert.Same(b, h.RigidBody);
        Assert.Equal(9.5f, h.Distance, 1);
    }

    [Fact]
    public void Child_colliders_make_one_compound_body()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var root = w.CreateObject("Cart");
        root.Node.Position = new Vector3(0, 2, 0);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 10f;
        foreach (var x in new[] { -1f, 1f })
        {
            var leg = w.CreateObject("Leg", root.Node);
            // A leg 1 m tall centred 0.5 m below the root reaches from the root down to 1 m under
            // it, which gives the resting height checked below.
            leg.Node.LocalPosition = new Vector3(x, -0.5f, 0);
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 0.2f);
        }
        PhysicsKit.Seconds(w, 3f);
        // It stands on its two legs (the gap between them is empty): the root rests 1 m up.
        Assert.Equal(1f, root.Node.Position.Y, 1);
        Assert.True(Rotations.Angle(Quaternion.Identity, root.Node.Rotation) < 2f);
        // The ray stops at y = 0.1, just above the ground, so between the legs it should meet
        // nothing. The test fails only if it hits this body, as it would if the compound were
        // filled in as one block.
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var gap, 4.9f) && gap.RigidBody == body);
        Assert.True(w.Physics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, out var legHit, 10f));
        Assert.Same(body, legHit.RigidBody);
        // The collider sits on the child and the body on the parent, so the link has to be found
        // up the hierarchy.
        Assert.Same(body, legHit.Collider.AttachedBody);
    }

    [Fact]
    public void A_triangle_mesh_is_solid_ground()
    {
        using var w = PhysicsKit.World();
        var o = w.CreateObject("Ramp");
        var mc = o.AddComponent<MeshCollider>();
        // A 20 m square tilted 10° about x.
        float s = 10f, rise = s * MathF.Tan(10f * Rotations.Deg2Rad);
        // The corners lie on the plane y = z · tan 10°, which passes through the origin, so the
        // ray down the middle must report y = 0. That ray also falls on the diagonal shared by
        // both triangles. The index order turns both faces upward.
        mc.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-s, -rise, -s), new Vector3(s, -rise, -s), new Vector3(s, rise, s), new Vector3(-s, rise, s) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 20f));
        Assert.Equal(0f, h.Point.Y, 3);
        Assert.Same(mc, h.Collider);
        var ball = PhysicsKit.Ball(w, new Vector3(0, 2, 0));
        PhysicsKit.Seconds(w, 2f);
        // The lowest edge of the ramp is at -rise, about -1.76 m, so a ball below that has gone
        // through. Downhill is towards -z.
        Assert.True(ball.Position.Y > -rise, $"fell through to {ball.Position}");
        Assert.True(ball.Position.Z < -1f, "it rolls down the slope");
    }

    /// <summary>A flat 4 × 4 grid of 1 m cells, two triangles each, facing up.</summary>
    internal static MeshCollider Grid(World w, float height = 0f)
    {
        // Vertices per side, one more than the cells: 5 vertices make 4 cells, from -2 to 2.
        const int n = 5;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) v[z * n + x] = new Vector3(x - 2, height, z - 2);
        var t = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // Corners of one cell: a and b along x, c and d one row further in z. The first
                // cell has 0, 1, 5, 6 and gives triangles 0-5-1 and 1-5-6. This order makes both
                // face up, and they share the diagonal b-c, where x + z = 1 in the cell next to
                // the origin.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        var mc = w.CreateObject("Grid").AddComponent<MeshCollider>();
        mc.Mesh = new Mesh { Vertices = v, Triangles = t.ToArray() };
        return mc;
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]   // inside a triangle
    [InlineData(0f, 0f)]       // on a shared vertex
    [InlineData(0f, 0.4f)]     // down a grid line
    [InlineData(0.3f, 0.7f)]   // on a cell's diagonal
    [InlineData(-2f, -2f)]     // the mesh's corner
    public void A_ray_down_a_mesh_never_slips_between_its_triangles(float x, float z)
    {
        using var w = PhysicsKit.World();
        var mc = Grid(w);
        // Several start heights, since rounding differs with distance. The grid lies at height 0,
        // so the distance must equal the start height.
        foreach (float from in new[] { 0.42f, 3f, 40f })
        {
            Assert.True(w.Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var h, 100f), $"missed from {from}");
            Assert.Same(mc, h.Collider);
            Assert.Equal(from, h.Distance, 4);
            Assert.Equal(1f, h.Normal.Y, 4);
        }
        Assert.False(w.Physics.Raycast(new Vector3(2.5f, 1f, 0f), -Vector3.UnitY, 5f)); // beside it
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "outside")]
    [ExpectLogError("could not be built and is left out")]
    public void A_broken_mesh_is_left_out_with_a_clear_error(int[] triangles, string message)
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (level, text) => lines.Add(text);
        using var w = new World(new WorldOptions { Log = log });
        var mc = w.CreateObject("Broken").AddComponent<MeshCollider>();
        // Setting the mesh is what builds the shape, so the error is already logged by the next
        // line. The two cases have an index count that fills no triangle, and an index 7 where
        // only vertices 0 to 2 exist.
        mc.Mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = triangles };
        Assert.Contains(lines, l => l.Contains("Broken") && l.Contains(message));
        // The point (0.2, 0.2) is inside the triangle those three vertices would span, so a miss
        // means that nothing was built.
        Assert.False(w.Physics.Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 5f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [ExpectLogError("could not be built and is left out")]
    public void A_collider_scaled_flat_is_left_out_with_a_clear_error(bool onBody)
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (level, text) => lines.Add(text);
        using var w = new World(new WorldOptions { Log = log });
        var o = w.CreateObject("Flat");
        // The scale is zeroed before the box is added, so the box is flat from its first build.
        o.Node.LocalScale = new Vector3(1f, 0f, 1f);
        var body = onBody ? o.AddComponent<RigidBody>() : null;
        o.AddComponent<BoxCollider>();
        Assert.Contains(lines, l => l.Contains("Flat") && l.Contains("scale"));
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        PhysicsKit.Steps(w, 3); // the rest of the world runs on
        // A body whose only collider was left out must still be simulated: gravity gives it a
        // downward speed within the three steps.
        if (body != null) Assert.True(body.Velocity.Y < 0f);
    }

    [Fact]
    [ExpectLogError("triangle meshes are static only")]
    public void A_mesh_collider_under_a_body_is_refused()
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (level, text) => lines.Add(text);
        using var w = new World(new WorldOptions { Log = log });
        var o = w.CreateObject("Car");
        o.AddComponent<RigidBody>();
        // This mesh is well formed, so the body on the same object is the only ground for refusing
        // it.
        o.AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = new[] { 0, 1, 2 } };
        Assert.Contains(lines, l => l.Contains("MeshCollider") && l.Contains("static"));
    }

    [Fact]
    public void Disabling_a_collider_removes_it_and_enabling_puts_it_back()
    {
        using var w = PhysicsKit.World();
        var c = Wall(w, "A", new Vector3(5, 0, 0));
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        // No step is run between a change and the next ray, so queries must see each change at
        // once.
        c.Enabled = false;
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        c.Enabled = true;
        // The collider is enabled again here, so this miss comes from the inactive object alone.
        c.Object.SetActive(false);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        c.Object.SetActive(true);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        c.Size = new Vector3(1, 4, 0.5f); // rebuilt narrower: a ray at z = 1 now misses
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, 1), Vector3.UnitX, 10f));
        // The narrowed wall still covers z = 0, so the last miss is due to the destruction and not
        // to the new size.
        w.Destroy(c.Object);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        using var w = PhysicsKit.World();
        var ground = PhysicsKit.Ground(w);
        var a = PhysicsKit.Box(w, new Vector3(0, 3, 0), name: "A");
        var b = PhysicsKit.Box(w, new Vector3(0, 1, 0), name: "B");
        // B is kinematic so that it hangs in the air at 0.5 to 1.5 m, as an obstacle in A's path.
        b.IsKinematic = true;
        var ca = a.GetComponent<BoxCollider>()!;
        var cb = b.GetComponent<BoxCollider>()!;
        w.Physics.IgnoreCollision(ca, cb);
        // Asked with the arguments swapped: the pair has no order.
        Assert.True(w.Physics.GetIgnoreCollision(cb, ca));
        PhysicsKit.Seconds(w, 2f);
        Assert.Equal(0.5f, a.Position.Y, 1); // fell through B and landed on the ground

        // Colliding again: a second box lands on B.
        w.Physics.IgnoreCollision(ca, cb, false);
        Assert.False(w.Physics.GetIgnoreCollision(ca, cb));
        var c = PhysicsKit.Box(w, new Vector3(0, 3, 0), name: "C");
        PhysicsKit.Seconds(w, 2f);
        // B's top is at 1.5 and half a box is 0.5, so C rests at 2; had it passed through, it
        // would lie lower.
        Assert.Equal(2f, c.Position.Y, 1);

        // Layers: a ball on layer 9 passes through ground once layer 9 ignores the default layer.
        var ball = PhysicsKit.Ball(w, new Vector3(5, 2, 0));
        ball.Object.Layer = 9;
        // The rule is set for layers, not for two colliders, so it covers the ground without
        // naming it.
        w.Physics.IgnoreLayerCollision(9, Layers.Default);
        Assert.True(w.Physics.GetIgnoreLayerCollision(Layers.Default, 9));
        PhysicsKit.Seconds(w, 1f);
        Assert.True(ball.Position.Y < -1f, $"ball at {ball.Position}");
        Assert.NotNull(ground);
    }

    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_with_it_and_a_disabled_one_keeps_them()
    {
        using var w = PhysicsKit.World();
        var a = PhysicsKit.Box(w, new Vector3(0, 3, 0), name: "A").GetComponent<BoxCollider>()!;
        var b = PhysicsKit.Box(w, new Vector3(0, 1, 0), name: "B").GetComponent<BoxCollider>()!;
        var c = PhysicsKit.Box(w, new Vector3(0, 5, 0), name: "C").GetComponent<BoxCollider>()!;
        w.Physics.IgnoreCollision(a, b);
        w.Physics.IgnoreCollision(a, c);
        w.Physics.IgnoreCollision(b, c);
        b.Object.SetActive(false);
        // A step runs while b is inactive, so the pairs have to outlast a simulated step and not
        // just the switch.
        PhysicsKit.Steps(w, 1);
        b.Object.SetActive(true);
        Assert.True(w.Physics.GetIgnoreCollision(a, b)); // back from being disabled: still ignored
        Assert.Equal(3, w.Physics.IgnoredPairCount);
        w.Destroy(a.Object);
        PhysicsKit.Steps(w, 1);
        // The three colliders form three pairs, and a is in two of them, so destroying it leaves 3
        // - 2 = 1.
        Assert.Equal(1, w.Physics.IgnoredPairCount); // only b-c is left
        Assert.True(w.Physics.GetIgnoreCollision(c, b));
        w.Destroy(c.Object);
        PhysicsKit.Steps(w, 1);
        Assert.Equal(0, w.Physics.IgnoredPairCount);
    }

    [Fact]
    public void Ignoring_a_pair_already_in_contact_lets_it_go_at_once()
    {
        using var w = PhysicsKit.World();
        var ground = PhysicsKit.Ground(w);
        var a = PhysicsKit.Box(w, new Vector3(0, 0.5f, 0));
        PhysicsKit.Seconds(w, 3f);
        Assert.Equal(0.5f, a.Position.Y, 1);
        w.Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground);
        // After three seconds at rest the box may be asleep, and a sleeping body would stay where
        // it is even with nothing holding it up.
        a.WakeUp();
        PhysicsKit.Seconds(w, 0.5f);
        // Resting on the ground keeps the centre at 0.5, so a centre below 0 shows that the old
        // contact no longer holds.
        Assert.True(a.Position.Y < 0f, $"box at {a.Position}");
    }
}

/// <summary>Ignored pairs over scene loads of the whole game.</summary>
public sealed class IgnoredPairLoadTests
{
    [Fact]
    public void Loading_a_riding_scene_again_and_again_keeps_the_same_number_of_ignored_pairs()
    {
        // The rider's ragdoll ignores the pairs of its own limbs: each load makes a new rider.
        using var rig = new Velbrano.Tests.Level.LevelRig();
        var w = rig.World;
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The same world is reused for each load, so pairs left behind by an earlier rider
            // would add up in the count.
            Assert.True(w.LoadSceneNow("MainScene"));
            w.Frame(1f / 60f);
            counts.Add(w.Physics.IgnoredPairCount);
        }
        // Without this guard a scene with no ignored pairs would pass with four equal zeros.
        Assert.True(counts[0] > 0, "the scene ignores no pairs: the test shows nothing");
        // Compared with the first load instead of a fixed number, so the scene's own number of
        // pairs may change without breaking the test.
        Assert.All(counts, n => Assert.Equal(counts[0], n));
    }
}
