namespace Throng.Game.Data;

public static class ICollectionExtension
{
    /// <summary>Only when the list is present and has is set: add every element, then clear the list and has.</summary>
    public static void Add<T>(this ICollection<T> target, ref List<T>? list, ref bool has)
    {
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
