using System.Buffers;

namespace Throng.Game.Foundation;

/// <summary>
/// Synchronous publish/subscribe bus on the main thread. Listeners run in registration order; one registered
/// during a dispatch of its type first hears the next dispatch; one removed during a dispatch is not called
/// after its removal; an error in a listener stops the dispatch and reaches the sender.
/// </summary>
public sealed class MsgCenter : Singleton<MsgCenter>
{
    public static readonly object[] NoArgs = [];

    readonly Dictionary<MsgType, List<EventListenerDelegate>> notifications = [];

    public void RegisterObserver(MsgType type, EventListenerDelegate? listener)
    {
        if (listener is null)
        {
            Log.Error("registerObserver: listener不能为空");
            return;
        }
        if (!notifications.TryGetValue(type, out var list))
        {
            list = [];
            notifications[type] = list;
        }
        if (!list.Contains(listener)) list.Add(listener);
    }

    public void RemoveObserver(MsgType type, EventListenerDelegate? listener)
    {
        if (listener is null)
        {
            Log.Error("removeObserver: listener不能为空");
            return;
        }
        if (notifications.TryGetValue(type, out var list)) list.Remove(listener);
    }

    public void RemoveAllObservers()
    {
        foreach (var list in notifications.Values) list.Clear();
    }

    public int ListenerCount(MsgType type) => notifications.TryGetValue(type, out var list) ? list.Count : 0;

    public void SendMsg(MsgType type) => SendMsg(type, NoArgs);

    /// <summary>Delivers to every listener registered when the dispatch began and still registered when its turn comes.</summary>
    public void SendMsg(MsgType type, object[] args)
    {
        if (!notifications.TryGetValue(type, out var list) || list.Count == 0) return;
        var n = list.Count;
        var snapshot = ArrayPool<EventListenerDelegate>.Shared.Rent(n);
        list.CopyTo(0, snapshot, 0, n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var listener = snapshot[i];
                // Fast path: untouched list; otherwise call only listeners still registered.
                if (!(i < list.Count && ReferenceEquals(list[i], listener)) && !list.Contains(listener)) continue;
                try { listener(type, args); }
                catch (Exception e)
                {
                    throw new MsgDispatchException($"Error dispatching event{type}: {e.Message} {e.StackTrace}", e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<EventListenerDelegate>.Shared.Return(snapshot);
        }
    }
}
