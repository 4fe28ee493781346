/*
 * Holds the award rows read from JSON, cleaned once deserialization ends, and finds a row by
 * scanning for the first matching id.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>The award table, archive document "SettlementConfig".</summary>
public sealed class SettlementConfig : BaseArchive<SettlementConfig>, IJsonOnDeserialized
{
    public List<SettlementValue> dataMaps = [];

    public SettlementValue? GetValueById(int id)
    {
        foreach (var row in dataMaps)
            if (row.id == id) return row;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有找到id ={0} 的识别配置 ", id));
        return null;
    }

    /// <summary>
    /// A new list, so callers may reorder it without touching the table; the row objects stay
    /// shared.
    /// </summary>
    public List<SettlementValue> GetAllValue() => [.. dataMaps];

    void IJsonOnDeserialized.OnDeserialized() => dataMaps = TableRows.Clean(dataMaps);
}
