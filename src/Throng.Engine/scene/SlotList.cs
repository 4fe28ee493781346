namespace Throng.Engine;

/// <summary>
/// An unordered list of items that know their index, so adding and removing cost O(1): a removal moves the last
/// item into the gap. For drivers that go through thousands of items a frame, by index.
/// </summary>
public sealed class SlotList<T>(int capacity = 16) where T : class, ISlotted
{
    readonly List<T> items = new(capacity);

    public int Count => items.Count;
    public T this[int index] => items[index];
    public IReadOnlyList<T> Items => items;

    /// <summary>Lists the item unless it already is (in this list or another one).</summary>
    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    /// <summary>Unlists the item if this list holds it.</summary>
    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item)) return;
        var last = items[^1];
        items[slot] = last;
        last.Slot = slot;
        items.RemoveAt(items.Count - 1);
        item.Slot = -1;
    }
}
