/*
 * Declares the command-line options for replays and the lab and turns a parse result into a
 * LabRequest. Options with a custom parser are built in the constructor, which also attaches the
 * path checks; the others are built in field initialisers. AddTo must put the options on the root
 * command before parsing, and Read on the same instance then looks up their values. Bad values
 * become parse errors through AddError, not exceptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Throng.Desktop.Lab;

/// <summary>The command-line options of replays and the tuning lab.</summary>
public sealed class LabCli
{
    readonly Option<string?> replay = new("--replay") { Description = "Play a recorded match again (window, or with --headless) and check that it ends as recorded; exit 2 for a file that cannot be played.", HelpName = "FILE" };
    readonly Option<int?> lab;
    readonly Option<string?> labOut = new("--lab-out") { Description = "Folder for the lab's per-match rows (CSV and JSON) and charts (PNG).", HelpName = "DIR" };
    /// <summary>
    /// Takes exactly two values after the option name, so Read yields two paths or an empty array;
    /// LabHost.Run tests for a count of 2.
    /// </summary>
    readonly Option<string[]> compare = new("--lab-compare") { Description = "Set two lab results (JSON) side by side with a Mann-Whitney U test per figure.", HelpName = "A.json B.json", Arity = new ArgumentArity(2, 2), AllowMultipleArgumentsPerToken = true };
    readonly Option<(int, int)?> shard;
    readonly Option<string[]> merge = new("--lab-merge") { Description = "Merge lab results (folders or JSON files of shards) into one table; with --lab-out writes the merged result.", HelpName = "DIR", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = true };
    readonly Option<int?> threads;

    public LabCli()
    {
        lab = new Option<int?>("--lab")
        {
            Description = "Tuning lab: play N whole matches without a window on all cores (seeds from --seed, default 1) and print their statistics.",
            HelpName = "N",
            CustomParser = r => Whole(r, "--lab", "a match count from 1 to 100000", v => v is >= 1 and <= 100_000),
        };
        threads = new Option<int?>("--lab-threads")
        {
            Description = "Matches the lab plays at once (default: one per core).",
            HelpName = "N",
            CustomParser = r => Whole(r, "--lab-threads", "a thread count from 1 to 256", v => v is >= 1 and <= 256),
        };
        // LabHost.Seeds turns the pair into a range: --lab 10 with 2/4 covers offsets 2 to 4,
        // since 1*10/4 = 2 is the start and 2*10/4 = 5 the exclusive end.
        shard = new Option<(int, int)?>("--lab-shard")
        {
            Description = "Play only the i-th of k equal slices of the lab's seeds (1-based), for spreading a batch over machines.",
            HelpName = "i/k",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                var parts = token.Split('/');
                // NumberStyles.None takes digits only, so a sign or a space fails; 0/8 and 9/8
                // fail on the range of i.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k is >= 1 and <= 100_000 && i >= 1 && i <= k)
                    return (i, k);
                r.AddError($"Option '--lab-shard' expects a slice like 2/8 (1 <= i <= k), got '{token}'.");
                return null;
            },
        };
        // The tuning field is declared further down, but field initialisers run before the
        // constructor body, so it is set here. The check applies only if AddTo adds this option
        // object.
        tuning.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && !File.Exists(v)) r.AddError($"Option '--tuning' expects an existing file, got '{v}'.");
        });
        // Blank paths and paths holding a NUL character are stopped at parsing; an absent option
        // gives null and passes.
        foreach (var path in new[] { replay, labOut })
            path.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string?>();
                if (v is not null && (v.Trim().Length == 0 || v.Contains('\0', StringComparison.Ordinal)))
                    r.AddError($"Option '{r.Option.Name}' expects a file system path, got '{v}'.");
            });
    }

    readonly Option<string?> tuning = new("--tuning") { Description = "Tuning file (JSON, as the shipped Resources/Tuning/GameTuning.json) the game is set up from.", HelpName = "FILE" };

    /// <summary>Adds the options to the command; --tuning only when the command does not have it already.</summary>
    public void AddTo(RootCommand root)
    {
        foreach (var option in new Option[] { replay, lab, labOut, compare, shard, merge, threads }) root.Options.Add(option);
        if (!root.Options.Any(o => o.Name == tuning.Name)) root.Options.Add(tuning);
    }

    /// <summary>
    /// Looks up --tuning by name, since the command may hold a different option object of that
    /// name. Options left out come back as null or, for the lists, as empty.
    /// </summary>
    public LabRequest Read(ParseResult result) => new()
    {
        ReplayPath = result.GetValue(replay),
        Matches = result.GetValue(lab),
        OutDir = result.GetValue(labOut),
        Compare = result.GetValue(compare) ?? [],
        Shard = result.GetValue(shard),
        Merge = result.GetValue(merge) ?? [],
        Threads = result.GetValue(threads),
        Tuning = result.GetValue<string?>("--tuning"),
    };

    /// <summary>
    /// Parses the last token as a whole number and tests it with valid. For --lab, 0 parses but
    /// fails the range, so it adds the same error and returns null as abc does.
    /// </summary>
    static int? Whole(ArgumentResult r, string name, string expected, Func<int, bool> valid)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && valid(v)) return v;
        r.AddError($"Option '{name}' expects {expected}, got '{token}'.");
        return null;
    }
}
