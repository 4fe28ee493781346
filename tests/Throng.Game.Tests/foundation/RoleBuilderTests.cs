/*
 * Exercises the queue that hands out role bodies: requests wait until a frame serves them, within
 * a wall-clock budget and an optional limit per frame, and the bodies come from pools that are
 * looked up by body id. Setup builds a runtime with a hand-moved clock, a body table and the
 * builder. A test then queues work with GetRequest, calls Tick to have it served and checks what
 * the callbacks collected. Callbacks do not run inside GetRequest, so assertions about bodies have
 * to follow a Tick; Load is the direct way round the queue.
 */
using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Foundation;

public class RoleBuilderTests
{
    /// <summary>
    /// The three ids cover what a lookup can meet: Body has a path and a template, NoPath has no
    /// entry in the table, and Missing has a path for which no template is registered.
    /// </summary>
    const int Body = 7;
    const int NoPath = 8;
    const int Missing = 9;

    /// <summary>A runtime whose wall clock the test moves, a body table with one real and one missing template.</summary>
    static (Runtime Rt, ManualClock Clock, RoleBuilder Builder) Setup()
    {
        var clock = new ManualClock();
        // Handing the clock to the runtime makes the serving budget follow clock.Advance, so the
        // cost of a delivery is exact and does not depend on the machine.
        var rt = new Runtime(clock);
        rt.Resources.RegisterTemplate("Charactor/Body", () =>
        {
            var t = new SceneObject("Body");
            // A scale other than 1 lets the tests see that a body's scale really comes from its
            // template.
            t.Transform.LocalScale = new Vector3(2, 2, 2);
            return t;
        });
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Use(new GameConfigTuning { resCfg = [new ResInfo { id = Body, path = "Charactor/Body" }, new ResInfo { id = Missing, path = "Charactor/Gone" }] });
        var builder = new SceneObject("RoleBuilder").AddComponent<RoleBuilder>();
        return (rt, clock, builder);
    }

    [Fact]
    public void Requests_get_increasing_ids_and_are_answered_in_a_later_frame_in_order_with_their_arguments()
    {
        var (rt, _, builder) = Setup();
        // A variable from a deconstruction cannot be declared with using, so a second name takes
        // over disposing the runtime when the test ends.
        using var _rt = rt;
        var answers = new List<(SceneObject? Body, object Arg)>();
        RoleRequestCallback cb = (body, args) => answers.Add((body, args[0]));
        Assert.Equal(1u, builder.GetRequest(Body, cb, ["a"]));
        Assert.Equal(2u, builder.GetRequest(Body, cb, ["b"]));
        Assert.Empty(answers);

        rt.Tick(1 / 30f);
        Assert.Equal(["a", "b"], answers.Select(a => a.Arg));
        Assert.All(answers, a => Assert.NotNull(a.Body));
        // Both requests share one pool, and both bodies count as used because neither has been
        // recycled.
        Assert.Equal(1, builder.PoolCount);
        Assert.Equal(2, builder.GetPool(Body)!.UsedCount);
        // Numbering carries on after a served frame; the ids of finished requests are not handed
        // out again here.
        Assert.Equal(3u, builder.GetRequest(Body, cb));
    }

