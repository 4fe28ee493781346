/*
 * Checks how scene objects are cloned, parented, found and destroyed, how scenes load and unload
 * over frames, and how layer masks work. Tests that need objects open a Runtime first; new objects
 * then join its active scene, or the scene or template being built. Probe components write their
 * lifecycle calls to a shared log, and the tests compare that log with the expected order. Tick
 * advances one frame, which is what moves asynchronous loads, routines, Start and Update along.
 */
using System.Numerics;

namespace Throng.Engine.Tests;

/// <summary>Holds references into its own object tree (and one outside it) to check how a clone remaps them.</summary>
sealed class Wiring : Behaviour
{
    public Transform? Hand;
    public Probe? Sibling;
    public SceneObject? Outside;
    public List<Probe> Parts = [];
    public Transform[] Bones = [];
    public object? Untyped;         // a reference held through a base type
    public IUpdatable? Ticker;      // and through an interface a component implements
    public Vector3 Offset;          // plain data is copied as it is
    /// <summary>
    /// Stays 0 on an inert template, so a value of 1 on the copy can come only from the copy's own
    /// Awake.
    /// </summary>
    public int Awakes;
    protected internal override void Awake() => Awakes++;
}

/// <summary>Collections of every kind the copy of a component gets its own of.</summary>
sealed class Keeper : Component
{
    /// <summary>
    /// Built by pushing 1, 2, 3, so it enumerates as 3, 2, 1. A copy made by pushing the items in
    /// enumeration order would come out reversed.
    /// </summary>
    public Stack<int> Undo = new([1, 2, 3]);
    public Queue<int> Pending = new([1, 2, 3]);
    public LinkedList<int> Chain = new([1, 2, 3]);
    /// <summary>
    /// Readonly and with a comparer of its own: the copy needs a separate dictionary despite the
    /// readonly field, and it must keep the case-insensitive lookup.
    /// </summary>
    public readonly Dictionary<string, int> ByName = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 };
    public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase) { "x" };
    public float[] Weights = [1, 2, 3];
}

public class SceneTests
{
    const float Dt = 1f / 30f;

    [Fact]
    public void Clone_copies_every_component_and_remaps_references_inside_the_template()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        // Lives outside the template's tree, so the clone must keep this very reference instead of
        // remapping it.
        var outside = new SceneObject("outside");
        // The factory runs on the first Load, not here. Objects it creates belong to no scene,
        // which is why the template's Scene is null and its probes log nothing.
        rt.Resources.RegisterTemplate("Prefab/Body", () =>
        {
            var root = new SceneObject("Body") { Layer = 21, Tag = "Member" };
            var hand = new SceneObject("Hand", root.Transform);
            hand.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
            var hidden = new SceneObject("Hidden", root.Transform);
            hidden.SetActive(false);
            // Probes are added before the Wiring because its fields refer to them. They cover a
            // component on the same object and one on a child.
            var sibling = Probe.On(root, log, "sib");
            var handProbe = Probe.On(hand, log, "hand");
            root.AddComponent(new Wiring
            {
                Hand = hand.Transform,
                Sibling = sibling,
                Outside = outside,
                Parts = [sibling, handProbe],
                Bones = [root.Transform, hand.Transform],
                Untyped = handProbe,
                Ticker = handProbe,
                Offset = new Vector3(1, 2, 3),
            });
            return root;
        });

