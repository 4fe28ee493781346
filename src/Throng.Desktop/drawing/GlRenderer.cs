using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>What the window's GL driver calls itself, read once the window's context exists.</summary>
static unsafe class GlRenderer
{
    const uint RendererName = 0x1F01;
    static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "basic render"];

    static readonly delegate* unmanaged<uint, byte*> GetStringCall = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Find("glFlush");

    /// <summary>The GL renderer string of the current context, or null when the GL library or its answer is missing.</summary>
    public static string? Name()
    {
        if (GetStringCall is null) return null;
        var text = GetStringCall(RendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Hands the commands issued so far to the renderer without waiting for them to be drawn.</summary>
    public static void Flush()
    {
        if (FlushCall is not null) FlushCall();
    }

    /// <summary>The address of a GL function in the first GL library that has it, or 0.</summary>
    static nint Find(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
                return address;
        return 0;
    }

    /// <summary>Whether the renderer draws on the processor rather than a graphics card.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && Array.Exists(SoftwareNames, s => name.Contains(s, StringComparison.OrdinalIgnoreCase));
}
