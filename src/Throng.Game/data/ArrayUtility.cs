/*
 * Edits arrays through a temporary List for inserting, removing and moving, and through a clone
 * for reversing and sorting, so callers must keep the result. Copies are shallow: elements of
 * reference types stay shared with the input.
 */
namespace Throng.Game.Data;

/// <summary>Array helpers; every operation returns a new array and leaves the input untouched.</summary>
public static class ArrayUtility
{
    public static T[] Add<T>(T[] array, T item) => [.. array, item];

    /// <summary>
    /// An index equal to the length appends; a negative or larger one throws.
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
        var list = new List<T>(array);
        // Without a match nothing is dropped, and the caller still gets a new array.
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
        var list = new List<T>(array);
        // Read before the removal shifts the later items. Moving 1 to 3 in [a, b, c, d] leaves [a,
        // c, d], then gives [a, c, d, b].
        var item = list[oldIndex];
        list.RemoveAt(oldIndex);
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)newIndex > (uint)list.Count)
            throw new ArgumentOutOfRangeException(nameof(newIndex), newIndex, "Past the end of the shortened array.");
        list.Insert(newIndex, item);
        return [.. list];
    }

    public static T[] Copy<T>(T[] array) => (T[])array.Clone();

    public static T[] Reverse<T>(T[] array)
    {
        var copy = Copy(array);
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>
    /// Equal elements may change their relative order, and a null comparer means the type's default
    /// ordering.
    /// </summary>
    public static T[] Sort<T>(T[] array, IComparer<T>? comparer = null)
    {
        var copy = Copy(array);
        Array.Sort(copy, comparer);
        return copy;
    }

    /// <summary>
    /// No match gives the type's default, so with int a result of 0 may also be a found 0.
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
