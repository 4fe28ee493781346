namespace Throng.Engine.Jobs;

/// <summary>
/// Runs single jobs on the .NET thread pool; a job still waiting for a worker when its handle is completed runs
/// on the completing thread. Work items are pooled per job type and handed back when the handle is completed, so a
/// system that schedules and completes one job per frame allocates nothing.
/// </summary>
public static class JobScheduler
{
    public static JobHandle Schedule<T>(T job) where T : struct, IJob
    {
        var slot = StructSlot<T>.Rent();
        slot.Job = job;
        return slot.Queue();
    }

    /// <summary>Schedules a delegate. Pass a cached delegate to keep steady scheduling allocation-free.</summary>
    public static JobHandle Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var slot = ActionSlot.Rent();
        slot.Work = work;
        return slot.Queue();
    }
}
