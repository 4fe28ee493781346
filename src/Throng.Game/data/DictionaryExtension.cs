/*
 * Helpers that merge, convert and filter dictionaries, with the FindAll overloads differing in
 * where matches go. The source dictionary is only read, while results land in a new or
 * caller-supplied collection.
 */
namespace Throng.Game.Data;

public static class DictionaryExtension
{
    /// <summary>
    /// With isoverride false the target's own values win: merging {a:2, b:3} into {a:1} gives {a:1,
    /// b:3}.
    /// </summary>
    public static void Add<TKey, TValue>(this Dictionary<TKey, TValue> target, IDictionary<TKey, TValue> source, bool isoverride) where TKey : notnull
    {
        foreach (var (k, v) in source)
        {
            if (isoverride) target[k] = v;
            else target.TryAdd(k, v);
        }
    }

    /// <summary>
    /// Without a factory, default is stored as well as returned, so later calls find the key and
    /// skip any factory they pass.
    /// </summary>
    public static TValue GetOrNewAdd<TKey, TValue>(this Dictionary<TKey, TValue> dic, TKey key, Func<TValue>? factory = null) where TKey : notnull
    {
        if (dic.TryGetValue(key, out var v)) return v;
        v = factory is null ? default! : factory();
        dic[key] = v;
        return v;
    }

    public static Dictionary<TKey, TOut> ConvertAll<TKey, TValue, TOut>(this Dictionary<TKey, TValue> dic, Func<TValue, TOut> convert) where TKey : notnull
    {
        // The result uses the default key comparer, not the one dic was built with.
        var result = new Dictionary<TKey, TOut>(dic.Count);
        foreach (var (k, v) in dic) result[k] = convert(v);
        return result;
    }

    public static Dictionary<TKey, TValue> FindAll<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TKey, TValue, bool> match) where TKey : notnull =>
        dic.FindAll(match, new Dictionary<TKey, TValue>());

    /// <summary>
    /// Matches are added to what target already holds, replacing values under equal keys.
    /// </summary>
    public static Dictionary<TKey, TValue> FindAll<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TKey, TValue, bool> match, Dictionary<TKey, TValue> target) where TKey : notnull
    {
        foreach (var (k, v) in dic)
            if (match(k, v)) target[k] = v;
        return target;
    }

    public static ICollection<TValue> FindAll<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TKey, TValue, bool> match, ICollection<TValue> values) where TKey : notnull
    {
        foreach (var (k, v) in dic)
            if (match(k, v)) values.Add(v);
        return values;
    }
}
