/*
 * Measures how fast a plain raylib loop draws a scene that the engine has just drawn.
 * SceneSnapshot.Take steps the host once and copies down the camera, meshes, particles and UI
 * calls. FairBareLoop.Fps then builds its own shaders and shadow map, sorts the snapshot into
 * groups and times a loop over them. The snapshot keeps references to the live render settings,
 * materials and GPU cache, so the world and host must stay alive, with the window open, until Fps
 * returns. Bind skips uniforms by remembering what each shader program last received.
 */
using System.Diagnostics;
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Velbrano.Benchmarks;

/// <summary>
/// What one frame of a scene drew, written down from the running world: the main camera, every
/// running mesh with its materials and place, the sun, fog and point lights, the particles, and
/// the UI's drawing calls of that frame.
/// </summary>
public sealed class SceneSnapshot
{
    /// <summary>
    /// Center and Radius are the renderer's world bounds as a sphere; the frustum tests, the
    /// distance sorting and the choice of point lights all work from them.
    /// </summary>
    internal sealed record Item(Mesh Mesh, Material Material, Matrix4x4 World, bool CastsShadow, Vector3 Center, float Radius);
    internal sealed record Quads(bool Additive, List<(Vector3 pos, float half, RColor color)> Each);

    internal Vector3 Eye;
    internal Quaternion Rotation;
    internal float Fov, Near, Far;
    internal Color SkyTop, Horizon;
    internal CameraClear Clear;
    internal Color ClearColor;
    internal readonly List<Item> Items = new();
    internal readonly List<Quads> Particles = new();
    internal readonly List<UiCall> Ui = new();
    /// <summary>
    /// The live settings object and not a copy: Fps reads fog, ambient light, shadow distance and
    /// point lights from it later, so a change made after Take shows up in the bare loop.
    /// </summary>
    internal RenderSettings Settings = null!;
    internal Vector3 SunDirection;
    internal Color SunColor;
    /// <summary>
    /// Borrowed from the host's renderer. Fps looks meshes and textures up here and leaves them
    /// loaded when it finishes.
    /// </summary>
    internal GpuCache Cache = null!;

    /// <summary>Runs one frame of the host and writes down what it drew; null when the scene has no camera.</summary>
    public static SceneSnapshot? Take(World world, RaylibHost host)
    {
        var s = new SceneSnapshot();
        // Recording is switched on for this single step. The finally block clears it even if the
        // step throws, so later frames cannot append to this snapshot's list.
        UiCalls.Recording = s.Ui;
        try { host.Step(); }
        finally { UiCalls.Recording = null; }
        var rs = world.Rendering;
        var cam = rs.MainCamera;
        if (cam == null) return null;
        s.Eye = cam.Node.Position; s.Rotation = cam.Node.Rotation; s.Fov = cam.FieldOfView; s.Near = cam.Near; s.Far = cam.Far;
        // With fog on, the horizon takes the fog colour, so the lower edge of the sky matches what
        // distant meshes fade into.
        s.SkyTop = cam.SkyTop; s.Horizon = rs.FogEnabled ? rs.FogColor : cam.SkyHorizon; s.Clear = cam.Clear; s.ClearColor = cam.ClearColor;
        s.Settings = rs;
        (s.SunDirection, s.SunColor) = rs.EffectiveSun();
        s.Cache = host.Renderer.Cache;
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var (c, radius) = r.WorldBounds();
            // A renderer gives one item per non-null material, all with the same mesh: three slots
            // with one of them empty give two items, and each draws the whole mesh.
            foreach (var m in r.Materials)
                if (m != null) s.Items.Add(new Item(r.Mesh, m, r.Node.LocalToWorld, r.CastShadows, c, radius));
        }
        foreach (var ps in rs.ParticleSystems)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            var q = new Quads(ps.Additive, new());
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            var toWorld = ps.Node.LocalToWorld;
            // Particles in local space are moved to world space here, because the bare loop draws
            // them without a node transform. The size is halved since corners lie at the centre
            // plus or minus this value: a size of 0.4 is stored as 0.2.
            foreach (ref readonly var p in ps.Particles)
                q.Each.Add((local ? Vector3.Transform(p.Position, toWorld) : p.Position, ps.SizeOf(p) * 0.5f, RaylibUi.ToColor(ps.ColorOf(p))));
            s.Particles.Add(q);
        }
        return s;
    }
}

