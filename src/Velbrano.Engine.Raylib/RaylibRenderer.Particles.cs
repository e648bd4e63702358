/*
 * Draws each active particle system in view as a batch of textured quads turned to the camera,
 * blended over what is already in the target. DrawParticles culls whole systems by their bounds,
 * then places, sizes, colours and fogs each particle before passing it to Quad, which emits four
 * corners through V. FogFactor gives the fog share by distance. Quad and V only add vertices, so
 * the caller must have set the texture and opened a quad batch first.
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

/// <summary>Particle systems as camera-facing quads, one batch per system, and the quad helpers the sky and flares share.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private void DrawParticles(RenderSettings rs, Camera cam, in Frustum frustum)
    {
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var eye = cam.Node.Position;
        // Depth writes stay off until the loop ends, so overlapping quads don't cut holes in each
        // other.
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
                    // Additive light fades towards nothing, since adding the fog colour would
                    // brighten the scene; blended particles take the fog colour but keep their own
                    // alpha.
                    if (ps.Additive) c *= 1f - fog;
                    else c = Velbrano.Engine.Core.Color.Lerp(c, rs.FogColor with { a = c.a }, fog);
                }
                Quad(pos, right, up, half, RaylibUi.ToColor(c));
                ParticlesLastFrame++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushes the quads while this system's blend mode still applies.
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static float FogFactor(RenderSettings rs, float dist)
    {
        if (!rs.FogEnabled) return 0;
        // A positive density overrides the linear range: 0.01 at distance 100 gives k = 1 and fog
        // of about 0.63.
        if (rs.FogDensity > 0) { float k = rs.FogDensity * dist; return 1f - MathF.Exp(-k * k); }
        // Start 50 and end 150 give 0.25 at distance 75; the floor avoids dividing by zero when
        // both are equal.
        return Math.Clamp((dist - rs.FogStart) / MathF.Max(1e-3f, rs.FogEnd - rs.FogStart), 0f, 1f);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>A flare glow's colour: additive, so only its brightness counts.</summary>
    private static RColor Opaque(Velbrano.Engine.Core.Color c) => RaylibUi.ToColor(c with { a = 1 });

    /// <summary>Adds a camera-facing square of half size <paramref name="half"/> to the open quad batch.</summary>
    private static void Quad(Vector3 pos, Vector3 right, Vector3 up, float half, RColor rc)
    {
        // Corners run counter-clockwise from the top left, as the camera sees them, with texture v
        // growing downwards.
        var a = right * half; var b = up * half;
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(0, 0); V(pos - a + b);
        Rlgl.TexCoord2f(0, 1); V(pos - a - b);
        Rlgl.TexCoord2f(1, 1); V(pos + a - b);
        Rlgl.TexCoord2f(1, 0); V(pos + a + b);
    }
}
