/*
 * Runs whole scenes in a real window and checks what comes out: pixels of a saved PNG, counters on
 * the host, clicks that reach a listener, recorded sound and logged errors. Typically a test fills
 * a World with a scene, runs it by name in a RaylibHost for a fixed number of frames, then reads
 * the screenshot back through Load and averages small areas with Picture.Mean. Where a point of
 * the world must be found in the picture, a camera's WorldToScreenPoint gives the pixel. Two
 * attributes skip the tests where no display exists, and the "Window" collection keeps them from
 * running side by side.
 */
using StbImageSharp;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Content;

namespace Velbrano.Tests.Rendering;

/// <summary>A test that needs a real window; skipped where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Skip stays null where a display exists, which is how xUnit knows to run the test.
        if (!RaylibHost.DisplayAvailable) Skip = "No display: window tests run under xvfb-run.";
    }
}

/// <summary>A table of window cases; skipped where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Theories need a class of their own: xUnit hands InlineData rows only to methods whose
    /// attribute derives from TheoryAttribute.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!RaylibHost.DisplayAvailable) Skip = "No display: window tests run under xvfb-run.";
    }
}

/// <summary>Window tests share one process-wide window system, so they run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// The name must match the definition above, or this class would form a collection of its own and
/// could run beside other window tests.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-window-").FullName;

    public void Dispose() => TempDirs.Remove(_dir);

    /// <summary>
    /// A world with the game's own content, so that the showcase scene can be run by its name. The
    /// fixed seed makes random draws from the world repeat from run to run.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 5 });
        GameContent.Register(world);
        return world;
    }

    /// <summary>
    /// Every frame counts as 1/60 s however long it really takes, so 45 frames are 0.75 s of game
    /// time on a slow machine too. VSync is off so that the run need not wait for the screen, and
    /// Audio is off so that no sound device is needed.
    /// </summary>
    private static WindowOptions Fixed(int frames, string? shot = null) => new()
    {
        Frames = frames, ScreenshotPath = shot, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
    };

    /// <summary>
    /// A screenshot as rows of pixels from the top left, four bytes each, read through averages so
    /// that one odd pixel does not decide a test.
    /// </summary>
    private sealed class Picture(ImageResult img)
    {
        public int Width => img.Width;
        public int Height => img.Height;
        /// <summary>Mean colour (0 to 1) of a rectangle of pixels.</summary>
        public Vector3 Mean(int x0, int y0, int w, int h)
        {
            var sum = Vector3.Zero;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    // In a picture 1280 wide, the pixel x = 2, y = 1 starts at (1280 + 2) * 4 =
                    // 5128. The fourth byte, alpha, is left out of the mean.
                    int i = (y * img.Width + x) * 4;
                    sum += new Vector3(img.Data[i], img.Data[i + 1], img.Data[i + 2]) / 255f;
                }
            // The rectangle must have an area and lie inside the picture: a column past the right
            // edge would read the next row's pixels, and a row past the bottom would throw.
            return sum / (w * h);
        }
    }

    /// <summary>
    /// Asking for RGBA fixes four bytes per pixel whatever channels the PNG holds; Mean relies on
    /// that step.
    /// </summary>
    private static Picture Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    /// <summary>
    /// Runs the showcase for the given number of frames and returns its screenshot. The afterLoad
    /// action runs once, before frame 0, to change the loaded scene; script runs before every
    /// frame.
    /// </summary>
    private Picture Shoot(string name, Action<World>? afterLoad = null, Action<World, long>? script = null, int frames = 20)
    {
        using var world = NewWorld();
        string path = Path.Combine(_dir, name);
        // The inner block closes the window before the picture is read, so a test can call Shoot
        // twice and never hold two windows open.
        using (var host = new RaylibHost(world, Fixed(frames, path)))
        {
            Assert.True(host.Open());
            host.BeforeFrame = (w, f) =>
            {
                if (f == 0) afterLoad?.Invoke(w);
                script?.Invoke(w, f);
            };
            Assert.Equal(0, host.Run(ShowcaseSceneBuilder.SceneName));
            Assert.Equal(frames, host.FrameCount);
        }
        Assert.True(File.Exists(path));
        return Load(path);
    }

    [WindowFact]
    public void The_showcase_shows_sky_at_the_top_lit_ground_at_the_bottom_and_the_button_where_it_was_placed()
    {
        var pic = Shoot("showcase.png");
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);

        // Columns 500 to 779 and rows 4 to 23, a strip near the top edge. The check asks for
        // clearly more blue than red, not for an exact colour.
        var sky = pic.Mean(500, 4, 280, 20);
        Assert.True(sky.Z > sky.X + 0.2f && sky.Z > 0.6f, $"sky at the top should be blue, got {sky}");

        // The ground across the bottom (road, sand and grass) lit by the sun...
        var ground = pic.Mean(0, 600, 1280, 40);
        Assert.True(ground.X + ground.Y + ground.Z > 0.6f, $"the ground should be lit, got {ground}");
        Assert.False(ground.Z > ground.X + 0.15f, $"the ground should not look like sky, got {ground}");
        // ...and much darker with the lights out, so the light is what makes it bright.
        var dark = Shoot("dark.png", w =>
        {
            // All four sources have to go: with the sun alone switched off, the ambient, sky and
            // ground light would still brighten the ground.
            w.Rendering.SunIntensity = 0; w.Rendering.AmbientColor = Color.Black;
            w.Rendering.SkyLightColor = Color.Black; w.Rendering.GroundLightColor = Color.Black;
        }).Mean(0, 600, 1280, 40);
        // A ratio, so it holds for any ground colour: if the lit channels add up to 1.2, the unlit
        // ones must stay under 0.42.
        Assert.True(dark.X + dark.Y + dark.Z < (ground.X + ground.Y + ground.Z) * 0.35f, $"lit {ground} against unlit {dark}");

        // The button, anchored bottom right: a band inside its top edge (clear of the label) shows its blue face,
        // and just outside its left edge the scene shows through.
        int bx = (int)(1280 + ShowcaseSceneBuilder.ButtonOffset.X - ShowcaseSceneBuilder.ButtonSize.X / 2);
        // The offset runs from the window's bottom right corner to the button's, so the centre
        // lies half the button's size further up and left. At 1280 x 720 one UI unit is one pixel.
        int by = (int)(720 + ShowcaseSceneBuilder.ButtonOffset.Y - ShowcaseSceneBuilder.ButtonSize.Y / 2);
        int top = by - (int)(ShowcaseSceneBuilder.ButtonSize.Y / 2);
        var face = pic.Mean(bx - 60, top + 5, 120, 4);
        Assert.True(face.Z > 0.55f && face.Z > face.X + 0.3f, $"the button face should be blue, got {face}");
        int left = bx - (int)(ShowcaseSceneBuilder.ButtonSize.X / 2);
        var outside = pic.Mean(left - 30, by - 4, 10, 8);
        // Fails only if the spot is both strongly blue and bright, as the button's face is; any
        // other scene colour passes.
        Assert.False(outside.Z > outside.X + 0.3f && outside.Z > 0.55f, $"left of the button should be the scene, got {outside}");
    }

    [WindowFact]
    public void A_click_at_the_button_centre_reaches_its_listener()
    {
        using var world = NewWorld();
        using var host = new RaylibHost(world, Fixed(12));
        Assert.True(host.Open());
        ShowcaseShadowToggle? toggle = null;
        Vector2 centre = default;
        // The click is spread over frames as a hand would do it: the centre is read in frame 3,
        // the pointer moves there in frame 4, the button goes down in frame 5 and up in frame 7.
        // The pointer is set again in every frame from 4 on, so it is still over the button at the
        // release.
        host.BeforeFrame = (w, f) =>
        {
            // Looked up before the first frame and then kept, so the counter read after the run
            // belongs to the same component.
            toggle ??= w.FindObjectOfType<ShowcaseShadowToggle>();
            var button = toggle!.Button!;
            if (f == 3) centre = button.ScreenRect.center;
            if (f >= 4) w.Input.SetMousePosition(centre);
            if (f == 5) w.Input.SetMouseButton(0, true);
            if (f == 7) w.Input.SetMouseButton(0, false);
        };
        var before = world.Rendering.Shadows;
        Assert.Equal(0, host.Run(ShowcaseSceneBuilder.SceneName));
        Assert.NotNull(toggle);
        // Exactly one: holding the mouse down over two frames must not count as two clicks.
        Assert.Equal(1, toggle!.Clicks);
        Assert.NotEqual(before, world.Rendering.Shadows);
        Assert.StartsWith("Shadows: ", toggle.Button!.Label);
        // The placed rectangle: bottom right corner inset by the offset, at the 1280 x 720 reference scale.
        Assert.Equal(1280 + ShowcaseSceneBuilder.ButtonOffset.X - ShowcaseSceneBuilder.ButtonSize.X / 2, centre.X, 1);
        Assert.Equal(720 + ShowcaseSceneBuilder.ButtonOffset.Y - ShowcaseSceneBuilder.ButtonSize.Y / 2, centre.Y, 1);
    }

    /// <summary>Changes its mesh every other frame and its texture every fifth.</summary>
    private sealed class Morph : Component
    {
        public Mesh? Mesh;
        public Texture2D? Texture;
        protected override void OnFrame()
        {
            // With no texture set, only the mesh part below runs.
            if (Texture != null && Time.FrameCount % 5 == 0)
            {
                // Red follows the parity of the frame number, so each change really alters the
                // pixel: red at frame 5, black at 10, red at 15.
                Texture.SetPixel(0, 0, new Color(Time.FrameCount % 2, 0, 0));
                Texture.MarkChanged();
            }
            // Even frames stop here, so the mesh changes at frames 1, 3, 5 and so on.
            if (Time.FrameCount % 2 == 0 || Mesh == null) return;
            // The vertex is edited inside the existing array, and MarkChanged announces it; the
            // test counts the uploads that follow from it.
            Mesh.Vertices[0] += new Vector3(0, 0.01f, 0);
            Mesh.MarkChanged();
        }
    }

    [WindowFact]
    public void A_mesh_is_uploaded_once_and_again_only_after_it_changes()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("uploads", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Node.Position = new Vector3(0, 1, -6);
            // Five objects share this one mesh, so a single upload shows that uploads are counted
            // per mesh and not per object.
            var shared = Primitives.Cube();
            for (int i = 0; i < 5; i++)
                Primitives.CreateObject(w, "still " + i, shared, new Material("m")).Node.Position = new Vector3(i - 2, 0, 0);
            var tex = new Texture2D(8, 8);
            var moving = Primitives.CreateObject(w, "moving", Primitives.Sphere(0.5f), new Material("m", Color.White, tex));
            moving.Node.Position = new Vector3(0, 1.5f, 0);
            var morph = moving.AddComponent<Morph>();
            // Morph must hold the very mesh and texture that the renderer draws; changes to a copy
            // would cause no upload.
            morph.Mesh = moving.GetComponent<MeshRenderer>()!.Mesh;
            morph.Texture = tex;
            // Out of view: never drawn, so never uploaded.
            Primitives.CreateObject(w, "behind", Primitives.Torus(1, 0.2f), new Material("m")).Node.Position = new Vector3(0, 0, -80);
        });
        using var host = new RaylibHost(world, Fixed(20));
        Assert.Equal(0, host.Run("uploads"));
        // The shared cube once and the sphere once per change that was drawn (frames 1, 3, ... 19: 10 changes,
        // the first before its first draw); the torus far behind the camera is outside the shadow's box too (the cached
        // shadow covers a margin round the view, so it lies well beyond that).
        Assert.Equal(1 + 10, host.MeshUploads);
        // The texture once, then after each change at frames 5, 10, 15 and 20 that was drawn (the change at frame 20 is drawn that frame).
        Assert.Equal(1 + 4, host.TextureUploads);
        // The torus at z = -80 is the one renderer culled. The cubes and the sphere stand in front
        // of the camera.
        Assert.Equal(1, host.CulledRenderers);
    }

    /// <summary>Counts frame hooks; one kind runs in the editor, one does not, and it draws an aid.</summary>
    private sealed class GameOnly : Component
    {
        /// <summary>
        /// Must still be 0 after an inspect run, since this component does not override
        /// RunInEditor.
        /// </summary>
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private sealed class EditorToo : Component
    {
        public int Frames, Aids;
        /// <summary>
        /// This override is what lets the frame hook run while the world is not playing.
        /// </summary>
        public override bool RunInEditor => true;
        protected override void OnFrame() => Frames++;
        protected override void OnDrawEditorAids(EditorDraw draw)
        {
            Aids++;
            // Yellow occurs nowhere else in this scene's setup, so the test can search the picture
            // for it.
            draw.Color = Color.Yellow;
            draw.WireBox(Node.Position, Vector3.One);
            draw.Line(Node.Position, Node.Position + Vector3.UnitY * 2);
        }
    }

    [WindowFact]
    public void Inspect_mode_builds_without_playing_and_draws_through_the_free_camera()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        GameOnly? game = null; EditorToo? editor = null;
        world.Scenes.Add("inspect", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Node.Position = new Vector3(0, 2, -8);
            game = w.CreateObject("game").AddComponent<GameOnly>();
            editor = w.CreateObject("editor").AddComponent<EditorToo>();
        });
        string shot = Path.Combine(_dir, "inspect.png");
        // The with expression copies the fixed options and changes only Inspect, so the run still
        // ends after 10 frames and saves its picture.
        using var host = new RaylibHost(world, Fixed(10, shot) with { Inspect = true });
        Assert.Equal(0, host.Run("inspect"));
        Assert.False(world.IsPlaying);
        Assert.Equal(0, game!.Frames);
        // One frame hook and one aid pass per drawn frame: 10 frames give 10 of each.
        Assert.Equal(10, editor!.Frames);
        Assert.Equal(10, editor.Aids);
        Assert.NotNull(host.InspectCamera);
        // The free camera starts where the scene's own camera stands, so the first view is the
        // game's view.
        Assert.Equal(new Vector3(0, 2, -8), host.InspectCamera!.Node.Position);
        // The yellow aid shows up in the picture.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        bool yellow = false;
        // Steps from pixel to pixel and stops at the first hit. Yellow means high red and green
        // with low blue; one pixel is enough, as the aids are thin lines.
        for (int i = 0; i < img.Data.Length && !yellow; i += 4)
            yellow = img.Data[i] > 200 && img.Data[i + 1] > 180 && img.Data[i + 2] < 80;
        Assert.True(yellow, "the editor aid should be drawn");
    }

    [WindowFact]
    public void A_window_run_without_a_sound_device_records_exactly_its_frames_of_sound()
    {
        using var world = NewWorld();
        string wav = Path.Combine(_dir, "window.wav");
        // Recording starts before the host runs, so the first frame's sound is included, and it is
        // stopped before the file is read below.
        world.Audio.StartRecording(wav);
        using (var host = new RaylibHost(world, Fixed(45)))
            Assert.Equal(0, host.Run(ShowcaseSceneBuilder.SceneName));
        world.Audio.StopRecording();
        // 45 frames of 1/60 s make 0.75 s. The length follows the frames, not the time the run
        // really took.
        Assert.Equal(45 / 60f, WavFile.Read(wav).Length, 2);
    }

    [WindowFact]
    [ExpectLogError("Mesh 'bent' cannot be drawn")]
    public void A_broken_mesh_is_reported_once_and_the_rest_of_the_scene_still_draws()
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        // Only errors are kept, so other messages cannot upset the count below.
        log.Logged += (level, m) => { if (level == LogLevel.Error) lines.Add(m); };
        using var world = new World(new WorldOptions { Log = log });
        world.Scenes.Add("broken", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor;
            cam.ClearColor = Color.Black;
            cam.Node.Position = new Vector3(0, 0, -5);
            // Three vertices allow the indices 0 to 2; the 7 points past them and makes the mesh
            // impossible to draw.
            var bad = new Mesh { Name = "bent", Vertices = new Vector3[3], Triangles = new[] { 0, 1, 7 } };
            bad.MarkChanged();
            Primitives.CreateObject(w, "bad", bad, new Material("m"));
            // Unlit white comes out at full brightness without any light set up, so the centre can
            // be compared with plain white.
            var good = Primitives.CreateObject(w, "good", Primitives.Cube(), new Material("white", Color.White) { Unlit = true });
            good.Node.LocalScale = new Vector3(3);
        });
        string shot = Path.Combine(_dir, "broken.png");
        using (var host = new RaylibHost(world, Fixed(8, shot)))
            Assert.Equal(0, host.Run("broken"));
        // Exactly one line after 8 frames: the mesh is met in each frame but reported only the
        // first time.
        Assert.Single(lines, l => l.Contains("Mesh 'bent' cannot be drawn") && l.Contains("outside the 3 vertices"));
        var centre = Load(shot).Mean(620, 340, 40, 40);
        Assert.True(centre.X > 0.9f && centre.Y > 0.9f && centre.Z > 0.9f, $"the sound cube should fill the centre, got {centre}");
    }

    [WindowFact]
    public void A_second_camera_over_part_of_the_screen_draws_over_the_first()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("two cameras", w =>
        {
            // Its depth is left at the default, below the inset's 1 and the overlay's 2. Cameras
            // draw in order of depth, so the red comes first.
            var main = w.CreateObject("main").AddComponent<Camera>();
            main.Clear = CameraClear.SolidColor; main.ClearColor = new Color(1, 0, 0);
            var inset = w.CreateObject("inset").AddComponent<Camera>();
            inset.Depth = 1; inset.Clear = CameraClear.SolidColor; inset.ClearColor = new Color(0, 0, 1);
            // The rectangle is in fractions of the screen with y counted from the top: in a 1280 x
            // 720 window it covers x from 960 to 1280 and y from 0 to 180. The first sample below,
            // at 1180, 40, falls inside it and the second, at 100, 600, outside.
            inset.Viewport = new Rect(0.75f, 0f, 0.25f, 0.25f); // top right quarter of a quarter
            var overlay = w.CreateObject("overlay").AddComponent<Camera>();
            // It covers the whole screen and draws last, so a colour clear here would wipe out
            // both samples.
            overlay.Depth = 2; overlay.Clear = CameraClear.DepthOnly; // keeps what is below
        });
        string shot = Path.Combine(_dir, "cameras.png");
        using (var host = new RaylibHost(world, Fixed(3, shot)))
            Assert.Equal(0, host.Run("two cameras"));
        var pic = Load(shot);
        var topRight = pic.Mean(1280 - 100, 40, 40, 40);
        var bottomLeft = pic.Mean(100, 600, 40, 40);
        Assert.True(topRight.Z > 0.9f && topRight.X < 0.1f, $"inset should be blue, got {topRight}");
        Assert.True(bottomLeft.X > 0.9f && bottomLeft.Z < 0.1f, $"main view should be red, got {bottomLeft}");
    }

    [WindowFact]
    public void A_mesh_beyond_sixteen_bit_indices_is_still_drawn()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        var errors = new List<string>();
        world.Log.Logged += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        world.Scenes.Add("big", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = Color.Black;
            cam.Node.Position = new Vector3(15, 10, 15);
            cam.Node.Rotation = Rotations.Euler(90, 0, 0); // straight down onto the field
            var field = Primitives.Heightfield(new float[300, 300], 0.1f); // 90,000 vertices
            // Guards the test itself: 300 * 300 = 90,000 must exceed 65,535, or the mesh would fit
            // sixteen-bit indices and prove nothing.
            Assert.True(field.Vertices.Length > ushort.MaxValue);
            Primitives.CreateObject(w, "field", field, new Material("white", Color.White) { Unlit = true });
        });
        string shot = Path.Combine(_dir, "big.png");
        using (var host = new RaylibHost(world, Fixed(3, shot)))
            Assert.Equal(0, host.Run("big"));
        // The field has to be drawn, not reported as a mesh that cannot be.
        Assert.Empty(errors);
        var centre = Load(shot).Mean(600, 320, 80, 80);
        Assert.True(centre.X > 0.9f, $"the field should cover the centre, got {centre}");
    }

    [WindowFact]
    [ExpectLogError("Shader 'broken' did not compile")]
    public void A_custom_surface_reads_the_material_properties_by_name_and_a_broken_one_falls_back()
    {
        // The uniform names are the property names declared on the material below, and they must
        // match letter for letter. _Mask_ST carries the texture's scale in xy and its offset in
        // zw.
        const string glow = """
            #version 330
            in vec2 fragUV;
            uniform float _Level;
            uniform vec4 _Tint;
            uniform sampler2D _Mask;
            uniform vec4 _Mask_ST;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Tint.rgb * _Level * texture(_Mask, fragUV * _Mask_ST.xy + _Mask_ST.zw).r, 1.0); }
            """;
        var errors = new List<string>();
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Log.Logged += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        var shader = new ShaderSource("glow", glow);
        var left = new Material("left") { Shader = shader }.DeclareFloat("_Level", 1f).DeclareColor("_Tint", new Color(0, 1, 0)).DeclareTexture("_Mask");
        var mask = new Texture2D(2, 1);
        mask.SetPixel(0, 0, Color.White); mask.SetPixel(1, 0, Color.Black); // left half white, right half black
        left.SetTexture("_Mask", mask);
        // The clone starts with the mask and all declared values, then gets its own level, tint
        // and offset. The left quad must stay fully green, so these changes may not reach back to
        // the material it came from.
        var right = left.Clone("right");
        right.SetFloat("_Level", 0.5f);
        right.SetColor("_Tint", new Color(1, 0, 0));
        right.SetTextureOffset("_Mask", new Vector2(0.25f, 0)); // shifts the mask's edge
        // The text is no shader at all, so compiling must fail. White and Unlit make the fallback
        // easy to tell from the black background.
        var broken = new Material("broken", Color.White) { Shader = new ShaderSource("broken", "#version 330\nthis is not glsl"), Unlit = true };
        world.Scenes.Add("custom", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = Color.Black;
            cam.Node.Position = new Vector3(0, 0, -10);
            cam.FieldOfView = 40;
            // A plane lies flat when made; the turn by -90 degrees about X stands it up towards
            // the camera at z = -10.
            void Quad(string name, Material m, float x)
            {
                var q = Primitives.CreateObject(w, name, Primitives.Plane(2, 2), m);
                q.Node.Position = new Vector3(x, 0, 0);
                q.Node.Rotation = Rotations.Euler(-90, 0, 0); // face the camera
            }
            Quad("left", left, -2.5f);
            Quad("right", right, 0f);
            Quad("broken", broken, 2.5f);
        });
        string shot = Path.Combine(_dir, "custom.png");
        using (var host = new RaylibHost(world, Fixed(3, shot)))
            Assert.Equal(0, host.Run("custom"));
        var pic = Load(shot);
        // A camera that draws nothing and only turns world points into pixels. Its position and
        // field of view must equal those of the scene's camera above, or the samples miss the
        // quads.
        var cam2 = new World(new WorldOptions { Log = new Log(console: false) }).CreateObject("c").AddComponent<Camera>();
        cam2.FieldOfView = 40; cam2.Node.Position = new Vector3(0, 0, -10);
        Vector3 At(float x, float y) { var p = cam2.WorldToScreenPoint(new Vector3(x, y, 0), 1280, 720); return pic.Mean((int)p.X - 3, (int)p.Y - 3, 6, 6); }
        // Left quad: full green where the mask is white, black where it is black.
        Assert.True(At(-3f, 0).Y > 0.9f, $"left, white mask half: {At(-3f, 0)}");
        Assert.True(At(-2f, 0).Y < 0.1f, $"left, black mask half: {At(-2f, 0)}");
        // Right quad: half-bright red; the offset moves the mask's edge a quarter to the left.
        var r = At(-0.8f, 0);
        // The quad is 2 wide and centred on 0, so x = -0.8 is at u = 0.1; the offset makes it
        // 0.35, in the mask's white half. Red 1 times level 0.5 gives about 0.5.
        Assert.InRange(r.X, 0.4f, 0.6f);
        Assert.True(r.Y < 0.1f);
        // Here u = 0.425, which would be white without the offset; with it the lookup is at 0.675,
        // in the black half.
        Assert.True(At(-0.15f, 0).X < 0.1f, $"right, past the shifted edge: {At(-0.15f, 0)}");
        // The broken one: reported once, drawn white by the built-in surface.
        Assert.Single(errors, e => e.Contains("Shader 'broken' did not compile"));
        Assert.True(At(2.5f, 0).X > 0.9f && At(2.5f, 0).Z > 0.9f, $"fallback: {At(2.5f, 0)}");
    }

    [WindowFact]
    public void After_a_resize_the_scene_and_the_anchored_button_fill_the_new_size()
    {
        using var world = NewWorld();
        string shot = Path.Combine(_dir, "resized.png");
        Button? button = null;
        using (var host = new RaylibHost(world, Fixed(12, shot)))
        {
            Assert.True(host.Open());
            host.BeforeFrame = (w, f) =>
            {
                // Resized while running, with frames left for the new size to reach the UI and the
                // picture.
                if (f == 2) Raylib_cs.Raylib.SetWindowSize(960, 540);
                // Tried again before each frame until the toggle is found; the ?. keeps button
                // null until then.
                button ??= w.FindObjectOfType<ShowcaseShadowToggle>()?.Button;
            };
            Assert.Equal(0, host.Run(ShowcaseSceneBuilder.SceneName));
        }
        Assert.Equal(960, world.Gui.ScreenWidth);
        Assert.Equal(540, world.Gui.ScreenHeight);
        var pic = Load(shot);
        Assert.Equal(960, pic.Width);
        Assert.Equal(540, pic.Height);
        // The sample is given for 960 x 540, again a strip close to the top edge.
        var sky = pic.Mean(400, 4, 160, 12);
        Assert.True(sky.Z > sky.X + 0.2f, $"sky at the top, got {sky}");
        // The button keeps its corner at three quarters of the reference scale.
        var r = button!.ScreenRect;
        // 960 / 1280 and 540 / 720 are both 0.75, so UI units shrink by that factor. An offset of
        // -20, for example, would put the edge 15 pixels inside the window.
        Assert.Equal(960 + ShowcaseSceneBuilder.ButtonOffset.X * 0.75f, r.xMax, 1);
        Assert.Equal(540 + ShowcaseSceneBuilder.ButtonOffset.Y * 0.75f, r.yMax, 1);
        // The band is smaller than in the full-size test, as the button is too: 80 x 3 pixels,
        // starting 4 below its top.
        var face = pic.Mean((int)r.center.X - 40, (int)r.y + 4, 80, 3);
        Assert.True(face.Z > 0.55f && face.Z > face.X + 0.3f, $"the button face should be blue, got {face}");
    }

    [WindowTheory]
    [InlineData(true, 0.5f)]   // half-transparent black vertex colours over white: mid grey
    [InlineData(false, 1f)]    // vertex colours ignored: the white main colour at alpha 1 covers all
    public void Vertex_colours_blend_over_what_is_behind_when_the_material_asks_for_them(bool vertexColors, float expected)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("blend", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = Color.Black;
            cam.Node.Position = new Vector3(0, 0, -5);
            var back = Primitives.CreateObject(w, "back", Primitives.Plane(20, 20), new Material("white", Color.White) { Unlit = true });
            back.Node.Rotation = Rotations.Euler(-90, 0, 0);
            // The wall stands at z = 1, behind the film at z = 0 as seen from the camera at z =
            // -5, so the film blends over it.
            back.Node.Position = new Vector3(0, 0, 1);
            var film = Primitives.Plane(20, 20);
            // One colour per vertex. With these in use, black at alpha 0.5 over white gives 0 *
            // 0.5 + 1 * 0.5 = 0.5.
            film.Colors = Enumerable.Repeat(new Color(0, 0, 0, 0.5f), film.Vertices.Length).ToArray();
            film.MarkChanged();
            var m = new Material("film", Color.White) { Transparent = true, VertexColors = vertexColors, Unlit = true };
            Primitives.CreateObject(w, "film", film, m).Node.Rotation = Rotations.Euler(-90, 0, 0);
        });
        string shot = Path.Combine(_dir, $"blend-{vertexColors}.png");
        using (var host = new RaylibHost(world, Fixed(3, shot)))
            Assert.Equal(0, host.Run("blend"));
        var c = Load(shot).Mean(600, 320, 80, 80);
        // Red and blue are both checked, so a tinted result would not pass for grey.
        Assert.InRange(c.X, expected - 0.05f, expected + 0.05f);
        Assert.InRange(c.Z, expected - 0.05f, expected + 0.05f);
    }

    [WindowTheory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Flares_glow_and_particles_show_as_camera_facing_sprites(float brightness, bool emitting)
    {
        // The seed fixes the random side of the particles, so the sampled spot looks the same in
        // each run.
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 3 });
        world.Scenes.Add("sprites", w =>
        {
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = Color.Black;
            cam.Node.Position = new Vector3(0, 0, -10);
            cam.Node.Rotation = Rotations.Euler(0, 20, 0); // seen at an angle: sprites still face the camera
            w.Rendering.FogEnabled = false;
            var flare = w.CreateObject("flare").AddComponent<LensFlare>();
            // Placed in the camera's own axes, 2.5 to the left and 10 ahead, then turned with it,
            // so the flare stays in view despite the 20 degree turn.
            flare.Node.Position = cam.Node.Position + Vector3.Transform(new Vector3(-2.5f, 0, 10), cam.Node.Rotation);
            flare.Brightness = brightness; flare.Size = 1.5f; flare.Color = new Color(1, 0.8f, 0.6f);
            var ps = w.CreateObject("sparks").AddComponent<ParticleSystem>();
            ps.Node.Position = cam.Node.Position + Vector3.Transform(new Vector3(2.5f, -1f, 10), cam.Node.Rotation);
            ps.Node.Rotation = Rotations.Euler(-90, 0, 0);
            // In 40 frames, two thirds of a second, about 133 sparks leave at speed 1. The first
            // have travelled some 0.67 units, and none reaches the end of its 3 s life.
            ps.Emitting = emitting; ps.EmissionRate = 200; ps.StartSpeed = 1; ps.StartLifetime = 3; ps.StartSize = 0.6f;
            ps.Additive = true; ps.StartColor = Color.White; ps.EndColor = Color.White; ps.ShapeAngle = 15;
            ps.SimulationSpace = ParticleSpace.World;
        });
        string shot = Path.Combine(_dir, $"sprites-{brightness}.png");
        Camera? view = null;
        using (var host = new RaylibHost(world, Fixed(40, shot)))
        {
            // Keeps the scene's camera for use after the run. The world outlives the host, so its
            // objects can still be found once the window is closed.
            host.BeforeFrame = (w, _) => view ??= w.Rendering.MainCamera;
            Assert.Equal(0, host.Run("sprites"));
        }
        var pic = Load(shot);
        var flareAt = view!.WorldToScreenPoint(world.Find("flare")!.Node.Position, 1280, 720);
        // Looks 0.35 above the emitter, a height that rising sparks have passed well before the
        // last frame.
        var sparksAt = view.WorldToScreenPoint(world.Find("sparks")!.Node.Position + new Vector3(0, 0.35f, 0), 1280, 720);
        var f = pic.Mean((int)flareAt.X - 4, (int)flareAt.Y - 4, 8, 8);
        var p = pic.Mean((int)sparksAt.X - 10, (int)sparksAt.Y - 10, 20, 20);
        if (brightness > 0)
        {
            Assert.True(f.X > 0.8f, $"the flare's core should glow, got {f}");
            Assert.True(p.X > 0.3f, $"the sparks should show, got {p}");
        }
        else
        {
            // The control row: with brightness 0 and no emission both spots are black, so the
            // light in the other row comes from the sprites.
            Assert.True(f.X < 0.05f && p.X < 0.05f, $"nothing should show, got flare {f} and sparks {p}");
        }
    }

    [WindowTheory]
    [InlineData(ShadowQuality.Off, false)]
    [InlineData(ShadowQuality.Low, true)]
    [InlineData(ShadowQuality.High, true)]
    public void A_floating_box_shades_the_ground_where_the_sun_throws_its_shadow_when_shadows_are_on(ShadowQuality quality, bool shaded)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("shadow", w =>
        {
            var rs = w.Rendering;
            rs.Shadows = quality;
            rs.SunDirection = new Vector3(0.5f, -1f, 0);
            rs.SunColor = Color.White; rs.SunIntensity = 1;
            // A little ambient light keeps the shadow from being pure black. Sky and ground light
            // are off, so nearly all brightness comes from the sun.
            rs.AmbientColor = new Color(0.1f, 0.1f, 0.1f); rs.SkyLightColor = Color.Black; rs.GroundLightColor = Color.Black;
            rs.FogEnabled = false;
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Node.Position = new Vector3(0, 10, 0);
            cam.Node.Rotation = Rotations.Euler(90, 0, 0); // straight down, +X to the right
            Primitives.CreateObject(w, "ground", Primitives.Plane(40, 40), new Material("ground", Color.White) { Glossiness = 0 });
            Primitives.CreateObject(w, "box", Primitives.Cube(), new Material("box", Color.Red)).Node.Position = new Vector3(0, 2, 0);
        });
        string shot = Path.Combine(_dir, $"shadow-{quality}.png");
        Camera? view = null;
        using (var host = new RaylibHost(world, Fixed(3, shot)))
        {
            host.BeforeFrame = (w, _) => view ??= w.Rendering.MainCamera;
            Assert.Equal(0, host.Run("shadow"));
        }
        var pic = Load(shot);
        // The box's shadow centre: 2 m down at half a metre sideways per metre, so x = +1 on the ground.
        var inShadow = view!.WorldToScreenPoint(new Vector3(1f, 0, 0), 1280, 720);
        // On the side away from the shadow and clear of the box, this gives the sunlit value to
        // compare with.
        var open = view.WorldToScreenPoint(new Vector3(-2.5f, 0, 0), 1280, 720);
        // The box does not hide the shadow spot: the line of sight from the camera at height 10
        // passes the box's levels, 1.5 to 2.5, at x = 0.85 to 0.75, outside its edge at 0.5. Green
        // alone is read because the ground and the sun are white.
        float a = pic.Mean((int)inShadow.X - 5, (int)inShadow.Y - 5, 10, 10).Y;
        float b = pic.Mean((int)open.X - 5, (int)open.Y - 5, 10, 10).Y;
        Assert.True(b > 0.7f, $"open ground should be sunlit, got {b}");
        // With shadows on, the spot must fall below 40 % of the open ground; with them off, the
        // two must agree within 0.03, which shows that nothing else darkens it.
        if (shaded) Assert.True(a < b * 0.4f, $"the shadow spot {a} against open ground {b}");
        else Assert.InRange(a, b - 0.03f, b + 0.03f);
    }

    [WindowFact]
    public void Point_lights_light_the_ground_within_their_range()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("night", w =>
        {
            var rs = w.Rendering;
            // Every other light is put out, so whatever shows on the ground comes from the lamp.
            rs.SunIntensity = 0; rs.AmbientColor = Color.Black; rs.SkyLightColor = Color.Black; rs.GroundLightColor = Color.Black;
            rs.Shadows = ShadowQuality.Off; rs.FogEnabled = false;
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            cam.Node.Position = new Vector3(0, 12, 0);
            cam.Node.Rotation = Rotations.Euler(90, 0, 0);
            Primitives.CreateObject(w, "ground", Primitives.Plane(60, 60, 8), new Material("ground", Color.White) { Glossiness = 0 });
            var lamp = w.CreateObject("lamp").AddComponent<Light>();
            lamp.Node.Position = new Vector3(-3, 1, 0); lamp.Color = new Color(1, 0.5f, 0); lamp.Range = 4; lamp.Intensity = 2;
            var off = w.CreateObject("off").AddComponent<Light>();
            // The ground under this one is about 7 away from the lit lamp, whose range is 4, so
            // any light found there could only come from the disabled light.
            off.Node.Position = new Vector3(4, 1, 0); off.Range = 4; off.Enabled = false;
        });
        string shot = Path.Combine(_dir, "night.png");
        Camera? view = null;
        using (var host = new RaylibHost(world, Fixed(3, shot)))
        {
            host.BeforeFrame = (w, _) => view ??= w.Rendering.MainCamera;
            Assert.Equal(0, host.Run("night"));
        }
        var pic = Load(shot);
        Vector3 At(Vector3 p) { var s = view!.WorldToScreenPoint(p, 1280, 720); return pic.Mean((int)s.X - 4, (int)s.Y - 4, 8, 8); }
        var under = At(new Vector3(-3, 0, 0));
        var edge = At(new Vector3(-3, 0, 3f));
        // The lamp hangs 1 above the ground, so this point is sqrt(1 + 5.5 * 5.5) = 5.6 away,
        // beyond the range of 4. The edge point before it, at 3.2, is still inside.
        var beyond = At(new Vector3(-3, 0, 5.5f));
        var disabled = At(new Vector3(4, 0, 0));
        // The lamp's colour is 1, 0.5, 0, so the ground must show more red than green and hardly
        // any blue.
        Assert.True(under.X > 0.6f && under.Y > 0.25f && under.Y < under.X && under.Z < 0.1f, $"under the lamp, orange: {under}");
        Assert.True(edge.X > 0.01f && edge.X < under.X * 0.5f, $"towards the edge of its range, fading: {edge}");
        Assert.True(beyond.X < 0.02f, $"beyond the range, dark: {beyond}");
        Assert.True(disabled.X < 0.02f, $"a disabled light lights nothing: {disabled}");
    }

    [WindowTheory]
    [InlineData(10f, false)]
    [InlineData(60f, true)]
    public void Fog_turns_what_is_far_into_the_fog_colour(float distance, bool fogged)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false) });
        world.Scenes.Add("fog", w =>
        {
            var rs = w.Rendering;
            // With density 0 the distances alone decide: no fog up to 30, full fog from 40. The
            // wall at 10 is before the start and the one at 60 past the end.
            rs.FogEnabled = true; rs.FogDensity = 0; rs.FogStart = 30; rs.FogEnd = 40; rs.FogColor = new Color(0, 0, 1);
            rs.Shadows = ShadowQuality.Off;
            var cam = w.CreateObject("cam").AddComponent<Camera>();
            // The background is black, unlike the wall and the fog, so a wall that was not drawn
            // fails both rows.
            cam.Clear = CameraClear.SolidColor; cam.ClearColor = Color.Black;
            var wall = Primitives.CreateObject(w, "wall", Primitives.Plane(200, 200), new Material("white", Color.White) { Unlit = true });
            wall.Node.Position = new Vector3(0, 0, distance);
            wall.Node.Rotation = Rotations.Euler(-90, 0, 0);
        });
        string shot = Path.Combine(_dir, $"fog-{distance}.png");
        using (var host = new RaylibHost(world, Fixed(3, shot)))
            Assert.Equal(0, host.Run("fog"));
        var c = Load(shot).Mean(620, 340, 40, 40);
        // Red tells the two rows apart, since blue is high in both the white wall and the fog.
        if (fogged) Assert.True(c.X < 0.05f && c.Z > 0.95f, $"far: fog blue, got {c}");
        else Assert.True(c.X > 0.95f && c.Z > 0.95f, $"near: the white wall, got {c}");
    }
}
