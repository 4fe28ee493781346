using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>One level: the experience to collect at this level to reach the next.</summary>
public sealed class LevelValue
{
    public int id;
    public int exp;
}

/// <summary>The level table, archive document "LevelConfig".</summary>
public sealed class LevelConfig : BaseArchive<LevelConfig>, IJsonOnDeserialized
{
    public List<LevelValue> dataMaps = [];

    /// <summary>The first row of the level; null with a warning when there is none.</summary>
    public LevelValue? GetValueById(int level)
    {
        foreach (var row in dataMaps)
            if (row.id == level) return row;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有找到id ={0} 的识别配置 ", level));
        return null;
    }

    /// <summary>A new list of all rows in document order.</summary>
    public List<LevelValue> GetAllValue() => [.. dataMaps];

    void IJsonOnDeserialized.OnDeserialized() => dataMaps = TableRows.Clean(dataMaps);
}

static class TableRows
{
    /// <summary>A document may say null for the list or for rows; the table keeps only real rows.</summary>
    public static List<T> Clean<T>(List<T>? rows) where T : class =>
        rows is null ? [] : rows.Contains(null!) ? rows.Where(r => r is not null).ToList() : rows;
}
