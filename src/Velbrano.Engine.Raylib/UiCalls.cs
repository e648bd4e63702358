using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// The UI's drawing calls to the window library, in one place, so that a frame's calls can be
/// written down while it draws (<see cref="Recording"/>): the benchmarks replay them in a bare
/// loop to compare the UI's own cost against the calls it ends in.
/// </summary>
internal static class UiCalls
{
    /// <summary>When set, every call is also added here.</summary>
    public static List<UiCall>? Recording { get; set; }

    public static void Rectangle(RRect r, RColor c)
    {
        RL.DrawRectangleRec(r, c);
        Recording?.Add(new UiCall(UiCall.Kind.Rectangle, r, default, 0, 0, c, default, default, null, default, 0, 0));
    }

    public static void RoundedRectangle(RRect r, float roundness, int segments, RColor c)
    {
        RL.DrawRectangleRounded(r, roundness, segments, c);
        Recording?.Add(new UiCall(UiCall.Kind.RoundedRectangle, r, default, roundness, segments, c, default, default, null, default, 0, 0));
    }

    public static void Texture(RTexture t, RRect source, RRect dest, RColor c)
    {
        RL.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, c);
        Recording?.Add(new UiCall(UiCall.Kind.Texture, dest, source, 0, 0, c, t, default, null, default, 0, 0));
    }

    public static void Text(RFont font, string text, Vector2 pos, float size, float spacing, RColor c)
    {
        RL.DrawTextEx(font, text, pos, size, spacing, c);
        Recording?.Add(new UiCall(UiCall.Kind.Text, default, default, 0, 0, c, default, font, text, pos, size, spacing));
    }

    public static void ScissorOn(int x, int y, int w, int h)
    {
        RL.BeginScissorMode(x, y, w, h);
        Recording?.Add(new UiCall(UiCall.Kind.ScissorOn, new RRect(x, y, w, h), default, 0, 0, default, default, default, null, default, 0, 0));
    }

    public static void ScissorOff()
    {
        RL.EndScissorMode();
        Recording?.Add(new UiCall(UiCall.Kind.ScissorOff, default, default, 0, 0, default, default, default, null, default, 0, 0));
    }
}
