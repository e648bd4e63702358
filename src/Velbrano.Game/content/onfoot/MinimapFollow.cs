/*
 * Works on the camera of its own object in two passes: once the frame's movement is done it sets
 * the node above the player, and in the GUI pass it draws a border, a centre mark and a caption
 * around that camera's viewport.
 */
using Velbrano.Game.Action;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>The minimap camera: looks straight down on the player from above, north up, with a frame around its corner of the screen.</summary>
public sealed class MinimapFollow : Component
{
    public float height = 38f;
    public Color frameColor = new(0.36f, 0.44f, 0.6f, 1f);
    private static readonly GuiStyle Caption = new() { FontSize = 15, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.85f, 0.9f, 1f) };

    protected override void OnLateFrame()
    {
        // With no living player the position is left alone, so the map stays over the last spot.
        if (GlobalConditionC.mainPlayer is { IsAlive: true } p)
            Node.Position = p.Node.Position + new Vector3(0f, height, 0f);
        Node.Rotation = Rotations.Euler(90f, 0f, 0f);
    }

    protected override void OnGui()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var gui = World.Gui;
        var r = cam.PixelViewport(gui.ScreenWidth, gui.ScreenHeight);
        const float t = 3f;
        gui.Box(new Rect(r.x - t, r.y - t, r.width + 2 * t, t), frameColor);
        gui.Box(new Rect(r.x - t, r.y + r.height, r.width + 2 * t, t), frameColor);
        gui.Box(new Rect(r.x - t, r.y, t, r.height), frameColor);
        gui.Box(new Rect(r.x + r.width, r.y, t, r.height), frameColor);
        // The player is kept straight below the camera, so a fixed mark at the viewport's centre
        // shows where he is.
        gui.Box(new Rect(r.x + r.width / 2f - 3f, r.y + r.height / 2f - 3f, 6f, 6f), new Color(1f, 0.85f, 0.3f));
        gui.Label(new Rect(r.x, r.y + r.height + t, r.width, 22f), "[m] Map", Caption);
    }
}
