/*
 * Tests the two halves of tyre marks: the Skidmarks manager, which keeps sections in a fixed ring
 * and turns linked ones into mesh quads, and WheelSkidmarks, which decides from a wheel's slip
 * when to add one. Manager tests call AddSkidMark directly, then Rebuild or run a frame. Wheel
 * tests pass a made-up WheelHit to Mark, and the last test lets physics supply the contact. The
 * index returned by AddSkidMark goes back in as the next call's previous section, and -1 starts a
 * new strip. The manager must exist before a wheel's first frame, when the wheel looks it up.
 */
using Velbrano.Game.Bike;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public class SkidmarksTests
{
    /// <summary>
    /// Sets maxMarks while the batch is still open, because the manager builds its buffer when it
    /// starts at the end of the batch, and later changes to the field have no effect. The return
    /// leaves the using block, so the caller gets a manager that has already started.
    /// </summary>
    private static Skidmarks Manager(out World world, int maxMarks = 1024)
    {
        world = TestWorld.Create();
        using (world.Batch())
        {
            var m = Skidmarks.CreateManager(world);
            m.maxMarks = maxMarks;
            return m;
        }
    }

    /// <summary>A vehicle with one wheel whose WheelSkidmarks is fed hits by hand.</summary>
    private static WheelSkidmarks Wheel(World world, Vector3 velocity)
    {
        WheelSkidmarks marks;
        RigidBody body;
        using (world.Batch())
        {
            var car = world.CreateObject("Car");
            body = car.AddComponent<RigidBody>();
            body.UseGravity = false;
            var w = world.CreateObject("Wheel", car.Node);
            w.AddComponent<WheelCollider>();
            marks = w.AddComponent<WheelSkidmarks>();
        }
        world.Frame(0.02f); // first run: finds the manager, the wheel collider and its vehicle
        // Set after the frame, so the car has not moved when the test begins; Mark uses this
        // velocity to place a section ahead of the contact.
        body.Velocity = velocity;
        return marks;
    }

    private static WheelHit Hit(Vector3 at, float sidewaysSlip) =>
        new() { point = at, normal = Vector3.UnitY, sidewaysSlip = sidewaysSlip, forwardDir = Vector3.UnitZ, sidewaysDir = Vector3.UnitX };

    [Fact]
    public void A_growing_strip_reuses_the_mesh_arrays_and_grows_them_only_by_doubling()
    {
        var m = Manager(out var world);
        world.Frame(TestWorld.Frame);
        var arrays = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        int last = -1;
        // Sections added one per frame, as a sliding wheel does: the segment count changes every frame.
        for (int i = 0; i < 1500; i++)
        {
            last = m.AddSkidMark(new Vector3(0f, 0f, i * 0.1f), Vector3.UnitY, 0.5f, last);
            world.Frame(TestWorld.Frame);
            arrays.Add(m.Mesh.Vertices);
            // Section i brings the quad count to i, so the count is exact up to i = 1022: one
            // section gives 0 quads, 101 give 100. Once the ring of 1,024 is full, it has to stay
            // at 1,022 or 1,023.
            Assert.InRange(m.Quads, Math.Min(i, m.maxMarks - 2), Math.Min(i, m.maxMarks - 1));
        }
        // 64, 128, 256, 512 and 1,024 segments: five arrays over the whole ride, then the ring is full.
        Assert.Equal(5, arrays.Count(a => a.Length > 0));
        Assert.Equal(4 * m.maxMarks, m.Mesh.Vertices.Length);
    }

    /// <summary>
    /// Moves one vertex in place between the two calls, so the second has new normals to work out
    /// yet must write them into the array the first one used. The length check shows that the
    /// reused entries are normalised again and not summed on top of the old values.
    /// </summary>
    [Fact]
    public void Normals_are_recomputed_into_the_same_array()
    {
        var mesh = Primitives.Plane(1f, 1f, 2);
        mesh.RecalculateNormals();
        var first = mesh.Normals;
        mesh.Vertices[0] += new Vector3(0f, 0.5f, 0f);
        mesh.RecalculateNormals();
        Assert.Same(first, mesh.Normals);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    /// <summary>A straight strip along +Z of <paramref name="count"/> chained sections, 0.1 m apart.</summary>
    private static void Strip(Skidmarks m, int count, float x = 0f, float intensity = 0.5f)
    {
        // Each call begins a chain of its own, while z goes on from the manager's total section
        // count. Two calls in one test thus give two separate strips laid end to end.
        int last = -1;
        for (int i = 0; i < count; i++) last = m.AddSkidMark(new Vector3(x, 0f, m.SectionCount * 0.1f), Vector3.UnitY, intensity, last);
    }

    /// <summary>
    /// The intensity is the absolute slip divided by two and capped at 1: 0.41 gives 0.205, -0.8
    /// gives 0.4, and 3.5 would give 1.75 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 0f)]
    [InlineData(0.4f, false, 0f)]     // "above" the start value, not at it
    [InlineData(0.41f, true, 0.205f)]
    [InlineData(0.8f, true, 0.4f)]
    [InlineData(-0.8f, true, 0.4f)]   // sliding either way
    [InlineData(2f, true, 1f)]
    [InlineData(3.5f, true, 1f)]
    public void A_wheel_leaves_a_mark_only_above_the_start_slip_at_half_the_slip(float slip, bool marked, float intensity)
    {
        var m = Manager(out var world);
        var wheel = Wheel(world, Vector3.Zero);
        wheel.Mark(Hit(new Vector3(1f, 0f, 2f), slip), 0.02f);
        Assert.Equal(marked ? 1 : 0, m.SectionCount);
        Assert.Equal(marked ? 0 : -1, wheel.lastSkidmark);
        if (marked) Assert.Equal(intensity, m.Section(0).intensity, 5);
    }

    [Fact]
    public void Each_sliding_step_adds_one_section_ahead_of_the_contact_by_twice_the_step_s_travel()
    {
        var m = Manager(out var world);
        var wheel = Wheel(world, new Vector3(0f, 0f, 10f));
        // At 10 m/s a step of 0.02 s covers 0.2 m, the spacing of these contacts, so the hits
        // match the velocity given to the car. Section 0 lands at z = 0.4 and section 4 at z =
        // 1.2.
        for (int i = 0; i < 5; i++) wheel.Mark(Hit(new Vector3(0f, 0f, i * 0.2f), 0.8f), 0.02f);
        Assert.Equal(5, m.SectionCount);
        for (int i = 0; i < 5; i++)
        {
            var s = m.Section(i);
            // The hit point, plus 2 × 10 m/s × 0.02 s along the travel, lifted 0.02 along the normal.
            Assert.True(Vector3.Distance(new Vector3(0f, 0.02f, i * 0.2f + 0.4f), s.pos) < 1e-5f, $"section {i} at {s.pos}");
            Assert.Equal(i - 1, s.lastIndex);
        }
        Assert.Equal(4, wheel.lastSkidmark);
    }

    [Fact]
    public void Losing_the_slide_ends_the_strip_and_the_next_slide_starts_a_new_one()
    {
        var m = Manager(out var world);
        var wheel = Wheel(world, Vector3.Zero);
        wheel.Mark(Hit(new Vector3(0f, 0f, 0f), 0.8f), 0.02f);
        wheel.Mark(Hit(new Vector3(0f, 0f, 0.2f), 0.8f), 0.02f);
        wheel.Mark(Hit(new Vector3(0f, 0f, 0.4f), 0.1f), 0.02f);
        Assert.Equal(-1, wheel.lastSkidmark);
        wheel.Mark(Hit(new Vector3(0f, 0f, 0.6f), 0.8f), 0.02f);
        Assert.Equal(-1, m.Section(2).lastIndex);
        m.Rebuild();
        Assert.Equal(1, m.Quads);
    }

    [Fact]
    public void A_disabled_wheel_keeps_its_strip_so_a_short_jump_continues_it()
    {
        var m = Manager(out var world);
        var wheel = Wheel(world, Vector3.Zero);
        wheel.Mark(Hit(new Vector3(0f, 0f, 0f), 0.8f), 0.02f);
        // The frame runs while the component is off, and its stored index must survive that, so
        // the next mark still chains to section 0. Clearing the index on disabling would leave a
        // gap after each small hop.
        wheel.Enabled = false;
        world.Frame(0.1f);
        wheel.Enabled = true;
        wheel.Mark(Hit(new Vector3(0f, 0f, 1f), 0.8f), 0.02f);
        Assert.Equal(0, m.Section(1).lastIndex);
    }

    [Fact]
    public void The_first_section_of_a_strip_draws_nothing_and_the_second_draws_one_quad_and_gives_the_first_its_edges()
    {
        var m = Manager(out _);
        int a = m.AddSkidMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.3f, -1);
        m.Rebuild();
        Assert.Equal(0, m.Quads);
        // A lone section has no direction of travel yet, so its edges stay unset until a successor
        // shows which way the strip runs.
        Assert.Equal(Vector3.Zero, m.Section(a).posl);

        int b = m.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.6f, a);
        m.Rebuild();
        var first = m.Section(a);
        var second = m.Section(b);
        // Across the strip: perpendicular to the travel and to the ground, the strip's width apart.
        foreach (var s in new[] { first, second })
        {
            Vector3 across = s.posl - s.posr;
            Assert.Equal(0.275f, across.Length(), 5);
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitZ), 5);
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitY), 5);
            Assert.True(Vector3.Distance((s.posl + s.posr) / 2f, s.pos) < 1e-6f);
            Assert.Equal(1f, s.tangent.W);
        }
        Assert.Equal(first.tangent, second.tangent);

        var mesh = m.Mesh;
        // The arrays have room for more segments; the one in use comes first.
        Assert.Equal(new[] { first.posl, first.posr, second.posl, second.posr }, mesh.Vertices.Take(4));
        // Vertices 0 and 1 are the first section's left and right edges, 2 and 3 the second's. The
        // two triangles share the diagonal from 1 to 2.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Triangles.Take(6));
        Assert.Equal(new[] { 0.3f, 0.3f, 0.6f, 0.6f }, mesh.Colors.Take(4).Select(static c => c.a));
        // Dark rubber grey, the same all along the strip.
        Assert.All(mesh.Colors.Take(4), static c => Assert.Equal((Skidmarks.MarkShade, Skidmarks.MarkShade, Skidmarks.MarkShade * 1.08f), (c.r, c.g, c.b)));
        Assert.InRange(Skidmarks.MarkShade, 0.02f, 0.15f);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.Uv.Take(4));
        Assert.Equal(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, mesh.Normals.Take(4));
        Assert.True(mesh.Tangents.Length >= 4);
        // The rest draws nothing: every triangle of it has all three corners on one vertex.
        for (int t = 6; t < mesh.Triangles.Length; t += 3)
            Assert.True(mesh.Triangles[t] == mesh.Triangles[t + 1] && mesh.Triangles[t + 1] == mesh.Triangles[t + 2]);
        // The quads face up, towards the ground normal (clockwise seen from above).
        Vector3 face = Vector3.Cross(mesh.Vertices[2] - mesh.Vertices[0], mesh.Vertices[1] - mesh.Vertices[0]);
        // The first edge is the travel, (0, 0, 1), and the second runs from left to right, (0.275,
        // 0, 0). Their cross product is (0, 0.275, 0), which points up; swapping left and right
        // would turn it down.
        Assert.True(face.Y > 0f);
    }

    /// <summary>
    /// Only the start of a strip takes its edges from the section that follows. Section b already
    /// has its edges from the step a to b, and working them out again at the bend would shift a
    /// quad that is already laid.
    /// </summary>
    [Fact]
    public void A_later_section_does_not_move_the_edges_of_a_section_in_the_middle_of_a_strip()
    {
        var m = Manager(out _);
        int a = m.AddSkidMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.5f, -1);
        int b = m.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, a);
        Vector3 posl = m.Section(b).posl;
        m.AddSkidMark(new Vector3(1f, 0f, 2f), Vector3.UnitY, 0.5f, b);   // the strip bends
        Assert.Equal(posl, m.Section(b).posl);
    }

    /// <summary>
    /// A full ring yields maxMarks - 2 quads, one fewer than the links between its sections,
    /// because the quad starting at the oldest slot is dropped before the next section overwrites
    /// it. With 8 slots and 20 sections, numbers 12 to 19 are held, 13 is the oldest still drawn
    /// from, and 13 to 19 make 6 quads. Five sections in 8 slots lose nothing and make 4.
    /// </summary>
    [Theory]
    [InlineData(1024, 1030, 1022)]
    [InlineData(1024, 1024, 1022)]
    [InlineData(1024, 1025, 1022)]
    [InlineData(8, 20, 6)]
    [InlineData(8, 5, 4)]
    public void The_ring_buffer_drops_quads_whose_earlier_section_is_gone_or_about_to_go(int maxMarks, int sections, int quads)
    {
        var m = Manager(out _, maxMarks);
        Strip(m, sections);
        m.Rebuild();
        Assert.Equal(quads, m.Quads);
        Assert.True(m.Mesh.Vertices.Length >= quads * 4);
        // The earliest section still drawn from is number sections − maxMarks + 1 (z = number × 0.1).
        int oldest = Math.Max(0, sections - maxMarks + 1);
        // The minimum covers any spare vertices too, so they must not lie behind the strip. For 20
        // sections in 8 slots it has to be 1.3, and a leftover vertex at the origin would make it
        // 0.
        float minZ = m.Mesh.Vertices.Min(static v => v.Z);
        Assert.Equal(oldest * 0.1f, minZ, 3);
    }

    [Fact]
    public void A_wheel_whose_last_section_was_overwritten_starts_a_new_strip_instead_of_bending_another()
    {
        var m = Manager(out _, maxMarks: 4);
        // In this ring of four, A's section is number 0, B's strip is 1 to 3, and B's new start is
        // number 4, which lands in slot 4 mod 4 = 0. A still holds its old index, which has to be
        // recognised as out of date and not followed to whatever the slot holds now.
        int stale = m.AddSkidMark(new Vector3(5f, 0f, 0f), Vector3.UnitY, 0.5f, -1);   // wheel A, then it flies
        Strip(m, 3, x: -5f);                                                             // wheel B slides on
        int bStart = m.AddSkidMark(new Vector3(-5f, 0f, 2f), Vector3.UnitY, 0.5f, -1);   // B starts a strip in A's old slot
        var before = (m.Section(bStart).posl, m.Section(bStart).posr, m.Section(bStart).tangent);

        int next = m.AddSkidMark(new Vector3(5f, 0f, 1f), Vector3.UnitY, 0.5f, stale);   // A lands still sliding

        Assert.Equal(-1, m.Section(next).lastIndex);
        Assert.Equal(before, (m.Section(bStart).posl, m.Section(bStart).posr, m.Section(bStart).tangent));
        // B goes on straight along +Z: its strip's edges run across X, at x = −5 ± half the width.
        m.AddSkidMark(new Vector3(-5f, 0f, 2.5f), Vector3.UnitY, 0.5f, bStart);
        m.Rebuild();
        // Sections 3 to 6 are left. Number 6 links to B's start at 4 and gives the quad; A's
        // landing section 5 stands alone, and the predecessor of 3 has been overwritten.
        Assert.Equal(1, m.Quads);
        Assert.All(m.Mesh.Vertices, static v => Assert.InRange(v.X, -5.2f, -4.8f));
    }

    /// <summary>
    /// The sections share one point, so the travel between them is zero, and plain normalising
    /// would give NaN. The full width and the finite tangent show that the code copes without a
    /// direction of travel.
    /// </summary>
    [Fact]
    public void A_wheel_sliding_on_the_spot_keeps_a_proper_strip_width()
    {
        var m = Manager(out _);
        int a = m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1);
        int b = m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, a);
        int c = m.AddSkidMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.5f, b);
        foreach (int n in new[] { a, b, c })
        {
            var s = m.Section(n);
            Assert.Equal(0.275f, Vector3.Distance(s.posl, s.posr), 5);
            Assert.True(float.IsFinite(s.tangent.X + s.tangent.Y + s.tangent.Z));
        }
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(-5f)]
    public void A_negative_intensity_adds_nothing(float intensity)
    {
        var m = Manager(out _);
        Assert.Equal(-1, m.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1));
        Assert.Equal(0, m.SectionCount);
        Assert.False(m.updated);
    }

    /// <summary>
    /// Columns are position, normal, intensity, previous index and a word the error must contain.
    /// The test adds one good section beforehand, so -1 and 0 are the valid previous indices: -2
    /// lies below them, 1 is the number the refused section itself would get, and 99 is far past
    /// the end.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string> BadSections => new()
    {
        { Vector3.Zero, Vector3.UnitY, float.NaN, -1, "intensity" },
        { new Vector3(float.NaN, 0, 0), Vector3.UnitY, 0.5f, -1, "finite" },
        { Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), 0.5f, -1, "finite" },
        { Vector3.Zero, Vector3.UnitY, 0.5f, -2, "previous section" },
        { Vector3.Zero, Vector3.UnitY, 0.5f, 1, "previous section" },
        { Vector3.Zero, Vector3.UnitY, 0.5f, 99, "previous section" },
    };

    [Theory]
    [MemberData(nameof(BadSections))]
    public void A_broken_section_is_refused_with_a_clear_error_and_the_buffer_is_untouched(Vector3 pos, Vector3 normal, float intensity, int lastIndex, string word)
    {
        var m = Manager(out _);
        m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1);
        var e = Assert.ThrowsAny<ArgumentException>(() => m.AddSkidMark(pos, normal, intensity, lastIndex));
        Assert.Contains(word, e.Message);
        Assert.Equal(1, m.SectionCount);
        Assert.Equal(Vector3.UnitY * 0.02f, m.Section(0).pos);
    }

    [Fact]
    public void The_buffer_keeps_the_size_it_was_built_with()
    {
        var m = Manager(out _, maxMarks: 8);
        // The manager has already started with eight slots, so twelve sections give 8 - 2 = 6
        // quads; a ring of two would give none.
        m.maxMarks = 2;
        Strip(m, 12);
        m.Rebuild();
        Assert.Equal(6, m.Quads);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [ExpectLogError("needs maxMarks of at least 1")]
    public void A_manager_without_room_for_marks_says_so_and_refuses_marks(int maxMarks)
    {
        // Built here and not through Manager, because the handler must be listening before the
        // batch closes: the manager starts and reports its error at that point.
        var world = TestWorld.Create();
        var errors = new List<string>();
        world.Log.Logged += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Skidmarks m;
        using (world.Batch())
        {
            m = Skidmarks.CreateManager(world);
            m.maxMarks = maxMarks;
        }
        Assert.Contains(errors, e => e.Contains("maxMarks of at least 1"));
        var e = Assert.Throws<InvalidOperationException>(() => m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1));
        Assert.Contains("created", e.Message);
        world.Frame(0.02f);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_in_frames_that_added_sections()
    {
        var m = Manager(out var world);
        world.Frame(0.02f);
        int v0 = m.Mesh.Version;
        Strip(m, 3);
        world.Frame(0.02f);
        int v1 = m.Mesh.Version;
        Assert.Equal(v0 + 1, v1);
        Assert.Equal(2, m.Quads);
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(v1, m.Mesh.Version);
        // This section starts a strip of its own and adds no quad, yet the mesh is rebuilt for it
        // all the same.
        Strip(m, 1);
        world.Frame(0.02f);
        Assert.Equal(v1 + 1, m.Mesh.Version);
    }

    [Fact]
    public void The_manager_draws_its_own_mesh_with_a_blended_vertex_colour_material_at_the_origin()
    {
        var world = TestWorld.Create();
        Skidmarks m;
        using (world.Batch())
        {
            m = Skidmarks.CreateManager(world);
            // Section positions are world positions and go into the mesh unchanged, so a manager
            // left here would draw its marks shifted by (3, 1, -2). It has to be back at the
            // origin after the first frame.
            m.Node.Position = new Vector3(3f, 1f, -2f);
        }
        world.Frame(0.02f);
        Assert.Equal(Vector3.Zero, m.Node.Position);
        var r = m.GetComponent<MeshRenderer>()!;
        Assert.Same(m.Mesh, r.Mesh);
        Assert.True(r.Material!.Transparent);
        Assert.True(r.Material.VertexColors);
        Assert.Equal(1024, m.skidmarks.Length);
        Assert.Equal((1024, 0.275f, 0.02f, 0.1f), (m.maxMarks, m.markWidth, m.groundOffset, m.minDistance));
    }

    [Fact]
    public void After_the_first_frame_every_wheel_in_the_scene_gets_one_mark_maker_once()
    {
        var world = TestWorld.Create();
        using (world.Batch())
        {
            Skidmarks.CreateManager(world);
            for (int i = 0; i < 3; i++)
            {
                var car = world.CreateObject("Car" + i);
                car.AddComponent<RigidBody>();
                world.CreateObject("Front", car.Node).AddComponent<WheelCollider>();
                world.CreateObject("Back", car.Node).AddComponent<WheelCollider>();
            }
        }
        var wheels = world.FindObjectsOfType<WheelCollider>();
        Assert.All(wheels, w => Assert.Null(w.GetComponent<WheelSkidmarks>()));
        world.Frame(0.02f);
        Assert.All(wheels, w => Assert.Single(w.Object.GetComponents<WheelSkidmarks>()));

        // Added after the first frame, when the manager handed out the components, so this wheel
        // gets none; a later wheel needs its WheelSkidmarks added by hand.
        var late = world.CreateObject("LateWheel").AddComponent<WheelCollider>();
        world.Frame(0.02f);
        Assert.All(wheels, w => Assert.Single(w.Object.GetComponents<WheelSkidmarks>()));
        Assert.Null(late.GetComponent<WheelSkidmarks>());

        // Each found the manager, its wheel and the vehicle at the root of its hierarchy.
        var maker = wheels[0].GetComponent<WheelSkidmarks>()!;
        Assert.Same(wheels[0], maker.wheel_col);
        Assert.Same(wheels[0].Node.Root.Object, maker.skidCaller);
        Assert.NotNull(maker.skidmarks);
    }

    [Fact]
    public void Without_a_manager_a_wheel_says_so_once_and_leaves_no_marks()
    {
        var world = TestWorld.Create();
        var lines = new List<string>();
        world.Log.Logged += (_, line) => lines.Add(line);
        var wheel = Wheel(world, Vector3.Zero);
        // One frame ran inside Wheel and five more follow here, so a message logged per frame
        // would show up six times.
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        wheel.Mark(Hit(Vector3.Zero, 0.9f), 0.02f);
        Assert.Single(lines, static l => l.Contains("No skidmarks object found. Skidmarks will not be drawn"));
        Assert.Equal(-1, wheel.lastSkidmark);
    }

    [Fact]
    public void A_wheel_skidding_sideways_over_the_ground_lays_one_chained_section_per_physics_step()
    {
        var world = TestWorld.Create();
        RigidBody body;
        using (world.Batch())
        {
            var m = Skidmarks.CreateManager(world);
            var ground = world.CreateObject("Ground");
            // The box is 1 m thick and centred at -0.5, so its top is at y = 0. The sled starts at
            // 0.45, inside the wheel's reach of 0.3 + 0.2 = 0.5 m.
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            var sled = world.CreateObject("Sled");
            sled.Node.Position = new Vector3(0f, 0.45f, 0f);
            body = sled.AddComponent<RigidBody>();
            body.Mass = 80f;
            // A single wheel cannot hold the sled upright, so its rotation is frozen and it slides
            // without tipping over.
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var wheel = world.CreateObject("Wheel", sled.Node).AddComponent<WheelCollider>();
            wheel.Radius = 0.3f;
            wheel.SuspensionDistance = 0.2f;
        }
        for (int i = 0; i < 10; i++) world.Frame(0.02f);   // settle on the suspension
        var marks = world.FindObjectOfType<Skidmarks>()!;
        Assert.Equal(0, marks.SectionCount);

        body.Velocity = new Vector3(6f, 0f, 0f);            // thrown sideways across the tyre
        // Steps are read from the world's counter, so the expected number does not rest on one
        // physics step per frame.
        long steps = world.Time.PhysicsStepCount;
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        // A step reads the contact of the step before it, so the first sliding step is seen one step late.
        Assert.Equal(world.Time.PhysicsStepCount - steps - 1, marks.SectionCount);
        for (int n = 0; n < marks.SectionCount; n++)
        {
            var s = marks.Section(n);
            Assert.Equal(n - 1, s.lastIndex);
            // A mark needs a slip above 0.4 and takes half of it as its intensity, hence the lower
            // bound of 0.2.
            Assert.InRange(s.intensity, 0.2f, 1f);
            Assert.InRange(s.pos.Y, 0f, 0.05f);               // on the ground, lifted by the offset
            if (n > 0) Assert.True(s.pos.X > marks.Section(n - 1).pos.X, "the strip runs the way the wheel slides");
        }
        Assert.Equal(marks.SectionCount - 1, marks.Quads);
    }
}
