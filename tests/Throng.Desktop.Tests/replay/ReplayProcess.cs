using System.Diagnostics;

namespace Throng.Desktop.Tests.Replay;

/// <summary>Checks a replay file the way a player does, with `--replay FILE --headless` in a process of its own.</summary>
static class ReplayProcess
{
    public static (int Code, string Output) Check(string file, params string[] more)
    {
        var info = GameProcess.Info(["--replay", file, "--headless", .. more]);
        using var process = Process.Start(info)!;
        var err = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the replay process did not finish");
        return (process.ExitCode, output + err.Result);
    }
}
