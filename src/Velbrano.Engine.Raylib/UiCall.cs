using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RFont = Raylib_cs.Font;

namespace Velbrano.Engine.Raylib;

/// <summary>One drawing call the UI made: what it was and its arguments as the window library took them.</summary>
internal readonly record struct UiCall(UiCall.Kind What, RRect Rect, RRect Source, float Roundness, int Segments, RColor Color,
    RTexture Texture, RFont Font, string? Text, Vector2 Position, float Size, float Spacing)
{
    public enum Kind { Rectangle, RoundedRectangle, Texture, Text, ScissorOn, ScissorOff }

    /// <summary>Makes the call again, straight to the window library.</summary>
    public void Replay()
    {
        switch (What)
        {
            case Kind.Rectangle: RL.DrawRectangleRec(Rect, Color); break;
            case Kind.RoundedRectangle: RL.DrawRectangleRounded(Rect, Roundness, Segments, Color); break;
            case Kind.Texture: RL.DrawTexturePro(Texture, Source, Rect, Vector2.Zero, 0f, Color); break;
            case Kind.Text: RL.DrawTextEx(Font, Text!, Position, Size, Spacing, Color); break;
            case Kind.ScissorOn: RL.BeginScissorMode((int)Rect.X, (int)Rect.Y, (int)Rect.Width, (int)Rect.Height); break;
            case Kind.ScissorOff: RL.EndScissorMode(); break;
        }
    }
}
