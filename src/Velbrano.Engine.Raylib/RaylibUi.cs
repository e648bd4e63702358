namespace Velbrano.Engine.Raylib;

/// <summary>Draws the world's UI canvases and the immediate-mode GUI over the 3D frame, and owns the
/// text fonts. Called by the window host once per frame after the 3D pass.</summary>
internal static class RaylibUi
{
    /// <summary>Loads fonts and UI textures; called once after the window opens.</summary>
    public static void Load() { }

    /// <summary>Draws canvases then the GUI commands recorded this frame, in window pixels.</summary>
    public static void Draw(World world, int screenWidth, int screenHeight) { }

    /// <summary>Frees what <see cref="Load"/> made; called before the window closes.</summary>
    public static void Unload() { }
}
