/*
 * Runs a struct job stored by value, without boxing it.
 */
namespace Throng.Engine.Jobs;

sealed class StructSlot<T> : JobSlot where T : struct, IJob
{
    /// <summary>
    /// Each T has its own stack and lock.
    /// </summary>
    static readonly Stack<StructSlot<T>> Pool = new();
    public T Job;

    public static StructSlot<T> Rent()
    {
        lock (Pool) return Pool.Count > 0 ? Pool.Pop() : new StructSlot<T>();
    }

    protected override void Run() => Job.Execute();
    protected override void Clear() => Job = default; // drop references the job held
    protected override void Return()
    {
        // Release has already advanced the generation, so spent handles ignore the reused slot.
        lock (Pool) Pool.Push(this);
    }
}
