/*
 * Tests the matrices and projections behind rendering by arithmetic alone, without a window. The
 * shadow tests project world points through the sun's matrix and check that they fall inside the
 * -1 to 1 box, and that the box moves in whole texels as the focus or camera slides. The camera
 * tests compare WorldToScreenPoint, ScreenPointToRay and HorizonY with each other and with known
 * directions. The last two tests cover which rendering settings survive a scene change, and how
 * the main camera and the draw order are chosen.
 */
namespace Velbrano.Tests.Rendering;

public class ShadowAndCameraTests
{
    /// <summary>
    /// Applies the matrix to a point with w = 1 and divides by the resulting W, giving coordinates
    /// in which the box spans -1 to 1 on each axis. A point whose W comes out as 0 has no finite
    /// result.
    /// </summary>
    private static Vector3 Clip(Matrix4x4 m, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.5f, -0.7f, 0.4f)]
    [InlineData(-0.2f, -0.3f, -0.9f)]
    public void The_sun_box_holds_the_whole_area_around_the_focus(float dx, float dy, float dz)
    {
        var focus = new Vector3(12, 3, -7);
        const float half = 25f;
        var vp = ShadowMath.SunViewProjection(focus, new Vector3(dx, dy, dz), half, 1024);
        var centre = Clip(vp, focus);
        // X and Y only: the focus must sit in the middle of the map, give or take the snap to
        // whole texels, while its depth may be anywhere in range.
        Assert.InRange(MathF.Abs(centre.X), 0, 0.01f);
        Assert.InRange(MathF.Abs(centre.Y), 0, 0.01f);
        // Ground points within the area (a circle of half * 0.7) and tall objects in it land inside the box.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            foreach (float h in new[] { 0f, 10f })
            {
                // With half = 25 the circle has a radius of 17.5, tested in 16 directions at
                // ground level and 10 above it.
                var p = Clip(vp, focus + new Vector3(MathF.Cos(a) * half * 0.7f, h, MathF.Sin(a) * half * 0.7f));
                Assert.InRange(p.X, -1f, 1f);
                Assert.InRange(p.Y, -1f, 1f);
                Assert.InRange(p.Z, -1f, 1f);
            }
        }
        // Along the light, nearer the sun is smaller depth.
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        // The direction points away from the sun, so going against it by 5 moves towards the sun.
        // Depth comparison in the shadow pass relies on this order.
        Assert.True(Clip(vp, focus - dir * 5).Z < Clip(vp, focus + dir * 5).Z);
    }

    [Fact]
    public void The_sun_box_moves_in_whole_texels_so_shadows_do_not_shimmer()
    {
        var sun = new Vector3(0.4f, -0.8f, 0.3f);
        const float half = 20f; const int size = 512;
        // The box is 2 wide in clip space and the map has 512 texels across it, so one texel is 2
        // / 512 = 0.0039.
        float texelClip = 2f / size;
        var probe = new Vector3(3, 0, 4);
        var a = Clip(ShadowMath.SunViewProjection(Vector3.Zero, sun, half, size), probe);
        for (int i = 1; i < 20; i++)
        {
            var focus = new Vector3(i * 0.013f, 0, i * 0.021f);
            var b = Clip(ShadowMath.SunViewProjection(focus, sun, half, size), probe);
            // A fixed world point shifts by a whole number of texels, never a fraction.
            float sx = (b.X - a.X) / texelClip, sy = (b.Y - a.Y) / texelClip;
            // The distance to the nearest whole number, so a shift of 2.99 texels counts as 0.01
            // off. The small allowance is for float rounding.
            Assert.InRange(MathF.Abs(sx - MathF.Round(sx)), 0, 0.02f);
            Assert.InRange(MathF.Abs(sy - MathF.Round(sy)), 0, 0.02f);
        }
    }

    [Theory]
    [InlineData(0f, 20f, 60f, 0.4f, -0.8f, 0.45f)]    // the follow camera: pitched down, sun high to the side
    [InlineData(135f, 5f, 90f, -0.3f, -0.5f, -0.8f)]  // wide view, low sun behind it
    [InlineData(-60f, 45f, 50f, 0f, -1f, 0f)]         // looking steeply down with the sun overhead
    public void The_fitted_sun_box_holds_the_ground_the_camera_sees_up_to_the_shadow_reach(float yaw, float pitch, float fov, float sx, float sy, float sz)
    {
        var eye = new Vector3(5, 2.7f, -3);
        var rot = Rotations.Euler(pitch, yaw, 0);
        const float reach = 45f, aspect = 16f / 9f;
        var (vp, texel, depth) = ShadowMath.FitToView(eye, rot, fov, aspect, 0.3f, reach, new Vector3(sx, sy, sz), 1024);
        // The depth range must exceed the reach, or the loop below would be testing a box too
        // short for the view.
        Assert.True(texel > 0 && depth > reach, $"texel {texel}, depth {depth}");
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        var cam = world.CreateObject("c").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Node.Position = eye; cam.Node.Rotation = rot;
        // Every pixel ray of a 9 × 9 grid that meets the ground (y = 0) within the reach meets it inside the box,
        // and a post standing there (a caster 6 m tall) lies inside the box too.
        int inView = 0;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                // Steps of 160 and 90 pixels run from 0 to 1280 and 720, so the grid includes the
                // screen's edges and corners, where a box fitted too tightly would fail first.
                var (o, d) = cam.ScreenPointToRay(new Vector2(i * 160f, j * 90f), 1280, 720);
                // Level and rising rays never meet the ground, and a Y near zero would blow up the
                // division on the next line.
                if (d.Y > -1e-3f) continue;
                // Solves o.Y + t * d.Y = 0 for t. From a height of 2.7 with d.Y = -0.5, t is 5.4.
                var ground = o + d * (-o.Y / d.Y);
                // Reach is measured along the view axis, not along the ray, so a ray near the
                // screen's edge may travel further than 45 and still count.
                if (Vector3.Dot(ground - eye, Vector3.Transform(Vector3.UnitZ, rot)) > reach) continue;
                inView++;
                foreach (var p in new[] { ground, ground + new Vector3(0, 6, 0) })
                {
                    var c = Clip(vp, p);
                    Assert.InRange(c.X, -1f, 1f);
                    Assert.InRange(c.Y, -1f, 1f);
                    Assert.InRange(c.Z, -1f, 1f);
                }
            }
        // Without this the test would pass with nothing checked if the rays all missed the ground
        // or fell beyond the reach.
        Assert.True(inView > 10, $"only {inView} rays met the ground");
    }

    [Fact]
    public void The_fitted_sun_box_moves_in_whole_texels_as_the_camera_drives_on()
    {
        var sun = new Vector3(0.4f, -0.8f, 0.3f);
        var rot = Rotations.Euler(20, 30, 0);
        var probe = new Vector3(3, 0, 14);
        var (first, texel, _) = ShadowMath.FitToView(new Vector3(0, 2.5f, 0), rot, 60, 16f / 9f, 0.3f, 45, sun, 1024);
        for (int i = 1; i < 20; i++)
        {
            var eye = new Vector3(i * 0.013f, 2.5f, i * 0.021f);
            var (m, t, _) = ShadowMath.FitToView(eye, rot, 60, 16f / 9f, 0.3f, 45, sun, 1024);
            // Exact equality on purpose: a texel size that varied even slightly with the eye
            // position would change the grid, and whole-texel steps would no longer keep shadow
            // edges still.
            Assert.Equal(texel, t); // the same size while the view only slides
            var a = Clip(first, probe); var b = Clip(m, probe);
            float texelClip = 2f / 1024;
            float dx = (b.X - a.X) / texelClip, dy = (b.Y - a.Y) / texelClip;
            Assert.InRange(MathF.Abs(dx - MathF.Round(dx)), 0, 0.05f);
            Assert.InRange(MathF.Abs(dy - MathF.Round(dy)), 0, 0.05f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]      // straight ahead: the centre
    [InlineData(1f, 0f, 10f, 640f, 360f)]      // to the right: right of centre (checked below)
    [InlineData(0f, 1f, 10f, 640f, 360f)]      // above: above centre
    public void World_points_land_on_the_screen_where_a_viewer_expects(float x, float y, float z, float cx, float cy)
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z), 1280, 720);
        // The third component is the distance in front of the camera, which starts at the origin
        // looking along +Z.
        Assert.Equal(10f, s.Z, 3);
        // Only the side of the centre is compared. Rounding to three decimals first turns float
        // noise around the centre into a clean 0, which matches the sign of x = 0.
        Assert.Equal(MathF.Sign(x), MathF.Sign(MathF.Round(s.X - cx, 3)));
        Assert.Equal(-MathF.Sign(y), MathF.Sign(MathF.Round(s.Y - cy, 3))); // y grows downwards on screen
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1279f, 0f)]
    [InlineData(200f, 650f)]
    [InlineData(640f, 360f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float px, float py)
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Node.Position = new Vector3(3, 2, -5);
        cam.Node.Rotation = Rotations.Euler(20, -35, 0);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py), 1280, 720);
        // Any distance along the ray must give the same pixel; 17 is just one point on it.
        var s = cam.WorldToScreenPoint(origin + dir * 17f, 1280, 720);
        Assert.Equal(px, s.X, 1);
        Assert.Equal(py, s.Y, 1);
        // A point behind the camera can project onto the same pixel, so the sign of the depth is
        // checked as well.
        Assert.True(s.Z > 0);
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(12f, 60f)]
    [InlineData(-20f, 45f)]
    [InlineData(35f, 75f)]
    public void The_horizon_row_is_where_distant_level_points_appear(float pitchDown, float fov)
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        // The far limit is raised beyond the 100,000 units used below, so it cannot affect the
        // distant point.
        cam.FieldOfView = fov; cam.Far = 1e6f;
        cam.Node.Position = new Vector3(4, 3, -2);
        cam.Node.Rotation = Rotations.Euler(pitchDown, 30, 0);
        // Dropping Y and normalising gives the level direction the camera faces. The far point
        // built from it lies at the camera's own height, which is what puts it on the horizon.
        var flat = Vector3.Normalize(new Vector3(cam.Node.Forward.X, 0, cam.Node.Forward.Z));
        var far = cam.WorldToScreenPoint(cam.Node.Position + flat * 1e5f, 1280, 720);
        Assert.Equal(far.Y, cam.HorizonY(1280, 720), 0);
        // Looking down lifts the horizon above the middle of the screen.
        Assert.Equal(MathF.Sign(pitchDown), MathF.Sign(360f - cam.HorizonY(1280, 720)));
    }

    [Fact]
    public void A_scene_s_haze_sun_and_shadow_reach_do_not_carry_into_the_next_scene_but_the_shadow_quality_does()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        // Taken before a scene is loaded, as the values that the second load must bring back.
        var defaults = (world.Rendering.FogDensity, world.Rendering.FogStart, world.Rendering.SunIntensity, world.Rendering.ShadowDistance, world.Rendering.SunDirection);
        world.Scenes.Add("hazy", w =>
        {
            var rs = w.Rendering;
            rs.FogDensity = 0.02f; rs.FogStart = 5f; rs.SunIntensity = 0.3f; rs.ShadowDistance = 12f;
            rs.SunDirection = new Vector3(1, -0.2f, 0);
        });
        world.Scenes.Add("plain", _ => { });
        world.LoadSceneNow("hazy");
        // Set after the load, outside the scene's builder, so it stands for a choice that belongs
        // to the world and not to the scene.
        world.Rendering.Shadows = ShadowQuality.High; // the player's choice
        Assert.Equal(0.02f, world.Rendering.FogDensity);
        world.LoadSceneNow("plain");
        var rs = world.Rendering;
        Assert.Equal(defaults, (rs.FogDensity, rs.FogStart, rs.SunIntensity, rs.ShadowDistance, rs.SunDirection));
        Assert.Equal(ShadowQuality.High, rs.Shadows);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_draw_order_follows_depth()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var a = world.CreateObject("a").AddComponent<Camera>(); a.Depth = 5;
        var b = world.CreateObject("b").AddComponent<Camera>(); b.Depth = -1;
        var c = world.CreateObject("c").AddComponent<Camera>(); c.Depth = 2;
        Assert.Same(a, world.Rendering.MainCamera);
        // The tag outranks whatever made a the main camera before, though c was created last.
        c.Object.Tag = "MainCamera";
        Assert.Same(c, world.Rendering.MainCamera);
        Assert.Equal(new[] { b, c, a }, world.Rendering.CamerasInDrawOrder());
        // Disabling a camera removes it from the draw order and from the choice of main camera,
        // even while it still holds the tag.
        c.Enabled = false;
        Assert.Same(a, world.Rendering.MainCamera);
        Assert.Equal(new[] { b, a }, world.Rendering.CamerasInDrawOrder());
    }
}
