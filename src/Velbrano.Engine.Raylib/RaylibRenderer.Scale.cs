using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// The 3D pass at a lower resolution: the cameras draw into an off-screen target the render
/// scale smaller than the window, which is then stretched over the window with bilinear filtering
/// before the UI is drawn on top at full resolution. At scale 1 the cameras draw straight into
/// the window and none of this runs.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    private Raylib_cs.RenderTexture2D _scaled;
    private readonly RenderScaleGovernor _governor = new();
    private bool _autoWasOn;

    /// <summary>Takes the last whole frame's time, from which the automatic render scale picks the next frame's.</summary>
    public void ObserveFrame(RenderSettings rs, float seconds)
    {
        if (!rs.AutoRenderScale) { _autoWasOn = false; return; }
        if (!_autoWasOn) { _governor.Reset(); _autoWasOn = true; }
        _governor.Observe(seconds, rs.MinRenderScale);
    }

    /// <summary>The scale this frame's 3D is drawn at: the automatic one, or the fixed setting.</summary>
    private float ScaleThisFrame(RenderSettings rs)
    {
        if (!rs.AutoRenderScale) return rs.RenderScale;
        if (!_autoWasOn) return 1f;
        return Math.Max(_governor.Scale, rs.MinRenderScale);
    }

    /// <summary>
    /// Starts drawing into the scaled target (made or remade at this size); false, drawing into
    /// the window as before, when the scale is 1 or the target cannot be had.
    /// </summary>
    private bool BeginScaled(float scale, int sw, int sh, out int tw, out int th)
    {
        tw = sw; th = sh;
        if (scale >= 0.999f) return false;
        int w = Math.Max(1, (int)MathF.Round(sw * scale)), h = Math.Max(1, (int)MathF.Round(sh * scale));
        if (_scaled.Id == 0 || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            ReleaseScaled();
            _scaled = RL.LoadRenderTexture(w, h);
            if (_scaled.Id == 0 || !RL.IsRenderTextureValid(_scaled))
            {
                _log.Warning($"The 3D could not be drawn at {w} x {h}; it is drawn at the window's size.");
                ReleaseScaled();
                return false;
            }
            RL.SetTextureFilter(_scaled.Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(_scaled.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        RL.BeginTextureMode(_scaled);
        // Parts of the window no camera covers show the same dark as without a camera.
        RL.ClearBackground(new RColor(12, 14, 18, 255));
        tw = w; th = h;
        return true;
    }

    /// <summary>Stretches the scaled 3D over the whole window, replacing what is there (no blending: the picture is opaque).</summary>
    private void EndScaled(int sw, int sh)
    {
        RL.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = _scaled.Texture;
        // Render targets are stored bottom row first: a negative source height turns them up.
        RL.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, -t.Height), new Raylib_cs.Rectangle(0, 0, sw, sh),
            System.Numerics.Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private void ReleaseScaled()
    {
        if (_scaled.Id != 0) RL.UnloadRenderTexture(_scaled);
        _scaled = default;
    }
}
