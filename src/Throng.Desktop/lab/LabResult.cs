using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Throng.Desktop.Lab;

/// <summary>A lab run's rows with what they were played with; stored as JSON, also as CSV for spreadsheets.</summary>
public sealed record LabResult
{
    public const int CurrentFormat = 1;

    /// <summary>Largest result file read: far above the 100,000 matches the lab plays at most.</summary>
    public const long MaxBytes = 512L << 20;
    public int Format { get; init; } = CurrentFormat;
    public string Tuning { get; init; } = "";
    public string TuningHash { get; init; } = "";
    public string GameVersion { get; init; } = Throng.Game.GameInfo.Version;
    public List<LabRow> Rows { get; init; } = [];

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a result file or the "lab.json" of a folder; throws <see cref="LabFileException"/> naming what is wrong.</summary>
    public static LabResult Load(string path)
    {
        var file = Directory.Exists(path) ? Path.Combine(path, LabFiles.Json) : path;
        if (Cli.ReadBounded(file, MaxBytes, "Lab result", out var problem) is not { } bytes) throw new LabFileException(problem + ".");
        var text = new StreamReader(new MemoryStream(bytes)).ReadToEnd();
        LabResult? result;
        try { result = JsonSerializer.Deserialize<LabResult>(text, Json); }
        catch (JsonException e) { throw new LabFileException($"Lab result '{file}' is not valid JSON: {e.Message}"); }
        if (result is null || result.Format != CurrentFormat)
            throw new LabFileException($"Lab result '{file}' has format {result?.Format.ToString(CultureInfo.InvariantCulture) ?? "none"}; this game reads format {CurrentFormat}.");
        // A hand-edited file may hold nulls where lists and rows belong.
        if (result.Rows is null || result.Rows.Any(r => r is null || r.Sizes is null || r.Bot is null) || result.Tuning is null || result.TuningHash is null || result.GameVersion is null)
            throw new LabFileException($"Lab result '{file}' holds null where rows or their fields belong.");
        foreach (var row in result.Rows)
            if (row.Rank < 1 || !LabBots.All.Contains(row.Bot))
                throw new LabFileException($"Lab result '{file}' holds a bad row (seed {row.Seed}, bot '{row.Bot}', rank {row.Rank}).");
        return result;
    }

    /// <summary>
    /// Joins shard results into one: rows in seed and bot order, each (seed, bot) once. Results of different
    /// tunings or game versions, or two different outcomes for one seed, are refused.
    /// </summary>
    public static LabResult Merge(IReadOnlyList<(string Name, LabResult Result)> parts)
    {
        if (parts.Count == 0) throw new LabFileException("Nothing to merge.");
        var first = parts[0];
        var rows = new Dictionary<(int, string), LabRow>();
        foreach (var (name, part) in parts)
        {
            if (part.TuningHash != first.Result.TuningHash)
                throw new LabFileException($"Lab result '{name}' was played with another tuning ('{part.Tuning}') than '{first.Name}' ('{first.Result.Tuning}').");
            if (part.GameVersion != first.Result.GameVersion)
                throw new LabFileException($"Lab result '{name}' comes from game version {part.GameVersion}, '{first.Name}' from {first.Result.GameVersion}.");
            foreach (var row in part.Rows)
            {
                if (rows.TryGetValue((row.Seed, row.Bot), out var had))
                {
                    if (!SameOutcome(had, row))
                        throw new LabFileException($"Lab result '{name}' has seed {row.Seed} ({row.Bot}) with another outcome than an earlier part.");
                    continue;
                }
                rows[(row.Seed, row.Bot)] = row;
            }
        }
        return first.Result with { Rows = Sorted(rows.Values) };
    }

    public static List<LabRow> Sorted(IEnumerable<LabRow> rows) =>
        [.. rows.OrderBy(r => r.Seed).ThenBy(r => Array.IndexOf(LabBots.All, r.Bot))];

    /// <summary>Everything but the wall time, which differs from machine to machine.</summary>
    static bool SameOutcome(LabRow a, LabRow b) =>
        a with { WallSeconds = 0, Sizes = [] } == b with { WallSeconds = 0, Sizes = [] } && a.Sizes.SequenceEqual(b.Sizes);

    public string ToCsv()
    {
        var sb = new StringBuilder("seed,bot,level,rank,player_size,winner_size,deaths,relives,first_elimination_s,player_eliminated_at_s,converted_per_s,wall_s\n");
        foreach (var r in Rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Seed},{r.Bot},{r.Level},{r.Rank},{r.PlayerSize},{r.WinnerSize},{r.Deaths},{r.Relives},{r.FirstElimination},{r.PlayerEliminatedAt},{r.ConvertedPerSecond},{r.WallSeconds}\n");
        return sb.ToString();
    }

    public string SizesCsv()
    {
        var sb = new StringBuilder("seed,bot");
        for (var t = 0; t <= LabMatch.MatchSeconds; t++) sb.Append(CultureInfo.InvariantCulture, $",s{t}");
        sb.Append('\n');
        foreach (var r in Rows) sb.Append(CultureInfo.InvariantCulture, $"{r.Seed},{r.Bot},{string.Join(',', r.Sizes)}\n");
        return sb.ToString();
    }
}
