namespace Throng.Engine;

/// <summary>
/// A copy of a list, for walking it while callbacks may change the original. Copies live on a per-thread stack
/// of slots, so nested walks (a subtree's objects, each with its components) take consecutive slots and steady
/// frames that activate, deactivate or destroy objects allocate nothing. Dispose clears and frees the slots.
/// </summary>
readonly ref struct Snapshot<T> where T : class
{
    [ThreadStatic] static T[]? stack;
    [ThreadStatic] static int top;
    readonly T[] array;
    readonly int start, count;

    public Snapshot(ReadOnlySpan<T> source)
    {
        count = source.Length;
        start = top;
        var s = stack ??= new T[64];
        // A bigger stack keeps what it held; walks still going on read their copies from the old one.
        if (s.Length < start + count) Array.Resize(ref stack, Math.Max(s.Length * 2, start + count));
        array = stack!;
        source.CopyTo(array.AsSpan(start));
        top = start + count;
    }

    public ReadOnlySpan<T> Items => array.AsSpan(start, count);

    public void Dispose()
    {
        array.AsSpan(start, count).Clear();
        top = start;
    }
}
