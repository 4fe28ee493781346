using System.Collections.Concurrent;

namespace Throng.Engine;

/// <summary>
/// Hands work from other threads to the main thread: posted actions run at the start of the next frame,
/// in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread callback threw: {e}", "engine"); }
        }
    }
}
