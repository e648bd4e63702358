using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>The sun's shadow map: its target and the caster pass.</summary>
internal sealed unsafe partial class RaylibRenderer
{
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
        Rlgl.Viewport(0, 0, sw, sh);
    }
}
