using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Waits until the GL driver has drawn everything sent so far, which raylib has no call for: the
/// system's GL library's own entry point. With vertical sync on, the buffer swap also waits for
/// the display, so the time a frame's drawing took can only be told apart from that wait by
/// finishing the drawing first. Where the library cannot be found, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> s_finish = Load();

    /// <summary>True when the driver's finish call was found.</summary>
    public static bool Available => s_finish != null;

    private static delegate* unmanaged<void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var fn)) return (delegate* unmanaged<void>)fn;
        }
        return null;
    }

    /// <summary>Sends raylib's pending batch and waits for the driver to finish drawing.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_finish != null) s_finish();
    }
}
