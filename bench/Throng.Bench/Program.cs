using BenchmarkDotNet.Running;

namespace Throng.Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench/Throng.Bench -- [name...]` runs the measured suites
/// (each prints its figures and their ratios to the targets, measured in this run); `-- bdn ...` hands the
/// rest to BenchmarkDotNet for the micro benchmarks in this assembly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bdn")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ISuite).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => (ISuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? suites : suites.Where(s => args.Contains(s.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"Unknown suite. Available: {string.Join(", ", suites.Select(s => s.Name))}");
            return 2;
        }
        var failed = 0;
        foreach (var suite in chosen)
        {
            Console.WriteLine($"== {suite.Name}");
            if (!suite.Run(Console.Out)) failed++;
        }
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>A measured suite: prints its figures, returns false when a target is missed.</summary>
public interface ISuite
{
    string Name { get; }
    bool Run(TextWriter output);
}
