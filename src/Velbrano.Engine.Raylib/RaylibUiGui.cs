/*
 * Paints one frame's GUI command list with raylib, in list order, so a later command covers an
 * earlier one. Each command carries its kind, rectangle and tint; labels and buttons also use a
 * style, or the shared PlainStyle when they have none. The pointer is read here just to pick a
 * button's look, and no click is reported back to the Gui.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace Velbrano.Engine.Raylib;

internal static partial class RaylibUi
{
    /// <summary>The look of commands that bring no style of their own (only read, never changed).</summary>
    private static readonly GuiStyle PlainStyle = new();

    /// <summary>Draws the immediate-mode GUI's commands of this frame, in order, in window pixels (origin top left).</summary>
    private static void DrawGui(Gui gui, Input input)
    {
        var commands = gui.Commands;
        for (int i = 0; i < commands.Count; i++) // by index: no enumerator to allocate each frame
        {
            var cmd = commands[i];
            var r = cmd.Rect;
            switch (cmd.Kind)
            {
                case Gui.Kind.Box:
                    if (r.width > 0 && r.height > 0) UiCalls.Rectangle(new RRect(r.x, r.y, r.width, r.height), ToColor(cmd.Color));
                    break;

                case Gui.Kind.Texture:
                    if (cmd.Texture != null && r.width > 0 && r.height > 0) DrawStretched(cmd.Texture, r, cmd.Color);
                    break;

                case Gui.Kind.Label:
                {
                    var style = cmd.Style ?? PlainStyle;
                    if (style.Background.a > 0 && r.width > 0 && r.height > 0)
                        UiCalls.Rectangle(new RRect(r.x, r.y, r.width, r.height), ToColor(style.Background * cmd.Color));
                    // The size test above guards the background alone, so text is still laid out
                    // in an empty rectangle.
                    if (!string.IsNullOrEmpty(cmd.Text))
                        DrawTextBlock(cmd.Text, r, style.FontSize, style.TextColor * cmd.Color, style.Alignment, style.Bold, style.WordWrap, shadow: false);
                    break;
                }

                case Gui.Kind.Button:
                {
                    var style = cmd.Style ?? PlainStyle;
                    bool over = r.Contains(input.MousePosition);
                    bool down = over && input.GetMouseButton(0);
                    float shade = down ? 0.75f : over ? 1.15f : 1f;
                    // With a white tint, hovering takes blue to 0.9 * 1.15 = 1.035, which needs
                    // the clamp; pressing takes it to 0.675.
                    var body = Clamp01(new Color(0.16f * shade, 0.5f * shade, 0.9f * shade) * cmd.Color);
                    // Shadow, body and text all use the moved area, so they sink together by one
                    // pixel.
                    var area = down ? r with { y = r.y + 1 } : r;
                    DrawShadow(area, 1f, body.a, down ? 1f : 3f);
                    DrawSliced(Sprites.Get("button"), area, MathF.Min(1f, r.height / 64f), body);
                    // A button takes font size and text colour from its style; alignment, weight
                    // and wrapping are fixed here.
                    if (!string.IsNullOrEmpty(cmd.Text))
                        DrawTextBlock(cmd.Text, area, style.FontSize, style.TextColor * cmd.Color, TextAnchor.MiddleCenter, true, false, shadow: true);
                    break;
                }
            }
        }
    }
}
