using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>The text table, archive document "LanguageConfig".</summary>
public sealed class LanguageConfig : BaseArchive<LanguageConfig>, IJsonOnDeserialized
{
    public string class_name = "";
    public List<KeyValue> dataMaps = [];

    /// <summary>The text of the first row with the id; "null" with a warning when there is none.</summary>
    public string GetTextById(string id)
    {
        foreach (var row in dataMaps)
            if (row.id == id) return row.value;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有找到id ={0} 的语言配置 ", id));
        return "null";
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        class_name ??= "";
        dataMaps = TableRows.Clean(dataMaps);
        foreach (var row in dataMaps)
        {
            row.id ??= "";
            row.value ??= "";
        }
    }
}
