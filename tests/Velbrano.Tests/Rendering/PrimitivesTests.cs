/*
 * Checks the mesh builders and the mesh's own validation. Shapes are walked triangle by triangle,
 * with the cross product of two edges giving the front side, which is compared with the direction
 * that is outward for that shape. Bad sizes must throw while building, whereas a broken mesh can
 * be assembled freely and is reported by Validate as text, with null meaning sound.
 */
namespace Velbrano.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>Closed shapes centred on the origin: every face must point away from the centre.</summary>
    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", Primitives.Box(new Vector3(2, 1, 3)) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f, 12) },
        { "cylinder along x", Primitives.Cylinder(0.5f, 2f, 12, Axis.X) },
        { "sphere", Primitives.Sphere(1.5f, 16, 10) },
        { "capsule", Primitives.Capsule(0.4f, 2f, 8) },
        { "capsule along z", Primitives.Capsule(0.4f, 2f, 8, Axis.Z) },
    };

    [Theory, MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_sound_and_every_front_face_points_outwards(string name, Mesh mesh)
    {
        Assert.Null(mesh.Validate());
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        // 36 indices are 12 triangles, the count of a plain box and the smallest closed shape in
        // the list.
        Assert.True(mesh.Triangles.Length >= 36, name);
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // Clockwise from the front in the left-handed frame: (b - a) x (c - a) is the front normal.
            var front = Vector3.Cross(b - a, c - a);
            // The shapes are convex and centred on the origin, so the vector from the origin to a
            // triangle's middle points outwards and can be compared with the front normal.
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(front, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void A_torus_faces_away_from_its_tube_centre_line()
    {
        var mesh = Primitives.Torus(2f, 0.5f, 16, 8);
        Assert.Null(mesh.Validate());
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            var centroid = (a + b + c) / 3;
            // This is the point of the tube's centre circle, radius 2 in the XZ plane, nearest to
            // the triangle. Outwards is measured from there, because triangles on the inner side
            // of a torus rightly face the origin.
            var ring = Vector3.Normalize(new Vector3(centroid.X, 0, centroid.Z)) * 2f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - ring) > 0, $"triangle {i / 3} faces inwards");
        }
        // The outer edge lies at ring radius plus tube radius, 2 + 0.5, and the height is the tube
        // radius alone.
        Assert.Equal(-2.5f, mesh.BoundsMin.X, 2);
        Assert.Equal(0.5f, mesh.BoundsMax.Y, 2);
    }

    [Fact]
    public void Planes_and_heightfields_face_up_and_span_their_size()
    {
        var plane = Primitives.Plane(10, 4, 3, uvScale: 2);
        // 3 segments a side need 4 vertices a side, so 16 in all.
        Assert.Equal(16, plane.Vertices.Length);
        Assert.Equal(new Vector3(-5, 0, -2), plane.BoundsMin);
        Assert.Equal(new Vector3(5, 0, 2), plane.BoundsMax);
        Assert.Equal(new Vector2(2, 2), plane.Uv.Aggregate(Vector2.Max));
        AssertFacesUp(plane);

        // The first index runs along x and the second along z, while vertices are stored row by
        // row in z: heights[1, 2] becomes vertex 2 * 3 + 1 = 7. With cells of 0.5 it stands at x
        // 0.5, z 1.
        var heights = new float[3, 4];
        heights[1, 2] = 2f;
        var field = Primitives.Heightfield(heights, 0.5f);
        Assert.Equal(12, field.Vertices.Length);
        Assert.Equal(new Vector3(0.5f, 2f, 1f), field.Vertices[2 * 3 + 1]); // vertex (x 1, z 2)
        Assert.Equal(new Vector3(1f, 2f, 1.5f), field.BoundsMax);
        AssertFacesUp(field);
        // The raised vertex's normal still points up, tilted by the slope.
        Assert.True(field.Normals[2 * 3 + 1].Y > 0.5f);
        // This vertex is at z 1, one cell before the peak at z 2. The ground climbs towards +z
        // there, so the normal leans to -z.
        Assert.True(field.Normals[1 * 3 + 1].Z < -0.1f, "the slope down towards -z leans the normal that way");
    }

    private static void AssertFacesUp(Mesh mesh)
    {
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var f = Vector3.Cross(mesh.Vertices[mesh.Triangles[i + 1]] - a, mesh.Vertices[mesh.Triangles[i + 2]] - a);
            // The strict comparison also fails a triangle without area, whose cross product is
            // zero.
            Assert.True(f.Y > 0, $"triangle {i / 3} faces down");
        }
    }

    /// <summary>
    /// The builders are wrapped in functions so that they throw inside the test. Called directly,
    /// they would throw while the case list is being made.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, string> BadSizes => new()
    {
        { "box of zero width", () => Primitives.Box(new Vector3(0, 1, 1)), "width" },
        { "negative radius", () => Primitives.Sphere(-1), "radius" },
        { "NaN height", () => Primitives.Cylinder(1, float.NaN), "height" },
        { "two-sided cylinder", () => Primitives.Cylinder(1, 1, 2), "segments" },
        { "infinite plane", () => Primitives.Plane(float.PositiveInfinity, 1), "width" },
        { "torus without tube", () => Primitives.Torus(1, 0), "minor radius" },
        { "heightfield of one row", () => Primitives.Heightfield(new float[1, 5], 1), "2 x 2" },
        { "heightfield with a hole", () => Primitives.Heightfield(new float[,] { { 0, float.NaN }, { 0, 0 } }, 1), "finite" },
    };

    [Theory, MemberData(nameof(BadSizes))]
    public void Bad_sizes_are_refused_with_a_message_naming_the_value(string what, Func<Mesh> make, string named)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException; the message is
        // what must name the bad value.
        var e = Assert.ThrowsAny<ArgumentException>(make);
        Assert.Contains(named, e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Each mesh has one defect, so the expected words can come from no other check. Building them
    /// must not throw, since arrays are assigned freely and checked later.
    /// </summary>
    public static TheoryData<string, Mesh, string> BrokenMeshes => new()
    {
        { "half a triangle", new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1 } }, "whole number of triangles" },
        { "index past the end", new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 3 } }, "outside the 3 vertices" },
        { "negative index", new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, -1, 2 } }, "outside" },
        { "NaN vertex", new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.One }, Triangles = new[] { 0, 1, 2 } }, "vertex 1" },
        { "too few normals", new Mesh { Vertices = new Vector3[3], Normals = new Vector3[2], Triangles = new[] { 0, 1, 2 } }, "2 normals for 3 vertices" },
        { "too many colours", new Mesh { Vertices = new Vector3[3], Colors = new Color[4], Triangles = new[] { 0, 1, 2 } }, "4 colours" },
        { "short uv", new Mesh { Vertices = new Vector3[3], Uv = new Vector2[1], Triangles = new[] { 0, 1, 2 } }, "1 texture coordinates" },
    };

    [Theory, MemberData(nameof(BrokenMeshes))]
    public void Broken_meshes_are_reported_in_words(string what, Mesh mesh, string expected)
    {
        var error = mesh.Validate();
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Mark_changed_moves_the_version_and_refreshes_the_bounds()
    {
        var m = Primitives.Cube();
        int v = m.Version;
        // The cube reaches 0.5 from its centre, so four times the size reaches 2. Assigning the
        // array alone does not refresh the bounds; whoever edits a mesh must call MarkChanged
        // afterwards.
        m.Vertices = m.Vertices.Select(p => p * 4).ToArray();
        Assert.Equal(new Vector3(0.5f), m.BoundsMax); // bounds are stale until the change is reported
        m.MarkChanged();
        Assert.Equal(v + 1, m.Version);
        Assert.Equal(new Vector3(2f), m.BoundsMax);
    }
}
