using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Switches a depth texture to comparison sampling, which raylib has no call for: the system's GL
/// library's own texture-parameter entry point, called on the thread that holds the window's
/// context. Where that library cannot be found the renderer filters shadows in the shader instead.
/// </summary>
internal static unsafe class ShadowSampling
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri = Load();

    /// <summary>True when comparison sampling can be switched on.</summary>
    public static bool Available => s_texParameteri != null;

    private static delegate* unmanaged<int, int, int, void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn)) return (delegate* unmanaged<int, int, int, void>)fn;
        }
        return null;
    }

    /// <summary>Makes fetches from the depth texture <paramref name="id"/> return the share of texels not nearer the light than the given depth.</summary>
    public static void EnableCompare(uint id)
    {
        if (s_texParameteri == null) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        s_texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        s_texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
    }
}
