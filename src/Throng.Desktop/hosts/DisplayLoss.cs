using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>
/// The X server going away mid-run (killed, or its session ended): the X library calls its fatal I/O error
/// handler and then ends the process itself. The handler installed here first runs the window's last words —
/// progress saved, the match's replay kept, the report written — says so in one line, and exits with code 1.
/// </summary>
static unsafe partial class DisplayLoss
{
    public const string StoppedBy = "display lost";

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    static Action? lastWords;
    static int lost;

    /// <summary>What to do when the display is lost, its one line included; null while no session runs.</summary>
    public static Action? LastWords
    {
        set => Volatile.Write(ref lastWords, value);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Lost(nint display)
    {
        // The X library never resumes after this handler, so it ends the process here.
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            try
            {
                if (Volatile.Read(ref lastWords) is { } words) words();
                else Throng.Engine.Log.Error("The display was lost (the X server went away); ending the run.", "host");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"throng: the display was lost, and ending the run failed: {e.Message}");
            }
        }
        Environment.Exit(Cli.ExitFailed);
        return 0;
    }

    /// <summary>Installs the handler; without the X library there is no display to lose.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&Lost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
