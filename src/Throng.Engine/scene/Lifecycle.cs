/*
 * Moves components through their callbacks using per-behaviour flags and two slot-indexed update
 * lists. Activate runs Awake and OnEnable, then queues a behaviour for RunStart or, if it has
 * already started, registers it for updates at once; Deactivate takes it out and stops its
 * routines. RunUpdate and RunLateUpdate walk the lists, and EndOfFrame carries out queued destroys
 * and closes the gaps. EndOfFrame must not run inside an update phase, because compaction moves
 * entries and their slots. Exceptions thrown by callbacks are logged, so one failing behaviour
 * does not stop the rest.
 */
namespace Throng.Engine;

/// <summary>
/// Drives Awake/OnEnable/Start/Update/LateUpdate/OnDisable/OnDestroy for one runtime.
/// Update lists are iterated up to the count taken when the phase starts, so behaviours added mid-frame
/// wait for the next frame; removed entries become null and are compacted at the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    readonly List<Behaviour> pendingStart = [];
    readonly List<Behaviour?> updaters = [];
    readonly List<Behaviour?> lateUpdaters = [];
    // Destroys requested this frame, and the batch being carried out (swapped, so destroying allocates nothing).
    List<SceneObject> destroyObjects = [], destroyingObjects = [];
    List<Component> destroyComponents = [], destroyingComponents = [];
    bool needsCompaction;

    /// <summary>Behaviours currently registered for Update.</summary>
    public int UpdaterCount => updaters.Count;

    static Lifecycle Current => Runtime.Current.Lifecycle;

    internal static void Activate(Component component)
    {
        // An earlier callback in the same pass may have deactivated or destroyed the object.
        if (component.Destroyed || !component.SceneObject.ActiveInHierarchy) return;
        if (!component.Awoken)
        {
            // Set before the call, so an activation nested inside Awake cannot run Awake a second
            // time.
            component.Awoken = true;
            if (component is Behaviour awake) Guard(awake, static b => b.Awake(), "Awake");
            if (component.Destroyed || component.DestroyRequested || !component.SceneObject.ActiveInHierarchy) return;
        }
        if (component is not Behaviour b || !b.Enabled || b.EnabledCalled) return;
        // Set before OnEnable so that disabling from inside it gets past Deactivate's check, which
        // clears the flag again.
        b.EnabledCalled = true;
        Guard(b, static x => x.OnEnable(), "OnEnable");
        if (!b.EnabledCalled) return; // disabled inside OnEnable
        var lifecycle = Current;
        // A behaviour toggled off and on before its Start is queued twice; RunStart skips the
        // second entry because Started is already true.
        if (!b.Started) lifecycle.pendingStart.Add(b);
        else lifecycle.Register(b);
    }

    internal static void Deactivate(Component component)
    {
        if (component is not Behaviour b || !b.EnabledCalled) return;
        b.EnabledCalled = false;
        var lifecycle = Current;
        lifecycle.Unregister(b);
        Runtime.Current.Routines.StopOwnedBy(b);
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Destroy(Component component)
    {
        Deactivate(component);
        // A component that never awoke gets no OnDestroy, so the two callbacks stay paired.
        if (component is Behaviour b && component.Awoken) Guard(b, static x => x.OnDestroy(), "OnDestroy");
    }

    void Register(Behaviour b)
    {
        if (b is IUpdatable && b.UpdateSlot < 0) { b.UpdateSlot = updaters.Count; updaters.Add(b); }
        if (b is ILateUpdatable && b.LateSlot < 0) { b.LateSlot = lateUpdaters.Count; lateUpdaters.Add(b); }
    }

    void Unregister(Behaviour b)
    {
        // Nulling the entry instead of removing it keeps every other behaviour's slot valid and
        // lets a running loop carry on by index.
        if (b.UpdateSlot >= 0) { updaters[b.UpdateSlot] = null; b.UpdateSlot = -1; needsCompaction = true; }
        if (b.LateSlot >= 0) { lateUpdaters[b.LateSlot] = null; b.LateSlot = -1; needsCompaction = true; }
    }

    internal void QueueDestroy(SceneObject obj) => destroyObjects.Add(obj);
    internal void QueueDestroy(Component component) => destroyComponents.Add(component);

    internal void RunStart()
    {
        // Behaviours queued by a Start callback land beyond this count, survive the RemoveRange
        // below and wait for the next call.
        var count = pendingStart.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var b = pendingStart[i];
            if (b.Started || !b.EnabledCalled || b.Destroyed) continue;
            b.Started = true;
            Guard(b, static x => x.Start(), "Start");
            // Start may have disabled or destroyed the behaviour; registering it anyway would keep
            // updating it.
            if (b.EnabledCalled && !b.Destroyed) Register(b);
        }
        pendingStart.RemoveRange(0, count);
    }

    internal void RunUpdate()
    {
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            // Read afresh at each index, so a behaviour disabled by an earlier one in this loop is
            // already null and is skipped.
            var b = updaters[i];
            if (b is null) continue;
            var start = Profile is null ? default : FrameProfile.Mark();
            try { ((IUpdatable)b).Update(); }
            catch (Exception e) { Report(b, "Update", e); }
            Profile?.Since(b.GetType(), start);
        }
    }

    /// <summary>When set, each update's time is added under its behaviour type.</summary>
    public FrameProfile? Profile { get; set; }

    internal void RunLateUpdate()
    {
        var count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lateUpdaters[i];
            if (b is null) continue;
            try { ((ILateUpdatable)b).LateUpdate(); }
            catch (Exception e) { Report(b, "LateUpdate", e); }
        }
    }

    /// <summary>Carries out the destroys requested this frame, then compacts the update lists.</summary>
    internal void EndOfFrame()
    {
        // Destroy callbacks may request more destroys; loop until quiet.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                (destroyComponents, destroyingComponents) = (destroyingComponents, destroyComponents);
                // The swap sends requests made by these callbacks to the other list, so this
                // enumeration is not invalidated and the outer loop picks them up.
                foreach (var c in destroyingComponents)
                    if (!c.Destroyed) c.SceneObject.RemoveComponentNow(c);
                destroyingComponents.Clear();
            }
            if (destroyObjects.Count > 0)
            {
                (destroyObjects, destroyingObjects) = (destroyingObjects, destroyObjects);
                foreach (var o in destroyingObjects) o.DestroyNow();
                destroyingObjects.Clear();
            }
        }
        if (needsCompaction)
        {
            Compact(updaters, static (b, i) => b.UpdateSlot = i);
            Compact(lateUpdaters, static (b, i) => b.LateSlot = i);
            needsCompaction = false;
        }
    }

    static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Shifts live entries down in order and rewrites their slots: [A, null, C] becomes [A, C],
        // with C's slot going from 2 to 1. A stale slot would make Unregister null another
        // behaviour's entry.
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b is null) continue;
            list[write] = b;
            setSlot(b, write);
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }

    static void Guard(Behaviour b, Action<Behaviour> call, string phase)
    {
        try { call(b); }
        catch (Exception e) { Report(b, phase, e); }
    }

    static void Report(Behaviour b, string phase, Exception e) =>
        Log.Error($"{b.GetType().Name}.{phase} on '{b.SceneObject.Name}' threw: {e}", "lifecycle");
}
