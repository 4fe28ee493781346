/*
 * Checks two components that relay scene events to registered actions: AnimatorEventManager, which
 * runs handlers by event name, and TriggerEvent, which runs its actions after a delay. Each test
 * creates a Runtime first, adds the components to scene objects, and compares a log of what ran
 * with the expected order. Time moves only through rt.Tick, so delays are counted in ticks of
 * chosen length.
 */
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

public class SceneRelayTests
{
    [Fact]
    public void Animation_events_run_once_lists_once_and_general_lists_every_time_and_nothing_while_disabled()
    {
        using var rt = new Runtime();
        var events = new SceneObject("a").AddComponent<AnimatorEventManager>();
        var log = new List<string>();
        // A named function, because RemoveEvent must be given the same handler that was added; a
        // second lambda would not match it.
        void Step() => log.Add("step");
        events.AddOnceEvent("hit", () => log.Add("once"));
        events.AddGeneralEvent("hit", Step);
        events.AddGeneralEvent("", () => log.Add("never"));
        events.AnimationStringEvent("hit");
        events.AnimationStringEvent("hit");
        events.Enabled = false;
        events.AnimationStringEvent("hit");
        events.Enabled = true;
        events.RemoveEvent("hit", Step);
        events.AnimationStringEvent("hit");
        events.AnimationStringEvent("");
        Assert.Equal(["once", "step", "step"], log);
    }

    [Fact]
    public void A_new_delay_replaces_a_pending_one_and_disabling_cancels_it()
    {
        using var rt = new Runtime();
        var trigger = new SceneObject("t").AddComponent<TriggerEvent>();
        var fired = new List<float>();
        trigger.onDelayed.Add(() => fired.Add(Time.Seconds));
        rt.Tick(0.1f);
        trigger.DoDelayed(0.5f);
        rt.Tick(0.2f);
        // The first delay, set at 0.1 s, was due at 0.6 s. This one is set at 0.3 s, so firing at
        // both times would break the Single check below.
        trigger.DoDelayed(0.5f); // due at 0.8 s now
        for (var i = 0; i < 10; i++) rt.Tick(0.1f);
        trigger.DoDelayed(0.2f);
        trigger.Enabled = false;
        for (var i = 0; i < 5; i++) rt.Tick(0.1f);
        var at = Assert.Single(fired);
        // Ticks are 0.1 s long, so rounding may push the firing from 0.8 s to the next tick.
        Assert.InRange(at, 0.79f, 0.91f);
    }

    [Fact]
    public void A_copy_registers_and_delays_on_its_own_and_keeps_the_sources_actions()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var source = new SceneObject("a");
        var events = source.AddComponent<AnimatorEventManager>();
        var trigger = source.AddComponent<TriggerEvent>();
        events.AddGeneralEvent("hit", () => log.Add("hit"));
        trigger.onDelayed.Add(() => log.Add("delayed"));
        rt.Tick(0.1f);
        trigger.DoDelayed(0.3f);

        var copy = SceneObject.Instantiate(source);
        var copyEvents = copy.GetComponent<AnimatorEventManager>()!;
        var copyTrigger = copy.GetComponent<TriggerEvent>()!;
        copyEvents.AddGeneralEvent("hit", () => log.Add("copy hit"));
        copyTrigger.onDelayed.Add(() => log.Add("copy delayed"));
        copyTrigger.DoDelayed(0.1f); // a delay of the copy leaves the source's pending

        events.AnimationStringEvent("hit");
        Assert.Equal(["hit"], log);
        copyEvents.AnimationStringEvent("hit");
        Assert.Equal(["hit", "hit", "copy hit"], log);
        log.Clear();
        for (var i = 0; i < 5; i++) rt.Tick(0.1f);
        // The copy fires first, after 0.1 s, running the inherited action and its own. The source
        // follows at 0.3 s with its own action only.
        Assert.Equal(["delayed", "copy delayed", "delayed"], log);
    }
}
