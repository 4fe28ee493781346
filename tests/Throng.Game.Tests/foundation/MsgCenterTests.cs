/*
 * Pins the rules of the message bus: calling order, duplicate registration, changes made while a
 * message is being sent, failing listeners and null listeners. A test creates a Runtime first and
 * takes MsgCenter.Instance afterwards, because the instance belongs to the runtime. Listeners
 * mostly append to a shared list, and comparing it after SendMsg shows who was called and in which
 * order.
 */
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Foundation;

public class MsgCenterTests
{
    /// <summary>
    /// An instance method gives delegates that compare equal when object and method match, although
    /// each mention of a.OnMsg makes a new one. The duplicate check and the removal below both rely
    /// on this.
    /// </summary>
    sealed class Recorder(List<string> calls, string name)
    {
        public void OnMsg(MsgType type, object[] args) => calls.Add(name);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_a_duplicate_registration_counts_once()
    {
        using var rt = new Runtime();
        var calls = new List<string>();
        var a = new Recorder(calls, "a");
        var b = new Recorder(calls, "b");
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.GameEnd, a.OnMsg);
        bus.RegisterObserver(MsgType.GameEnd, b.OnMsg);
        bus.RegisterObserver(MsgType.GameEnd, a.OnMsg);

        bus.SendMsg(MsgType.GameEnd);
        Assert.Equal(["a", "b"], calls);

        // A freshly made delegate for the same object and method removes the registered one.
        bus.RemoveObserver(MsgType.GameEnd, new EventListenerDelegate(a.OnMsg));
        calls.Clear();
        bus.SendMsg(MsgType.GameEnd);
        Assert.Equal(["b"], calls);
        bus.SendMsg(MsgType.GameExit); // nobody listens: nothing happens
    }

    [Fact]
    public void Listener_added_during_dispatch_hears_only_the_next_one_and_removals_are_respected()
    {
        using var rt = new Runtime();
        var bus = MsgCenter.Instance;
        var calls = new List<string>();
        EventListenerDelegate late = (_, _) => calls.Add("late");
        // Declared before it is assigned, because the lambda refers to its own variable in order
        // to remove itself.
        EventListenerDelegate? c = null;
        EventListenerDelegate b = (_, _) => calls.Add("b");
        EventListenerDelegate a = (_, _) =>
        {
            calls.Add("a");
            bus.RegisterObserver(MsgType.UpdateRank, late);
            bus.RemoveObserver(MsgType.UpdateRank, b); // not the last: must not be called after removal
        };
        c = (_, _) => { calls.Add("c"); bus.RemoveObserver(MsgType.UpdateRank, c!); };
        bus.RegisterObserver(MsgType.UpdateRank, a);
        bus.RegisterObserver(MsgType.UpdateRank, b);
        bus.RegisterObserver(MsgType.UpdateRank, c);

        // In this round a adds late and removes b, so b is skipped although it was registered when
        // sending began, and c runs once and removes itself. In the next round a registers late
        // again, which has no effect, so late is heard once.
        bus.SendMsg(MsgType.UpdateRank);
        Assert.Equal(["a", "c"], calls);
        calls.Clear();
        bus.SendMsg(MsgType.UpdateRank);
        Assert.Equal(["a", "late"], calls);
    }

    [Fact]
    public void Listener_error_stops_dispatch_and_reaches_the_sender_with_type_name_and_cause()
    {
        using var rt = new Runtime();
        var bus = MsgCenter.Instance;
        var after = false;
        bus.RegisterObserver(MsgType.GameEnd, (_, _) => throw new InvalidOperationException("boom"));
        bus.RegisterObserver(MsgType.GameEnd, (_, _) => after = true);

        var error = Assert.Throws<MsgDispatchException>(() => bus.SendMsg(MsgType.GameEnd));
        Assert.StartsWith("Error dispatching eventGameEnd: boom ", error.Message);
        // The message must also identify the listener; a lambda's method name contains that of the
        // method it is written in, so the test looks for its own name.
        Assert.Contains(nameof(Listener_error_stops_dispatch_and_reaches_the_sender_with_type_name_and_cause), error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.False(after);
    }

    [Fact]
    public void Null_listeners_are_refused_with_a_log_line()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        // Neither call throws: the only traces are the two log lines, and the listener count stays
        // 0.
        MsgCenter.Instance.RegisterObserver(MsgType.GameEnd, null);
        MsgCenter.Instance.RemoveObserver(MsgType.GameEnd, null);
        Assert.True(log.Contains("registerObserver: listener不能为空", LogLevel.Error));
        Assert.True(log.Contains("removeObserver: listener不能为空", LogLevel.Error));
        Assert.Equal(0, MsgCenter.Instance.ListenerCount(MsgType.GameEnd));
    }
}
