/*
 * Pairs a label with a reader over one match row, in the fixed order in which the summary and
 * comparison tables print their lines.
 */
namespace Throng.Desktop.Lab;

/// <summary>One figure of a lab match that the tables, the files and the comparison share.</summary>
public sealed record LabMetric(string Name, Func<LabRow, double?> Value)
{
    public static readonly LabMetric[] All =
    [
        new("player rank", r => r.Rank),
        new("player crowd at end", r => r.PlayerSize),
        new("winner's crowd", r => r.WinnerSize),
        new("deaths", r => r.Deaths),
        new("relives", r => r.Relives),
        new("first elimination (s)", r => r.FirstElimination),
        new("player eliminated (0/1)", r => r.PlayerEliminatedAt is null ? 0 : 1),
        new("player eliminated at (s)", r => r.PlayerEliminatedAt),
        new("converted per second", r => r.ConvertedPerSecond),
        new("match wall time (s)", r => r.WallSeconds),
    ];

    /// <summary>
    /// Rows whose figure is null drop out, so 10 matches with 3 eliminations give 3 elimination
    /// times but 10 values of the 0/1 figure.
    /// </summary>
    public List<double> Of(IEnumerable<LabRow> rows) => rows.Select(Value).Where(v => v is not null).Select(v => v!.Value).ToList();
}
