/*
 * Tests the generated ground textures, the checks on texture size and buffer length, and the free
 * camera's movement. The texture tests read pixels directly: they compare the wrap seam with the
 * interior, measure the steps between neighbours, average the colours, and check that seeds and
 * sharing behave. The camera tests feed keys and mouse positions into the world's input and
 * advance it with fixed 1/60 s frames, so the distances and angles can be worked out by hand.
 */
namespace Velbrano.Tests.Rendering;

public class TextureAndCameraControlTests
{
    /// <summary>
    /// Each maker fixes the size at 64 and leaves the seed open, so one test can build the same
    /// kind twice with equal seeds and once with another.
    /// </summary>
    public static TheoryData<string, Func<int, Texture2D>> Kinds => new()
    {
        { "asphalt", s => ProceduralTextures.Asphalt(64, s) },
        { "grass", s => ProceduralTextures.Grass(64, s) },
        { "dirt", s => ProceduralTextures.Dirt(64, s) },
        { "sand", s => ProceduralTextures.Sand(64, s) },
        { "concrete", s => ProceduralTextures.Concrete(64, s) },
        { "stripes", s => ProceduralTextures.Stripes(64, 4, seed: s) },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Ground_textures_repeat_without_a_seam_and_follow_their_seed(string kind, Func<int, Texture2D> make)
    {
        var t = make(11);
        Assert.Equal(64, t.Width);
        // Across the wrap (last column to first) the image changes no more than between neighbours inside it.
        double inside = 0, across = 0;
        for (int y = 0; y < 64; y++)
        {
            inside += Diff(t.GetPixel(31, y), t.GetPixel(32, y));
            across += Diff(t.GetPixel(63, y), t.GetPixel(0, y));
        }
        // If the inside differences add up to 4, the seam may reach 10.5. The added 0.5 keeps the
        // limit usable when the two middle columns are nearly equal and the inside sum is close to
        // 0.
        Assert.True(across <= inside * 2.5 + 0.5, $"{kind}: seam {across:0.00} against {inside:0.00} inside");
        Assert.Equal(t.Pixels, make(11).Pixels);
        // Stripes are left out because their image is not required to differ between seeds.
        if (kind != "stripes") Assert.NotEqual(t.Pixels, make(12).Pixels);
        Assert.All(Enumerable.Range(0, 64), x => Assert.Equal(1f, t.GetPixel(x, 7).a));
    }

    /// <summary>
    /// Sums the differences of the three colour channels, so it runs from 0 to 3 for channels in 0
    /// to 1. Alpha is ignored.
    /// </summary>
    private static double Diff(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [Theory]
    [InlineData("asphalt")]
    [InlineData("grass")]
    [InlineData("dirt")]
    [InlineData("sand")]
    public void Ground_textures_are_calm_from_pixel_to_pixel_and_made_once(string kind)
    {
        // Called without arguments, since the sharing checked at the end concerns the default
        // texture. A delegate is kept so that it can be asked for twice.
        Func<Texture2D> make = kind switch
        {
            "asphalt" => () => ProceduralTextures.Asphalt(),
            "grass" => () => ProceduralTextures.Grass(),
            "dirt" => () => ProceduralTextures.Dirt(),
            _ => () => ProceduralTextures.Sand(),
        };
        var t = make();
        // No television static: neighbouring pixels differ by little on average, and hardly any by much.
        double sum = 0; int jumps = 0, n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x + 1 < t.Width; x++, n++)
            {
                // Divided by 3 to give the mean change per channel, which the limits below are
                // stated in.
                double d = Diff(t.GetPixel(x, y), t.GetPixel(x + 1, y)) / 3;
                sum += d;
                if (d > 0.06) jumps++;
            }
        Assert.True(sum / n < 0.012, $"{kind}: mean step {sum / n:0.0000}");
        // Integer division: a 64 by 64 image has 64 * 63 = 4032 steps, so its limit would be 40
        // and at most 39 jumps pass.
        Assert.True(jumps < n / 100, $"{kind}: {jumps} of {n} steps are jumps");
        // Made once and shared: scenes that ask again get the same texture (and its GPU copy).
        Assert.Same(t, make());
    }

    [Fact]
    public void Grass_is_green_asphalt_grey_and_sand_warm()
    {
        static Color Mean(Texture2D t)
        {
            float r = 0, g = 0, b = 0;
            for (int y = 0; y < t.Height; y++) for (int x = 0; x < t.Width; x++) { var c = t.GetPixel(x, y); r += c.r; g += c.g; b += c.b; }
            float n = t.Width * t.Height;
            return new Color(r / n, g / n, b / n);
        }
        var grass = Mean(ProceduralTextures.Grass(64));
        Assert.True(grass.g > grass.r && grass.g > grass.b);
        var asphalt = Mean(ProceduralTextures.Asphalt(64));
        Assert.InRange(asphalt.r, 0.15f, 0.4f);
        Assert.InRange(Math.Abs(asphalt.r - asphalt.b), 0, 0.05f);
        var sand = Mean(ProceduralTextures.Sand(64));
        Assert.True(sand.r > sand.g && sand.g > sand.b && sand.r > 0.7f);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(8, 0)]
    [InlineData(-3, 2)]
    public void Bad_texture_sizes_are_refused(int w, int h)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new Texture2D(w, h));
        Assert.Contains("positive size", e.Message);
    }

    [Fact]
    public void A_pixel_buffer_of_the_wrong_length_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => new Texture2D(4, 4, new byte[10]));
        // 4 * 4 pixels at four bytes each make the 64 in the message.
        Assert.Contains("64 bytes", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Grass(2));
    }

    [Fact]
    public void The_free_camera_flies_and_looks_in_inspect_mode_where_game_hooks_do_not_run()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        // Not playing is what inspect mode means to the world: the free camera still gets its
        // frames, while the particle system must emit nothing.
        world.IsPlaying = false;
        var o = world.CreateObject("cam");
        o.AddComponent<Camera>();
        var free = o.AddComponent<FreeCamera>();
        var spin = world.CreateObject("ps").AddComponent<ParticleSystem>(); // a game component: must not run
        free.Speed = 6;
        free.SetPose(Vector3.Zero, Quaternion.Identity);

        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f); // half a second
        // 6 units a second for 30 / 60 s is 3 units along +Z, the direction the identity pose
        // faces.
        Assert.Equal(3f, o.Node.Position.Z, 2);
        Assert.Equal(0, spin.ParticleCount);

        // Turn right by dragging with the right mouse button, then strafe with D.
        world.Input.SetKey(Key.W, false);
        world.Input.SetMouseButton(1, true);
        world.Input.SetMousePosition(new Vector2(100, 100));
        // This frame, with the button already down, gives the drag its starting point. Without it
        // the turn would be measured from wherever the pointer was before.
        world.Frame(1f / 60f);
        world.Input.SetMousePosition(new Vector2(550, 100)); // 450 px at 0.2 degrees a pixel
        world.Frame(1f / 60f);
        world.Input.SetMouseButton(1, false);
        // 450 * 0.2 = 90 degrees, which swings forward from +Z to +X.
        Assert.Equal(90f, free.Yaw, 2);
        Assert.Equal(1f, o.Node.Forward.X, 3);
        var before = o.Node.Position;
        world.Input.SetKey(Key.D, true);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(-6f, o.Node.Position.Z - before.Z, 2); // right of +X is -Z
    }

    [Fact]
    public void Set_pose_keeps_the_direction_it_was_given()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var free = world.CreateObject("cam").AddComponent<FreeCamera>();
        var look = Rotations.LookRotation(new Vector3(1, -1, 2));
        free.SetPose(new Vector3(1, 2, 3), look);
        // Compares where the camera looks and not the quaternion itself, so an equivalent rotation
        // also passes. The given vector is not of unit length, hence the normalising below.
        var f = free.Node.Forward;
        var want = Vector3.Normalize(new Vector3(1, -1, 2));
        Assert.Equal(want.X, f.X, 3); Assert.Equal(want.Y, f.Y, 3); Assert.Equal(want.Z, f.Z, 3);
        Assert.Equal(new Vector3(1, 2, 3), free.Node.Position);
    }
}
