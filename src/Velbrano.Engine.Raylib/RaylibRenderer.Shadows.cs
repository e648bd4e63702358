using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// The sun's shadow: two depth maps over one box along the sunlight. The static map holds the
/// casters that hold still (the town, the props) and is drawn again only when the view leaves its
/// box or one of them changes; the moving map holds the rest (bikes, riders, characters) and is
/// cleared and drawn every frame, only over the square their shadows can fall in. The lit surface
/// reads the static map everywhere and the moving one inside that square, and keeps the darker.
///
/// The box is the view's fitted box grown by a quarter each way and the maps are that much larger,
/// so a texel covers as much ground as in a map fitted to the view alone: the picture is the same
/// while the view can drive and turn for a while before the box must move.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>The cached box's side over the fitted box's, and the maps' side over the quality's size.</summary>
    private const float StaticGrowth = 1.25f;
    /// <summary>Extra depth each way along the sunlight, metres, so the view can climb and fall.</summary>
    private const float StaticDepthRoom = 10f;

    private uint _movingFbo;
    private RTexture _movingTex;
    private ShadowBox _staticBox;
    private Vector3 _staticSun;
    private World? _staticWorld;
    private bool _staticValid;
    private int _framesSinceStatic;
    /// <summary>Where the moving map was drawn this frame, in map coordinates (min x, min y, max x, max y); empty when nothing moves.</summary>
    private Vector4 _movingRect = EmptyRect;
    private static readonly Vector4 EmptyRect = new(2f, 2f, -1f, -1f);

    /// <summary>Times the static map was drawn (the first included).</summary>
    public int StaticShadowRenders { get; private set; }

    /// <summary>Casters drawn into the moving map in the last frame.</summary>
    public int MovingCastersLastFrame { get; private set; }

    /// <summary>The share of the moving map the surface read in the last frame (0 to 1).</summary>
    public float MovingAreaLastFrame { get; private set; }

    /// <summary>True when the last frame's moving casters spread so wide that every caster went into one map.</summary>
    public bool OneShadowMapLastFrame => _oneMap;

    /// <summary>The share of the map the moving casters may cover before a frame draws every caster into one map instead.</summary>
    private const float MostMovingShare = 0.25f;
    private bool _oneMap;

    private (uint fbo, RTexture tex) MakeDepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        ShadowSampling.UseSixteenBits(depth, size);
        var tex = new RTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        Rlgl.FramebufferAttach(fbo, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) _log.Warning("The shadow map framebuffer is incomplete; shadows may be missing.");
        // Linear filtering: with comparison on, each fetch blends four depth tests.
        Rlgl.TextureParameters(depth, 0x2800, 0x2601); // magnification: linear
        Rlgl.TextureParameters(depth, 0x2801, 0x2601); // minification: linear
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // clamp to edge
        Rlgl.TextureParameters(depth, 0x2803, 0x812F);
        if (_compareShadows) ShadowSampling.EnableCompare(depth);
        Rlgl.DisableFramebuffer();
        return (fbo, tex);
    }

    private void EnsureShadowTargets(int size)
    {
        if (_shadowSize == size && _shadowFbo != 0) return;
        ReleaseShadowTargets();
        (_shadowFbo, _shadowTex) = MakeDepthTarget(size);
        (_movingFbo, _movingTex) = MakeDepthTarget(size);
        // Cleared once whole, so nothing undefined is ever read from it.
        Rlgl.EnableFramebuffer(_movingFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        _shadowSize = size;
        _staticValid = false;
    }

    private void ReleaseShadowTargets()
    {
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); _shadowFbo = 0; }
        if (_shadowTex.Id != 0) { Rlgl.UnloadTexture(_shadowTex.Id); _shadowTex = default; }
        if (_movingFbo != 0) { Rlgl.UnloadFramebuffer(_movingFbo); _movingFbo = 0; }
        if (_movingTex.Id != 0) { Rlgl.UnloadTexture(_movingTex.Id); _movingTex = default; }
    }

    private void RenderShadowMap(World world, RenderSettings rs, Camera main, int sw, int sh)
    {
        int baseSize = rs.Shadows == ShadowQuality.High ? 2048 : 1024;
        int size = (int)(baseSize * StaticGrowth);
        EnsureShadowTargets(size);
        var (dir, _) = rs.EffectiveSun();
        // The box the view needs: what the main camera sees up to the shadow reach.
        var vp = main.PixelViewport(sw, sh);
        float reach = MathF.Max(main.Near + 1f, MathF.Min(rs.ShadowDistance, main.Far));
        var fit = ShadowMath.FitBox(main.Node.Position, main.Node.Rotation, main.FieldOfView,
            vp.width / MathF.Max(1f, vp.height), main.Near, reach, dir, baseSize);

        _queue.TrackCasters(rs);
        _framesSinceStatic++;
        // Keep the static map while its box holds the view's and is not much coarser than a fresh
        // one would be (the fitted box's size moves in 2 m steps as the camera turns).
        bool boxOk = _staticValid && ReferenceEquals(_staticWorld, world) && _staticSun == dir
            && _staticBox.Holds(fit) && _staticBox.Half <= fit.Half * StaticGrowth + 2.5f;
        bool redraw = !boxOk || _queue.StaticShadowStale
            || (_queue.StaticShadowPending && _framesSinceStatic >= RenderQueue.StillFrameCount);
        if (redraw)
        {
            if (!boxOk)
            {
                float half = MathF.Ceiling(fit.Half * StaticGrowth / 2f) * 2f;
                float texel = 2f * half / size;
                var c = ShadowMath.Snap(new Vector3(fit.Centre, 0f), texel);
                _staticBox = new ShadowBox(new Vector2(c.X, c.Y), half, fit.ZNear - StaticDepthRoom, fit.ZFar + StaticDepthRoom);
            }
            _staticSun = dir;
            _staticWorld = world;
            _lightVP = _staticBox.ViewProjection(dir);
            _queue.CollectStaticCasters(rs, Frustum.FromMatrix(_lightVP));
            DrawCasters(_shadowFbo, size, _queue.StaticCastersOrdered, _queue.StaticCasterBatches, scissor: null, clear: true);
            _staticValid = true;
            _framesSinceStatic = 0;
            StaticShadowRenders++;
        }
        _lightVP = _staticBox.ViewProjection(dir);
        _shadowTexelMetres = _staticBox.TexelMetres(size);
        _shadowDepthRange = _staticBox.ZFar - _staticBox.ZNear;

        _queue.CollectMovingCasters(rs, Frustum.FromMatrix(_lightVP));
        MovingCastersLastFrame = _queue.Casters.Count;
        // The surface reads the moving map a few texels round the casters' outlines (their soft
        // edges); the filter reaches two texels further, so the square cleared and drawn is wider
        // still and the surface never reads what an earlier frame left outside it.
        _movingRect = MovingRect(_queue.Casters, size, border: 3f);
        MovingAreaLastFrame = _movingRect.X < _movingRect.Z ? (_movingRect.Z - _movingRect.X) * (_movingRect.W - _movingRect.Y) : 0f;
        _oneMap = MovingAreaLastFrame > MostMovingShare;
        if (_oneMap)
        {
            // Moving casters all over the map (a crowd spread across the view): reading two maps
            // everywhere would cost more than drawing one, so this frame the moving map takes
            // every caster and the surface reads it alone. The static map stays cached.
            DrawCasters(_movingFbo, size, _queue.StaticCastersOrdered, _queue.StaticCasterBatches, scissor: null, clear: true);
            DrawCasters(_movingFbo, size, _queue.CastersOrdered, _queue.CasterBatches, scissor: null, clear: false);
            _movingRect = EmptyRect;
        }
        else if (_movingRect.X < _movingRect.Z)
            DrawCasters(_movingFbo, size, _queue.CastersOrdered, _queue.CasterBatches, MovingRect(_queue.Casters, size, border: 6f), clear: true);
        Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>
    /// The square of the map the moving casters cover, in map coordinates, on whole texels with
    /// <paramref name="border"/> texels round it: in an orthographic view along the sunlight, a
    /// caster's shadow falls exactly within its own outline.
    /// </summary>
    private Vector4 MovingRect(List<DrawItem> casters, int size, float border)
    {
        if (casters.Count == 0) return EmptyRect;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        float perMetre = 0.5f / _staticBox.Half;
        foreach (var item in casters)
        {
            var p = Vector4.Transform(new Vector4(item.Center, 1f), _lightVP);
            var uv = new Vector2(p.X, p.Y) * 0.5f + new Vector2(0.5f);
            float r = item.Radius * perMetre;
            lo = Vector2.Min(lo, uv - new Vector2(r));
            hi = Vector2.Max(hi, uv + new Vector2(r));
        }
        lo = Vector2.Clamp((new Vector2(MathF.Floor(lo.X * size), MathF.Floor(lo.Y * size)) - new Vector2(border)) / size, Vector2.Zero, Vector2.One);
        hi = Vector2.Clamp((new Vector2(MathF.Ceiling(hi.X * size), MathF.Ceiling(hi.Y * size)) + new Vector2(border)) / size, Vector2.Zero, Vector2.One);
        if (lo.X >= hi.X || lo.Y >= hi.Y) return EmptyRect;
        return new Vector4(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>Draws casters into one of the maps, over all of it or only the square <paramref name="scissor"/>, cleared first or not.</summary>
    private void DrawCasters(uint fbo, int size, List<DrawItem> ordered, List<DrawBatch> batches, Vector4? scissor, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        if (scissor is Vector4 rect)
        {
            int x = (int)MathF.Round(rect.X * size), y = (int)MathF.Round(rect.Y * size);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, (int)MathF.Round(rect.Z * size) - x, (int)MathF.Round(rect.W * size) - y);
        }
        if (clear) Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(new Raylib_cs.Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60 });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack); // draw the back faces: less self-shadowing on lit sides
        foreach (var b in batches)
        {
            if (!Cache.TryGetMesh(b.Mesh, out var gpu)) continue;
            bool two = b.Material.DoubleSided;
            if (two) Rlgl.DisableBackfaceCulling();
            if (b.Count == 1) RL.DrawMesh(gpu, _depthMat, Matrix4x4.Transpose(ordered[b.Start].Renderer.Node.LocalToWorld));
            else DrawInstanced(gpu, _depthInstancedMat, ordered, b);
            if (two) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        RL.EndMode3D();
        if (scissor != null) Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
    }
}
