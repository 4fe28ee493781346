namespace Throng.Engine.Jobs;

/// <summary>
/// A scheduled job. <see cref="IsCompleted"/> polls; <see cref="Complete"/> waits and rethrows the job's exception.
/// After Complete the handle is spent: its work item is reused, and the handle reports completed from then on.
/// The default handle is complete.
/// </summary>
public readonly struct JobHandle
{
    readonly JobSlot? slot;
    readonly int generation;

    internal JobHandle(JobSlot slot, int generation)
    {
        this.slot = slot;
        this.generation = generation;
    }

    public bool IsCompleted => slot is null || slot.Generation != generation || slot.IsDone;

    /// <summary>Blocks until the job has run, then rethrows whatever it threw. Calling it again does nothing.</summary>
    public void Complete()
    {
        if (slot is null || slot.Generation != generation) return;
        slot.Wait();
        var error = slot.Release(generation);
        error?.Throw();
    }
}
