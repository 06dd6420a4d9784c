using System.Runtime.InteropServices;

namespace LinhaViva.Platform.Raylib;

/// <summary>
/// Looks for an X display with OpenGL before the window is opened: the native window library
/// crashes the process, instead of failing, when it finds none.
/// </summary>
public static class DisplayProbe
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr OpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int CloseDisplay(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int QueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>What is missing for a window, in one line with the way out, or null when a window can be tried.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        const string headless = "or run without a window with --headless";
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? $"no display: neither DISPLAY nor WAYLAND_DISPLAY is set; start the game in a desktop session or under xvfb-run, {headless}"
                : $"no X display: the window opens through X11 and DISPLAY is not set (enable XWayland), {headless}";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"no X11 client library (libX11.so.6): install libx11-6, {headless}";
        try
        {
            var open = Export<OpenDisplay>(x11, "XOpenDisplay");
            var close = Export<CloseDisplay>(x11, "XCloseDisplay");
            if (open == null || close == null) return null;
            var dpy = open(display);
            if (dpy == IntPtr.Zero) return $"the display {display} cannot be opened (is the X server running?), {headless}";
            try
            {
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                    return $"no OpenGL library (libGL.so.1): install libgl1 and libgl1-mesa-dri, {headless}";
                try
                {
                    var query = Export<QueryExtension>(gl, "glXQueryExtension");
                    if (query != null && query(dpy, out _, out _) == 0)
                        return $"the display {display} has no OpenGL (GLX extension missing), {headless}";
                }
                finally { NativeLibrary.Free(gl); }
            }
            finally { close(dpy); }
        }
        finally { NativeLibrary.Free(x11); }
        return null;
    }

    private static T? Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;
}
