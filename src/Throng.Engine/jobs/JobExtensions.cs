namespace Throng.Engine.Jobs;

/// <summary>Scheduling as methods of the job itself: <c>handle = job.Schedule();</c>.</summary>
public static class JobExtensions
{
    /// <summary>Queues the job on the thread pool.</summary>
    public static JobHandle Schedule<T>(this T job) where T : struct, IJob => JobScheduler.Schedule(job);

    /// <summary>Runs the job at once on the calling thread (the synchronous mode of a system that normally schedules).</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();
}
