using System.Diagnostics;

namespace Throng.StoreProbe;

/// <summary>Test side: starts the probe as a child process, reads its lines and kills it with SIGKILL.</summary>
public sealed class ProbeProcess : IDisposable
{
    readonly Process process;

    ProbeProcess(Process process) => this.process = process;

    public static ProbeProcess Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("probe did not start");
        // Drain stderr so a chatty child never blocks on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new ProbeProcess(process);
    }

    /// <summary>The next line of the child's output, or null at its end; fails after the timeout.</summary>
    public string? ReadLine(TimeSpan timeout)
    {
        var task = process.StandardOutput.ReadLineAsync();
        if (!task.Wait(timeout)) throw new TimeoutException("probe printed nothing in time");
        return task.Result;
    }

    /// <summary>Waits for the "ready" line that follows the child's writes.</summary>
    public void WaitReady()
    {
        for (string? line; (line = ReadLine(TimeSpan.FromSeconds(60))) is not null;)
            if (line == "ready") return;
        throw new InvalidOperationException($"probe ended without being ready (exit {process.ExitCode})");
    }

    /// <summary>SIGKILL: no finalizers, no flushes, no clean close of the database.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
