/*
 * Measures how many frames per second the engine draws for one fixed scene, set against a
 * hand-written raylib loop drawing a matching picture. The index-to-value functions of StressScene
 * are the shared ground: Build uses them to fill an engine world, and RunBare calls them directly.
 * Some of Build's other settings reappear in RunBare as plain numbers, so a change to the scene
 * has to be made on both sides or the ratio stops comparing like with like. Run alternates the two
 * loops, each opening and closing its own window, and reports the best round of each.
 */
using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Velbrano.Benchmarks;

/// <summary>
/// The stress scene of the render figures: 500 lit meshes (five shapes, ten materials) on a
/// textured ground under a sun, fog and eight point lights, four particle systems holding about
/// 2,000 particles in all, and a full UI (HUD panel, texts, icons, six buttons, a GUI label).
/// Everything is in view, so culling saves nothing and both loops below draw the same.
/// </summary>
public static class StressScene
{
    /// <summary>
    /// Meshes equals Columns × Rows, so the grid has no gaps: the last index, 499, is column 24,
    /// row 19.
    /// </summary>
    public const int Meshes = 500, Columns = 25, Rows = 20, Lights = 8, ParticleSystems = 4, ParticlesEach = 500;
    public static readonly Vector3 CameraPosition = new(0, 14, -26);
    public static readonly Vector3 CameraTarget = new(0, 0, 18);

    public static Mesh[] Shapes() => new[]
    {
        Primitives.Cube(), Primitives.Sphere(0.6f, 16, 10), Primitives.Cylinder(0.45f, 1.2f, 16),
        Primitives.Capsule(0.35f, 1.3f, 8), Primitives.Torus(0.5f, 0.16f, 20, 10),
    };

    /// <summary>
    /// Meant for i from 0 to 9, where red runs from 0.3 to 0.93 and green from 0.8 down to 0.35, so
    /// the channels stay within 0 to 1.
    /// </summary>
    public static Color MaterialColor(int i) => new(0.3f + 0.07f * i, 0.8f - 0.05f * i, 0.25f + 0.06f * (i % 4));

    /// <summary>
    /// Columns / 2 is integer division (12), which centres the 25 columns on x = 0, from -25.2 to
    /// 25.2. For example, mesh 26 is column 1, row 1, at x = -23.1 and z = 2.2.
    /// </summary>
    public static Vector3 MeshPosition(int i) => new((i % Columns - Columns / 2) * 2.1f, 0.7f, (i / Columns) * 2.2f);

    /// <summary>
    /// Two rows of four: x is -18, -6, 6 or 18, and z is 6 for the first four lights and 24 for the
    /// rest. Light 5 is at (-6, 2.5, 24).
    /// </summary>
    public static Vector3 LightPosition(int i) => new((i % 4 - 1.5f) * 12f, 2.5f, 6f + (i / 4) * 18f);
    public static Color LightColor(int i) => i % 2 == 0 ? new Color(1f, 0.6f, 0.3f) : new Color(0.4f, 0.6f, 1f);

    public static Vector3 EmitterPosition(int i) => new((i - 1.5f) * 14f, 1f, 10f);

