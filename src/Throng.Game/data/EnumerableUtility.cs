/*
 * Linear searches over a sequence: Min and Max call the key function once per element and also
 * hand back the winning key, and FindA stops at the first match. When T is a value type, the
 * default returned for an empty sequence can look like a real element, so check the out key.
 */
namespace Throng.Game.Data;

public static class EnumerableUtility
{
    /// <summary>Element with the smallest key (ties keep the first); empty gives default and float.MaxValue.</summary>
    public static T? Min<T>(IEnumerable<T> items, Func<T, float> key) => Min(items, key, out _);

    public static T? Min<T>(IEnumerable<T> items, Func<T, float> key, out float minKey)
    {
        T? best = default;
        minKey = float.MaxValue;
        foreach (var item in items)
        {
            var k = key(item);
            if (k < minKey) { minKey = k; best = item; }
        }
        return best;
    }

    /// <summary>
    /// The strict comparison starts from int.MaxValue, so an element with exactly that key is not
    /// picked.
    /// </summary>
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

    /// <summary>
    /// Starts from the lowest finite float, so all-negative keys work: -5 and -2 give -2. A NaN key
    /// fails the comparison and is passed over.
    /// </summary>
    public static T? Max<T>(IEnumerable<T> items, Func<T, float> key, out float maxKey)
    {
        T? best = default;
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
