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
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> s_texImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Load("glTexImage2D");

    /// <summary>True when comparison sampling can be switched on.</summary>
    public static bool Available => s_texParameteri != null;

    private static void* Load(string entry)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, entry, out var fn)) return (void*)fn;
        }
        return null;
    }

    /// <summary>
    /// Gives the depth texture <paramref name="id"/> 16-bit storage of the given size (raylib's own
    /// depth textures take the driver's default, four bytes a texel on the software renderer). The
    /// shadow box is at most a few hundred metres deep, so 16 bits still resolve millimetres, well
    /// inside the depth bias; the maps take half the memory and half the bandwidth. False when the
    /// entry point is missing (the texture keeps its storage).
    /// </summary>
    public static bool UseSixteenBits(uint id, int size)
    {
        if (s_texImage2D == null) return false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        s_texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        Rlgl.DisableTexture();
        return true;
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
