/*
 * Checks which renderers a RenderQueue keeps, how it orders them and how it groups them into
 * batches, without opening a window. Each test fills a small world, calls Collect with a camera
 * frustum and eye position, or CollectCasters with the sun's frustum, and reads the resulting
 * lists by object name. Batches hold no items themselves: each is a start and a count into the
 * ordered list that goes with it, so the two must be read together and after the same collect
 * call.
 */
namespace Velbrano.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// The numbers in the tests rest on this camera: at the origin, looking along +Z, seeing from
    /// 0.3 to 100 with a 60 degree field of view. At 16:9 the view's half-width is about 1.03 times
    /// the depth.
    /// </summary>
    private static (World world, Camera cam) SceneWithCamera()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60; cam.Near = 0.3f; cam.Far = 100f;
        cam.Node.Position = Vector3.Zero; // looking along +Z
        return (world, cam);
    }

    /// <summary>
    /// Makes a new box mesh on each call, and returns the renderer so that a test can change its
    /// flags or materials before collecting.
    /// </summary>
    private static MeshRenderer Put(World world, string name, Vector3 at, Material m, float size = 1f)
    {
        var o = Primitives.CreateObject(world, name, Primitives.Box(new Vector3(size)), m);
        o.Node.Position = at;
        return o.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Opaque items come nearest first, so that near ones can hide far ones; transparent items come
    /// farthest first, as blending needs.
    /// </summary>
    [Fact]
    public void Objects_outside_the_view_are_culled_and_the_rest_sorted_by_distance()
    {
        var (world, cam) = SceneWithCamera();
        var opaque = new Material("o");
        var glass = new Material("g") { Transparent = true };
        Put(world, "near", new Vector3(0, 0, 5), opaque);
        Put(world, "far", new Vector3(0, 0, 40), opaque);
        Put(world, "mid", new Vector3(2, 0, 20), opaque);
        Put(world, "behind", new Vector3(0, 0, -10), opaque);
        Put(world, "left of view", new Vector3(-60, 0, 10), opaque);
        Put(world, "beyond far plane", new Vector3(0, 0, 150), opaque);
        Put(world, "glass near", new Vector3(0, 1, 8), glass);
        Put(world, "glass far", new Vector3(0, 1, 30), glass);
        // Sits in plain view at z 10, so only the Enabled flag keeps it out.
        var hidden = Put(world, "disabled", new Vector3(0, 0, 10), opaque);
        hidden.Enabled = false;

        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(16f / 9f), cam.Node.Position);

        Assert.Equal(new[] { "near", "mid", "far" }, q.Opaque.Select(i => i.Renderer.Object.Name));
        Assert.Equal(new[] { "glass far", "glass near" }, q.Transparent.Select(i => i.Renderer.Object.Name));
        // The three are the ones behind, left of view (x -60 where the half-width is about 10) and
        // beyond the far plane (150 against 100). The disabled one is left out of the count.
        Assert.Equal(3, q.Culled);
    }

    /// <summary>
    /// Distance to the centre alone would put the ground first: from (0, 3, -10) its centre is
    /// about 10.4 away, the crate's 15.2 and the far crate's 70. The plane's great size has to
    /// count, and send it behind both.
    /// </summary>
    [Fact]
    public void Ground_larger_than_its_distance_is_drawn_after_the_objects_standing_on_it()
    {
        var (world, cam) = SceneWithCamera();
        cam.Node.Position = new Vector3(0, 3, -10);
        var m = new Material("o");
        var ground = Primitives.CreateObject(world, "ground", Primitives.Plane(200, 200), m);
        Put(world, "crate", new Vector3(0, 0.5f, 5), m);
        Put(world, "far crate", new Vector3(0, 0.5f, 60), m);
        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(16f / 9f), cam.Node.Position);
        Assert.Equal(new[] { "crate", "far crate", "ground" }, q.Opaque.Select(i => i.Renderer.Object.Name));
        Assert.NotNull(ground);
    }

    /// <summary>
    /// The box is 4 wide, so it reaches from x -14 to -10, and -10 is inside the edge at about
    /// -10.3. A test of the centre alone would drop it.
    /// </summary>
    [Fact]
    public void An_object_straddling_the_edge_of_the_view_is_kept()
    {
        var (world, cam) = SceneWithCamera();
        var m = new Material("o");
        // Its centre is just outside the left edge at z 10 (half-width there is about 10.3 at 16:9), its size reaches in.
        Put(world, "big", new Vector3(-12f, 0, 10), m, size: 4f);
        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(16f / 9f), Vector3.Zero);
        Assert.Single(q.Opaque);
    }

    [Fact]
    public void Each_material_slot_is_one_draw_and_a_moved_camera_changes_the_culling()
    {
        var (world, cam) = SceneWithCamera();
        var r = Put(world, "two slots", new Vector3(0, 0, 10), new Material("a"));
        // Replaces the material given to Put. The empty slot must yield no draw, which leaves one
        // opaque and one transparent item from three slots.
        r.Materials = new Material?[] { new Material("a"), null, new Material("b") { Transparent = true } };
        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(1f), Vector3.Zero);
        Assert.Single(q.Opaque);
        Assert.Single(q.Transparent);

        // The object does not move; at z 10 it is now behind the camera. The count below is 1
        // although two slots were drawn before, because culling counts renderers and not their
        // slots.
        cam.Node.Rotation = Rotations.Euler(0, 180, 0); // now facing away
        q.Collect(world.Rendering, cam.GetFrustum(1f), Vector3.Zero);
        Assert.Empty(q.Opaque);
        Assert.Equal(1, q.Culled);
    }

    [Fact]
    public void Shadow_casters_are_the_opaque_casting_renderers_inside_the_sun_volume()
    {
        var (world, _) = SceneWithCamera();
        var m = new Material("o");
        Put(world, "caster", new Vector3(0, 0, 0), m);
        Put(world, "far away", new Vector3(500, 0, 0), m);
        Put(world, "no shadow", new Vector3(1, 0, 0), m).CastShadows = false;
        Put(world, "glass", new Vector3(2, 0, 0), new Material("g") { Transparent = true });
        // A solid thing drawn see-through for a while keeps its shadow, and so does its copy.
        Put(world, "faded", new Vector3(3, 0, 0), new Material("f") { Transparent = true, CastsShadowWhenTransparent = true }.Clone());
        // The volume is built around the origin with an extent of 20, so the box at x 500 falls
        // outside it while those at x 0 to 3 are within.
        var vp = ShadowMath.SunViewProjection(Vector3.Zero, new Vector3(0.3f, -1f, 0.2f), 20f, 1024);
        var q = new RenderQueue();
        q.CollectCasters(world.Rendering, Frustum.FromMatrix(vp));
        // Names are sorted before comparing, so this fixes which casters are kept and not the
        // order they come in.
        Assert.Equal(new[] { "caster", "faded" }, q.Casters.Select(c => c.Renderer.Object.Name).Order());
    }
}

