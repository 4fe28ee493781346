/*
 * Passes arguments, console streams and environment lookup to Launcher.Run, whose result becomes
 * the exit code.
 */
namespace Throng.Desktop;

public static class Program
{
    public static int Main(string[] args) => Launcher.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
}
