using System.Runtime.InteropServices;

namespace Ringlet.Desktop;

/// <summary>
/// An X server started for one program (Xvfb, a kiosk's server) resets when its last client
/// leaves, and for that moment refuses new connections. The window test's own connection would be
/// that last client, closed just before the window opens; raylib goes on after a refused
/// connection into OpenGL that was never loaded and takes the process down. So one connection is
/// opened before the test and held until the window is open: the server never sees its last
/// client leave.
/// </summary>
public static unsafe class DisplayKeepAlive
{
    private static readonly object Gate = new();
    private static IntPtr display;
    private static delegate* unmanaged<IntPtr, int> closeDisplay;

    /// <summary>Opens the held connection (Linux with an X11 display; otherwise nothing). Safe to call more than once.</summary>
    public static void Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        lock (Gate)
        {
            if (display != IntPtr.Zero) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return;
            display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        }
    }

    /// <summary>Closes the held connection once the window has its own.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (display == IntPtr.Zero) return;
            closeDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
