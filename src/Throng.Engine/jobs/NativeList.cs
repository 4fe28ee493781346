namespace Throng.Engine.Jobs;

/// <summary>
/// A growable array of plain values for job input and output. Allocated once and kept: <see cref="Clear"/>
/// keeps the capacity, so refilling it every frame allocates nothing once it has grown to its working size.
/// Not thread-safe: the owner hands it to one job at a time and touches it only after that job completed.
/// </summary>
public sealed class NativeList<T> : IDisposable where T : unmanaged
{
    T[]? items;
    int count;

    public NativeList(int capacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        items = new T[capacity];
    }

    /// <summary>False once disposed.</summary>
    public bool IsCreated => items is not null;
    public int Count => count;
    public int Capacity => Items.Length;

    T[] Items => items ?? throw new ObjectDisposedException(nameof(NativeList<T>));

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Index outside 0..{count - 1}.");
            return ref Items[index];
        }
    }

    public void Add(in T item)
    {
        var array = Items;
        if (count == array.Length)
        {
            Array.Resize(ref items, Math.Max(4, array.Length * 2));
            array = items!;
        }
        array[count++] = item;
    }

    /// <summary>Empties the list and keeps its storage.</summary>
    public void Clear()
    {
        _ = Items; // throws once disposed
        count = 0;
    }

    /// <summary>Grows the storage to hold at least this many items without further allocation.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > Items.Length) Array.Resize(ref items, capacity);
    }

    /// <summary>Sets the count, growing the storage as needed; items beyond the old count hold whatever they held.</summary>
    public void Resize(int newCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(newCount);
        if (newCount > Items.Length) Array.Resize(ref items, Math.Max(newCount, Items.Length * 2));
        count = newCount;
    }

    /// <summary>Removes an item by moving the last one into its place (order not kept, O(1)).</summary>
    public void RemoveAtSwapBack(int index)
    {
        _ = this[index];
        items![index] = items[--count];
    }

    public Span<T> AsSpan() => Items.AsSpan(0, count);

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Frees the storage; any later use throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        items = null;
        count = 0;
    }
}
