/*
 * Runs a delegate as a job, renting slots from one locked stack.
 */
namespace Throng.Engine.Jobs;

sealed class ActionSlot : JobSlot
{
    static readonly Stack<ActionSlot> Pool = new();
    public Action? Work;

    public static ActionSlot Rent()
    {
        lock (Pool) return Pool.Count > 0 ? Pool.Pop() : new ActionSlot();
    }

    protected override void Run() => Work!();
    /// <summary>
    /// Release calls this before Return, so a pooled slot keeps no delegate alive.
    /// </summary>
    protected override void Clear() => Work = null;
    protected override void Return()
    {
        lock (Pool) Pool.Push(this);
    }
}
