using System.Runtime.InteropServices;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Gives memory a scene load left behind back to the system. A load builds much that is garbage
/// by its end (the scene's build, the GPU uploads' staging copies, the driver's shader compiles);
/// steady frames allocate nothing, so no collection would ever run to free it, and the C heap the
/// GL driver allocates from keeps freed blocks resident until trimmed. The host settles once a
/// scene's first frames are up, and again when work a load starts in the background (the walkable
/// grid's bake) has been installed.
/// </summary>
internal static class MemorySettle
{
    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // glibc's M_TRIM_THRESHOLD

    private static bool _glibc = OperatingSystem.IsLinux();

    /// <summary>Settles made so far, for tests and statistics.</summary>
    public static int Settles { get; private set; }

    /// <summary>
    /// Before the window opens: the C heap serves blocks of 256 KB and more (textures, depth maps,
    /// vertex buffers) from mappings of their own, so freeing one returns it at once. glibc
    /// otherwise raises that limit to the largest block freed so far, and a freed 26 MB shadow map
    /// would leave every later block of up to that size in the heap, resident after it is freed.
    /// The heap's top is given back only past 16 MB free: the software renderer frees its
    /// per-frame binning memory (several MB in the on-foot scenes) at the end of every frame and
    /// takes it again in the next, and a lower mark handed it back and faulted it in again each
    /// frame (about a fifth of the frame rate in "Level1"); the settle after a load trims it.
    /// </summary>
    public static void FixHeapThresholds()
    {
        if (!_glibc) return;
        try
        {
            mallopt(MmapThreshold, 256 * 1024);
            mallopt(TrimThreshold, 16 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
    }

    /// <summary>
    /// A full compacting collection that also returns the collector's free space, then a trim of
    /// the C heap. Takes 4–9 ms with the game's scenes (up to about 20 MB live); the host calls it only in
    /// the frames right after a load.
    /// </summary>
    public static void Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (_glibc)
        {
            try { malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
        }
        Settles++;
    }

    [DllImport("libc", EntryPoint = "mallopt")] private static extern int mallopt(int param, int value);
    [DllImport("libc", EntryPoint = "malloc_trim")] private static extern int malloc_trim(nuint pad);
}
