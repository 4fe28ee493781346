namespace Throng.Game.Data;

static class TableRows
{
    /// <summary>A document may say null for the list or for rows; the table keeps only real rows.</summary>
    public static List<T> Clean<T>(List<T>? rows) where T : class =>
        rows is null ? [] : rows.Contains(null!) ? rows.Where(r => r is not null).ToList() : rows;
}
