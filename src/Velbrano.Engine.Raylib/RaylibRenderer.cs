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
/// additive glows and, in inspect mode, the editor aids. The sun's shadow is kept around the main
/// camera when shadows are on: still casters in a cached map, moving ones in a map drawn each frame. Materials with a surface of their own get
/// their named properties as uniforms.
///
/// The engine's frame is left-handed (+Z forward) and its triangles are clockwise from the front;
/// the renderer uses the engine's own view and projection matrices, so the picture needs no
/// mirroring, and culls the faces GL calls front (counter-clockwise on screen).
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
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
    private const int FirstExtraSlot = 2, LastExtraSlot = 6; // 0 main texture, 1 shadow map (2 the moving casters' map in the built-in surface)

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
        // High first: its maps (four times the size) are freed when low takes their place, the
        // quality a new player starts with; ending on high kept them for the whole run.
        foreach (var q in new[] { ShadowQuality.High, ShadowQuality.Low, ShadowQuality.Off })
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
            rs.RenderScaleInUse = 1f;
            return;
        }
        Prepare();
        var main = OverrideCamera ?? rs.MainCamera ?? cameras[^1];
        _shadowsThisFrame = rs.Shadows != ShadowQuality.Off && Usable(_depth) && Usable(_depthInstanced);
        // The shadow map first: it binds a target of its own, which would end the scaled one.
        if (_shadowsThisFrame) RenderShadowMap(world, rs, main, screenWidth, screenHeight);
        bool scaled = BeginScaled(ScaleThisFrame(rs), screenWidth, screenHeight, out int tw, out int th);
        rs.RenderScaleInUse = scaled ? tw / (float)screenWidth : 1f;
        foreach (var cam in cameras) DrawCamera(world, cam, tw, th);
        if (scaled) EndScaled(screenWidth, screenHeight);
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

    public void Dispose()
    {
        Cache.Dispose();
        ReleaseScaled();
        if (!_prepared) return;
        ReleaseShadowTargets();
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
