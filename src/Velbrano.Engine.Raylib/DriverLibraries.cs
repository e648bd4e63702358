using System.Runtime.InteropServices;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Loads the GL libraries ahead, on a worker thread, while the window library spends its first
/// tens of milliseconds talking to the display server on the main thread. The driver (Mesa's, with
/// the LLVM library its software renderer compiles with) is the largest set of native code a
/// start maps and links; the window library finds it already loaded when it creates its context.
/// Only libraries that are there are loaded, and each stays loaded (the window keeps using them).
/// </summary>
internal static class DriverLibraries
{
    private static readonly string[] Names = { "libGL.so.1", "libGLX_mesa.so.0" };

    // Where Debian, Ubuntu and Fedora keep Mesa's driver; the software renderer's file is the same
    // driver as every other Mesa one.
    private static readonly string[] Drivers =
    {
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib64/dri/swrast_dri.so", "/usr/lib/dri/swrast_dri.so",
    };

    /// <summary>Starts the loading on a worker thread (Linux only; elsewhere nothing is done).</summary>
    public static Task LoadInBackground() => OperatingSystem.IsLinux() ? Task.Run(Load) : Task.CompletedTask;

    private static void Load()
    {
        foreach (var name in Names) NativeLibrary.TryLoad(name, out _);
        foreach (var path in Drivers)
        {
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out _)) return;
        }
    }
}
