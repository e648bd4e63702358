using System.Runtime.InteropServices;

namespace Velbrano.Engine.Core;

/// <summary>
/// The log's file, opened for appending at the system level: on Linux every entry is one
/// <c>write</c> to a file opened with O_APPEND, so two games logging into one data folder keep
/// every line of both, whole (no seek between processes, no line split over two writes).
/// Elsewhere a shared append stream is used. Failures throw <see cref="IOException"/> with the
/// system's reason; the log decides what to do with them.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000; // Linux values
    private int _fd = -1;
    private FileStream? _stream;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "write")]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int Close(int fd);

    public LogFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            _fd = Open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, Convert.ToInt32("644", 8));
            if (_fd < 0) throw new IOException(Marshal.GetLastPInvokeErrorMessage());
            return;
        }
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
    }

    /// <summary>Appends <paramref name="bytes"/> (one whole entry) to the end of the file.</summary>
    public void Append(byte[] bytes, int count)
    {
        if (_stream != null)
        {
            _stream.Write(bytes, 0, count);
            _stream.Flush();
            return;
        }
        if (_fd < 0) throw new ObjectDisposedException(nameof(LogFile));
        int done = 0;
        while (done < count)
        {
            nint n = Write(_fd, ref bytes[done], count - done);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4) continue; // EINTR: a signal arrived; write the rest
                throw new IOException(Marshal.GetLastPInvokeErrorMessage());
            }
            if (n == 0) throw new IOException("the file took no more bytes");
            done += (int)n;
        }
    }

    public void Dispose()
    {
        if (_fd >= 0) { Close(_fd); _fd = -1; }
        _stream?.Dispose();
        _stream = null;
    }
}