    /// <summary>
    /// Runs as the scene's load callback, so the shadow setting made here replaces an earlier one;
    /// RunEngine sets its own after loading.
    /// </summary>
    public static void Build(World world, Texture2D ground)
    {
        var rs = world.Rendering;
        rs.Shadows = ShadowQuality.Off;
        rs.FogStart = 30; rs.FogEnd = 160;
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.Object.Tag = "MainCamera";
        cam.Far = 300;
        cam.Node.Position = CameraPosition;
        cam.Node.LookAt(CameraTarget);

        var groundMat = new Material("ground", Color.White, ground) { MainTextureScale = new Vector2(40, 40) };
        Primitives.CreateObject(world, "ground", Primitives.Plane(200, 200), groundMat);
        var shapes = Shapes();
        var mats = Enumerable.Range(0, 10).Select(i => new Material("m" + i, MaterialColor(i)) { Glossiness = 0.4f }).ToArray();
        // Ten materials is a multiple of five shapes, so each material always meets the same
        // shape: material 7 is only seen on shape 2. That gives ten shape and material pairs of 50
        // meshes each.
        for (int i = 0; i < Meshes; i++)
            Primitives.CreateObject(world, "mesh" + i, shapes[i % shapes.Length], mats[i % mats.Length]).Node.Position = MeshPosition(i);
        for (int i = 0; i < Lights; i++)
        {
            var l = world.CreateObject("light" + i).AddComponent<Light>();
            // The range of 14 and the intensity of 1.5 are repeated as numbers in RunBare's light
            // arrays.
            l.Node.Position = LightPosition(i); l.Color = LightColor(i); l.Range = 14; l.Intensity = 1.5f;
        }
        for (int i = 0; i < ParticleSystems; i++)
        {
            var ps = world.CreateObject("ps" + i).AddComponent<ParticleSystem>();
            ps.Node.Position = EmitterPosition(i);
            ps.Node.Rotation = Rotations.Euler(-90, 0, 0);
            // 250 particles a second living 2 s settle at 500 per system. The ten spare places in
            // MaxParticles keep the cap from cutting into that figure.
            ps.EmissionRate = ParticlesEach / 2f; ps.StartLifetime = 2f; ps.Randomness = 0; ps.MaxParticles = ParticlesEach + 10;
            ps.ShapeAngle = 30; ps.StartSpeed = 3; ps.StartSize = 0.5f; ps.SimulationSpace = ParticleSpace.World;
            ps.StartColor = new Color(1f, 0.7f, 0.3f, 0.8f);
        }

        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var hud = world.CreateObject("hud", canvas.Node);
        hud.AddComponent<Panel>().Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(460, 150));
        for (int i = 0; i < 4; i++)
        {
            var t = world.CreateObject("text" + i, hud.Node).AddComponent<Text>();
            t.text = $"HUD line {i}: 123 km/h"; t.FontSize = 24; t.Alignment = TextAnchor.UpperLeft;
            t.Place(new Vector2(0, 0), new Vector2(60, 12 + i * 32), new Vector2(380, 30));
        }
        world.CreateObject("coin", hud.Node).AddComponent<Image>().Place(new Vector2(0, 0), new Vector2(14, 14), new Vector2(36, 36)).Object.GetComponent<Image>()!.SpriteName = "coin";
        for (int i = 0; i < 6; i++)
        {
            var b = world.CreateObject("button" + i, canvas.Node).AddComponent<Button>();
            b.Label = "Button " + i;
            b.Place(new Vector2(1, 0), new Vector2(-20, 20 + i * 76), new Vector2(220, 64));
        }
        world.CreateObject("label").AddComponent<StressLabel>();
    }
}

/// <summary>The stress scene's GUI label.</summary>
public sealed class StressLabel : Component
{
    protected override void OnGui() => World.Gui.Label(new Rect(20, World.Gui.ScreenHeight - 50, 400, 30), "GUI label in the stress scene");
}

/// <summary>
/// quick render: frames per second of the stress scene in the game's window host, against a bare
/// raylib loop in the same process that draws the same meshes with the same shader, the same
/// number of particle quads and the same UI shapes, with none of the engine (no scene objects,
/// components, culling, sorting, UI layout or input). Needs a display: run under xvfb-run.
/// </summary>
public sealed class QuickRender : IQuickBenchmark
{
    /// <summary>
    /// At 1/60 s a frame, 150 warm-up frames cover 2.5 s, longer than the particles' 2 s life, so
    /// the systems are full before timing starts. Width and Height serve the bare loop; RunEngine
    /// passes no size to its window.
    /// </summary>
    private const int Width = 1280, Height = 720, Warmup = 150, Measured = 300, Rounds = 3;

    public string Name => "render";

