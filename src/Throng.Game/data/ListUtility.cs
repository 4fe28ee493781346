/*
 * List helpers for indexing, iterating, partial copying and clamped reading.
 */
namespace Throng.Game.Data;

public static class ListUtility
{
    /// <summary>A duplicate key is an error.</summary>
    public static Dictionary<TKey, T> ToDictionary<TKey, T>(List<T> list, Func<T, TKey> key) where TKey : notnull
    {
        var dic = new Dictionary<TKey, T>();
        foreach (var item in list) dic.Add(key(item), item);
        return dic;
    }

    public static void ForEach<T>(List<T> list, Action<T> action)
    {
        // The count is fixed before the loop, so elements the action appends are not visited,
        // whereas removing elements can push the index out of range and throw.
        var count = list.Count;
        for (var i = 0; i < count; i++) action(list[i]);
    }

    public static void ForEachi<T>(List<T> list, Action<T, int> action)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++) action(list[i], i);
    }

    public static void ForEachBreakOnTrue<T>(List<T> list, Func<T, bool> predicate)
    {
        // The predicate does the work per element and has already run on the one that ends the
        // loop.
        foreach (var item in list)
            if (predicate(item)) break;
    }

    public static void AddRange<T>(List<T> list, IList<T> source, int count)
    {
        // Takes at most what source holds: count 5 from 3 elements adds 3, and a negative count
        // adds none.
        var n = Math.Min(count, source.Count);
        for (var i = 0; i < n; i++) list.Add(source[i]);
    }

    /// <summary>Index past the end is clamped to the last element, with a warning; an empty list warns and gives default.</summary>
    public static T? Get<T>(List<T> list, int index)
    {
        if (list.Count == 0)
        {
            Log.Warning($"一个元素都没有 还要去索引{index}的值");
            return default;
        }
        // Only the upper end is clamped: index 7 of 3 elements reads index 2, while a negative
        // index throws.
        if (index >= list.Count)
        {
            index = list.Count - 1;
            Log.Warning($"数组越界了!count ={list.Count},indx = {index}");
        }
        return list[index];
    }
}
