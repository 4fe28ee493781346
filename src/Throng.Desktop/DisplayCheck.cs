using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>
/// Checks, before the window library is asked for a window, that an X display with OpenGL is there: the window
/// library ends the process with a segmentation fault rather than reporting a display it could not open.
/// The native window library of this build draws through X11 only (a Wayland session serves it through
/// XWayland's DISPLAY).
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Bits of colour per pixel the game's window needs.</summary>
    public const int MinDepth = 24;

    /// <summary>Null when a window can be opened; else one line saying why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "no X display found (DISPLAY is unset; the window needs X11, e.g. XWayland)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
            var defaultDepth = (delegate* unmanaged<nint, int, int>)Export(x11, "XDefaultDepth");
            if (open is null || close is null || defaultScreen is null || defaultDepth is null) return "the X11 library lacks its display calls";
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint dpy;
            fixed (byte* p = name) dpy = open(p);
            if (dpy == 0) return $"cannot open the X display '{display}'";
            try
            {
                var depth = defaultDepth(dpy, defaultScreen(dpy));
                if (depth < MinDepth) return $"the X display '{display}' has {depth}-bit colour; the window needs {MinDepth}-bit";
                return GlxProblem(dpy, display);
            }
            finally { close(dpy); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    static string? GlxProblem(nint dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "the OpenGL library (libGL.so.1) is not installed";
        try
        {
            var query = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
            if (query is null) return "the OpenGL library has no GLX";
            int error, eventBase;
            if (query(dpy, &error, &eventBase) == 0) return $"the X display '{display}' has no OpenGL (GLX) support";
            return null;
        }
        finally { NativeLibrary.Free(gl); }
    }

    static void* Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? (void*)address : null;
}
