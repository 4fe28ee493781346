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
                return GlxProblem(x11, dpy, defaultScreen(dpy), display);
            }
            finally { close(dpy); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    static string? GlxProblem(nint x11, nint dpy, int screen, string display)
    {
        // The GL library stays loaded: once it has spoken to the display it hooks the display's close, which would
        // call into unloaded code. The window loads it anyway.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "the OpenGL library (libGL.so.1) is not installed";
        var query = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
        if (query is null) return "the OpenGL library has no GLX";
        int error, eventBase;
        if (query(dpy, &error, &eventBase) == 0) return $"the X display '{display}' has no OpenGL (GLX) support";
        return ContextProblem(x11, gl, dpy, screen, display);
    }

    static int xErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int CountXError(nint display, nint error)
    {
        xErrors++;
        return 0;
    }

    /// <summary>
    /// GLX can be there without a driver that makes contexts (indirect rendering refused, a vendor library
    /// without its driver): the window library then crashes after its context fails. So one is made and dropped
    /// here, with X errors counted rather than ending the process.
    /// </summary>
    static string? ContextProblem(nint x11, nint gl, nint dpy, int screen, string display)
    {
        var choose = (delegate* unmanaged<nint, int, int*, int*, nint*>)Export(gl, "glXChooseFBConfig");
        var create = (delegate* unmanaged<nint, nint, int, nint, int, nint>)Export(gl, "glXCreateNewContext");
        var destroy = (delegate* unmanaged<nint, nint, void>)Export(gl, "glXDestroyContext");
        var setHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)Export(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<nint, int, int>)Export(x11, "XSync");
        var free = (delegate* unmanaged<void*, int>)Export(x11, "XFree");
        if (choose is null || create is null || destroy is null || setHandler is null || sync is null || free is null) return "the OpenGL library has no GLX 1.3";
        // RGBA, drawable in a window, 8 bits a channel, double-buffered: what the window asks for.
        var attributes = stackalloc int[] { 0x8011, 1, 0x8010, 1, 8, 8, 9, 8, 10, 8, 5, 1, 0 };
        int count;
        var configs = choose(dpy, screen, attributes, &count);
        if (configs is null || count == 0)
        {
            if (configs is not null) free(configs);
            return $"the X display '{display}' offers no OpenGL configuration of {MinDepth}-bit colour";
        }
        xErrors = 0;
        var previous = setHandler(&CountXError);
        nint context;
        try
        {
            context = create(dpy, configs[0], 0x8014 /* GLX_RGBA_TYPE */, 0, 1);
            sync(dpy, 0);
            if (context != 0) destroy(dpy, context);
            sync(dpy, 0);
        }
        finally
        {
            setHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous);
            free(configs);
        }
        return context == 0 || xErrors > 0 ? $"an OpenGL context cannot be made on the X display '{display}' (no usable OpenGL driver)" : null;
    }

    static void* Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? (void*)address : null;
}