/// <summary>
/// The fair comparison for a scene's frame: a loop written straight against raylib, in the same
/// window and with the same uploaded meshes and textures, that draws what a snapshot saw the way a
/// competent hand-written renderer would: the shadow casters into a map of the same size and fit
/// (grouped by mesh, instanced), the opaque meshes grouped by mesh and material, nearest group
/// first, instanced, with a material's uniforms and the point lights near a group set only when
/// they change, the transparent ones back to front, the particles as camera-facing quads, a sky
/// gradient, and the UI's own drawing calls replayed. The view is fixed, so the culling, sorting
/// and grouping are done once before the timing, as such a loop could. It does not draw the
/// engine's cloud ring, sun disc and lens flares: those are the engine's extra work.
/// </summary>
public static unsafe class FairBareLoop
{
    /// <summary>
    /// A lit shader with its raylib material and uniform locations. Uniform values stay in a shader
    /// program between draws, so Bound and LightsKey record what this program holds, separately for
    /// the plain and the instanced one.
    /// </summary>
    private sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public Raylib_cs.Material Mat;
        public int Color, TexST, Gloss, Unlit, VertexColors, Emission, PointCount, PointPos, PointColor;
        public Material? Bound;
        /// <summary>
        /// Light set ids count up from 0, so -1 matches none of them and the first Bind uploads its
        /// lights.
        /// </summary>
        public int LightsKey = -1;

        public Program(string vs, string fs, bool instanced)
        {
            Shader = RL.LoadShaderFromMemory(vs, fs);
            // DrawMeshInstanced takes the per-instance matrix attribute from this slot. Without
            // the assignment the instances would not get their own transforms.
            if (instanced) Shader.Locs[9] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            Mat = RL.LoadMaterialDefault();
            Mat.Shader = Shader;
            Color = L("uColor"); TexST = L("uTexST"); Gloss = L("uGloss"); Unlit = L("uUnlit"); VertexColors = L("uVertexColors");
            Emission = L("uEmission"); PointCount = L("uPointCount"); PointPos = L("uPointPos"); PointColor = L("uPointColor");
        }

        public int L(string n) => RL.GetShaderLocation(Shader, n);
        public void V2(string n, Vector2 v) => RL.SetShaderValue(Shader, L(n), &v, Raylib_cs.ShaderUniformDataType.Vec2);
        public void V3(string n, Vector3 v) => RL.SetShaderValue(Shader, L(n), &v, Raylib_cs.ShaderUniformDataType.Vec3);
        public void V4(string n, Vector4 v) => RL.SetShaderValue(Shader, L(n), &v, Raylib_cs.ShaderUniformDataType.Vec4);
        public void F(int loc, float v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        public void I(string n, int v) => RL.SetShaderValue(Shader, L(n), &v, Raylib_cs.ShaderUniformDataType.Int);
        /// <summary>
        /// The textures in these slots belong to the cache, to raylib or to Fps, so the slots are
        /// emptied and the textures are not unloaded here.
        /// </summary>
        public void Unload() { Mat.Maps[0].Texture = default; Mat.Maps[1].Texture = default; RL.UnloadShader(Shader); }
    }

    /// <summary>A run of draws of one mesh with one material (or, for the depth pass, one mesh).</summary>
    private sealed record Group(RMesh Gpu, Material Material, Matrix4x4[] Transforms, int LightsKey, int LightCount, float[] LightPos, float[] LightColor);

