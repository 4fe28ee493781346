/*
 * Static helpers for arrays, lists, dictionaries, sequences and sets, followed by a dictionary
 * that can be flattened for serialization. The array methods edit a temporary List or a clone and
 * hand back a new array, so callers must use the return value, whereas the list, dictionary and
 * collection helpers that add or remove work on the object passed in. Searches scan in enumeration
 * order and stop at the first match, giving default when nothing matches. Duplicate keys are
 * treated differently from helper to helper, so check that before swapping one for another.
 */
namespace Throng.Game.Data;

/// <summary>Array helpers; every operation returns a new array and leaves the input untouched.</summary>
public static class ArrayUtility
{
    public static T[] Add<T>(T[] array, T item) => [.. array, item];

    /// <summary>
    /// The index may equal the array length, which appends; anything outside 0..length throws from
    /// List.Insert.
    /// </summary>
    public static T[] Insert<T>(T[] array, int index, T item)
    {
        var list = new List<T>(array);
        list.Insert(index, item);
        return [.. list];
    }

    /// <summary>Drops the first equal item.</summary>
    public static T[] Remove<T>(T[] array, T item)
    {
        // Equality is the default comparer's. With no equal item, Remove changes nothing and the
        // result is a plain copy.
        var list = new List<T>(array);
        list.Remove(item);
        return [.. list];
    }

    public static T[] RemoveAt<T>(T[] array, int index)
    {
        var list = new List<T>(array);
        list.RemoveAt(index);
        return [.. list];
    }

    /// <summary>Removes the item at oldIndex, then inserts it at newIndex of the shortened array.</summary>
    public static T[] Move<T>(T[] array, int oldIndex, int newIndex)
    {
        // Worked example: moving index 0 to 2 in [a, b, c, d] shortens the list to [b, c, d] and
        // yields [b, c, a, d].
        var list = new List<T>(array);
        var item = list[oldIndex];
        list.RemoveAt(oldIndex);
        // The uint casts turn a negative index into a huge number, so one comparison rejects both
        // ends. Equality is allowed and appends: with four elements the shortened list has three,
        // so 3 is valid and 4 throws.
        if ((uint)newIndex > (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(newIndex), newIndex, "Past the end of the shortened array.");
        list.Insert(newIndex, item);
        return [.. list];
    }

    /// <summary>
    /// The clone is shallow: elements of a reference type are shared with the input. Reverse and
    /// Sort rely on it to work in place on a private array.
    /// </summary>
    public static T[] Copy<T>(T[] array) => (T[])array.Clone();

    public static T[] Reverse<T>(T[] array)
    {
        var copy = Copy(array);
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>
    /// Without a comparer the elements must be comparable themselves. Array.Sort is not stable, so
    /// equal elements may change their relative order.
    /// </summary>
    public static T[] Sort<T>(T[] array, IComparer<T>? comparer = null)
    {
        var copy = Copy(array);
        Array.Sort(copy, comparer);
        return copy;
    }

    /// <summary>
    /// For a value type the default looks like a real element: a result of 0 from an int array can
    /// mean a matched 0 or no match.
    /// </summary>
    public static T? FindA<T>(T[] array, Predicate<T> match)
    {
        foreach (var item in array)
            if (match(item)) return item;
        return default;
    }

    public static List<T> FindAll<T>(T[] array, Predicate<T> match)
    {
        var list = new List<T>();
        foreach (var item in array)
            if (match(item)) list.Add(item);
        return list;
    }

    /// <summary>A later element with the same key replaces the earlier.</summary>
    public static Dictionary<TKey, T> ToDictionary<TKey, T>(T[] array, Func<T, TKey> key) where TKey : notnull
    {
        var dic = new Dictionary<TKey, T>();
        foreach (var item in array) dic[key(item)] = item;
        return dic;
    }
}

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
        // The count is fixed before the loop, so items the action appends are not visited. An
        // action that shortens the list makes a later index throw.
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
        // The predicate may change the list only in the call that returns true; otherwise the
        // enumerator throws on its next step.
        foreach (var item in list)
            if (predicate(item)) break;
    }

    public static void AddRange<T>(List<T> list, IList<T> source, int count)
    {
        // A count above the source size is cut down, so 5 from a source of 3 adds 3; zero or a
        // negative count adds nothing.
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
        // Only the upper end is clamped: index 7 in a list of 3 reads element 2, while a negative
        // index reaches the indexer and throws.
        if (index >= list.Count)
        {
            index = list.Count - 1;
            Log.Warning($"数组越界了!count ={list.Count},indx = {index}");
        }
        return list[index];
    }
}

public static class DictionaryExtension
{
    /// <summary>
    /// Merging {a:2, b:3} into {a:1} gives {a:2, b:3} with isoverride and {a:1, b:3} without it.
    /// </summary>
    public static void Add<TKey, TValue>(this Dictionary<TKey, TValue> target, IDictionary<TKey, TValue> source, bool isoverride) where TKey : notnull
    {
        foreach (var (k, v) in source)
        {
            if (isoverride) target[k] = v;
            else target.TryAdd(k, v);
        }
    }

