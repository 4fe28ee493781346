using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>The skin table, archive document "SkinConfig"; row order is evaluation and display order.</summary>
public sealed class SkinConfig : BaseArchive<SkinConfig>, IJsonOnDeserialized
{
    public List<SkinValue> dataMaps = [];

    public SkinValue? GetValueByResId(int resid)
    {
        foreach (var row in dataMaps)
            if (row.resid == resid) return row;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有找到id ={0} 的识别配置 ", resid));
        return null;
    }

    public List<SkinValue> GetAllValue() => [.. dataMaps];

    /// <summary>
    /// Why the table cannot dress a match of <paramref name="crowds"/> crowds, each in its own skin: too few
    /// distinct skins, or a skin whose body is not among <paramref name="bodies"/> (unchecked when null). Null when usable.
    /// </summary>
    public string? Problem(IReadOnlyCollection<int>? bodies, int crowds)
    {
        if (bodies is not null)
            foreach (var row in dataMaps)
                if (!bodies.Contains(row.resid)) return $"skin {row.resid} has no body";
        var distinct = dataMaps.Select(r => r.resid).Distinct().Count();
        return distinct < crowds ? $"{distinct} skins for {crowds} crowds" : null;
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        dataMaps = TableRows.Clean(dataMaps);
        foreach (var row in dataMaps)
        {
            row.describe ??= "";
            row.img ??= "";
            row.tips ??= "";
        }
    }
}
