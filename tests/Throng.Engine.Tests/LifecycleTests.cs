/*
 * Checks the order in which the engine calls a component's callbacks, from waking to destruction,
 * with changes made from inside the callbacks themselves. Each test creates a Runtime first, hangs
 * Probe components on scene objects and steps whole frames with Tick. The probes of a test write
 * into one shared list, so its contents give a single order across components and not just within
 * one. Hooks set on a probe run inside its callback, right after the entry for that callback is
 * written. Clearing the list between steps limits the next comparison to what happened since.
 */
namespace Throng.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The expectations count frames, not seconds, so none of them depends on this step length.
    /// </summary>
    const float Dt = 1f / 30f;

    [Fact]
    public void Full_lifecycle_runs_in_order_with_start_before_first_update()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var obj = new SceneObject("a");
        Probe.On(obj, log, "a");
        // Adding to an active object runs Awake and OnEnable at once, inside AddComponent; Start
        // has to wait for the first Tick.
        Assert.Equal(["a.Awake", "a.OnEnable"], log);

        rt.Tick(Dt);
        rt.Tick(Dt);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], log);

        log.Clear();
        SceneObject.Destroy(obj);
        Assert.Empty(log); // nothing happens until the end of the frame
        rt.Tick(Dt);
        // A destroyed object still gets its full last frame; the teardown comes after LateUpdate,
        // OnDisable before OnDestroy.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(obj.IsDestroyed);

        log.Clear();
        rt.Tick(Dt);
        Assert.Empty(log);
    }

    [Fact]
    public void All_updates_of_a_frame_run_before_any_late_update()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        Probe.On(new SceneObject("a"), log, "a");
        Probe.On(new SceneObject("b"), log, "b");
        rt.Tick(Dt);
        // Skips Awake and OnEnable of the two probes, 2 × 2 = 4 entries. Each phase finishes for
        // both probes before the next one begins.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log.Skip(4));
    }

    [Fact]
    public void Objects_created_during_update_start_and_update_next_frame()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var spawner = Probe.On(new SceneObject("spawner"), log, "s");
        Probe? spawned = null;
        spawner.OnUpdateHook = p =>
        {
            // The hook runs in both frames; without the null check the second Tick would spawn
            // another child and add its Awake and OnEnable to the list.
            if (spawned is null) spawned = Probe.On(new SceneObject("child"), log, "c");
        };
        rt.Tick(Dt);
        // The child wakes in the middle of the spawner's Update, yet gets no LateUpdate in this
        // frame, because it has not started.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate"], log);

        log.Clear();
        rt.Tick(Dt);
        // Waiting Starts run ahead of the frame's updates, so c.Start precedes even the older
        // spawner's Update.
        Assert.Equal(["c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"], log);
    }

    [Fact]
    public void Component_added_and_destroyed_in_the_same_frame_never_starts()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var host = Probe.On(new SceneObject("host"), log, "h");
        rt.Tick(Dt);
        log.Clear();
        host.OnUpdateHook = p =>
        {
            var extra = Probe.On(p.SceneObject, log, "x");
            SceneObject.Destroy(extra);
            // Keeps the second Tick from adding another "x", which would put four more entries
            // into the list compared below.
            p.OnUpdateHook = null;
        };
        rt.Tick(Dt);
        rt.Tick(Dt);
        Assert.DoesNotContain("x.Start", log);
        Assert.DoesNotContain("x.Update", log);
        // A component that never started is still torn down in full, so OnDisable and OnDestroy
        // pair up with its OnEnable and Awake.
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnDestroy"], log.Where(l => l.StartsWith("x.", StringComparison.Ordinal)));
        Assert.Single(host.SceneObject.Components);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_end_of_frame()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        // This middle object has no component, so destruction must follow the hierarchy itself to
        // reach the grandchild's probe.
        var child = new SceneObject("child", parent.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        Probe.On(parent, log, "p");
        Probe.On(grandchild, log, "g");
        rt.Tick(Dt);

        log.Clear();
        SceneObject.Destroy(parent);
        Assert.False(child.IsDestroyed);
        rt.Tick(Dt);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Contains("g.OnDestroy", log);
        Assert.Contains("p.OnDestroy", log);
        Assert.False(parent.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
        Assert.Null(SceneObject.Find("grandchild"));
    }

    [Fact]
    public void Disabling_inside_callbacks_is_safe()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var a = Probe.On(new SceneObject("a"), log, "a");
        var b = Probe.On(new SceneObject("b"), log, "b");
        var c = Probe.On(new SceneObject("c"), log, "c");
        rt.Tick(Dt);

        // a turns off b (later in the list) and itself during Update; c must still update exactly once.
        a.OnUpdateHook = p => { b.Enabled = false; p.SceneObject.SetActive(false); };
        log.Clear();
        rt.Tick(Dt);
        // The hook runs its two statements in order, so b is disabled before a, both within a's
        // Update. Neither gets a LateUpdate, and b loses its Update because its turn had not come
        // yet.
        Assert.Equal(["a.Update", "b.OnDisable", "a.OnDisable", "c.Update", "c.LateUpdate"], log);
        Assert.Equal(1, rt.Lifecycle.UpdaterCount); // compacted at end of frame

        // Re-enabled they update again, without a second Start.
        a.OnUpdateHook = null;
        log.Clear();
        b.Enabled = true;
        a.SceneObject.SetActive(true);
        rt.Tick(Dt);
        // Enabling again puts a component at the end of the update order: c stayed in, b came back
        // first, then a. So a, once the first, now runs last.
        Assert.Equal(["b.OnEnable", "a.OnEnable", "c.Update", "b.Update", "a.Update", "c.LateUpdate", "b.LateUpdate", "a.LateUpdate"], log);
    }

    [Fact]
    public void Switching_a_wide_tree_on_and_off_reaches_every_component_once_while_callbacks_reshape_it()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        // 40 children of 30 grandchildren each: the walks of one branch nest inside the walk of the root's children.
        var root = new SceneObject("root");
        for (var c = 0; c < 40; c++)
        {
            var child = new SceneObject($"c{c}", root.Transform);
            for (var g = 0; g < 30; g++) Probe.On(new SceneObject($"g{c}.{g}", child.Transform), log, $"g{c}.{g}");
        }
        // One grandchild moves its branch's last object away, and adds an object, while its branch is being walked.
        var mover = root.Transform.GetChild(3).GetChild(0).SceneObject.GetComponent<Probe>()!;
        rt.Tick(Dt);
        root.SetActive(false);
        // Index 29 is the last of the 30 grandchildren and the mover is index 0, so the walk
        // shrinks behind its current position.
        var moved = root.Transform.GetChild(3).GetChild(29).SceneObject;
        mover.OnEnableHook = p =>
        {
            moved.Transform.SetParent(null);
            Probe.On(new SceneObject("late", p.SceneObject.Transform.Parent!), log, "late");
        };
        log.Clear();

        root.SetActive(true);
        var enables = log.Where(l => l.EndsWith(".OnEnable")).ToList();
        Assert.Equal(40 * 30 + 1, enables.Count); // the moved one was enabled before it left; "late" enabled as it was added
        // Labels are unique, so a repeated entry would mean one component was enabled twice, for
        // instance "late" once when added and again by the walk.
        Assert.Equal(enables.Count, enables.Distinct().Count());
        Assert.True(moved.ActiveInHierarchy);

        mover.OnEnableHook = null;
        log.Clear();
        root.SetActive(false);
        // The branch lost one probe and gained "late": 1200 − 1 + 1 = 1200 are still under the
        // root.
        Assert.Equal(40 * 30, log.Count(l => l.EndsWith(".OnDisable"))); // the moved one stays on
    }

    [Fact]
    public void Deactivating_the_object_inside_one_components_on_enable_keeps_the_others_off()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var obj = new SceneObject("o");
        var first = Probe.On(obj, log, "x");
        var second = Probe.On(obj, log, "y");
        rt.Tick(Dt);
        obj.SetActive(false);

        first.OnEnableHook = p => p.SceneObject.SetActive(false);
        log.Clear();
        // Components are enabled in the order they were added, so x's hook switches the object off
        // again before y has its turn.
        obj.SetActive(true);
        Assert.False(obj.ActiveInHierarchy);
        Assert.DoesNotContain("y.OnEnable", log);
        rt.Tick(Dt);
        // Updates is a counter on the probe that clearing the list leaves alone, so 1 covers the
        // whole test.
        Assert.Equal(1, second.Updates); // updated only in the first frame
    }

    [Fact]
    public void An_object_deactivated_in_awake_wakes_no_further_components_until_reactivated()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Resources.RegisterTemplate("T", () =>
        {
            var t = new SceneObject("t");
            Probe.On(t, log, "first").OnAwakeHook = p => p.SceneObject.SetActive(false);
            Probe.On(t, log, "second");
            return t;
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("T")!);
        // The template's own probes write nothing, or this entry would appear twice. The hook was
        // carried over to the copy, where it switches the object off before the second probe
        // wakes.
        Assert.Equal(["first.Awake"], log);
        copy.GetComponent<Probe>()!.OnAwakeHook = null;
        copy.SetActive(true);
        // Each component is brought up completely before the next: the first, already awake, only
        // needs OnEnable, and then the second gets both calls.
        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], log);
    }

    [Fact]
    public void Awake_is_deferred_until_the_object_is_active_in_the_hierarchy()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var root = new SceneObject("root");
        root.SetActive(false);
        var child = new SceneObject("child", root.Transform);
        Probe.On(child, log, "c");
        rt.Tick(Dt);
        Assert.Empty(log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], log);
        rt.Tick(Dt);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], log);

        // A deactivated parent disables the child; reactivation enables it again without a second Awake.
        root.SetActive(false);
        root.SetActive(true);
        // Skips the five entries compared above. Both calls happen inside SetActive, with no Tick
        // between them.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], log.Skip(5));
    }

    [Fact]
    public void Behaviour_disabled_before_it_is_added_awakes_but_does_not_enable()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        // Probe.On would add the probe while still enabled and so log an OnEnable; here Enabled
        // must be false before AddComponent.
        var p = new Probe { Write = log.Add, Label = "p", Enabled = false };
        new SceneObject("o").AddComponent(p);
        rt.Tick(Dt);
        Assert.Equal(["p.Awake"], log);
        p.Enabled = true;
        rt.Tick(Dt);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], log);
    }

    [Fact]
    public void Callback_exceptions_are_logged_and_do_not_stop_the_frame()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        var log = new List<string>();
        var bad = Probe.On(new SceneObject("bad"), log, "bad");
        // Created after "bad", so its Update comes after the throw and shows that the frame went
        // on.
        var good = Probe.On(new SceneObject("good"), log, "good");
        bad.OnUpdateHook = _ => throw new InvalidOperationException("boom");
        rt.Tick(Dt);
        Assert.Equal(1, good.Updates);
        Assert.Contains("good.LateUpdate", log);
        Assert.True(capture.Contains("Probe.Update on 'bad' threw", LogLevel.Error));
    }

    [Fact]
    public void Destroy_requested_from_on_destroy_is_carried_out_in_the_same_frame()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var a = Probe.On(new SceneObject("a"), log, "a");
        var b = Probe.On(new SceneObject("b"), log, "b");
        // The hook runs while a's destruction is already being carried out, so the request for b
        // arrives in the middle of that work.
        a.OnDestroyHook = _ => SceneObject.Destroy(b.SceneObject);
        rt.Tick(Dt);
        SceneObject.Destroy(a.SceneObject);
        rt.Tick(Dt);
        Assert.True(b.SceneObject.IsDestroyed);
        // Both probes must have left the update list by the end of that same Tick.
        Assert.Equal(0, rt.Lifecycle.UpdaterCount);
    }
}
