using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>
/// The sound library prints every failed device probe ("ALSA lib ... cannot find card '0'") to stderr. Giving it
/// an error handler that drops them keeps the console clean on machines without a sound card; whether a device
/// opened is still told by the audio service's own line.
/// </summary>
static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Installs the handler; without the library (no ALSA at all) there is nothing to silence.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (snd_lib_error_set_handler(&Drop) != 0) Throng.Engine.Log.Debug("The sound library kept its own error handler.", "audio");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
