using System.Runtime.InteropServices;

namespace Velbrano.Engine.Raylib;

/// <summary>
/// Catches the quick clicks the window library loses. The window reports the mouse button as a
/// state sampled once a frame, so a press and release that both arrive between two frames (a
/// fast tap, a slow software-rendered frame, a scripted click) leave no trace. On an X display
/// this watches the raw button events of the X input extension on a connection of its own and
/// reports a press and release that the window never showed. Where there is no X display or no
/// input extension it does nothing.
/// </summary>
internal sealed class X11Clicks : IDisposable
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private bool _pendingPress;

    private X11Clicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the X display, or null where there is none (Wayland, no libXi, no extension).</summary>
    public static X11Clicks? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw press and release (bits 15 and 16) of every pointer, on the root window (raw events
            // reach a client that announced version 2.2 of the extension; 2.0 gets none).
            IntPtr bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            log.Info("Quick clicks are watched through the X input extension.");
            return new X11Clicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            log.Info($"Quick clicks are not watched: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the raw left-button events since the last call and says whether a click happened
    /// that the window's own state missed: a press and a release while the window showed the
    /// button up and no edge. <paramref name="windowSawButton"/> is true when the window showed the
    /// button held, pressed or released this frame (a click it will report itself).
    /// </summary>
    public bool MissedClick(bool windowSawButton)
    {
        int presses = 0, releases = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(_event, 36);
                IntPtr data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: the button number ("detail") sits after the device ids.
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
                {
                    if (evtype == XI_RawButtonPress) presses++;
                    else if (evtype == XI_RawButtonRelease) releases++;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
        if (windowSawButton)
        {
            _pendingPress = false;
            return false;
        }
        if (presses > 0) _pendingPress = true;
        if (_pendingPress && releases > 0)
        {
            _pendingPress = false;
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
