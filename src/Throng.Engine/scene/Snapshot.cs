using System.Buffers;

namespace Throng.Engine;

/// <summary>
/// A copy of a list in a pooled array, for walking it while callbacks may change the original. Steady frames that
/// activate, deactivate or destroy objects then allocate nothing. Dispose hands the array back, cleared.
/// </summary>
readonly ref struct Snapshot<T> where T : class
{
    readonly T[] array;
    readonly int count;

    public Snapshot(IReadOnlyList<T> source)
    {
        count = source.Count;
        array = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) array[i] = source[i];
    }

    public ReadOnlySpan<T> Items => array.AsSpan(0, count);

    public void Dispose() => ArrayPool<T>.Shared.Return(array, clearArray: true);
}
