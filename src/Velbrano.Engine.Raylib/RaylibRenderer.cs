using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Draws a world's 3D scene: for each running camera (in depth order) the sky, the opaque meshes
/// nearest first (those sharing a mesh and a material in one instanced draw), the transparent ones
/// back to front, the particles as camera-facing quads in one batch per system, the lens flares as
/// additive glows and, in inspect mode, the editor aids. The sun's shadow map is rendered once a
/// frame around the main camera when shadows are on. Materials with a surface of their own get
/// their named properties as uniforms.
///
/// The engine's frame is left-handed (+Z forward) and its triangles are clockwise from the front;
/// the renderer uses the engine's own view and projection matrices, so the picture needs no
/// mirroring, and culls the faces GL calls front (counter-clockwise on screen).
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1; // rlgl's face names
    private const int RlQuads = 0x0007;

    private readonly Log _log;
    private LitProgram _lit = null!, _litInstanced = null!;
    private bool _prepared;
    private RShader _depth, _depthInstanced;
    private RMaterial _depthMat, _depthInstancedMat;
    private RTexture _dot, _glow, _disc, _clouds;
    private uint _shadowFbo;
    private RTexture _shadowTex;
    private int _shadowSize;
    private readonly RenderQueue _queue = new();
    private readonly List<Camera> _cameras = new();
    private readonly Light?[] _near = new Light?[Shaders.MaxPointLights];
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private bool _shadowsThisFrame;
    private bool _compareShadows;
    private float _shadowTexelMetres, _shadowDepthRange = 1f;
    private readonly Dictionary<ShaderSource, LitProgram?> _custom = new();
    private int _passStamp;
    private Vector3 _eye;
    private const int FirstExtraSlot = 2, LastExtraSlot = 6; // 0 main texture, 1 shadow map

    /// <summary>One lit shader program with its uniform locations and what is bound to it now.</summary>
    private sealed class LitProgram
    {
        public RShader Shader;
        public RMaterial Mat;
        public readonly int LightVP, TexST, VertexColors, Color, Emission, ToSun, SunColor, Ambient, SkyLight,
            GroundLight, FogColor, Fog, CamPos, Gloss, Unlit, ShadowTaps, ShadowTexel, ShadowBias, ShadowFade, PointCount, PointPos, PointColor;
        public Material? Bound;
        public int PassStamp = -1;
        private readonly Dictionary<string, int> _named = new(StringComparer.Ordinal);

        /// <summary>The uniform location of a material property's name (-1 when the program has none), cached.</summary>
        public int LocOf(string name)
        {
            if (!_named.TryGetValue(name, out int loc)) _named[name] = loc = RL.GetShaderLocation(Shader, name);
            return loc;
        }
        public readonly Light?[] Uploaded = new Light?[Shaders.MaxPointLights];
        public int UploadedCount = -1;
        public readonly float[] PointPosData = new float[Shaders.MaxPointLights * 4];
        public readonly float[] PointColorData = new float[Shaders.MaxPointLights * 3];

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (instanced) Shader.Locs[9] = RL.GetShaderLocationAttrib(Shader, "instanceTransform"); // the model-matrix slot carries the instance matrices
            LightVP = L("uLightVP"); TexST = L("uTexST"); VertexColors = L("uVertexColors"); Color = L("uColor");
            Emission = L("uEmission"); ToSun = L("uToSun"); SunColor = L("uSunColor"); Ambient = L("uAmbient");
            SkyLight = L("uSkyLight"); GroundLight = L("uGroundLight"); FogColor = L("uFogColor"); Fog = L("uFog");
            CamPos = L("uCamPos"); Gloss = L("uGloss"); Unlit = L("uUnlit"); ShadowTaps = L("uShadowTaps");
            ShadowTexel = L("uShadowTexel"); ShadowBias = L("uShadowBias"); ShadowFade = L("uShadowFade"); PointCount = L("uPointCount"); PointPos = L("uPointPos"); PointColor = L("uPointColor");
            Mat = RL.LoadMaterialDefault();
            Mat.Shader = Shader;
        }

        private int L(string name) => RL.GetShaderLocation(Shader, name);

        public bool Compiled => Usable(Shader);

        public void Vec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
        public void Vec3(int loc, Velbrano.Engine.Core.Color c) => Vec3(loc, new Vector3(c.r, c.g, c.b));
        public void Vec2(int loc, Vector2 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2);
        public void Vec4(int loc, Vector4 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
        public void Float(int loc, float v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        public void Int(int loc, int v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Int);

        public void Unload()
        {
            Mat.Maps[0].Texture = default;
            Mat.Maps[1].Texture = default;
            RL.UnloadShader(Shader);
        }
    }

    public RaylibRenderer(Log log)
    {
        _log = log;
        Cache = new GpuCache(log);
    }

    /// <summary>
    /// Compiles the programs and makes the sprites of the 3D pass: on the first frame that has a
    /// camera, or earlier when the host calls it (right after a first frame that needed none, so
    /// that frame shows sooner).
    /// </summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        // Shadow maps are read through a comparison sampler where the driver lets us switch it on.
        _compareShadows = ShadowSampling.Available;
        string fragment = _compareShadows ? Shaders.LitFragment : Shaders.LitFragmentManualShadow;
        _lit = new LitProgram(Shaders.LitVertex, fragment, instanced: false);
        _litInstanced = new LitProgram(Shaders.LitVertexInstanced, fragment, instanced: true);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _depthInstanced.Locs[9] = RL.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        if (!_lit.Compiled || !_litInstanced.Compiled || !Usable(_depth) || !Usable(_depthInstanced))
            _log.Error("A renderer shader did not compile; meshes may be drawn unlit and without shadows.");
        _depthMat = RL.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _depthInstancedMat = RL.LoadMaterialDefault();
        _depthInstancedMat.Shader = _depthInstanced;
        _dot = MakeRadial(32, 1.6f);
        _glow = MakeRadial(64, 3.0f);
        _disc = MakeRadial(64, 0.25f);
        _clouds = MakeClouds();
    }

    /// <summary>
    /// Draws a tiny scene once into a corner of the back buffer (the next frame clears it): lit,
    /// textured, instanced, vertex-coloured and blended meshes under a point light, with low and
    /// high shadows, particles and the sky. A software renderer builds its pipeline for each such
    /// kind of draw on first use, and the renderer's own code gets compiled; doing it here, after
    /// the first frame, keeps that out of the first real 3D scene's load.
    /// </summary>
    public void WarmUp(int screenWidth, int screenHeight)
    {
        int meshUploads = Cache.MeshUploads, textureUploads = Cache.TextureUploads;
        using var w = new World(new WorldOptions { Log = new Log(console: false), Seed = 1 });
        var cam = w.CreateObject("warm-up camera").AddComponent<Camera>();
        cam.Viewport = new Rect(0, 0, 0.05f, 0.05f);
        cam.Node.Position = new Vector3(0, 2, -4);
        cam.Node.LookAt(Vector3.Zero);
        var ground = new Material("warm-up ground", Color.White, ProceduralTextures.Asphalt());
        Primitives.CreateObject(w, "ground", Primitives.Plane(20, 20), ground).GetComponent<MeshRenderer>()!.CastShadows = false;
        var cube = Primitives.Cube();
        var paint = new Material("warm-up paint", new Color(0.8f, 0.3f, 0.2f)) { Glossiness = 0.4f };
        for (int i = 0; i < 3; i++) Primitives.CreateObject(w, "cube", cube, paint).Node.Position = new Vector3(i - 1, 0.5f, 0);
        Primitives.CreateObject(w, "ball", Primitives.Sphere(0.4f), paint).Node.Position = new Vector3(0, 1.6f, 0);
        var glass = new Material("warm-up glass", new Color(1, 1, 1, 0.5f)) { Transparent = true, VertexColors = true };
        Primitives.CreateObject(w, "glass", Primitives.Plane(1, 1), glass).Node.Position = new Vector3(0, 0.05f, -1);
        var lamp = w.CreateObject("lamp").AddComponent<Light>();
        lamp.Node.Position = new Vector3(0, 2, 0);
        var ps = w.CreateObject("particles").AddComponent<ParticleSystem>();
        ps.EmissionRate = 200;
        w.Update(1f / 60f);
        foreach (var q in new[] { ShadowQuality.Low, ShadowQuality.High, ShadowQuality.Off })
        {
            w.Rendering.Shadows = q;
            Draw(w, screenWidth, screenHeight);
        }
        Rlgl.DrawRenderBatchActive();
        Cache.RestoreCounts(meshUploads, textureUploads);
    }

    public GpuCache Cache { get; }

    /// <summary>When set, only this camera is drawn (the free camera of inspect mode).</summary>
    public Camera? OverrideCamera { get; set; }

    /// <summary>Editor aids to draw this frame (inspect mode), or null.</summary>
    public EditorDraw? EditorAids { get; set; }

    /// <summary>Draw calls, culled renderers and particles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int CulledLastFrame { get; private set; }
    public int ParticlesLastFrame { get; private set; }

    /// <summary>A soft round sprite: alpha falls from 1 at the centre to 0 at the edge.</summary>
    private static RTexture MakeRadial(int size, float sharpness)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = MathF.Pow(1f - r, sharpness);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Texture2D.ToByte(a);
            }
        fixed (byte* p = px)
        {
            var img = new RImage { Data = p, Width = size, Height = size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            return t;
        }
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Draws every camera of the world into the window (call between BeginDrawing and the UI).</summary>
    public void Draw(World world, int screenWidth, int screenHeight)
    {
        DrawCalls = 0; CulledLastFrame = 0; ParticlesLastFrame = 0;
        var rs = world.Rendering;
        var cameras = _cameras;
        cameras.Clear();
        if (OverrideCamera != null) cameras.Add(OverrideCamera);
        else rs.CamerasInDrawOrder(cameras);
        if (cameras.Count == 0)
        {
            RL.ClearBackground(new RColor(12, 14, 18, 255));
            return;
        }
        Prepare();
        var main = OverrideCamera ?? rs.MainCamera ?? cameras[^1];
        _shadowsThisFrame = rs.Shadows != ShadowQuality.Off && Usable(_depth) && Usable(_depthInstanced);
        if (_shadowsThisFrame) RenderShadowMap(rs, main, screenWidth, screenHeight);
        foreach (var cam in cameras) DrawCamera(world, cam, screenWidth, screenHeight);
    }

    private void DrawCamera(World world, Camera cam, int sw, int sh)
    {
        var rs = world.Rendering;
        var vp = cam.PixelViewport(sw, sh);
        int vx = (int)vp.x, vy = (int)vp.y, vw = Math.Max(1, (int)vp.width), vh = Math.Max(1, (int)vp.height);
        float aspect = vw / (float)vh;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);

        // Clear and sky, in window pixels.
        RL.BeginScissorMode(vx, vy, vw, vh);
        if (cam.Clear == CameraClear.DepthOnly)
        {
            // Keep the colours drawn by lower cameras; clear only depth (the clear obeys the colour mask).
            Rlgl.ColorMask(false, false, false, false);
            RL.ClearBackground(new RColor(0, 0, 0, 255));
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            RL.ClearBackground(RaylibUi.ToColor(cam.Clear == CameraClear.Sky ? HazeOf(rs, cam) : cam.ClearColor));
            if (cam.Clear == CameraClear.Sky) DrawSky(cam, HazeOf(rs, cam), vx, vy, vw, vh, sw, sh);
        }
        RL.EndScissorMode();

        RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = Raylib_cs.CameraProjection.Perspective });
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, sh - vy - vh, vw, vh);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var eye = cam.Node.Position;
        var frustum = cam.GetFrustum(aspect);
        if (cam.Clear == CameraClear.Sky) DrawSkyDome(rs, cam, world.Time.UnscaledTime);
        _queue.Collect(rs, frustum, eye);
        CulledLastFrame += _queue.Culled;
        _passStamp++;
        _eye = eye;

        // Opaque, nearest batch first, without blending.
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        foreach (var batch in _queue.Batches) DrawBatch(rs, batch);
        Rlgl.EnableColorBlend();

        // Transparent, back to front, reading but not writing depth.
        if (_queue.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            foreach (var item in _queue.Transparent) DrawItem(rs, item);
            RL.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();

        DrawParticles(rs, cam, frustum);
        DrawFlares(rs, cam);
        if (EditorAids != null && OverrideCamera == cam) DrawEditorAids(EditorAids);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>The colour the sky meets the ground in: the fog's, so distant ground melts into the sky without a seam.</summary>
    private static Velbrano.Engine.Core.Color HazeOf(RenderSettings rs, Camera cam) => rs.FogEnabled ? rs.FogColor : cam.SkyHorizon;

    /// <summary>
    /// The sky gradient: the haze (fog) colour at the horizon line and below it, then the
    /// camera's horizon colour a little above, turning to the top colour with height the way haze
    /// thins out: quickly at first, then slowly. Drawn as a few vertical gradient bands.
    /// </summary>
    private static void DrawSky(Camera cam, Velbrano.Engine.Core.Color haze, int x, int y, int w, int h, int sw, int sh)
    {
        int hy = (int)Math.Clamp(cam.HorizonY(sw, sh), y, y + h);
        if (hy <= y) return;
        const int bands = 6;
        // Heights in units of a sixth of the view: the first band is a thin soft haze layer.
        float scale = MathF.Max(h * 0.16f, 1f);
        int lower = hy;
        var lowerColor = SkyAt(cam, haze, 0);
        for (int i = 1; i <= bands && lower > y; i++)
        {
            // Band edges closer together near the horizon, where the colour changes fastest.
            float f = i / (float)bands;
            int upper = i == bands ? y : Math.Max(y, hy - (int)((hy - y) * f * f));
            var upperColor = SkyAt(cam, haze, (hy - upper) / scale);
            RL.DrawRectangleGradientV(x, upper, w, lower - upper, RaylibUi.ToColor(upperColor), RaylibUi.ToColor(lowerColor));
            lower = upper;
            lowerColor = upperColor;
        }
    }

    private static Velbrano.Engine.Core.Color SkyAt(Camera cam, Velbrano.Engine.Core.Color haze, float height)
    {
        var low = Velbrano.Engine.Core.Color.Lerp(haze, cam.SkyHorizon, Math.Clamp(height * 2.5f, 0f, 1f));
        return Velbrano.Engine.Core.Color.Lerp(low, cam.SkyTop, 1f - MathF.Exp(-height * 0.9f));
    }

    /// <summary>Where the clouds sit: azimuth (radians), elevation (degrees), width (degrees), atlas row, brightness.</summary>
    private static readonly (float az, float el, float width, int row, float shade)[] CloudDeck = MakeCloudDeck();

    private static (float, float, float, int, float)[] MakeCloudDeck()
    {
        var rng = new Random(7);
        var deck = new (float, float, float, int, float)[24];
        for (int i = 0; i < deck.Length; i++)
        {
            float az = (i + 0.5f + (rng.NextSingle() - 0.5f) * 0.8f) / deck.Length * MathF.Tau;
            float el = 1.5f + MathF.Pow(rng.NextSingle(), 1.5f) * 13f;
            deck[i] = (az, el, 7f + rng.NextSingle() * 10f + el * 0.4f, i % 4, 0.94f + rng.NextSingle() * 0.06f);
        }
        return deck;
    }

    /// <summary>
    /// The sun disc with its glow, and a ring of soft clouds drifting slowly round the sky, drawn
    /// in the camera's 3D space before anything else and without writing depth, so the scene
    /// covers them. They sit at the same distance in every direction, so they never move with the
    /// camera's position, only with its turn; low clouds fade into the haze.
    /// </summary>
    private void DrawSkyDome(RenderSettings rs, Camera cam, float time)
    {
        var eye = cam.Node.Position;
        float dist = MathF.Max(cam.Near * 4f, MathF.Min(cam.Far * 0.6f, 600f));
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var haze = HazeOf(rs, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Clouds, alpha-blended, each a billboard square to its own direction.
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(_clouds.Id);
        Rlgl.Begin(RlQuads);
        float drift = time * 0.003f;
        foreach (var (az, el, width, row, shade) in CloudDeck)
        {
            float a = az + drift, e = el * Rotations.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
            var centre = eye + dir * dist;
            var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));
            var lift = Vector3.Normalize(Vector3.Cross(dir, side));
            if (Vector3.Dot(lift, Vector3.UnitY) < 0) lift = -lift;
            float half = MathF.Tan(width * 0.5f * Rotations.Deg2Rad) * dist;
            var sx = side * half; var sy = lift * half * 0.32f;
            // Low clouds thin into the haze.
            float fade = Math.Clamp((el - 2f) / 14f, 0f, 1f);
            var tint = Velbrano.Engine.Core.Color.Lerp(haze, new Velbrano.Engine.Core.Color(shade, shade, shade), 0.45f + 0.55f * fade);
            var c = RaylibUi.ToColor(tint with { a = 0.55f + 0.4f * fade });
            float v0 = row * 0.25f + 0.004f, v1 = v0 + 0.242f;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, v0); V(centre - sx + sy);
            Rlgl.TexCoord2f(0, v1); V(centre - sx - sy);
            Rlgl.TexCoord2f(1, v1); V(centre + sx - sy);
            Rlgl.TexCoord2f(1, v0); V(centre + sx + sy);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();

        // The sun: a wide faint glow and a warm white disc, added to the sky behind them.
        var (sunDir, _) = rs.EffectiveSun();
        var toSun = -sunDir;
        if (toSun.Y > -0.05f && Vector3.Dot(toSun, cam.Node.Forward) > -0.2f)
        {
            var at = eye + toSun * dist;
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            Rlgl.SetTexture(_glow.Id);
            Rlgl.Begin(RlQuads);
            float glow = MathF.Tan(14f * Rotations.Deg2Rad) * dist;
            Quad(at, right, up, glow, new RColor(90, 80, 60, 255));
            Rlgl.End();
            Rlgl.SetTexture(_disc.Id);
            Rlgl.Begin(RlQuads);
            Quad(at, right, up, MathF.Tan(2.2f * Rotations.Deg2Rad) * dist, new RColor(255, 244, 214, 255));
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls += 2;
    }

    /// <summary>Four soft cumulus shapes stacked in one texture: white, alpha from a field of round puffs, flatter and a little greyer below.</summary>
    private static RTexture MakeClouds()
    {
        const int w = 128, rowH = 32, h = rowH * 4;
        var px = new byte[w * h * 4];
        var rng = new Random(11);
        for (int row = 0; row < 4; row++)
        {
            int puffs = 6 + row * 2;
            var pc = new (float x, float y, float r)[puffs];
            for (int i = 0; i < puffs; i++)
            {
                float x = 0.2f + 0.6f * rng.NextSingle();
                float middle = 1f - MathF.Abs(x - 0.5f) * 2f;
                float r = 0.05f + 0.07f * middle + rng.NextSingle() * 0.03f;
                pc[i] = (x, 0.7f - r * 4f * 0.6f * rng.NextSingle(), r);
            }
            for (int y = 0; y < rowH; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = (y + 0.5f) / rowH;
                    float field = 0f;
                    foreach (var (cx, cy, r) in pc)
                    {
                        // Texture v spans a quarter of u's length on screen, so it counts four times.
                        float dx = (u - cx) / r, dy = (v - cy) / (r * 4f) * (v > cy ? 1.8f : 1f);
                        field += MathF.Exp(-(dx * dx + dy * dy) * 1.6f);
                    }
                    float a = Math.Clamp((field - 0.3f) / 0.45f, 0f, 1f);
                    a = a * a * (3f - 2f * a);
                    // Nothing at the row's edges, so neighbouring shapes never bleed in.
                    a *= Math.Clamp(v * 10f, 0f, 1f) * Math.Clamp((1f - v) * 10f, 0f, 1f) * Math.Clamp(MathF.Min(u, 1f - u) * 12f, 0f, 1f);
                    float shade = 1f - Math.Clamp((v - 0.5f) * 0.4f, 0f, 0.14f);
                    int i = ((row * rowH + y) * w + x) * 4;
                    px[i] = px[i + 1] = Texture2D.ToByte(shade);
                    px[i + 2] = Texture2D.ToByte(MathF.Min(1f, shade + 0.03f));
                    px[i + 3] = Texture2D.ToByte(a);
                }
        }
        fixed (byte* p = px)
        {
            var img = new RImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
            return t;
        }
    }

    private void SetFrameUniforms(LitProgram p, RenderSettings rs, Vector3 eye)
    {
        var (dir, sunColor) = rs.EffectiveSun();
        p.Vec3(p.ToSun, -dir);
        p.Vec3(p.SunColor, sunColor);
        p.Vec3(p.Ambient, rs.AmbientColor);
        p.Vec3(p.SkyLight, rs.SkyLightColor);
        p.Vec3(p.GroundLight, rs.GroundLightColor);
        p.Vec3(p.FogColor, rs.FogColor);
        float span = MathF.Max(1e-3f, rs.FogEnd - rs.FogStart);
        p.Vec4(p.Fog, new Vector4(rs.FogStart, 1f / span, MathF.Max(0, rs.FogDensity), rs.FogEnabled ? 1 : 0));
        p.Vec3(p.CamPos, eye);
        int taps = !_shadowsThisFrame ? 0 : rs.Shadows == ShadowQuality.High ? 4 : 1;
        p.Int(p.ShadowTaps, taps);
        p.Float(p.ShadowTexel, _shadowSize > 0 ? 1f / _shadowSize : 0f);
        // Depth bias of about a texel (more on surfaces turned from the sun), in map depth units.
        float perMetre = 1f / MathF.Max(1e-3f, _shadowDepthRange);
        p.Vec3(p.ShadowBias, new Vector3(1.2f * _shadowTexelMetres * perMetre + 0.0002f, 2.5f * _shadowTexelMetres * perMetre, 1f));
        float reach = MathF.Max(1f, rs.ShadowDistance);
        p.Vec2(p.ShadowFade, new Vector2(reach * 0.8f, 1f / (reach * 0.2f)));
        RL.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(_lightVP));
        p.Mat.Maps[1].Texture = _shadowsThisFrame ? _shadowTex : default;
        p.UploadedCount = -1;
        p.Bound = null;
    }

    /// <summary>One draw for a lone item, one instanced draw for a batch of several.</summary>
    private void DrawBatch(RenderSettings rs, in DrawBatch batch)
    {
        if (!Cache.TryGetMesh(batch.Mesh, out var gpu)) return;
        var m = batch.Material;
        bool two = m.DoubleSided;
        if (two) Rlgl.DisableBackfaceCulling();
        var custom = m.Shader != null ? CustomProgram(m.Shader) : null;
        if (custom != null)
        {
            // Surfaces of their own draw one by one, with the plain vertex stage.
            for (int i = 0; i < batch.Count; i++)
            {
                var item = _queue.Ordered[batch.Start + i];
                Prepare(custom, rs, m, item.Center, item.Radius);
                RL.DrawMesh(gpu, custom.Mat, Matrix4x4.Transpose(item.Renderer.Node.LocalToWorld));
            }
        }
        else if (batch.Count == 1)
        {
            var item = _queue.Ordered[batch.Start];
            Prepare(_lit, rs, m, item.Center, item.Radius);
            RL.DrawMesh(gpu, _lit.Mat, Matrix4x4.Transpose(item.Renderer.Node.LocalToWorld));
        }
        else
        {
            Prepare(_litInstanced, rs, m, batch.Center, batch.Radius);
            DrawInstanced(gpu, _litInstanced.Mat, _queue.Ordered, batch);
        }
        if (two) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawInstanced(Raylib_cs.Mesh gpu, RMaterial mat, List<DrawItem> items, in DrawBatch batch)
    {
        if (_instances.Length < batch.Count) _instances = new Matrix4x4[Math.Max(batch.Count, _instances.Length * 2)];
        for (int i = 0; i < batch.Count; i++) _instances[i] = Matrix4x4.Transpose(items[batch.Start + i].Renderer.Node.LocalToWorld);
        fixed (Matrix4x4* t = _instances) RL.DrawMeshInstanced(gpu, mat, t, batch.Count);
    }

    private void DrawItem(RenderSettings rs, in DrawItem item)
    {
        var r = item.Renderer;
        if (!Cache.TryGetMesh(r.Mesh!, out var gpu)) return;
        var m = item.Material;
        var p = (m.Shader != null ? CustomProgram(m.Shader) : null) ?? _lit;
        Prepare(p, rs, m, item.Center, item.Radius);
        bool two = m.DoubleSided;
        if (two) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, p.Mat, Matrix4x4.Transpose(r.Node.LocalToWorld));
        if (two) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void Prepare(LitProgram p, RenderSettings rs, Material m, Vector3 center, float radius)
    {
        if (p.PassStamp != _passStamp)
        {
            SetFrameUniforms(p, rs, _eye);
            p.PassStamp = _passStamp;
        }
        if (m != p.Bound) BindMaterial(p, m);
        UploadPointLights(p, rs, center, radius);
    }

    /// <summary>The program of a material with a surface of its own, compiled on first use; null when it did not compile.</summary>
    private LitProgram? CustomProgram(ShaderSource source)
    {
        if (_custom.TryGetValue(source, out var p)) return p;
        var made = new LitProgram(Shaders.LitVertex, source.Fragment, instanced: false);
        if (!made.Compiled)
        {
            _log.Error($"Shader '{source.Name}' did not compile; its materials are drawn with the built-in lit surface.");
            if (made.Shader.Id != 0 && made.Shader.Locs != null) made.Unload();
            made = null;
        }
        _custom[source] = made;
        return made;
    }

    /// <summary>Sets a custom program's named uniforms and extra textures from the material.</summary>
    private void BindNamed(LitProgram p, Material m)
    {
        foreach (var kv in m.FloatProperties)
        {
            int loc = p.LocOf(kv.Key);
            if (loc >= 0) p.Float(loc, kv.Value);
        }
        foreach (var kv in m.ColorProperties)
        {
            int loc = p.LocOf(kv.Key);
            if (loc >= 0) p.Vec4(loc, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a));
        }
        for (int slot = FirstExtraSlot; slot <= LastExtraSlot; slot++) { p.Mat.Maps[slot].Texture = default; p.Shader.Locs[15 + slot] = -1; }
        int next = FirstExtraSlot;
        foreach (var (name, tex, offset, scale) in m.ExtraTextures)
        {
            int loc = p.LocOf(name);
            if (loc < 0) continue;
            if (next > LastExtraSlot) break;
            p.Shader.Locs[15 + next] = loc;
            p.Mat.Maps[next].Texture = tex != null ? Cache.GetTexture(tex) : WhiteTexture;
            int st = p.LocOf(name + "_ST");
            if (st >= 0) p.Vec4(st, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
            next++;
        }
    }

    /// <summary>A program of our own that linked: a failed one comes back as id 0 or as the default program.</summary>
    private static bool Usable(RShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && s.Locs != null;

    private static RTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    private void BindMaterial(LitProgram p, Material m)
    {
        p.Bound = m;
        var tex = m.MainTexture;
        p.Mat.Maps[0].Texture = tex != null ? Cache.GetTexture(tex) : WhiteTexture;
        p.Mat.Maps[0].Color = new RColor(255, 255, 255, 255);
        var c = m.Color;
        p.Vec4(p.Color, new Vector4(c.r, c.g, c.b, c.a));
        p.Vec3(p.Emission, m.EmissionColor);
        var s = m.MainTextureScale; var o = m.MainTextureOffset;
        p.Vec4(p.TexST, new Vector4(s.X, s.Y, o.X, o.Y));
        p.Float(p.Gloss, Math.Clamp(m.Glossiness, 0f, 1f));
        p.Float(p.Unlit, m.Unlit ? 1 : 0);
        p.Float(p.VertexColors, m.VertexColors ? 1 : 0);
        if (m.Shader != null && p != _lit && p != _litInstanced) BindNamed(p, m);
    }

    /// <summary>Uploads the point lights nearest to an object (or batch), skipping the upload when that set is already bound.</summary>
    private void UploadPointLights(LitProgram p, RenderSettings rs, Vector3 center, float radius)
    {
        int n = rs.NearestPointLights(center, radius, _near);
        if (n == p.UploadedCount)
        {
            bool same = true;
            for (int i = 0; i < n; i++) if (_near[i] != p.Uploaded[i]) { same = false; break; }
            if (same) return;
        }
        for (int i = 0; i < n; i++)
        {
            var l = _near[i]!;
            var pos = l.Node.Position;
            p.PointPosData[i * 4] = pos.X; p.PointPosData[i * 4 + 1] = pos.Y; p.PointPosData[i * 4 + 2] = pos.Z; p.PointPosData[i * 4 + 3] = MathF.Max(0.01f, l.Range);
            var c = l.Color * l.Intensity;
            p.PointColorData[i * 3] = c.r; p.PointColorData[i * 3 + 1] = c.g; p.PointColorData[i * 3 + 2] = c.b;
            p.Uploaded[i] = l;
        }
        p.UploadedCount = n;
        p.Int(p.PointCount, n);
        if (n > 0)
        {
            fixed (float* pp = p.PointPosData) RL.SetShaderValueV(p.Shader, p.PointPos, pp, Raylib_cs.ShaderUniformDataType.Vec4, n);
            fixed (float* pc = p.PointColorData) RL.SetShaderValueV(p.Shader, p.PointColor, pc, Raylib_cs.ShaderUniformDataType.Vec3, n);
        }
    }

    // ------------------------------------------------------------------ shadows

    private void EnsureShadowTarget(int size)
    {
        if (_shadowSize == size && _shadowFbo != 0) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); _shadowFbo = 0; }
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        _shadowTex = new RTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        Rlgl.FramebufferAttach(_shadowFbo, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) _log.Warning("The shadow map framebuffer is incomplete; shadows may be missing.");
        // Linear filtering: with comparison on, each fetch blends four depth tests.
        Rlgl.TextureParameters(depth, 0x2800, 0x2601); // magnification: linear
        Rlgl.TextureParameters(depth, 0x2801, 0x2601); // minification: linear
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // clamp to edge
        Rlgl.TextureParameters(depth, 0x2803, 0x812F);
        if (_compareShadows) ShadowSampling.EnableCompare(depth);
        Rlgl.DisableFramebuffer();
        _shadowSize = size;
    }

    private void RenderShadowMap(RenderSettings rs, Camera main, int sw, int sh)
    {
        int size = rs.Shadows == ShadowQuality.High ? 2048 : 1024;
        EnsureShadowTarget(size);
        var (dir, _) = rs.EffectiveSun();
        // The map covers what the main camera sees up to the shadow reach.
        var vp = main.PixelViewport(sw, sh);
        float reach = MathF.Max(main.Near + 1f, MathF.Min(rs.ShadowDistance, main.Far));
        (_lightVP, _shadowTexelMetres, _shadowDepthRange) = ShadowMath.FitToView(main.Node.Position, main.Node.Rotation, main.FieldOfView,
            vp.width / MathF.Max(1f, vp.height), main.Near, reach, dir, size);
        _queue.CollectCasters(rs, Frustum.FromMatrix(_lightVP));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack); // draw the back faces: less self-shadowing on lit sides
        foreach (var b in _queue.CasterBatches)
        {
            if (!Cache.TryGetMesh(b.Mesh, out var gpu)) continue;
            bool two = b.Material.DoubleSided;
            if (two) Rlgl.DisableBackfaceCulling();
            if (b.Count == 1) RL.DrawMesh(gpu, _depthMat, Matrix4x4.Transpose(_queue.CastersOrdered[b.Start].Renderer.Node.LocalToWorld));
            else DrawInstanced(gpu, _depthInstancedMat, _queue.CastersOrdered, b);
            if (two) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        RL.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // ------------------------------------------------------------------ particles, flares, aids

    private void DrawParticles(RenderSettings rs, Camera cam, in Frustum frustum)
    {
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var eye = cam.Node.Position;
        Rlgl.DisableDepthMask();
        foreach (var ps in rs.ParticleList)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            var (centre, radius) = ps.WorldBounds();
            if (!frustum.Intersects(centre, radius)) continue;
            var tex = ps.Texture != null ? Cache.GetTexture(ps.Texture) : _dot;
            RL.BeginBlendMode(ps.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(RlQuads);
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            var toWorld = ps.Node.LocalToWorld;
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float half = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                float fog = FogFactor(rs, Vector3.Distance(eye, pos));
                if (fog > 0)
                {
                    if (ps.Additive) c *= 1f - fog;
                    else c = Velbrano.Engine.Core.Color.Lerp(c, rs.FogColor with { a = c.a }, fog);
                }
                Quad(pos, right, up, half, RaylibUi.ToColor(c));
                ParticlesLastFrame++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static float FogFactor(RenderSettings rs, float dist)
    {
        if (!rs.FogEnabled) return 0;
        if (rs.FogDensity > 0) { float k = rs.FogDensity * dist; return 1f - MathF.Exp(-k * k); }
        return Math.Clamp((dist - rs.FogStart) / MathF.Max(1e-3f, rs.FogEnd - rs.FogStart), 0f, 1f);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawFlares(RenderSettings rs, Camera cam)
    {
        if (rs.FlareList.Count == 0) return;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var eye = cam.Node.Position;
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(_glow.Id);
        Rlgl.Begin(RlQuads);
        foreach (var f in rs.FlareList)
        {
            if (!f.IsActiveAndEnabled) continue;
            float size = f.EffectiveSize;
            if (size <= 0) continue;
            var pos = f.Node.Position;
            var toEye = eye - pos;
            float dist = toEye.Length();
            if (dist < 1e-3f) continue;
            // Pull the sprite towards the viewer so that only real obstacles hide it.
            if (f.Occluded) pos += toEye / dist * MathF.Min(size * 0.5f, dist * 0.5f);
            else Rlgl.DrawRenderBatchActive();
            float strength = Math.Clamp(f.Brightness, 0f, 1f) * (1f - FogFactor(rs, dist) * 0.7f);
            // A wide faint halo and a small bright core.
            Quad(pos, right, up, size * 1.6f, Opaque(f.Color * (0.35f * strength)));
            Quad(pos, right, up, size * 0.45f, Opaque(f.Color * strength + new Velbrano.Engine.Core.Color(0.4f, 0.4f, 0.4f, 0) * strength));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>A flare glow's colour: additive, so only its brightness counts.</summary>
    private static RColor Opaque(Velbrano.Engine.Core.Color c) => RaylibUi.ToColor(c with { a = 1 });

    /// <summary>Adds a camera-facing square of half size <paramref name="half"/> to the open quad batch.</summary>
    private static void Quad(Vector3 pos, Vector3 right, Vector3 up, float half, RColor rc)
    {
        var a = right * half; var b = up * half;
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(0, 0); V(pos - a + b);
        Rlgl.TexCoord2f(0, 1); V(pos - a - b);
        Rlgl.TexCoord2f(1, 1); V(pos + a - b);
        Rlgl.TexCoord2f(1, 0); V(pos + a + b);
    }

    private static void DrawEditorAids(EditorDraw draw)
    {
        RL.DrawGrid(40, 1f);
        foreach (var c in draw.Commands)
        {
            var col = RaylibUi.ToColor(c.Color);
            switch (c.Kind)
            {
                case EditorDraw.Kind.Box: DrawTurnedBox(c, col, wires: false); break;
                case EditorDraw.Kind.WireBox: DrawTurnedBox(c, col, wires: true); break;
                case EditorDraw.Kind.Sphere: RL.DrawSphereEx(c.A, c.Radius, 10, 14, col); break;
                case EditorDraw.Kind.WireSphere: RL.DrawSphereWires(c.A, c.Radius, 10, 14, col); break;
                case EditorDraw.Kind.Line: RL.DrawLine3D(c.A, c.B, col); break;
            }
        }
    }

    /// <summary>Draws an editor-aid box about its centre in its own orientation.</summary>
    private static void DrawTurnedBox(in EditorDraw.Command c, Raylib_cs.Color col, bool wires)
    {
        if (c.Rotation == Quaternion.Identity)
        {
            if (wires) RL.DrawCubeWiresV(c.A, c.B, col); else RL.DrawCubeV(c.A, c.B, col);
            return;
        }
        var q = Quaternion.Normalize(c.Rotation);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        var axis = s < 1e-5f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.A.X, c.A.Y, c.A.Z);
        Rlgl.Rotatef(angle * 180f / MathF.PI, axis.X, axis.Y, axis.Z);
        if (wires) RL.DrawCubeWiresV(Vector3.Zero, c.B, col); else RL.DrawCubeV(Vector3.Zero, c.B, col);
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        Cache.Dispose();
        if (!_prepared) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); _shadowFbo = 0; }
        if (_shadowTex.Id != 0) { Rlgl.UnloadTexture(_shadowTex.Id); _shadowTex = default; }
        RL.UnloadTexture(_dot);
        RL.UnloadTexture(_glow);
        RL.UnloadTexture(_disc);
        RL.UnloadTexture(_clouds);
        _lit.Unload();
        _litInstanced.Unload();
        foreach (var p in _custom.Values) p?.Unload();
        _custom.Clear();
        RL.UnloadShader(_depth);
        RL.UnloadShader(_depthInstanced);
    }
}
