using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Throng.Game.Data;

/// <summary>Fills a record's public settable properties from a name-to-text map.</summary>
public static class ObjectExtension
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyInfo>> Setters = new();

    /// <summary>
    /// Sets every property named by a map key (ignoring case) from its text, in map order; keys naming no
    /// property are ignored. A conversion failure is logged with the record's class and id and rethrown.
    /// </summary>
    /// <summary>The parse step of every table record: fill the fields, then complain when the id is missing.</summary>
    public static void FillRecord(this object record, Dictionary<string, string> map, Func<string> key)
    {
        record.SetValue(map);
        if (string.IsNullOrEmpty(key())) Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}]类配置id不能为null", record.GetType().Name));
    }

    public static void SetValue(this object record, Dictionary<string, string> map)
    {
        var setters = Setters.GetOrAdd(record.GetType(), FindSetters);
        foreach (var (key, text) in map)
        {
            if (!setters.TryGetValue(key, out var property)) continue;
            try
            {
                property.SetValue(record, text.ParseValue(property.PropertyType));
            }
            catch (Exception)
            {
                map.TryGetValue("id", out var id);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "读取配置失败 class = {0},id = {3},key = {1},value = {2}", record.GetType().Name, key, text, id));
                throw;
            }
        }
    }

    static Dictionary<string, PropertyInfo> FindSetters(Type type)
    {
        var setters = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                setters.TryAdd(property.Name, property);
        return setters;
    }
}
