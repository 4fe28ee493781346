using System.Diagnostics;

namespace Throng.Desktop.Tests;

/// <summary>The built game as a process of its own, its output redirected to the test.</summary>
static class GameProcess
{
    public static ProcessStartInfo Info(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
