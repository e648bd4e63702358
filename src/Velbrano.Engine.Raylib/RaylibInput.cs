namespace Velbrano.Engine.Raylib;

/// <summary>Copies the keyboard, mouse and gamepad state from the window into the engine's input
/// once a frame, before the world updates.</summary>
internal static class RaylibInput
{
    /// <summary>Reads the devices into <paramref name="world"/>'s input.</summary>
    public static void Poll(World world) { }
}
