using System.Runtime.InteropServices;

namespace Throng.Desktop;

/// <summary>
/// A request to end the run the way the window's close button does (save, write the report, exit): raised by
/// SIGTERM or SIGINT while registered; the hosts check it once per frame.
/// </summary>
public sealed class StopRequest : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];
    volatile string? reason;

    /// <summary>What asked to stop ("SIGTERM", "SIGINT"); null while nothing has.</summary>
    public string? Reason => reason;

    public bool Requested => reason is not null;

    public void Request(string why) => reason ??= why;

    /// <summary>A request that SIGTERM and SIGINT raise instead of ending the process, until disposed.</summary>
    public static StopRequest OnSignals()
    {
        var stop = new StopRequest();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try
            {
                stop.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while the first is being handled ends the process at once.
                    if (stop.Requested) return;
                    context.Cancel = true;
                    stop.Request(name);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return stop;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
