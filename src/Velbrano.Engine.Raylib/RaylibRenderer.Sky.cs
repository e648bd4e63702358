using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>The sky behind every camera that clears to it: the gradient, the sun and the drifting cloud ring.</summary>
internal sealed unsafe partial class RaylibRenderer
{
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
}