    public static TValue GetOrNewAdd<TKey, TValue>(this Dictionary<TKey, TValue> dic, TKey key, Func<TValue>? factory = null) where TKey : notnull
    {
        if (dic.TryGetValue(key, out var v)) return v;
        // The factory runs only on a miss. Without one the default is stored, so a null kept for a
        // reference type counts as present and later calls return it.
        v = factory is null ? default! : factory();
        dic[key] = v;
        return v;
    }

    public static Dictionary<TKey, TOut> ConvertAll<TKey, TValue, TOut>(this Dictionary<TKey, TValue> dic, Func<TValue, TOut> convert) where TKey : notnull
    {
        var result = new Dictionary<TKey, TOut>(dic.Count);
        foreach (var (k, v) in dic) result[k] = convert(v);
        return result;
    }

    public static Dictionary<TKey, TValue> FindAll<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TKey, TValue, bool> match) where TKey : notnull =>
        dic.FindAll(match, new Dictionary<TKey, TValue>());

    /// <summary>
    /// Matches go into the caller's target, replacing equal keys and leaving its other entries, and
    /// that same instance is returned.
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

public static class EnumerableUtility
{
    /// <summary>Element with the smallest key (ties keep the first); empty gives default and float.MaxValue.</summary>
    public static T? Min<T>(IEnumerable<T> items, Func<T, float> key) => Min(items, key, out _);

    public static T? Min<T>(IEnumerable<T> items, Func<T, float> key, out float minKey)
    {
        T? best = default;
        // A key must be below this seed to be picked, and a NaN key fails the comparison and is
        // passed over. Keys 3, 1, 1 give the second item.
        minKey = float.MaxValue;
        foreach (var item in items)
        {
            var k = key(item);
            if (k < minKey) { minKey = k; best = item; }
        }
        return best;
    }

    public static T? Min<T>(IEnumerable<T> items, Func<T, int> key, out int minKey)
    {
        T? best = default;
        minKey = int.MaxValue;
        foreach (var item in items)
        {
            var k = key(item);
            if (k < minKey) { minKey = k; best = item; }
        }
        return best;
    }

    public static T? Max<T>(IEnumerable<T> items, Func<T, float> key) => Max(items, key, out _);

    public static T? Max<T>(IEnumerable<T> items, Func<T, float> key, out float maxKey)
    {
        T? best = default;
        // float.MinValue is the most negative finite float, so negative keys work: -5 and -2 give
        // the item with -2.
        maxKey = float.MinValue;
        foreach (var item in items)
        {
            var k = key(item);
            if (k > maxKey) { maxKey = k; best = item; }
        }
        return best;
    }

    public static T? Max<T>(IEnumerable<T> items, Func<T, int> key, out int maxKey)
    {
        T? best = default;
        maxKey = int.MinValue;
        foreach (var item in items)
        {
            var k = key(item);
            if (k > maxKey) { maxKey = k; best = item; }
        }
        return best;
    }

    public static T? FindA<T>(IEnumerable<T> items, Func<T, bool> match)
    {
        foreach (var item in items)
            if (match(item)) return item;
        return default;
    }
}

public static class HashSetExtention
{
    public static T? Find<T>(this HashSet<T> set, Func<T, bool> match)
    {
        // HashSet promises no order, so when several elements match, callers must not depend on
        // which one comes back.
        foreach (var item in set)
            if (match(item)) return item;
        return default;
    }
}

public static class ICollectionExtension
{
    /// <summary>Only when the list is present and has is set: add every element, then clear the list and has.</summary>
    public static void Add<T>(this ICollection<T> target, ref List<T>? list, ref bool has)
    {
        // Lets a caller queue changes while enumerating target and apply them afterwards. With has
        // unset, queued items stay pending; after a run the emptied list is kept for reuse and a
        // repeated call does nothing.
        if (list is null || !has) return;
        foreach (var item in list) target.Add(item);
        list.Clear();
        has = false;
    }

    public static void Remove<T>(this ICollection<T> target, ref List<T>? list, ref bool has)
    {
        if (list is null || !has) return;
        foreach (var item in list) target.Remove(item);
        list.Clear();
        has = false;
    }
}

/// <summary>A dictionary that flattens itself into two parallel lists for serialization and rebuilds from them.</summary>
public sealed class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey>? keys;
    public List<TValue>? values;

    /// <summary>
    /// Call before reading keys and values: they are a snapshot paired by index and do not follow
    /// later changes to the dictionary.
    /// </summary>
    public void OnBeforeSerialize()
    {
        keys ??= [];
        values ??= [];
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in this)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    public void OnAfterDeserialize()
    {
        // Clearing comes first, so a missing list leaves the dictionary empty instead of holding
        // stale entries.
        Clear();
        if (keys is null || values is null) return;
        // Unpaired entries at the end of the longer list are dropped: three keys with two values
        // restore two entries. A repeated key takes its last value.
        var n = Math.Min(keys.Count, values.Count);
        for (var i = 0; i < n; i++) this[keys[i]] = values[i];
    }
}
