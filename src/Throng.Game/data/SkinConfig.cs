using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>How a skin is obtained; the skin row's use column is the amount that goes with it.</summary>
public enum SkinUnlockType
{
    /// <summary>Owned from the first evaluation.</summary>
    Free = 1,
    /// <summary>Bought in the shop for use coins.</summary>
    Gold = 2,
    /// <summary>Consecutive login days reach use.</summary>
    Login = 3,
    /// <summary>Best crowd size reaches use.</summary>
    People = 4,
    /// <summary>Best kill count reaches use.</summary>
    Kill = 5,
    /// <summary>Player level reaches use.</summary>
    Level = 6,
    /// <summary>Collected skin pieces reach use.</summary>
    Collect = 7,
}

/// <summary>One skin: its body id (resid), how it unlocks and its shop texts.</summary>
public sealed class SkinValue
{
    public int unlock;
    public int resid;
    public int use;
    public string describe = "";
    public string img = "";
    public string tips = "";
}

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
