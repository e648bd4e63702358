using System.Runtime.InteropServices;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Opens the window without the X library's table of compose sequences. When the window library
/// starts on an X display it opens the X input method, which reads the locale's whole Compose file
/// (thousands of lines, read a character at a time: about 20 ms of every start). The game reads
/// keys, never typed characters, so it has no use for that table. While the window opens,
/// XCOMPOSEFILE names an empty file, so the table read is empty; the variable is removed again
/// right after, so nothing else in the process (and no program it starts) sees it. A value the
/// player set is left as it is. Elsewhere than on Linux and FreeBSD nothing is changed. The change
/// is made on the main thread before the window's opening starts its own worker.
/// </summary>
internal static class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);
    [DllImport("libc", EntryPoint = "getenv")] private static extern IntPtr GetEnv(string name);

    /// <summary>Runs <paramref name="open"/> (the window's opening) with the empty table where that applies.</summary>
    public static void Skipped(Action open)
    {
        bool set = false;
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && File.Exists("/dev/null"))
        {
            try { set = GetEnv(Variable) == IntPtr.Zero && SetEnv(Variable, "/dev/null", 0) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { set = false; }
        }
        try { open(); }
        finally
        {
            if (set) UnsetEnv(Variable);
        }
    }
}