    public void Run(Action<string, double, string> report)
    {
        // Without a display this returns normally after the message, so no figures are reported
        // and a run of several benchmarks carries on with the next.
        if (!RaylibHost.DisplayAvailable)
        {
            Console.Error.WriteLine("render: needs a display; run it as xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Velbrano.Benchmarks -- quick render");
            return;
        }
        var ground = ProceduralTextures.Grass();
        // Alternate the two loops so that drift in the machine's speed hits both alike; keep each one's best round.
        double engine = 0, bare = 0, shadows = 0;
        int particles = 0, draws = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (fps, p, d) = RunEngine(ground, ShadowQuality.Off);
            // The frame rate keeps its maximum, while the particle and draw counts are simply
            // overwritten and come from the last of these rounds.
            engine = Math.Max(engine, fps); particles = p; draws = d;
            bare = Math.Max(bare, RunBare(ground));
        }
        // A single extra run after the comparison; its frame rate stays out of the ratio.
        shadows = RunEngine(ground, ShadowQuality.Low).fps;
        report("render.engine_fps", engine, "frames/s");
        report("render.bare_raylib_fps", bare, "frames/s");
        report("render.ratio", engine / bare, "(engine / bare)");
        report("render.engine_fps_with_low_shadows", shadows, "frames/s");
        report("render.particles_drawn", particles, "particles");
        report("render.draw_calls", draws, "per frame");
        report("render.allocated", LastAllocatedPerFrame, "bytes/frame (whole frame: world, UI and renderer)");
    }

    private static (double fps, int particles, int draws) RunEngine(Texture2D ground, ShadowQuality shadows)
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        world.Scenes.Add("stress", w => StressScene.Build(w, ground));
        // VSync is off so that the display's refresh rate does not cap the result. The frame time
        // is the same 1/60 s as the bare loop's dt.
        using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "render benchmark" });
        if (!host.Open()) throw new InvalidOperationException("The window did not open (see the log above); run the benchmark again.");
        world.LoadSceneNow("stress");
        // Has to follow the scene load, because Build switches shadows off.
        world.Rendering.Shadows = shadows;
        for (int i = 0; i < Warmup; i++) host.Step();
        // The stopwatch first: its own 40 bytes are not the frames'.
        var sw = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Measured; i++) host.Step();
        double fps = Measured / sw.Elapsed.TotalSeconds;
        LastAllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Measured;
        // The counters are read while the host is still open; the using declarations dispose of
        // it, and then of the world, after the result is formed.
        return (fps, host.Renderer.ParticlesLastFrame, host.DrawCalls);
    }

    /// <summary>
    /// Each RunEngine call overwrites this, so the figure Run prints is that of the latest call,
    /// the one with low shadows.
    /// </summary>
    private static double LastAllocatedPerFrame;

    private struct BareParticle { public Vector3 Pos, Vel; public float Age; }

    private static unsafe double RunBare(Texture2D groundTex)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow. The shader, mesh and texture loads below in turn need the graphics context
        // that InitWindow makes.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "bare raylib loop");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window of the bare loop did not open; run the benchmark again.");
        // Zero removes raylib's frame limiter, so the loop runs as fast as it can.
        RL.SetTargetFPS(0);
        var log = new Log(console: false);
        var cache = new GpuCache(log);
        var shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var mat = RL.LoadMaterialDefault();
        mat.Shader = shader;
        // Looks the uniform up by name on each call, which is fine for set-up. A name the shader
        // lacks gives -1 and the value is ignored, so a renamed uniform changes the picture
        // without stopping the run.
        int Loc(string n) => RL.GetShaderLocation(shader, n);
        void V3(string n, Vector3 v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Vec3);
        void V4(string n, Vector4 v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Vec4);
        void F(string n, float v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Float);
        void I(string n, int v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Int);

        // The same frame constants the engine sets.
        var rs = new World(new WorldOptions { Log = log }).Rendering;
        V3("uToSun", -Vector3.Normalize(rs.SunDirection));
        V3("uSunColor", new Vector3(rs.SunColor.r, rs.SunColor.g, rs.SunColor.b) * rs.SunIntensity);
        V3("uAmbient", new Vector3(rs.AmbientColor.r, rs.AmbientColor.g, rs.AmbientColor.b));
        V3("uSkyLight", new Vector3(rs.SkyLightColor.r, rs.SkyLightColor.g, rs.SkyLightColor.b));
        V3("uGroundLight", new Vector3(rs.GroundLightColor.r, rs.GroundLightColor.g, rs.GroundLightColor.b));
        V3("uFogColor", new Vector3(rs.FogColor.r, rs.FogColor.g, rs.FogColor.b));
        // Restates Build's fog, start 30 and 1 / (160 - 30), because rs belongs to a fresh world
        // that Build has not touched.
        V4("uFog", new Vector4(30, 1f / 130, 0, 1));
        V3("uCamPos", StressScene.CameraPosition);
        // No shadow samples, to match the rounds run with ShadowQuality.Off.
        I("uShadowTaps", 0);
        F("uUnlit", 0); F("uVertexColors", 0); F("uGloss", 0.4f);
        V3("uEmission", Vector3.Zero);
        // Packed for the shader: four floats a light for position and range, three for colour
        // already multiplied by intensity. Light 2 fills pos[8] to pos[11] and col[6] to col[8].
        var pos = new float[StressScene.Lights * 4];
        var col = new float[StressScene.Lights * 3];
        for (int i = 0; i < StressScene.Lights; i++)
        {
            var p = StressScene.LightPosition(i); var c = StressScene.LightColor(i) * 1.5f;
            pos[i * 4] = p.X; pos[i * 4 + 1] = p.Y; pos[i * 4 + 2] = p.Z; pos[i * 4 + 3] = 14;
            col[i * 3] = c.r; col[i * 3 + 1] = c.g; col[i * 3 + 2] = c.b;
        }
        I("uPointCount", StressScene.Lights);
        // The array is pinned while raylib reads it, and the count passed is in vectors, not
        // floats.
        fixed (float* pp = pos) RL.SetShaderValueV(shader, Loc("uPointPos"), pp, Raylib_cs.ShaderUniformDataType.Vec4, StressScene.Lights);
        fixed (float* pc = col) RL.SetShaderValueV(shader, Loc("uPointColor"), pc, Raylib_cs.ShaderUniformDataType.Vec3, StressScene.Lights);
        // These two are set again and again within a frame, so their locations are looked up once
        // here.
        int uColor = Loc("uColor"), uTexST = Loc("uTexST");

        var shapes = StressScene.Shapes().Select(m => { cache.TryGetMesh(m, out var g); return g; }).ToArray();
        cache.TryGetMesh(Primitives.Plane(200, 200), out var groundMesh);
        var groundGpu = cache.GetTexture(groundTex);
        // Wraps the white texture that rlgl already owns, so meshes without a texture show their
        // plain material colour and there is nothing extra to unload.
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // System.Numerics keeps the translation in the fourth row, while raylib expects it in the
        // fourth column, hence the transpose. The view and projection below need it for the same
        // reason.
        var transforms = Enumerable.Range(0, StressScene.Meshes).Select(i => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(StressScene.MeshPosition(i)))).ToArray();

        var view = Camera.ViewMatrixFor(StressScene.CameraPosition, Rotations.LookRotation(StressScene.CameraTarget - StressScene.CameraPosition));
        var proj = Camera.PerspectiveLH(60, Width / (float)Height, 0.3f, 300);
        // The rows of the inverted view are the camera's axes in world space; right and up are
        // used to turn the particle quads towards the camera.
        Matrix4x4.Invert(view, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));

        // White pixels whose alpha falls along x only, from 255 in column 0 to 7 in column 31.
        var dot = cache.GetTexture(new Texture2D(32, 32, Enumerable.Range(0, 32 * 32).SelectMany(i => new byte[] { 255, 255, 255, (byte)(255 - Math.Min(255, i % 32 * 8)) }).ToArray()));
        // A fixed seed gives the particles the same velocities in every round. Their starting ages
        // are spread from 0 to just under 2 s, so they respawn a few at a time instead of all
        // together.
        var rng = new Random(1);
        var parts = new BareParticle[StressScene.ParticleSystems * StressScene.ParticlesEach];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = new BareParticle { Pos = StressScene.EmitterPosition(i / StressScene.ParticlesEach), Vel = new Vector3(rng.NextSingle() - 0.5f, 3, rng.NextSingle() - 0.5f), Age = (i % StressScene.ParticlesEach) / 250f };

        void Frame()
        {
            const float dt = 1f / 60f;
            RL.BeginDrawing();
            RL.ClearBackground(new RColor(190, 214, 235, 255));
            RL.DrawRectangleGradientV(0, 0, Width, Height / 2, new RColor(80, 130, 200, 255), new RColor(190, 214, 235, 255));
            // This camera is a placeholder that gets raylib into 3D mode with depth testing; its
            // matrices are replaced just below.
            RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
            // Draws whatever is still batched before the matrices change under it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.DisableColorBlend();
            // The left-handed view reverses the winding raylib expects, so the culled side is
            // swapped for the meshes and put back before the particles.
            Rlgl.SetCullFace(0);
            var st = new Vector4(40, 40, 0, 0);
            RL.SetShaderValue(shader, uTexST, &st, Raylib_cs.ShaderUniformDataType.Vec4);
            var wc = Vector4.One;
            RL.SetShaderValue(shader, uColor, &wc, Raylib_cs.ShaderUniformDataType.Vec4);
            mat.Maps[0].Texture = groundGpu;
            RL.DrawMesh(groundMesh, mat, Matrix4x4.Identity);
            // Uniforms keep their value between draws, so the ground's 40 × 40 tiling has to be
            // undone before the meshes.
            st = new Vector4(1, 1, 0, 0);
            RL.SetShaderValue(shader, uTexST, &st, Raylib_cs.ShaderUniformDataType.Vec4);
            mat.Maps[0].Texture = white;
            for (int i = 0; i < transforms.Length; i++)
            {
                // The 10 must stay equal to the number of materials Build makes.
                var c = StressScene.MaterialColor(i % 10);
                var cv = new Vector4(c.r, c.g, c.b, 1);
                RL.SetShaderValue(shader, uColor, &cv, Raylib_cs.ShaderUniformDataType.Vec4);
                RL.DrawMesh(shapes[i % shapes.Length], mat, transforms[i]);
            }
            Rlgl.EnableColorBlend();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            // Particles still test against the depth of the meshes but write none, so overlapping
            // translucent quads do not cut each other out.
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(0x0007);
            for (int i = 0; i < parts.Length; i++)
            {
                // Taken by reference so that the changes land in the array and not in a copy.
                ref var p = ref parts[i];
                p.Age += dt;
                // An expired particle restarts at its own emitter, found from its index: particle
                // 1250 belongs to emitter 2. The number drawn therefore stays at 2,000 every
                // frame.
                if (p.Age > 2f) { p.Age = 0; p.Pos = StressScene.EmitterPosition(i / StressScene.ParticlesEach); }
                p.Pos += p.Vel * dt;
                // Half extents of 0.25 give quads 0.5 wide, the StartSize in Build.
                var a = right * 0.25f; var b = up * 0.25f;
                Rlgl.Color4ub(255, 180, 80, 200);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.Pos.X - a.X + b.X, p.Pos.Y - a.Y + b.Y, p.Pos.Z - a.Z + b.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.Pos.X - a.X - b.X, p.Pos.Y - a.Y - b.Y, p.Pos.Z - a.Z - b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.Pos.X + a.X - b.X, p.Pos.Y + a.Y - b.Y, p.Pos.Z + a.Z - b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.Pos.X + a.X + b.X, p.Pos.Y + a.Y + b.Y, p.Pos.Z + a.Z + b.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // The quads are only queued until this flush. It must come before depth writes and
            // culling are switched back on, or they would be drawn with the wrong state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Restores raylib's 2D matrices, so the coordinates from here on are pixels.
            RL.EndMode3D();
            // The same UI shapes: a HUD panel with four lines and an icon, six buttons with labels, a GUI label.
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(26, 26, 460, 150), 0.2f, 8, new RColor(0, 0, 0, 90));
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(20, 20, 460, 150), 0.2f, 8, new RColor(20, 25, 38, 225));
            RL.DrawCircle(52, 52, 18, new RColor(240, 190, 40, 255));
            for (int i = 0; i < 4; i++) RL.DrawText($"HUD line {i}: 123 km/h", 80, 32 + i * 32, 24, RColor.White);
            for (int i = 0; i < 6; i++)
            {
                // The darker rectangle, 6 pixels lower, is the button's shadow. Width - 240 is
                // Build's 20 pixel margin plus the button width of 220.
                RL.DrawRectangleRounded(new Raylib_cs.Rectangle(Width - 240, 26 + i * 76, 220, 64), 0.3f, 8, new RColor(0, 0, 0, 90));
                RL.DrawRectangleRounded(new Raylib_cs.Rectangle(Width - 240, 20 + i * 76, 220, 64), 0.3f, 8, new RColor(41, 128, 230, 255));
                RL.DrawText("Button " + i, Width - 190, 36 + i * 76, 28, RColor.White);
            }
            RL.DrawText("GUI label in the stress scene", 20, Height - 50, 20, RColor.White);
            RL.EndDrawing();
        }

        try
        {
            for (int i = 0; i < Warmup; i++) Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) Frame();
            // The rate is computed before the finally block runs, so the clean-up is not timed.
            return Measured / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            // GPU resources are released while the context still exists, since CloseWindow
            // destroys it. Closing also lets the next round open its own window in this process.
            cache.Dispose();
            RL.UnloadShader(shader);
            RL.CloseWindow();
        }
    }
}
