/*
 * Turns name-to-text maps into typed records and keeps them findable by id. Parse2Map runs
 * OnParse, which fills the properties and, in the generic class, registers the record, and then
 * OnParseAfter, where a subclass can work on filled values. The maps live in RecordMaps under
 * typeof(T), so each record class has its own.
 */
using System.Globalization;

namespace Throng.Game.Data;

/// <summary>Base of every record class: one record of a record document, built field by field from text.</summary>
public abstract class BaseConfig
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string Key => id ?? "";

    public virtual void Parse2Map(Dictionary<string, string> map)
    {
        OnParse(map);
        OnParseAfter();
    }

    public virtual void OnParseAfter() { }

    public virtual void OnParse(Dictionary<string, string> map) => this.FillRecord(map, () => Key);

    public static bool operator true(BaseConfig? config) => config is not null;
    public static bool operator false(BaseConfig? config) => config is null;
}


/// <summary>Record class T with its map of records by id (per runtime); the last record with an id wins.</summary>
public abstract class BaseConfig<T> : BaseConfig where T : BaseConfig<T>, new()
{
    public static Dictionary<string, T> dataMap
    {
        get
        {
            var maps = RecordMaps.Instance.Maps;
            if (maps.TryGetValue(typeof(T), out var map)) return (Dictionary<string, T>)map;
            var created = new Dictionary<string, T>(StringComparer.Ordinal);
            maps[typeof(T)] = created;
            return created;
        }
    }

    public static void ClearMap() => dataMap.Clear();

    public static BaseConfig? GetBase(string id)
    {
        if (dataMap.TryGetValue(id, out var record)) return record;
        // Id "0" misses silently; any other unknown id is logged, and both give null.
        if (id != "0") Log.Warning(string.Format(CultureInfo.InvariantCulture, "id = {0} 不存在{1}", id, typeof(T).Name));
        return null;
    }

    public static T? Get(string id) => GetBase(id) as T;

    public override void OnParse(Dictionary<string, string> map)
    {
        base.OnParse(map);
        // Registration must follow base.OnParse, because Key reads the id filled there. A failed
        // conversion throws before this point, so that record never enters the map.
        var map2 = dataMap;
        if (map2.ContainsKey(Key)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "配置表{0}中发现重复key:{1},已经被新的value覆盖", typeof(T).Name, Key));
        map2[Key] = (T)this;
    }
}
