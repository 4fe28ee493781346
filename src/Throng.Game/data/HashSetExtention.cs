/*
 * Returns the first match in the set's enumeration order, otherwise default.
 */
namespace Throng.Game.Data;

public static class HashSetExtention
{
    public static T? Find<T>(this HashSet<T> set, Func<T, bool> match)
    {
        foreach (var item in set)
            if (match(item)) return item;
        return default;
    }
}