        var template = Resources.Load<SceneObject>("Prefab/Body")!;
        Assert.Same(template, Resources.Load<SceneObject>("Prefab/Body")); // built once
        Assert.Null(template.Scene);
        Assert.Empty(log); // templates stay inert

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal(rt.Scenes.ActiveScene, copy.Scene);
        // The count of 2 is the Probe and the Wiring; the Transform is not in Components.
        Assert.Equal((21, "Member", 2), (copy.Layer, copy.Tag, copy.Components.Count));
        var wiring = copy.GetComponent<Wiring>()!;
        var hand = copy.Transform.Find("Hand")!;
        Assert.Same(hand, wiring.Hand);
        Assert.Same(copy.GetComponent<Probe>(), wiring.Sibling);
        Assert.Same(outside, wiring.Outside);
        // List and array elements must be remapped one by one, in order, to the copy's own
        // components and transforms.
        Assert.Equal([copy.GetComponent<Probe>()!, hand.SceneObject.GetComponent<Probe>()!], wiring.Parts);
        Assert.Equal([copy.Transform, hand], wiring.Bones);
        Assert.Same(hand.SceneObject.GetComponent<Probe>(), wiring.Untyped);
        Assert.Same(hand.SceneObject.GetComponent<Probe>(), wiring.Ticker);
        Assert.Equal(new Vector3(1, 2, 3), wiring.Offset);
        // The root is placed at (10, 0, 0) and the hand keeps its local (0.5, 1, 0), which adds up
        // to (10.5, 1, 0).
        Assert.Equal(new Vector3(10.5f, 1, 0), hand.Position);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveInHierarchy);

        // The template keeps its own references, and only the copy came alive.
        var original = template.GetComponent<Wiring>()!;
        Assert.Same(template.Transform.Find("Hand"), original.Hand);
        Assert.Equal(0, original.Awakes);
        Assert.Equal(1, wiring.Awakes);
        rt.Tick(Dt);
        // Awake and OnEnable run as a pair for each component, root before child, during
        // Instantiate. Both Starts wait for the Tick, and Take(6) cuts off the updates that follow
        // them.
        Assert.Equal(["sib.Awake", "sib.OnEnable", "hand.Awake", "hand.OnEnable", "sib.Start", "hand.Start"], log.Take(6));
    }

    [Fact]
    public void A_copy_owns_collections_with_the_same_items_order_and_key_rules()
    {
        using var rt = new Runtime();
        var source = new SceneObject("keeper").AddComponent<Keeper>();
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<Keeper>()!;

        Assert.Equal([3, 2, 1], copy.Undo);
        Assert.Equal([1, 2, 3], copy.Pending);
        Assert.Equal([1, 2, 3], copy.Chain);
        // The key was stored as "a", so finding "A" shows that the comparer was carried over; the
        // same goes for "X" in Tags below.
        Assert.Equal(1, copy.ByName["A"]);
        Assert.Contains("X", copy.Tags);
        Assert.Equal([1f, 2f, 3f], copy.Weights);

        // Changes each collection of the copy. If one were shared with the source, the checks
        // below would see the change there.
        copy.Undo.Pop();
        copy.Pending.Dequeue();
        copy.Chain.RemoveFirst();
        copy.ByName.Clear();
        copy.Tags.Clear();
        copy.Weights[0] = 9;
        Assert.Equal([3, 2, 1], source.Undo);
        Assert.Equal([1, 2, 3], source.Pending);
        Assert.Equal([1, 2, 3], source.Chain);
        Assert.Equal((1, 1, 1f), (source.ByName.Count, source.Tags.Count, source.Weights[0]));
    }

    [Fact]
    public void Root_objects_keep_joining_order_through_parenting_churn()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var holder = new SceneObject("holder");
        // Many bodies made as roots and moved under a holder, as a pool does when it builds them.
        for (var i = 0; i < 500; i++) new SceneObject("body").Transform.SetParent(holder.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        // Passing null makes b a root again, which appends it to the end of the root list instead
        // of restoring its old place.
        b.Transform.SetParent(null, false); // leaves and joins again: now last
        SceneObject.DestroyImmediate(c);

        // Roots joined as a, b, c, holder. The bodies left for holder, b left and rejoined at the
        // end, and c was destroyed, leaving a, holder, b.
        Assert.Equal(["a", "holder", "b"], rt.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.Equal(500, holder.Transform.ChildCount);
    }

    [Fact]
    public void Cloning_a_running_object_gives_a_copy_with_a_fresh_lifecycle()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var live = new SceneObject("live");
        Probe.On(live, log, "p");
        rt.Tick(Dt);
        var copy = SceneObject.Instantiate(live);
        // The first five entries are the original's whole first frame. The last two come from
        // Instantiate itself, which awakes the copy at once although its source had already been
        // through Awake.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Awake", "p.OnEnable"], log);
        log.Clear();
        rt.Tick(Dt);
        // Only the copy still owes a Start, and it comes before both updates. LateUpdate entries
        // are filtered out, leaving one Update for each of the two probes.
        Assert.Equal(["p.Start", "p.Update", "p.Update"], log.Where(l => !l.EndsWith("LateUpdate", StringComparison.Ordinal)));
        Assert.NotSame(live.GetComponent<Probe>(), copy.GetComponent<Probe>());
        Assert.Equal(2, rt.Scenes.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void Clone_under_a_parent_joins_the_parents_scene_and_waits_for_it_to_be_active()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Scenes.Register("UI", scene => { new SceneObject("PanelParent").Transform.Position = new Vector3(0, 5, 0); });
        // LoadScene finishes before it returns, so the panel's parent can be looked up without a
        // Tick.
        rt.Scenes.LoadScene("UI", LoadSceneMode.Additive);
        rt.Resources.RegisterTemplate("Prefab/Panel", () =>
        {
            var panel = new SceneObject("Panel");
            panel.Transform.LocalPosition = new Vector3(1, 0, 0);
            Probe.On(panel, log, "panel");
            return panel;
        });
        // Must be looked up before it is switched off, because Find sees active objects only.
        var parent = SceneObject.Find("PanelParent")!;
        parent.SetActive(false);
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefab/Panel")!, parent.Transform);
        Assert.Equal("UI", copy.Scene!.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's local (1, 0, 0) is kept relative to the parent at (0, 5, 0), which gives
        // (1, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), copy.Transform.Position);
        Assert.DoesNotContain(copy, rt.Scenes.GetSceneByName("UI")!.RootObjects);
        // The copy is active itself but its parent is not, so Awake is held back until
        // SetActive(true) below, where Awake and OnEnable run without a Tick.
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(["panel.Awake", "panel.OnEnable"], log);
    }

    [Fact]
    public void Find_by_name_and_type_sees_active_objects_only_unless_asked()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var root = new SceneObject("root");
        // Shares its name with the active twin and comes earlier in the tree, so a search that
        // ignored the active state would return this one.
        var hiddenTwin = new SceneObject("twin", root.Transform);
        hiddenTwin.SetActive(false);
        var deep = new SceneObject("deep", new SceneObject("mid", root.Transform).Transform);
        var twin = new SceneObject("twin", deep.Transform);
        var hiddenProbe = Probe.On(hiddenTwin, log, "h");

        Assert.Same(twin, SceneObject.Find("twin"));
        Assert.Same(deep, SceneObject.Find("deep"));
        Assert.Null(SceneObject.Find("nobody"));
        // The only probe so far sits on an inactive object, so the default search finds nothing.
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.Same(hiddenProbe, SceneObject.FindObjectOfType<Probe>(includeInactive: true));

        var visible = Probe.On(twin, log, "v");
        Assert.Same(visible, SceneObject.FindObjectOfType<Probe>());
        // Results follow the tree: the hidden twin is root's first child, and the visible one lies
        // deeper under mid.
        Assert.Equal([hiddenProbe, visible], SceneObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Same(visible, root.GetComponentInChildren<Probe>());
        Assert.Same(visible, twin.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Additive_load_spreads_over_frames_reports_progress_and_completes_once()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var events = new List<string>();
        rt.Scenes.Register("City", scene => Build(scene, log));
        rt.Scenes.SceneLoaded += (s, mode) => events.Add($"loaded {s.Name} {mode}");
        // Belongs to the Default scene and must survive, since an additive load replaces nothing.
        var keeper = new SceneObject("menu");

        var op = rt.Scenes.LoadSceneAsync("City", LoadSceneMode.Additive)!;
        op.Completed += o => events.Add($"completed {o.Progress}");
        var progress = new List<float>();
        // Build yields three times, giving 0.25, 0.5 and 0.75. The fourth Tick finds the build
        // ended, completes the load and sets progress to 1.
        for (var i = 0; i < 4; i++)
        {
            Assert.Empty(log); // nothing runs before the scene is complete
            rt.Tick(Dt);
            progress.Add(op.Progress);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.True(op.IsDone);
        // SceneLoaded is raised before the operation's Completed, and each is raised once.
        Assert.Equal(["loaded City Additive", "completed 1"], events);
        Assert.Equal(["Default", "City"], rt.Scenes.Scenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was. Only the SetActiveScene call below
        // changes it, after which new objects go to City.
        Assert.Equal("Default", rt.Scenes.ActiveScene.Name);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(3, rt.Scenes.GetSceneByName("City")!.RootObjects.Count);
        // Everything awakes when the load completes, then starts and updates in that same frame.
        Assert.Equal(["b0.Awake", "b0.OnEnable", "b1.Awake", "b1.OnEnable", "b2.Awake", "b2.OnEnable", "b0.Start"], log.Take(7));
        Assert.Contains("b2.Update", log);
        Assert.True(rt.Scenes.SetActiveScene(rt.Scenes.Scenes[1]));
        Assert.Equal("City", new SceneObject("spawned").Scene!.Name);

        var late = false;
        op.Completed += _ => late = true;
        Assert.True(late); // subscribing after completion calls at once
        // The late subscriber must not raise the scene event a second time.
        Assert.Single(events, e => e.StartsWith("loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// An iterator, so its body runs one step at a time and each step makes one building. Its probe
    /// stays silent until the whole scene is complete.
    /// </summary>
    static IEnumerable<float> Build(Scene scene, List<string> log)
    {
        for (var i = 0; i < 3; i++)
        {
            Probe.On(new SceneObject($"building{i}"), log, $"b{i}");
            // Dividing by 4 with three buildings makes the last value 0.75, so 1 is left for
            // completion itself.
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void Routine_waits_for_a_scene_load()
    {
        using var rt = new Runtime();
        rt.Scenes.Register("Level", scene => { new SceneObject("thing"); });
        // Would still be -1 at the end if the routine never got past the load.
        var resumedAt = -1;
        IEnumerator<object?> Prepare()
        {
            // Yielding the load operation suspends the routine until it is done, so the lookup
            // below can rely on the scene's objects.
            yield return rt.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
            resumedAt = Time.FrameCount;
            Assert.NotNull(SceneObject.Find("thing"));
        }
        rt.Routines.Start(Prepare());
        // Runs more frames than the load needs, so a resume that came late would show as a wrong
        // frame number instead of -1.
        for (var i = 0; i < 4; i++) rt.Tick(Dt);
        Assert.Equal(2, resumedAt); // one build step, then completion in the next frame's load step
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_persistent_objects_running()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Scenes.Register("Next", scene => { new SceneObject("fresh"); });
        var old = new SceneObject("old");
        Probe.On(old, log, "old");
        var keep = new SceneObject("keep");
        var keepChild = new SceneObject("keepChild", keep.Transform);
        var kept = Probe.On(keepChild, log, "keep");
        SceneObject.DontDestroyOnLoad(keepChild); // marks its root
        // Lets both probes start and update before the load, so the test covers objects that are
        // already running.
        rt.Tick(Dt);

        // No mode is given, and the default replaces the loaded scenes instead of adding to them.
        var op = rt.Scenes.LoadSceneAsync("Next")!;
        while (!op.IsDone) rt.Tick(Dt);
        Assert.True(old.IsDestroyed);
        Assert.Contains("old.OnDestroy", log);
        Assert.False(keep.IsDestroyed);
        // Marking the child moved its whole tree to the persistent scene, which is not listed in
        // Scenes, as the check on the names below shows.
        Assert.Equal(rt.Scenes.PersistentScene, keepChild.Scene);
        Assert.Equal("Next", rt.Scenes.ActiveScene.Name);
        Assert.Equal(["Next"], rt.Scenes.Scenes.Select(s => s.Name));
        Assert.Same(keepChild, SceneObject.Find("keepChild"));
        Assert.NotNull(SceneObject.Find("fresh"));
        // The count must rise by exactly 1 in a frame: the kept probe is neither dropped by the
        // load nor updated twice after it.
        var before = kept.Updates;
        rt.Tick(Dt);
        Assert.Equal(before + 1, kept.Updates);
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_is_logged_and_the_load_still_completes_once()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        rt.Scenes.Register("City", scene => { new SceneObject("house"); });
        var calls = new List<string>();
        // Subscribed first so that it throws before the second listener's turn. That one is
        // reached only if each handler is called under its own guard; the Completed callbacks
        // below are tested in the same way.
        rt.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        rt.Scenes.SceneLoaded += (s, _) => calls.Add("second listener");
        var op = rt.Scenes.LoadSceneAsync("City", LoadSceneMode.Additive)!;
        op.Completed += _ => throw new InvalidOperationException("callback broke");
        op.Completed += _ => calls.Add("completed");
        // The load needs fewer frames than this, so a completion repeated on a later frame would
        // show up as an extra entry in calls.
        for (var i = 0; i < 4; i++) rt.Tick(Dt);
        Assert.True(capture.Contains("listener broke", LogLevel.Error));
        Assert.True(capture.Contains("callback broke", LogLevel.Error));
        Assert.Equal(["second listener", "completed"], calls);
        Assert.Equal(["Default", "City"], rt.Scenes.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Objects_made_while_a_scene_builds_come_alive_when_kept_or_parented_into_a_live_scene()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var anchor = new SceneObject("anchor");
        rt.Scenes.Register("Boot", scene => BuildBoot(log, anchor));
        var op = rt.Scenes.LoadSceneAsync("Boot", LoadSceneMode.Additive)!;
        // Runs BuildBoot up to its yield. The load is still open, yet both objects have left the
        // scene being built and so come alive in this frame.
        rt.Tick(Dt);
        Assert.False(op.IsDone);
        // Build steps run at the start of a frame, so both start and update in that same frame.
        Assert.Equal(["kept.Awake", "kept.OnEnable", "moved.Awake", "moved.OnEnable", "kept.Start", "moved.Start", "kept.Update", "moved.Update"], log.Take(8));
        rt.Tick(Dt);
        Assert.True(op.IsDone);
        Assert.Equal(2, log.Count(l => l.EndsWith("Awake", StringComparison.Ordinal))); // nothing awakes twice on completion

        var probe = anchor.AddComponent<Probe>();
        // A component belongs to one object: the probe is already attached to anchor, so adding it
        // to another throws instead of moving it.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("other").AddComponent(probe));
    }

    static IEnumerable<float> BuildBoot(List<string> log, SceneObject anchor)
    {
        var kept = new SceneObject("kept");
        Probe.On(kept, log, "kept");
        // Takes the object out of the unfinished scene into the persistent one, which is live, so
        // its probe awakes here and not when the load completes.
        SceneObject.DontDestroyOnLoad(kept);
        var moved = new SceneObject("moved");
        Probe.On(moved, log, "moved");
        // Parenting under anchor moves the object into anchor's live scene, with the same effect.
        moved.Transform.SetParent(anchor.Transform);
        // Keeps the load open for one more frame, so the test can tell waking now from waking on
        // completion.
        yield return 0.5f;
    }

    [Fact]
    public void Unload_by_name_destroys_the_scene_and_unknown_names_are_refused()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        var log = new List<string>();
        rt.Scenes.Register("City", scene => Probe.On(new SceneObject("house"), log, "house"));
        rt.Scenes.LoadScene("City", LoadSceneMode.Additive);
        Assert.Equal(2, rt.Scenes.Scenes.Count);

        var op = rt.Scenes.UnloadSceneAsync("City")!;
        // Unloading is put off: the operation is handed back unfinished, and the objects are
        // destroyed during the next Tick.
        Assert.False(op.IsDone);
        rt.Tick(Dt);
        Assert.True(op.IsDone);
        Assert.Contains("house.OnDestroy", log);
        Assert.Null(rt.Scenes.GetSceneByName("City"));
        Assert.Null(SceneObject.Find("house"));

        // An unregistered name gives null and a logged error instead of an exception, so callers
        // must check the result.
        Assert.Null(rt.Scenes.LoadSceneAsync("Nowhere"));
        Assert.True(capture.Contains("Scene 'Nowhere' is not registered.", LogLevel.Error));
        Assert.Null(rt.Scenes.UnloadSceneAsync("Nowhere"));
    }

    /// <summary>
    /// Layer n is bit n of the value. Layers 20 and 22 give 1048576 + 4194304 = 5242880, layer 31
    /// is the sign bit and so int.MinValue, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 20, 22 }, (1 << 20) | (1 << 22))]
    [InlineData(new[] { 31 }, int.MinValue)]
    [InlineData(new int[0], 0)]
    public void Layer_masks_hold_the_listed_layers(int[] layers, int expected)
    {
        var mask = LayerMask.Of(layers);
        Assert.Equal(expected, mask.Value);
        for (var layer = 0; layer < 32; layer++) Assert.Equal(layers.Contains(layer), mask.Contains(layer));
        // C# takes an int shift count modulo 32, so a bare 1 << 32 would test layer 0 and 1 << -1
        // would test layer 31. Contains has to check the range to answer false here.
        Assert.False(mask.Contains(32));
        Assert.False(mask.Contains(-1));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_rejected_and_named_layers_map_to_masks()
    {
        using var rt = new Runtime();
        var obj = new SceneObject("o");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(-1));
        LayerMask.SetLayerName(25, "RoleTest");
        Assert.Equal(25, LayerMask.NameToLayer("RoleTest"));
        // A name that is not known adds no bit and does not throw, so the mask holds layer 25
        // alone.
        Assert.Equal(1 << 25, LayerMask.GetMask("RoleTest", "NoSuchLayer").Value);
        Assert.True(LayerMask.Everything.Contains(31));
        Assert.False(LayerMask.None.Contains(0));
    }
}
