using System.Runtime.InteropServices;

namespace Ringlet.Desktop;

/// <summary>
/// The quick, in-process form of the window test on Linux with an X11 display: it asks the same
/// libraries raylib's window layer will use the same questions, without opening a window. The
/// display must open (XOpenDisplay), libGL must load, the display must offer GLX 1.3 and a
/// double-buffered RGBA frame-buffer configuration, and an OpenGL 3.3 core context must be
/// creatable on it (X errors are caught, not fatal). Each of these is where raylib would otherwise take the process down.
/// While the answer is remembered under the same facts (<see cref="WindowTestMemo"/>), only the
/// quick questions are asked: the display opens and offers GLX 1.3.
/// Anything this test cannot ask (no libX11, no GLX entry points, a Wayland-only session, another
/// system) leaves the answer to the child-process test.
/// </summary>
public static unsafe class DisplayCheck
{
    public enum Answer { Ready, Failed, Unknown }

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1;
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    private static int xErrors;

    public static Answer Run(WindowTestMemo? memo, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Answer.Unknown;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return Answer.Unknown;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
        {
            reason = "OpenGL (libGL.so.1) is not installed";
            return Answer.Failed;
        }
        try
        {
            return Ask(x11, gl, memo, out reason);
        }
        catch (EntryPointNotFoundException)
        {
            reason = "";
            return Answer.Unknown;
        }
    }

    private static Answer Ask(IntPtr x11, IntPtr gl, WindowTestMemo? memo, out string reason)
    {
        reason = "";
        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");

        IntPtr dpy = openDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero)
        {
            reason = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
            return Answer.Failed;
        }
        IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            int e, ev, major, minor;
            if (queryExtension(dpy, &e, &ev) == 0)
            {
                reason = "the display offers no OpenGL (GLX)";
                return Answer.Failed;
            }
            if (queryVersion(dpy, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            {
                reason = "the display's GLX is older than 1.3";
                return Answer.Failed;
            }
            string? facts = memo == null ? null : Facts(x11, dpy, major, minor, (IntPtr)queryVersion);
            if (facts != null && memo!.Holds(facts)) return Answer.Ready;
            int screen = defaultScreen(dpy);
            int* plain = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, 0 };
            int count = 0;
            IntPtr* configs = chooseConfig(dpy, screen, plain, &count);
            if (configs == null || count == 0)
            {
                reason = "the display has no double-buffered RGBA OpenGL configuration";
                return Answer.Failed;
            }
            IntPtr config = configs[0];
            free((IntPtr)configs);

            var name = "glXCreateContextAttribsARB\0"u8;
            IntPtr create;
            fixed (byte* n = name) create = getProc(n);
            if (create == IntPtr.Zero)
            {
                reason = "the display's OpenGL cannot make a 3.3 context";
                return Answer.Failed;
            }
            int* attribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            Volatile.Write(ref xErrors, 0);
            IntPtr context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(dpy, config, IntPtr.Zero, 1, attribs);
            sync(dpy, 0);
            if (context == IntPtr.Zero || Volatile.Read(ref xErrors) > 0)
            {
                if (context != IntPtr.Zero) destroyContext(dpy, context);
                reason = "OpenGL 3.3 is not available on this display";
                return Answer.Failed;
            }
            destroyContext(dpy, context);
            sync(dpy, 0);

            if (facts != null) memo!.Passed(facts);
            return Answer.Ready;
        }
        finally
        {
            setErrorHandler(previous);
            closeDisplay(dpy);
        }
    }

    /// <summary>What this display's answer holds under, or null when the OpenGL library's file cannot be told.</summary>
    private static string? Facts(IntPtr x11, IntPtr dpy, int glxMajor, int glxMinor, IntPtr glFunction)
    {
        string? library = WindowTestMemo.LibraryOf(glFunction);
        if (library == null) return null;
        var vendor = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XServerVendor");
        var release = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XVendorRelease");
        return WindowTestMemo.Facts(Environment.GetEnvironmentVariable("DISPLAY") ?? "", Marshal.PtrToStringUTF8(vendor(dpy)) ?? "", release(dpy),
            glxMajor, glxMinor, library, WindowTestMemo.Variables(), WindowTestMemo.Stamp);
    }

    // Xlib's own handler ends the process on an X error; this one counts it.
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }
}
