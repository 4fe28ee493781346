using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Throng.Desktop;

/// <summary>
/// The window library's own lines go through the game's log (throng.log, and the console for warnings and errors)
/// instead of straight to the console. Its audio lines are the library's view of what the audio service already
/// tells in its own line, so they go to the log file only.
/// </summary>
static unsafe class RaylibLog
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Throng.Engine.Log.Error(line, "window");
                    break;
                case TraceLogLevel.Warning when !line.StartsWith("AUDIO:", StringComparison.Ordinal):
                    Throng.Engine.Log.Warning(line, "window");
                    break;
                default:
                    Throng.Engine.Log.Info(line, "window");
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may leave a callback of native code.
        }
    }

    /// <summary>Sends the library's lines of warning level and above to the game's log.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }
}