/// <summary>
/// Grouping matters to both collect calls, but by different rules: the camera pass needs the same
/// mesh and material and an even scale, while the shadow pass needs only the same mesh and the same
/// sidedness.
/// </summary>
public class BatchingTests
{
    [Fact]
    public void Items_sharing_a_mesh_and_material_form_one_batch_in_order_of_their_nearest_member()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var cube = Primitives.Cube();
        var ball = Primitives.Sphere(0.5f);
        var red = new Material("red");
        var blue = new Material("blue");
        // Takes the mesh from the caller so that several objects share one instance, which is what
        // lets them join a batch.
        void Put(string name, Mesh mesh, Material m, float z, Vector3? scale = null)
        {
            var o = Primitives.CreateObject(world, name, mesh, m);
            o.Node.Position = new Vector3(0, 0, z);
            if (scale is Vector3 s) o.Node.LocalScale = s;
        }
        // Added out of distance order on purpose for the check: the cube at 25 comes after the one
        // at 30, yet must stand before it in the batch.
        Put("red cube 10", cube, red, 10);
        Put("blue cube 12", cube, blue, 12);
        Put("red cube 20", cube, red, 20);
        Put("red ball 15", ball, red, 15);
        Put("red cube 30", cube, red, 30);
        Put("big red cube 25", cube, red, 25, new Vector3(2));          // even scale: joins
        Put("flat red cube 18", cube, red, 18, new Vector3(3, 0.2f, 3)); // uneven: alone

        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(1), Vector3.Zero);
        // Turns each batch into its members' names by cutting its range out of Ordered. Reading
        // Opaque with these indices would give wrong members, since that list is sorted by
        // distance across batches.
        var batches = q.Batches.Select(b => string.Join(",", q.Ordered.Skip(b.Start).Take(b.Count).Select(i => i.Renderer.Object.Name))).ToArray();
        // Batches follow their nearest members at 10, 12, 15 and 18. The red cubes at 20, 25 and
        // 30 therefore come before the blue cube at 12, and the flat cube stays alone despite
        // sharing mesh and material.
        Assert.Equal(new[]
        {
            "red cube 10,red cube 20,big red cube 25,red cube 30",
            "blue cube 12",
            "red ball 15",
            "flat red cube 18",
        }, batches);
        // Grouping may only rearrange items, so the two lists must stay equally long.
        Assert.Equal(q.Opaque.Count, q.Ordered.Count);
        // The batch's sphere holds every member's sphere.
        var first = q.Batches[0];
        // The first batch starts at index 0, so taking Count items gives its members. A member
        // with radius 1 whose centre is 10 from the batch's needs a batch radius of at least 11; a
        // smaller one could let the whole batch be judged out of view while a member still shows.
        foreach (var it in q.Ordered.Take(first.Count))
            Assert.True(Vector3.Distance(first.Center, it.Center) + it.Radius <= first.Radius + 1e-3f);
    }

    [Fact]
    public void Shadow_casters_batch_by_mesh_whatever_their_colour_or_scale_but_double_sided_ones_apart()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cube = Primitives.Cube();
        var ball = Primitives.Sphere(0.5f);
        var red = new Material("red");
        var blue = new Material("blue") { Glossiness = 0.9f };
        var leaf = new Material("leaf") { DoubleSided = true };
        void Put(string name, Mesh mesh, Material m, float x, Vector3? scale = null)
        {
            var o = Primitives.CreateObject(world, name, mesh, m);
            o.Node.Position = new Vector3(x, 0, 0);
            if (scale is Vector3 s) o.Node.LocalScale = s;
        }
        Put("red cube", cube, red, 0);
        Put("blue cube", cube, blue, 1);
        // The same uneven scale that keeps a cube out of a batch in the camera pass makes no
        // difference here.
        Put("flat red cube", cube, red, 2, new Vector3(3, 0.2f, 3));
        Put("red ball", ball, red, 3);
        Put("leaf cube", cube, leaf, 4);
        // A second double-sided material, different from "leaf", shows that sidedness splits the
        // batches and not the material itself.
        Put("blue leaf cube", cube, new Material("blue leaf") { DoubleSided = true }, 5);

        var q = new RenderQueue();
        q.CollectCasters(world.Rendering, Frustum.FromMatrix(ShadowMath.SunViewProjection(Vector3.Zero, new Vector3(0.3f, -1f, 0.2f), 30f, 1024)));
        var batches = q.CasterBatches.Select(b => string.Join(",", q.CastersOrdered.Skip(b.Start).Take(b.Count).Select(i => i.Renderer.Object.Name))).ToArray();
        Assert.Equal(new[] { "red cube,blue cube,flat red cube", "red ball", "leaf cube,blue leaf cube" }, batches);
        // One material stands for the whole batch, so its sidedness has to fit the members; the
        // last one is compared, being the likeliest to show a range that ran on into the next
        // group.
        Assert.All(q.CasterBatches, b => Assert.Equal(b.Material.DoubleSided, q.CastersOrdered[b.Start + b.Count - 1].Material.DoubleSided));
    }

    /// <summary>
    /// The same queue collects twice. Of six cubes at z 5 to 10, c2 is then switched off and c4
    /// moved behind the camera, which leaves four; lists that were not emptied first would hold
    /// ten.
    /// </summary>
    [Fact]
    public void Collecting_again_reuses_the_lists_without_stale_members()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var cube = Primitives.Cube();
        var m = new Material("m");
        var objs = Enumerable.Range(0, 6).Select(i =>
        {
            var o = Primitives.CreateObject(world, "c" + i, cube, m);
            o.Node.Position = new Vector3(0, 0, 5 + i);
            return o;
        }).ToList();
        var q = new RenderQueue();
        q.Collect(world.Rendering, cam.GetFrustum(1), Vector3.Zero);
        Assert.Equal(6, q.Batches.Single().Count);
        objs[2].SetActive(false);
        objs[4].Node.Position = new Vector3(0, 0, -50);
        q.Collect(world.Rendering, cam.GetFrustum(1), Vector3.Zero);
        Assert.Equal(4, q.Batches.Single().Count);
        // The survivors keep their order by distance, with no gap or old entry where c2 and c4
        // were.
        Assert.Equal(new[] { "c0", "c1", "c3", "c5" }, q.Ordered.Select(i => i.Renderer.Object.Name));
    }
}
