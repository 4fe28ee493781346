using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>What the window's GL driver calls itself, read once the window's context exists.</summary>
static unsafe class GlRenderer
{
    const uint RendererName = 0x1F01;
    static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "basic render"];

    /// <summary>The GL renderer string of the current context, or null when the GL library or its answer is missing.</summary>
    public static string? Name()
    {
        foreach (var library in Libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)address)(RendererName);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    static readonly delegate* unmanaged<void> FlushCall = Find("glFlush");

    /// <summary>Hands the commands issued so far to the renderer without waiting for them to be drawn.</summary>
    public static void Flush()
    {
        if (FlushCall is not null) FlushCall();
    }

    static delegate* unmanaged<void> Find(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return (delegate* unmanaged<void>)address;
        return null;
    }

    /// <summary>Whether the renderer draws on the processor rather than a graphics card.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && Array.Exists(SoftwareNames, s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
}