    [Fact]
    public void Cancel_before_serving_drops_the_callback_and_cancel_afterwards_does_nothing()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        var served = new List<uint>();
        var first = builder.GetRequest(Body, (_, a) => served.Add((uint)a[0]), [1u]);
        var second = builder.GetRequest(Body, (_, a) => served.Add((uint)a[0]), [2u]);
        builder.CanceRequest(first);
        // An id that was never issued must be ignored and must not disturb the requests that are
        // waiting.
        builder.CanceRequest(99);
        rt.Tick(1 / 30f);
        Assert.Equal([2u], served);
        // This request has already been answered, so cancelling it must not push the pending count
        // below 0.
        builder.CanceRequest(second);
        Assert.Equal(0, builder.PendingCount);
    }

    [Fact]
    public void The_budget_spreads_slow_requests_over_frames_and_at_least_one_is_served_per_frame()
    {
        var (rt, clock, builder) = Setup();
        using var _rt = rt;
        var perFrame = new List<int>();
        var count = 0;
        // Each delivery costs 15 ms of wall-clock time: 0, 15, 30 ms start under the 40 ms budget, 45 does not.
        for (var i = 0; i < 7; i++) builder.GetRequest(Body, (_, _) => { count++; clock.Advance(0.015); });
        while (builder.PendingCount > 0)
        {
            var before = count;
            rt.Tick(1 / 30f);
            perFrame.Add(count - before);
        }
        // Two frames stop after three deliveries at 45 ms each, which leaves 7 - 6 = 1 for the
        // third.
        Assert.Equal([3, 3, 1], perFrame);

        // A single request slower than the whole budget is still served, one per frame.
        builder.GetRequest(Body, (_, _) => clock.Advance(0.5));
        builder.GetRequest(Body, (_, _) => clock.Advance(0.5));
        rt.Tick(1 / 30f);
        Assert.Equal(1, builder.PendingCount);
    }

    [Fact]
    public void A_burst_beyond_the_queue_room_with_cancels_among_it_is_served_in_order_and_queuing_again_allocates_nothing()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        // The clock stands still in this test, so the time budget never ends a frame; this limit
        // alone makes the 200 surviving requests take more than one.
        builder.frameRequests = 100;
        var served = new List<uint>(1000);
        object[] none = [];
        var ids = new List<uint>();
        // Every third request is cancelled, some before the queue grows and some after it has.
        for (var i = 0; i < 600; i++)
        {
            ids.Add(builder.GetRequest(Body, (_, a) => served.Add((uint)a[0]), [(uint)(i + 1)]));
            // At i = 1, 4, 7 and so on this cancels the request before it, that is index 0, 3, 6.
            // The loop below cancels 2, 5, 8, so a third of the 600 is left. Each request carries
            // i + 1 as its argument, so the served list reads 2, 5, 8 and onwards if the order is
            // kept.
            if (i % 3 == 1) builder.CanceRequest(ids[i - 1]);
        }
        for (var i = 2; i < 600; i += 3) builder.CanceRequest(ids[i]);
        Assert.Equal(200, builder.PendingCount);
        rt.Tick(1 / 30f);
        // Cancelled while waiting behind the ones being served: skipped when reached.
        builder.CanceRequest(ids[597]);
        while (builder.PendingCount > 0) rt.Tick(1 / 30f);
        Assert.Equal(Enumerable.Range(0, 600).Where(i => i % 3 == 1 && i != 597).Select(i => (uint)(i + 1)), served);

        // Once the queue has grown to a burst, the same burst again queues and cancels without a byte, and
        // requests cancelled before any frame serves them leave no room taken behind.
        RoleRequestCallback quiet = (_, _) => { };
        // The ids list, the callback and the argument array are all reused, so a byte measured
        // around this can only come from the builder.
        void Burst()
        {
            for (var i = 0; i < 600; i++) ids[i] = builder.GetRequest(Body, quiet, none);
            for (var i = 0; i < 600; i++) builder.CanceRequest(ids[i]);
        }
        // A warm-up run, so that any growth still to come happens before the measurement starts.
        Burst();
        // Counts only the current thread, so tests running in parallel do not add to the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++) Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, builder.PendingCount);
    }

    [Theory]
    // Fast requests: the time budget alone serves the whole burst at once; a limit spreads it, in order.
    [InlineData(0, 0.0, new[] { 10 })]
    [InlineData(4, 0.0, new[] { 4, 4, 2 })]
    // Slow requests: whichever of the limit and the 40 ms budget comes first ends the frame.
    [InlineData(4, 0.015, new[] { 3, 3, 3, 1 })]
    [InlineData(2, 0.015, new[] { 2, 2, 2, 2, 2 })]
    public void A_limit_of_requests_per_frame_spreads_a_burst_within_the_time_budget(int limit, double secondsEach, int[] expected)
    {
        var (rt, clock, builder) = Setup();
        using var _rt = rt;
        // A limit of 0 means no limit, as the first data row shows: all 10 are served in one
        // frame.
        builder.frameRequests = limit;
        var served = new List<int>();
        for (var i = 0; i < 10; i++) builder.GetRequest(Body, (_, a) => { served.Add((int)a[0]); clock.Advance(secondsEach); }, [i]);
        var perFrame = new List<int>();
        while (builder.PendingCount > 0)
        {
            var before = served.Count;
            rt.Tick(1 / 30f);
            perFrame.Add(served.Count - before);
        }
        // With a limit of 4 and 15 ms each, deliveries start at 0, 15 and 30 ms, and 45 ms is past
        // the budget, so time ends the frame at 3. With a limit of 2 the frame ends after 30 ms,
        // before the budget does.
        Assert.Equal(expected, perFrame);
        Assert.Equal(Enumerable.Range(0, 10), served);
    }

    [Fact]
    public void Ids_without_a_path_get_no_body_and_missing_templates_log_once_per_request()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        using var log = new LogCapture();
        var bodies = new List<SceneObject?>();
        builder.GetRequest(NoPath, (b, _) => bodies.Add(b));
        builder.GetRequest(Missing, (b, _) => bodies.Add(b));
        builder.GetRequest(Missing, (b, _) => bodies.Add(b));
        rt.Tick(1 / 30f);
        // Failed requests are still answered, with null, so a callback has to be ready for a
        // missing body.
        Assert.Equal([null, null, null], bodies);
        Assert.Equal(0, builder.PoolCount);
        // Exactly two lines: the id without a path logs no such error, and the second Missing
        // request logs again. The count is taken before the Load calls below, so it covers the
        // requests alone.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Charactor/Gone 资源不存在!" && e.Level == LogLevel.Error));
        Assert.Null(builder.Load(NoPath));
        Assert.Null(builder.Load(Missing));
    }

    [Fact]
    public void Recycled_bodies_are_parked_inactive_with_the_template_scale_and_reused()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        SceneObject? body = null;
        builder.GetRequest(Body, (b, _) => body = b);
        rt.Tick(1 / 30f);
        Assert.NotNull(body);
        // Bodies hang under a node named after their path, which itself sits under Roles.
        Assert.Equal("Charactor/Body", body!.Transform.Parent!.Name);
        Assert.Equal("Roles", body.Transform.Parent.Parent!.Name);
        // Changed on purpose, so that the scale of 2 checked below can only come from Recycle
        // restoring it.
        body.Transform.LocalScale = new Vector3(5, 5, 5);
        builder.Recycle(body);
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector3(1000, 1000, 1000), body.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), body.Transform.LocalScale);

        SceneObject? again = null;
        builder.GetRequest(Body, (b, _) => again = b);
        rt.Tick(1 / 30f);
        // The same object is handed out again, so whoever recycles a body must let go of its
        // reference.
        Assert.Same(body, again);
    }

    [Fact]
    public void Leader_bodies_are_unpooled_copies_and_recycling_one_destroys_it()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        // Load returns an active copy at once, without a Tick and without creating a pool. Recycle
        // therefore finds no pool to park it in and destroys it, which has taken effect after the
        // next frame.
        var leader = builder.Load(Body);
        Assert.NotNull(leader);
        Assert.True(leader!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), leader.Transform.LocalScale);
        builder.Recycle(leader);
        rt.Tick(1 / 30f);
        Assert.True(leader.IsDestroyed);
        Assert.Equal(0, builder.PoolCount);
    }

    [Fact]
    public void At_match_end_a_pool_keeps_its_peak_and_one_idle_through_a_match_shrinks_to_the_keep()
    {
        var (rt, _, builder) = Setup();
        using var _rt = rt;
        builder.poolKeep = 2;
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 5; i++) builder.GetRequest(Body, (b, _) => bodies.Add(b!));
        rt.Tick(1 / 30f);
        // The order of recycling sets the order of the free bodies: bodies[0] comes first, which
        // the last assertion relies on.
        foreach (var b in bodies.Take(3)) builder.Recycle(b);
        var pool = builder.GetPool(Body)!;

        // GameEnd trims a pool to the peak use of the match just ended, though not below poolKeep.
        // The peak here is 5, so 3 free and 2 used all stay. By the second GameEnd all 5 are free
        // and none was handed out since, so 2 stay and 3 are destroyed.
        MsgCenter.Instance.SendMsg(MsgType.GameEnd); // the match used 5 at once: all stay
        Assert.Equal((3, 2), (pool.FreeCount, pool.UsedCount));
        builder.Recycle(bodies[3]);
        builder.Recycle(bodies[4]);

        MsgCenter.Instance.SendMsg(MsgType.GameEnd); // nothing handed out in this one: down to the keep
        rt.Tick(1 / 30f);
        Assert.Equal((2, 0), (pool.FreeCount, pool.UsedCount));
        Assert.Equal(3, bodies.Count(b => b.IsDestroyed));
        SceneObject? next = null;
        builder.GetRequest(Body, (b, _) => next = b);
        rt.Tick(1 / 30f);
        Assert.Same(bodies[0], next); // the first in line stayed
    }
}
