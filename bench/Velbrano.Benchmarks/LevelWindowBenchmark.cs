/*
 * Compares the engine's frame rate in a window with that of a hand-written raylib loop drawing the
 * same scene. RunWindow alternates the two: RunEngine plays the level, times it and has Capture
 * record what was on show, then RunBare opens a window of its own and draws that record. The order
 * matters, because the bare loop has no scene without a snapshot, and the engine's host is
 * disposed of before the second window opens. Changes to how the engine draws need a matching
 * change in RunBare, or the ratio stops comparing like with like.
 */
using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using Velbrano.Game.Level;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Velbrano.Benchmarks;

public sealed partial class QuickLevel
{
    /// <summary>
    /// Each round times 300 frames after 150 untimed ones, so first-use costs such as JIT
    /// compilation fall mostly outside the figure.
    /// </summary>
    private const int Width = 1280, Height = 720, Warmup = 150, Measured = 300, Rounds = 3;

    /// <summary>What the level scene drew, for the bare loop to draw the same.</summary>
    private sealed record Item(Mesh Mesh, Material Material, Matrix4x4 World, bool CastsShadow, bool Visible);

    /// <summary>
    /// Mesh, Material and Settings are the engine's own objects, not copies, and must stay readable
    /// after RunEngine has disposed of its world.
    /// </summary>
    private sealed record Snapshot(Vector3 Eye, Quaternion Rotation, float Fov, float Near, float Far, List<Item> Items,
        Vector3 SunDirection, Color SunColor, RenderSettings Settings, Color SkyTop, Color Horizon);

