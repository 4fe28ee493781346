using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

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
