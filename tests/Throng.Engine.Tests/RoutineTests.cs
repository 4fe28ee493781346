/*
 * Pins down the frame in which coroutines and delayed calls run. Bodies are iterators handed to
 * the routine scheduler; they record frame numbers or counters, and the test ticks the Runtime
 * with a fixed step and compares. Starting a routine runs it at once up to its first yield, and
 * later steps happen inside Tick, so expected counts are one higher than the number of ticks.
 * Routines started through a component end with that component's object, while those started on
 * the scheduler itself do not.
 */
namespace Throng.Engine.Tests;

public class RoutineTests
{
    const float Dt = 0.125f; // exact in binary, so frame counts are not at the mercy of rounding

    static void Run(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Tick(Dt);
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_resumes_once_per_frame()
    {
        using var rt = new Runtime();
        var frames = new List<int>();
        IEnumerator<object?> Body()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }
        Run(rt, 2);
        var routine = rt.Routines.Start(Body());
        Assert.Equal([2], frames);
        // Frames 3 and 4 finish the body. The third tick shows that an ended routine is not
        // stepped again.
        Run(rt, 3);
        Assert.Equal([2, 3, 4], frames);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, rt.Routines.Count);
    }

    /// <summary>
    /// Traces one routine through four kinds of wait. Half a game second is 4 frames, and at half
    /// speed another half second takes 8, which gives frame 12 and 1.5 unscaled seconds. A quarter
    /// second of wall time is 2 more frames, so the clock reads 14 × 0.125 = 1.75.
    /// </summary>
    [Fact]
    public void Waits_follow_game_time_real_time_and_conditions()
    {
        using var rt = new Runtime();
        var wall = (ManualClock)rt.WallClock;
        var marks = new List<string>();
        var gate = false;
        IEnumerator<object?> Body()
        {
            yield return new WaitForSeconds(0.5f);
            marks.Add($"game {Time.Seconds:0.0}");
            Time.TimeScale = 0.5f;
            yield return new WaitForSeconds(0.5f); // one second of frames at half speed
            marks.Add($"scaled {Time.UnscaledSeconds:0.0}");
            Time.TimeScale = 0f;
            yield return new WaitForSecondsRealtime(0.25f); // game time stands still
            marks.Add($"real {wall.Seconds:0.00}");
            yield return new WaitUntil(() => gate);
            marks.Add($"gate {Time.FrameCount}");
        }
        rt.Routines.Start(Body());
        for (var i = 0; i < 40; i++)
        {
            // The gate opens before the tick with i = 30, which is frame 31, and the condition is
            // seen in that same frame.
            if (i == 30) gate = true;
            // The wall clock moves before the tick, so a real-time wait already sees this frame's
            // time when it is checked.
            wall.Advance(Dt);
            rt.Tick(Dt);
        }
        Assert.Equal(["game 0.5", "scaled 1.5", "real 1.75", "gate 31"], marks);
    }

    [Fact]
    public void Nested_routines_run_inline_and_started_routines_can_be_awaited()
    {
        using var rt = new Runtime();
        var order = new List<string>();
        IEnumerator<object?> Inner(string name)
        {
            order.Add($"{name} start {Time.FrameCount}");
            yield return null;
            order.Add($"{name} end {Time.FrameCount}");
        }
        IEnumerator<object?> Outer()
        {
            // A yielded iterator runs as part of this routine: the outer body goes on in the same
            // frame in which the inner one ends.
            yield return Inner("nested");
            order.Add($"after nested {Time.FrameCount}");
            var side = rt.Routines.Start(Inner("side"));
            // Waiting on a started routine differs from nesting: side ends in frame 2 and the
            // outer body resumes in frame 3.
            yield return side;
            order.Add($"after side {Time.FrameCount}");
        }
        rt.Routines.Start(Outer());
        Run(rt, 4);
        Assert.Equal(["nested start 0", "nested end 1", "after nested 1", "side start 1", "side end 2", "after side 3"], order);
    }

    /// <summary>
    /// Counters read 1 after the start and rise by one per frame. Two frames give 3 each; a is then
    /// stopped while b and free reach 4.
    /// </summary>
    [Fact]
    public void Stopping_and_owner_deactivation_end_routines_and_delayed_calls()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var owner = Probe.On(new SceneObject("owner"), log, "o");
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["free"] = 0 };
        IEnumerator<object?> Count(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }
        var a = owner.StartRoutine(Count("a"));
        owner.StartRoutine(Count("b"));
        var free = rt.Routines.Start(Count("free"));
        var fired = 0;
        // Due at 0.6 s, but the owner is deactivated at 0.375 s. The later ticks pass that time,
        // so zero shows a cancelled call and not one still waiting.
        owner.Invoke(() => fired++, 0.6f);
        Run(rt, 2);
        owner.StopRoutine(a);
        Run(rt, 1);
        Assert.Equal((3, 4, 4), (ticks["a"], ticks["b"], ticks["free"]));

        owner.SceneObject.SetActive(false);
        Run(rt, 3);
        Assert.Equal(4, ticks["b"]);
        Assert.Equal(7, ticks["free"]);
        Assert.Equal(0, fired); // cancelled with its owner
        owner.SceneObject.SetActive(true);
        Run(rt, 3);
        Assert.Equal((4, 0), (ticks["b"], fired)); // reactivation does not resume them

        free.Stop();
        Run(rt, 1);
        Assert.Equal(10, ticks["free"]);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var owner = Probe.On(new SceneObject("owner"), log, "o");
        var steps = 0;
        IEnumerator<object?> Loop()
        {
            // The wait is shorter than one frame, so the loop steps in each frame: one step at the
            // start, two in the ticks before Destroy and one in the tick after it.
            while (true) { steps++; yield return new WaitForSeconds(0.1f); }
        }
        owner.StartRoutine(Loop());
        Run(rt, 2);
        SceneObject.Destroy(owner.SceneObject);
        Run(rt, 3);
        Assert.Equal(4, steps); // the frame in which it was destroyed still ran
    }

    [Fact]
    public void Delayed_calls_fire_once_on_the_first_frame_at_or_past_their_time()
    {
        using var rt = new Runtime();
        var fired = new List<string>();
        // With frames at 0.125, 0.25 and 0.375 s, a delay of 0.3 s is first met in frame 3, while
        // exactly 0.25 s is met in frame 2.
        rt.Routines.Delay(0.3f, () => fired.Add($"a {Time.FrameCount}"));
        rt.Routines.Delay(0.25f, () => fired.Add($"b {Time.FrameCount}"));
        var cancelled = rt.Routines.Delay(0.1f, () => fired.Add("never"));
        // The outer call fires in frame 2, and the call it schedules then is due in frame 3, not
        // within the same frame.
        rt.Routines.Delay(0.2f, () => rt.Routines.Delay(0.1f, () => fired.Add($"chained {Time.FrameCount}")));
        cancelled.Cancel();
        Run(rt, 6);
        Assert.Equal(["b 2", "a 3", "chained 3"], fired);
        Assert.False(cancelled.IsPending);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_without_harming_others()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        var others = 0;
        IEnumerator<object?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator<object?> Good()
        {
            while (true) { others++; yield return null; }
        }
        IEnumerator<object?> BadWait()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
        }
        var bad = rt.Routines.Start(Bad());
        var badWait = rt.Routines.Start(BadWait());
        rt.Routines.Start(Good());
        Run(rt, 3);
        Assert.False(bad.IsRunning);
        Assert.False(badWait.IsRunning);
        // One step at the start plus three ticks: the good routine missed no frame when the others
        // threw.
        Assert.Equal(4, others);
        Assert.True(capture.Contains("bad step", LogLevel.Error));
        Assert.True(capture.Contains("bad condition", LogLevel.Error));
    }
}