    /// <summary>
    /// Keeps the best of three rounds for each side, since other load on the machine tends to lower
    /// a frame rate. Draw calls and visible meshes come from the last round. An engine at 400
    /// frames/s against a bare 500 gives a ratio of 0.8.
    /// </summary>
    private static void RunWindow(Action<string, double, string> report)
    {
        double engine = 0, bare = 0;
        int draws = 0, drawn = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (fps, d, snap) = RunEngine();
            engine = Math.Max(engine, fps);
            draws = d;
            drawn = snap.Items.Count(i => i.Visible);
            bare = Math.Max(bare, RunBare(snap));
        }
        report("level.window_fps_low_shadows", engine, "frames/s (1280 x 720, level 1 riding view)");
        report("level.bare_raylib_fps", bare, "frames/s (the same meshes, shader and shadow pass)");
        report("level.window_ratio", engine / bare, "(engine / bare)");
        report("level.draw_calls", draws, "per frame");
        report("level.meshes_in_view", drawn, "meshes");
    }

    private static (double fps, int draws, Snapshot snap) RunEngine()
    {
        Velbrano.Game.Core.GameStatics.Reset();
        using var world = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        Velbrano.Game.Content.GameContent.Register(world);
        using var host = new RaylibHost(world, new WindowOptions { VSync = false, Audio = false, FixedFrameTime = 1f / 60f, Title = "level benchmark" });
        if (!host.Open()) throw new InvalidOperationException("The window did not open (see the log above); run the benchmark again.");
        Velbrano.Game.Platform.Levels.LevelPackage.For(world).LoadLevel("Level 1");
        host.Step();
        host.Step();
        gameplay.ins!.InstructionOk();
        world.Rendering.Shadows = ShadowQuality.Low;
        for (int i = 0; i < Warmup; i++) host.Step();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) host.Step();
        double fps = Measured / sw.Elapsed.TotalSeconds;
        var snap = Capture(world);
        Velbrano.Game.Core.GameStatics.Reset();
        return (fps, host.DrawCalls, snap);
    }

    /// <summary>
    /// Records active, enabled renderers with a mesh and a material. Those outside the view are
    /// kept with Visible false, because they can still cast a shadow into it.
    /// </summary>
    private static Snapshot Capture(World world)
    {
        var cam = world.Rendering.MainCamera!;
        var frustum = cam.GetFrustum(Width / (float)Height);
        var items = new List<Item>();
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer r || !r.IsActiveAndEnabled || r.Mesh == null || r.Material == null) continue;
                var (centre, radius) = r.WorldBounds();
                items.Add(new Item(r.Mesh, r.Material, r.Node.LocalToWorld, r.CastShadows, frustum.Intersects(centre, radius)));
            }
        }
        var rs = world.Rendering;
        var (dir, colour) = rs.EffectiveSun();
        return new Snapshot(cam.Node.Position, cam.Node.Rotation, cam.FieldOfView, cam.Near, cam.Far, items, dir, colour, rs, cam.SkyTop, cam.SkyHorizon);
    }

    private static unsafe double RunBare(Snapshot s)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "bare raylib loop");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window of the bare loop did not open; run the benchmark again.");
        RL.SetTargetFPS(0);
        var log = new Log(console: false);
        var cache = new GpuCache(log);
        // This one flag picks the fragment shader here and the depth texture's compare mode below;
        // the two must agree, or shadow lookups would read the texture the wrong way.
        bool compare = ShadowSampling.Available;
        var shader = RL.LoadShaderFromMemory(Shaders.LitVertex, compare ? Shaders.LitFragment : Shaders.LitFragmentManualShadow);
        var depthShader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var mat = RL.LoadMaterialDefault();
        mat.Shader = shader;
        var depthMat = RL.LoadMaterialDefault();
        depthMat.Shader = depthShader;
        int Loc(string n) => RL.GetShaderLocation(shader, n);
        void V2(string n, Vector2 v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Vec2);
        void V3(string n, Vector3 v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Vec3);
        void V4(string n, Vector4 v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Vec4);
        void F(int loc, float v) => RL.SetShaderValue(shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        void I(string n, int v) => RL.SetShaderValue(shader, Loc(n), &v, Raylib_cs.ShaderUniformDataType.Int);
        Vector3 C3(Color c) => new(c.r, c.g, c.b);

        // The snapshot's camera and sun do not move, so these uniforms are set once and keep their
        // values in the shader for the whole run.
        var rs = s.Settings;
        V3("uToSun", -s.SunDirection);
        V3("uSunColor", C3(s.SunColor));
        V3("uAmbient", C3(rs.AmbientColor));
        V3("uSkyLight", C3(rs.SkyLightColor));
        V3("uGroundLight", C3(rs.GroundLightColor));
        V3("uFogColor", C3(rs.FogColor));
        // Packs start, inverse length, density and an on/off flag. Fog from 50 to 250 gives 1/200
        // = 0.005; the floor of 1e-3 avoids a division by zero when both ends meet.
        V4("uFog", new Vector4(rs.FogStart, 1f / MathF.Max(1e-3f, rs.FogEnd - rs.FogStart), MathF.Max(0, rs.FogDensity), rs.FogEnabled ? 1 : 0));
        V3("uCamPos", s.Eye);
        I("uPointCount", 0);

        // The shadow map: the same size and fit as the engine's low quality.
        const int size = 1024;
        // Shadows are fitted only as far as the nearer of ShadowDistance and the far plane, but at
        // least one unit past the near plane, so the fitted range can't be empty.
        var (lightVP, texelMetres, depthRange) = ShadowMath.FitToView(s.Eye, s.Rotation, s.Fov, Width / (float)Height, s.Near,
            MathF.Max(s.Near + 1f, MathF.Min(rs.ShadowDistance, s.Far)), s.SunDirection, size);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.TextureParameters(depthTex, 0x2800, 0x2601);
        Rlgl.TextureParameters(depthTex, 0x2801, 0x2601);
        Rlgl.TextureParameters(depthTex, 0x2802, 0x812F);
        Rlgl.TextureParameters(depthTex, 0x2803, 0x812F);
        if (compare) ShadowSampling.EnableCompare(depthTex);
        Rlgl.DisableFramebuffer();
        var shadowTex = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        I("uShadowTaps", 1);
        RL.SetShaderValue(shader, Loc("uShadowTexel"), 1f / size, Raylib_cs.ShaderUniformDataType.Float);
        float perMetre = 1f / MathF.Max(1e-3f, depthRange);
        // Turns texel size from metres into a share of the light's depth range. With texels of 0.1
        // m and a range of 100 m, the first two values are 0.0014 and 0.0025.
        V3("uShadowBias", new Vector3(1.2f * texelMetres * perMetre + 0.0002f, 2.5f * texelMetres * perMetre, 1f));
        float reach = MathF.Max(1f, rs.ShadowDistance);
        // Fade start and inverse fade length over the last fifth of the reach: 50 m gives 40 and
        // 0.1.
        V2("uShadowFade", new Vector2(reach * 0.8f, 1f / (reach * 0.2f)));
        // System.Numerics keeps translation in the fourth row and raylib's matrix layout in the
        // fourth column, so matrices are transposed on their way to raylib here and below.
        RL.SetShaderValueMatrix(shader, Loc("uLightVP"), Matrix4x4.Transpose(lightVP));
        mat.Maps[1].Texture = shadowTex;

        int uColor = Loc("uColor"), uTexST = Loc("uTexST"), uGloss = Loc("uGloss"), uUnlit = Loc("uUnlit"), uVC = Loc("uVertexColors"), uEm = Loc("uEmission");
        // Used where a material has no main texture: sampling white leaves the material's colour
        // unchanged.
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        var lightFrustum = Frustum.FromMatrix(lightVP);
        var view = Camera.ViewMatrixFor(s.Eye, s.Rotation);
        var proj = Camera.PerspectiveLH(s.Fov, Width / (float)Height, s.Near, s.Far);

        Raylib_cs.Mesh Gpu(Mesh m) { cache.TryGetMesh(m, out var g); return g; }
        // ToArray runs the queries now, so filtering, sorting and mesh look-ups in the cache stay
        // out of the timed frames.
        var opaque = s.Items.Where(i => i.Visible && !i.Material.Transparent).Select(i => (gpu: Gpu(i.Mesh), i.Material, m: Matrix4x4.Transpose(i.World), i.Material.DoubleSided)).ToArray();
        // Farthest first, because blending depends on what is already drawn. One sort is enough
        // while the camera stands still.
        var transparent = s.Items.Where(i => i.Visible && i.Material.Transparent)
            .OrderByDescending(i => Vector3.DistanceSquared(i.World.Translation, s.Eye))
            .Select(i => (gpu: Gpu(i.Mesh), i.Material, m: Matrix4x4.Transpose(i.World))).ToArray();
        // Tests against the light's frustum rather than Visible, since an object off screen can
        // shadow one on it. The sphere's radius is half the box diagonal times the largest scale.
        var casters = s.Items.Where(i => i.CastsShadow && !i.Material.Transparent && lightFrustum.Intersects(Vector3.Transform((i.Mesh.BoundsMin + i.Mesh.BoundsMax) / 2, i.World), (i.Mesh.BoundsMax - i.Mesh.BoundsMin).Length() * 0.5f * MaxScale(i.World)))
            .Select(i => (gpu: Gpu(i.Mesh), m: Matrix4x4.Transpose(i.World))).ToArray();
        var textures = s.Items.Select(i => i.Material.MainTexture).Where(t => t != null).Distinct().ToDictionary(t => t!, t => cache.GetTexture(t!));

        // Must run before each DrawMesh that uses mat, as it overwrites the shared material and
        // the shader uniforms left by the previous item.
        void Bind(Material m)
        {
            var c = m.Color;
            var cv = new Vector4(c.r, c.g, c.b, c.a);
            RL.SetShaderValue(shader, uColor, &cv, Raylib_cs.ShaderUniformDataType.Vec4);
            var st = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
            RL.SetShaderValue(shader, uTexST, &st, Raylib_cs.ShaderUniformDataType.Vec4);
            var em = C3(m.EmissionColor);
            RL.SetShaderValue(shader, uEm, &em, Raylib_cs.ShaderUniformDataType.Vec3);
            F(uGloss, Math.Clamp(m.Glossiness, 0, 1));
            F(uUnlit, m.Unlit ? 1 : 0);
            F(uVC, m.VertexColors ? 1 : 0);
            mat.Maps[0].Texture = m.MainTexture != null ? textures[m.MainTexture] : white;
        }

        // Expects channels from 0 to 1 and drops the fraction, so 0.5 becomes 127. Alpha comes
        // from the parameter, not from the colour.
        RColor Rc(Color c, float a = 1) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(a * 255));

        // Draws the shadow map first, as the scene samples it, then sky, opaque items, transparent
        // items and HUD.
        void Frame()
        {
            RL.BeginDrawing();
            // Shadow pass.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            // The camera given here is a dummy: BeginMode3D supplies the 3D state and EndMode3D
            // undoes it, while the matrices are replaced straight afterwards.
            RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightVP));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            foreach (var c in casters) RL.DrawMesh(c.gpu, depthMat, c.m);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            RL.EndMode3D();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Width, Height);

            // Sky and the scene.
            RL.ClearBackground(Rc(s.Horizon));
            RL.DrawRectangleGradientV(0, 0, Width, Height / 2, Rc(s.SkyTop), Rc(s.Horizon));
            RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.DisableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            foreach (var o in opaque)
            {
                Bind(o.Material);
                if (o.DoubleSided) Rlgl.DisableBackfaceCulling();
                RL.DrawMesh(o.gpu, mat, o.m);
                if (o.DoubleSided) Rlgl.EnableBackfaceCulling();
            }
            Rlgl.EnableColorBlend();
            // Transparent surfaces are still tested against depth but no longer write it, so they
            // do not hide one another.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var t in transparent)
            {
                Bind(t.Material);
                RL.DrawMesh(t.gpu, mat, t.m);
            }
            // Depth writes must be back on before the next frame, because clearing the depth
            // buffer obeys the mask too.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();

            // The HUD: countdown pill, goal arrow and distance, coins, pause, six touch controls.
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(525, 16, 230, 72), 0.3f, 8, new RColor(27, 36, 56, 217));
            RL.DrawCircle(560, 52, 18, RColor.White);
            RL.DrawText("00:27", 600, 30, 48, RColor.White);
            RL.DrawTriangle(new Vector2(640, 96), new Vector2(620, 140), new Vector2(660, 140), new RColor(255, 204, 51, 255));
            RL.DrawText("143 m", 612, 150, 22, RColor.White);
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(1056, 24, 200, 56), 0.3f, 8, new RColor(27, 36, 56, 217));
            RL.DrawCircle(1086, 52, 20, new RColor(240, 190, 40, 255));
            RL.DrawText("0", 1122, 36, 29, new RColor(255, 182, 41, 255));
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(20, 16, 72, 72), 0.3f, 8, new RColor(61, 123, 224, 255));
            foreach (var (x, y, r) in new[] { (104, 616, 68), (264, 616, 68), (1169, 609, 75), (1002, 616, 68), (1179, 451, 55), (1022, 472, 48) })
                RL.DrawCircle(x, y, r, new RColor(255, 255, 255, 71));
            RL.EndDrawing();
        }

        try
        {
            for (int i = 0; i < Warmup; i++) Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) Frame();
            return Measured / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            // Runs even when a frame throws. The window closes last, as the unloading calls need
            // its OpenGL context.
            mat.Maps[1].Texture = default;
            cache.Dispose();
            Rlgl.UnloadFramebuffer(fbo);
            RL.UnloadShader(shader);
            RL.UnloadShader(depthShader);
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Longest of the three basis rows: scales of 1, 3 and 2 give 3, and a 2 x 2 x 2 cube then gets
    /// a radius of 1.73 x 3, about 5.2.
    /// </summary>
    private static float MaxScale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}
