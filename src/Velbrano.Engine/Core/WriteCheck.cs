using System.Runtime.InteropServices;

namespace Velbrano.Engine.Core;

/// <summary>
/// Whether this process may write an existing file, asked without opening it. On Linux the system
/// answers (access(2), which also sees the immutable flag and read-only mounts, for root too), so no
/// descriptor is opened and closed on a file another part of the process holds locks on (closing
/// any descriptor of a file drops every POSIX lock the process has on it). Elsewhere the file is
/// opened for writing and closed.
/// </summary>
internal static class WriteCheck
{
    private const int W_OK = 2;

    [DllImport("libc", SetLastError = true, EntryPoint = "access")]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Null when <paramref name="path"/> may be written; otherwise the system's reason.</summary>
    public static string? Refusal(string path)
    {
        if (OperatingSystem.IsLinux())
            return Access(path, W_OK) == 0 ? null : Marshal.GetLastPInvokeErrorMessage();
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }
}
