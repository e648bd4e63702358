using System.Runtime.InteropServices;

namespace Velbrano.Benchmarks;

/// <summary>
/// Taps a key on the X display through the X test extension, as a keyboard would: pressed, held
/// 20 ms, released, again 10 ms later, until stopped. The X server sends the presses to the
/// window that has the keyboard (under a bare X server, the one under the pointer), so a window
/// that opens while the taps go on gets them as soon as it is there.
/// </summary>
internal sealed class KeyTapper : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    /// <summary>The X key symbol of F10.</summary>
    public const ulong F10 = 0xFFC7;

    private readonly IntPtr _display;
    private readonly uint _keycode;
    private readonly Thread _thread;
    private volatile bool _stop;

    private KeyTapper(IntPtr display, uint keycode)
    {
        _display = display;
        _keycode = keycode;
        _thread = new Thread(Run) { IsBackground = true, Name = "key taps" };
        _thread.Start();
    }

    /// <summary>Starts tapping <paramref name="keysym"/>; null (with the reason) when there is no X display or test extension.</summary>
    public static KeyTapper? Start(ulong keysym, out string? problem)
    {
        problem = null;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException e) { problem = e.Message; return null; }
        if (display == IntPtr.Zero) { problem = "no X display answers"; return null; }
        byte code = XKeysymToKeycode(display, keysym);
        if (code == 0) { XCloseDisplay(display); problem = "the display has no key for it"; return null; }
        try { XTestFakeKeyEvent(display, code, 0, 0); }
        catch (DllNotFoundException e) { XCloseDisplay(display); problem = e.Message; return null; }
        return new KeyTapper(display, code);
    }

    private void Run()
    {
        while (!_stop)
        {
            XTestFakeKeyEvent(_display, _keycode, 1, 0);
            XFlush(_display);
            Thread.Sleep(20);
            XTestFakeKeyEvent(_display, _keycode, 0, 0);
            XFlush(_display);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        XCloseDisplay(_display);
    }
}