    /// <summary>Frames per second of the bare loop drawing <paramref name="s"/> at the window's size with the given shadows.</summary>
    public static double Fps(SceneSnapshot s, ShadowQuality shadows, int warmup, int measured)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        float aspect = width / (float)height;
        // The fragment shader and the depth texture must agree: the compare mode is enabled on the
        // texture further down under this same flag.
        bool compare = ShadowSampling.Available;
        string fs = compare ? Shaders.LitFragment : Shaders.LitFragmentManualShadow;
        var lit = new Program(Shaders.LitVertex, fs, instanced: false);
        var litInst = new Program(Shaders.LitVertexInstanced, fs, instanced: true);
        var depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var depthInst = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        depthInst.Locs[9] = RL.GetShaderLocationAttrib(depthInst, "instanceTransform");
        var depthMat = RL.LoadMaterialDefault(); depthMat.Shader = depth;
        var depthInstMat = RL.LoadMaterialDefault(); depthInstMat.Shader = depthInst;
        var rs = s.Settings;
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Vector3 C3(Color c) => new(c.r, c.g, c.b);

        // The shadow map of the same size and fit as the engine's.
        bool withShadows = shadows != ShadowQuality.Off;
        int size = shadows == ShadowQuality.High ? 2048 : 1024;
        // The far end of the fit is the shorter of shadow distance and far plane, but at least one
        // unit past the near plane. With near 0.3, shadow distance 80 and far 500 it is 80; with a
        // shadow distance of 0 it is 1.3, so the range cannot collapse.
        var (lightVP, texelMetres, depthRange) = ShadowMath.FitToView(s.Eye, s.Rotation, s.Fov, aspect, s.Near,
            MathF.Max(s.Near + 1f, MathF.Min(rs.ShadowDistance, s.Far)), s.SunDirection, size);
        uint fbo = 0, depthTex = 0;
        if (withShadows)
        {
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            depthTex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthTex, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.TextureParameters(depthTex, 0x2800, 0x2601);
            Rlgl.TextureParameters(depthTex, 0x2801, 0x2601);
            Rlgl.TextureParameters(depthTex, 0x2802, 0x812F);
            Rlgl.TextureParameters(depthTex, 0x2803, 0x812F);
            if (compare) ShadowSampling.EnableCompare(depthTex);
            Rlgl.DisableFramebuffer();
        }
        var shadowTex = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };

        // The constants of the frame, set once: the view does not move.
        foreach (var p in new[] { lit, litInst })
        {
            p.V3("uToSun", -s.SunDirection);
            p.V3("uSunColor", C3(s.SunColor));
            p.V3("uAmbient", C3(rs.AmbientColor));
            p.V3("uSkyLight", C3(rs.SkyLightColor));
            p.V3("uGroundLight", C3(rs.GroundLightColor));
            p.V3("uFogColor", C3(rs.FogColor));
            // Packs start, reciprocal of the span, density and an on/off flag. Fog from 50 to 250
            // gives 1/200 = 0.005; the span's floor of 0.001 avoids a division by zero when start
            // and end are equal.
            p.V4("uFog", new Vector4(rs.FogStart, 1f / MathF.Max(1e-3f, rs.FogEnd - rs.FogStart), MathF.Max(0, rs.FogDensity), rs.FogEnabled ? 1 : 0));
            p.V3("uCamPos", s.Eye);
            p.I("uShadowTaps", !withShadows ? 0 : shadows == ShadowQuality.High ? 4 : 1);
            float texel = 1f / size;
            RL.SetShaderValue(p.Shader, p.L("uShadowTexel"), &texel, Raylib_cs.ShaderUniformDataType.Float);
            float perMetre = 1f / MathF.Max(1e-3f, depthRange);
            // Turns the bias from metres into the map's depth units. With texels of 0.05 m and a
            // depth range of 100 m, the first value is 1.2 × 0.05 × 0.01 + 0.0002 = 0.0008 and the
            // second 0.00125.
            p.V3("uShadowBias", new Vector3(1.2f * texelMetres * perMetre + 0.0002f, 2.5f * texelMetres * perMetre, 1f));
            float reach = MathF.Max(1f, rs.ShadowDistance);
            // The start and reciprocal width of the last fifth of the shadow distance: a reach of
            // 100 gives 80 and 0.05.
            p.V2("uShadowFade", new Vector2(reach * 0.8f, 1f / (reach * 0.2f)));
            // System.Numerics keeps a matrix's translation in the last row and raylib expects it
            // in the last column, hence the transposes here and wherever a matrix is handed over.
            RL.SetShaderValueMatrix(p.Shader, p.L("uLightVP"), Matrix4x4.Transpose(lightVP));
            p.Mat.Maps[1].Texture = withShadows ? shadowTex : default;
        }

        // Culling, sorting and grouping, once.
        var frustum = Frustum.FromMatrix(Camera.ViewMatrixFor(s.Eye, s.Rotation) * Camera.PerspectiveLH(s.Fov, aspect, s.Near, s.Far));
        // Casters are tested against the light's volume and not the camera's, because a mesh
        // outside the view can still throw a shadow into it.
        var lightFrustum = Frustum.FromMatrix(lightVP);
        RMesh Gpu(Mesh m) { s.Cache.TryGetMesh(m, out var g); return g; }
        var lights = new Light?[Shaders.MaxPointLights];
        int lightSets = 0;
        var lightKeys = new Dictionary<string, int>();
        Group MakeGroup(Mesh mesh, Material mat, List<SceneSnapshot.Item> items)
        {
            // Boxes in the items' spheres and asks for the lights near a sphere around that box. A
            // single item of radius 1 gives a box of side 2 and so a query radius of about 1.73.
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (var i in items) { lo = Vector3.Min(lo, i.Center - new Vector3(i.Radius)); hi = Vector3.Max(hi, i.Center + new Vector3(i.Radius)); }
            int n = rs.NearestPointLights((lo + hi) / 2, (hi - lo).Length() / 2, lights);
            var pos = new float[Shaders.MaxPointLights * 4]; var col = new float[Shaders.MaxPointLights * 3];
            string key = "";
            for (int k = 0; k < n; k++)
            {
                var l = lights[k]!; var lp = l.Node.Position; var lc = l.Color * l.Intensity;
                pos[k * 4] = lp.X; pos[k * 4 + 1] = lp.Y; pos[k * 4 + 2] = lp.Z; pos[k * 4 + 3] = MathF.Max(0.01f, l.Range);
                col[k * 3] = lc.r; col[k * 3 + 1] = lc.g; col[k * 3 + 2] = lc.b;
                key += l.GetHashCode() + ",";
            }
            // The key lists the lights in the order returned, so groups with the same lights in
            // the same order share an id, and Bind can skip the upload between them.
            if (!lightKeys.TryGetValue(key, out int id)) lightKeys[key] = id = lightSets++;
            return new Group(Gpu(mesh), mat, items.Select(i => Matrix4x4.Transpose(i.World)).ToArray(), id, n, pos, col);
        }
        // Near groups go first so that the depth test can reject what they hide. A group counts by
        // its nearest item, and an item by no less than its radius: ground of radius 200 whose
        // centre is 3 away sorts as 200, behind the things standing on it.
        var opaque = s.Items.Where(i => !i.Material.Transparent && frustum.Intersects(i.Center, i.Radius))
            .GroupBy(i => (i.Mesh, i.Material))
            .OrderBy(g => g.Min(i => MathF.Max(Vector3.Distance(s.Eye, i.Center), i.Radius)))
            .Select(g => MakeGroup(g.Key.Mesh, g.Key.Material, g.ToList())).ToArray();
        // Each transparent item is a group of its own; merging equal meshes would break the
        // back-to-front order that blending needs.
        var transparent = s.Items.Where(i => i.Material.Transparent && frustum.Intersects(i.Center, i.Radius))
            .OrderByDescending(i => Vector3.Distance(s.Eye, i.Center))
            .Select(i => MakeGroup(i.Mesh, i.Material, new List<SceneSnapshot.Item> { i })).ToArray();
        // The depth pass uses nothing of a material but its sidedness, so casters that differ only
        // in colour or texture share one draw.
        var casters = !withShadows ? Array.Empty<(RMesh gpu, bool two, Matrix4x4[] m)>() : s.Items
            .Where(i => i.CastsShadow && !i.Material.Transparent && lightFrustum.Intersects(i.Center, i.Radius))
            .GroupBy(i => (i.Mesh, i.Material.DoubleSided))
            .Select(g => (gpu: Gpu(g.Key.Mesh), two: g.Key.DoubleSided, m: g.Select(i => Matrix4x4.Transpose(i.World)).ToArray())).ToArray();
        var textures = s.Items.Select(i => i.Material.MainTexture).Where(t => t != null).Distinct().ToDictionary(t => t!, t => s.Cache.GetTexture(t!));
        var view = Camera.ViewMatrixFor(s.Eye, s.Rotation);
        var proj = Camera.PerspectiveLH(s.Fov, aspect, s.Near, s.Far);
        // The first two rows of the inverted view matrix are the camera's right and up axes in
        // world space, which turn the particle quads towards the eye.
        Matrix4x4.Invert(view, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        RColor Rc(Color c) => RaylibUi.ToColor(c);

        void Bind(Program p, Group g)
        {
            var m = g.Material;
            // Material and lights are checked apart, so a new material under the same lights
            // uploads the material's uniforms alone.
            if (p.Bound != m)
            {
                p.Bound = m;
                var c = m.Color; var cv = new Vector4(c.r, c.g, c.b, c.a);
                RL.SetShaderValue(p.Shader, p.Color, &cv, Raylib_cs.ShaderUniformDataType.Vec4);
                var st = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
                RL.SetShaderValue(p.Shader, p.TexST, &st, Raylib_cs.ShaderUniformDataType.Vec4);
                var em = C3(m.EmissionColor);
                RL.SetShaderValue(p.Shader, p.Emission, &em, Raylib_cs.ShaderUniformDataType.Vec3);
                p.F(p.Gloss, Math.Clamp(m.Glossiness, 0, 1));
                p.F(p.Unlit, m.Unlit ? 1 : 0);
                p.F(p.VertexColors, m.VertexColors ? 1 : 0);
                p.Mat.Maps[0].Texture = m.MainTexture != null ? textures[m.MainTexture] : white;
            }
            if (p.LightsKey != g.LightsKey)
            {
                p.LightsKey = g.LightsKey;
                int n = g.LightCount;
                RL.SetShaderValue(p.Shader, p.PointCount, &n, Raylib_cs.ShaderUniformDataType.Int);
                // With no lights the count is enough; the arrays in the shader keep their earlier
                // values.
                if (n > 0)
                {
                    fixed (float* pp = g.LightPos) RL.SetShaderValueV(p.Shader, p.PointPos, pp, Raylib_cs.ShaderUniformDataType.Vec4, n);
                    fixed (float* pc = g.LightColor) RL.SetShaderValueV(p.Shader, p.PointColor, pc, Raylib_cs.ShaderUniformDataType.Vec3, n);
                }
            }
        }

        void Draw(Group g)
        {
            bool two = g.Material.DoubleSided;
            if (two) Rlgl.DisableBackfaceCulling();
            // A lone mesh takes the plain shader, while forty copies become one instanced call.
            // Bind must get the same program that the draw uses, since each holds its own
            // uniforms.
            if (g.Transforms.Length == 1) { Bind(lit, g); RL.DrawMesh(g.Gpu, lit.Mat, g.Transforms[0]); }
            else { Bind(litInst, g); fixed (Matrix4x4* t = g.Transforms) RL.DrawMeshInstanced(g.Gpu, litInst.Mat, t, g.Transforms.Length); }
            if (two) Rlgl.EnableBackfaceCulling();
        }

        void Frame()
        {
            RL.BeginDrawing();
            if (withShadows)
            {
                // Raylib queues its 2D and quad drawing, so the queue is flushed before the target
                // changes; otherwise pending work would land in the shadow map.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(fbo);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.ClearScreenBuffers();
                // The camera values here do not matter: BeginMode3D is called for the depth test
                // and saved matrices that EndMode3D undoes, and its own matrices are replaced at
                // once.
                RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
                // The light matrix already combines view and projection, so it goes in whole as
                // the projection, with an identity model-view.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightVP));
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                foreach (var (gpu, two, m) in casters)
                {
                    if (two) Rlgl.DisableBackfaceCulling();
                    if (m.Length == 1) RL.DrawMesh(gpu, depthMat, m[0]);
                    else fixed (Matrix4x4* t = m) RL.DrawMeshInstanced(gpu, depthInstMat, t, m.Length);
                    if (two) Rlgl.EnableBackfaceCulling();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
                RL.EndMode3D();
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, width, height);
            }

            if (s.Clear == CameraClear.Sky)
            {
                RL.ClearBackground(Rc(s.Horizon));
                // The gradient covers the upper half, 360 rows of a 720-row window; below it the
                // cleared horizon colour remains.
                RL.DrawRectangleGradientV(0, 0, width, height / 2, Rc(s.SkyTop), Rc(s.Horizon));
            }
            else RL.ClearBackground(Rc(s.ClearColor));
            RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
            // Queued drawing uses the matrices in force when it is flushed, so the queue is
            // emptied before they are replaced.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.DisableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            foreach (var g in opaque) Draw(g);
            Rlgl.EnableColorBlend();
            if (transparent.Length > 0)
            {
                // Transparent meshes are still tested against the opaque depth but write none, so
                // they cannot cut holes in what is blended after them.
                Rlgl.DisableDepthMask();
                RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                foreach (var g in transparent) Draw(g);
                RL.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            foreach (var q in s.Particles)
            {
                RL.BeginBlendMode(q.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.SetTexture(white.Id);
                Rlgl.Begin(0x0007);
                foreach (var (pos, half, c) in q.Each)
                {
                    var a = right * half; var b = up * half;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    // Corners run top left, bottom left, bottom right, top right. For a half size
                    // of 0.5 at the origin, with right along X and up along Y, the first is (-0.5,
                    // 0.5, 0).
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - a.X + b.X, pos.Y - a.Y + b.Y, pos.Z - a.Z + b.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - a.X - b.X, pos.Y - a.Y - b.Y, pos.Z - a.Z - b.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + a.X - b.X, pos.Y + a.Y - b.Y, pos.Z + a.Z - b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + a.X + b.X, pos.Y + a.Y + b.Y, pos.Z + a.Z + b.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                // Flushed while this system's blend mode and the scene's matrices still apply.
                Rlgl.DrawRenderBatchActive();
                RL.EndBlendMode();
            }
            // Depth writes and culling are put back before the UI, so the next frame's shadow
            // clear and mesh draws start from the usual state.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            foreach (var call in s.Ui) call.Replay();
            RL.EndDrawing();
        }

        try
        {
            for (int i = 0; i < warmup; i++) Frame();
            // The clock starts after the warm-up frames. EndDrawing swaps the buffers inside the
            // timed loop, so vertical sync or a frame-rate limit on the window would cap the
            // result.
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < measured; i++) Frame();
            // For example, 600 frames in 2.5 seconds give 240.
            return measured / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            lit.Unload();
            litInst.Unload();
            RL.UnloadShader(depth);
            RL.UnloadShader(depthInst);
            // Both ids stay 0 when shadows are off, and then there is nothing to free.
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depthTex != 0) Rlgl.UnloadTexture(depthTex);
        }
    }
}
