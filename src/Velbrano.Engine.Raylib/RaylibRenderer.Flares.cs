/*
 * Draws each active flare as two camera-facing quads, a halo and a core, blended additively with
 * depth writes off. The quads are gathered in one textured batch, which has to be flushed before
 * the blend and depth state are restored.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>Lens flares as additive glows.</summary>
internal sealed unsafe partial class RaylibRenderer
{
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
            // A flare at the eye has no direction to it, and the division by dist below would
            // fail.
            if (dist < 1e-3f) continue;
            // Pull the sprite towards the viewer so that only real obstacles hide it.
            if (f.Occluded) pos += toEye / dist * MathF.Min(size * 0.5f, dist * 0.5f);
            else Rlgl.DrawRenderBatchActive();
            // Fog dims a flare by at most 70 percent for a factor up to 1: brightness 1 at factor
            // 1 leaves 0.3.
            float strength = Math.Clamp(f.Brightness, 0f, 1f) * (1f - FogFactor(rs, dist) * 0.7f);
            // A wide faint halo and a small bright core.
            Quad(pos, right, up, size * 1.6f, Opaque(f.Color * (0.35f * strength)));
            Quad(pos, right, up, size * 0.45f, Opaque(f.Color * strength + new Velbrano.Engine.Core.Color(0.4f, 0.4f, 0.4f, 0) * strength));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Queued quads are drawn here, while depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }
}
