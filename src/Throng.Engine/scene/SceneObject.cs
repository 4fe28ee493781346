using System.Numerics;
using System.Runtime.InteropServices;

namespace Throng.Engine;

/// <summary>
/// A node of the scene graph: a name, a layer, a transform and components.
/// Created into the scene being built, else the active scene; objects created while building a resource template
/// belong to no scene and stay inert until cloned.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components;
    bool activeSelf = true;
    int layer;

    public SceneObject(string name = "SceneObject") : this(name, Runtime.CurrentOrNull?.Scenes.CreationTarget) { }

    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.Scene)
    {
        Transform.SetParent(parent, worldPositionStays: false);
    }

    SceneObject(string name, Scene? scene, int componentCapacity = 0, int childCapacity = 0)
    {
        components = new List<Component>(componentCapacity);
        Name = name;
        Transform = new Transform(this, childCapacity);
        Scene = scene;
        scene?.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The scene this object lives in; null for resource templates.</summary>
    public Scene? Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyRequested { get; private set; }
    /// <summary>Live objects run their lifecycle: they are in a loaded scene.</summary>
    internal bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Layer 0–31, used by physics masks and camera culling.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (layer == value) return;
            layer = value;
            Transform.NotifyLayer();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Name}'.");
        component.Attach(this);
        components.Add(component);
        if (IsLive && ActiveInHierarchy) Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; descendants follow unless deactivated themselves.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged(bool wasActive)
    {
        var wasLive = IsLive;
        if (Transform.Parent is { } parent && parent.SceneObject.Scene != Scene) MoveToScene(parent.SceneObject.Scene);
        if (Transform.Parent is null) Scene?.AddRoot(this);
        else Scene?.RemoveRoot(this);
        if (!wasLive && IsLive) ComeAlive();
        else if (wasActive != ComputeActive()) RefreshActive();
    }

    /// <summary>Runs the lifecycle of a subtree that just joined a loaded scene (built inert or in a scene still loading).</summary>
    internal void ComeAlive()
    {
        ActiveInHierarchy = ComputeActive();
        RefreshChildActive();
        BringLive();
    }

    void MoveToScene(Scene? scene)
    {
        Scene?.RemoveRoot(this);
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    bool ComputeActive() => activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    void RefreshActive()
    {
        var now = ComputeActive();
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (IsLive)
        {
            // Copy first: a callback may add or remove components.
            using var snapshot = new Snapshot<Component>(CollectionsMarshal.AsSpan(components));
            foreach (var c in snapshot.Items)
            {
                if (c.Destroyed) continue;
                if (now) Lifecycle.Activate(c);
                else Lifecycle.Deactivate(c);
            }
        }
        using var children = new Snapshot<Transform>(Transform.ChildSpan);
        foreach (var child in children.Items) child.SceneObject.RefreshActive();
    }

    internal void RefreshEnabled(Behaviour behaviour)
    {
        if (!IsLive || !ActiveInHierarchy || behaviour.Destroyed) return;
        if (behaviour.Enabled) Lifecycle.Activate(behaviour);
        else Lifecycle.Deactivate(behaviour);
    }

    /// <summary>Runs the lifecycle of a whole subtree that just became live (scene load, clone).</summary>
    internal void BringLive()
    {
        if (!ActiveInHierarchy) return;
        using (var snapshot = new Snapshot<Component>(CollectionsMarshal.AsSpan(components)))
            foreach (var c in snapshot.Items)
                if (!c.Destroyed) Lifecycle.Activate(c);
        using var children = new Snapshot<Transform>(Transform.ChildSpan);
        foreach (var child in children.Items) child.SceneObject.BringLive();
    }

    /// <summary>Queues this object and its descendants for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        if (Runtime.CurrentOrNull is { } runtime && obj.IsLive) runtime.Lifecycle.QueueDestroy(obj);
        else obj.DestroyNow();
    }

    /// <summary>Queues one component for destruction at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.DestroyRequested) return;
        component.DestroyRequested = true;
        if (Runtime.CurrentOrNull is { } runtime && component.SceneObject.IsLive) runtime.Lifecycle.QueueDestroy(component);
        else component.SceneObject.RemoveComponentNow(component);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now. For tools and tests; game code uses Destroy.</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        using (var children = new Snapshot<Transform>(Transform.ChildSpan))
            foreach (var child in children.Items) child.SceneObject.DestroyNow();
        var live = IsLive;
        using (var snapshot = new Snapshot<Component>(CollectionsMarshal.AsSpan(components)))
            foreach (var c in snapshot.Items)
            {
                if (c.Destroyed) continue;
                if (live) Lifecycle.Destroy(c);
                c.Destroyed = true;
            }
        IsDestroyed = true;
        if (Transform.Parent is not null) Transform.SetParent(null, false);
        ActiveInHierarchy = false; // after detaching, which recomputes it
        Scene?.RemoveRoot(this);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.Destroyed) return;
        if (IsLive) Lifecycle.Destroy(component);
        component.Destroyed = true;
        components.Remove(component);
    }

    /// <summary>Keeps a root object alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        Runtime.Current.Scenes.MakePersistent(root.SceneObject);
    }

    /// <summary>Deep copy of a template or live object with all components; the copy is live in the target scene.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => Clone(template, parent, pose: null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone(template, parent, (position, rotation));

    [ThreadStatic] static Dictionary<object, object>? spareCloneMap;

    static SceneObject Clone(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        // The source-to-copy map is reused between clones (a clone made from inside a clone gets its own).
        var map = spareCloneMap ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        spareCloneMap = null;
        var copy = CloneTree(template, map);
        CloneRemap.Remap(map);
        map.Clear();
        spareCloneMap = map;
        var scene = parent?.SceneObject.Scene ?? Runtime.Current.Scenes.CreationTarget;
        copy.SetSceneRecursive(scene);
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        else scene?.AddRoot(copy);
        // Placed before the lifecycle runs so Awake sees the final pose.
        if (pose is { } p) copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        copy.ActiveInHierarchy = copy.ComputeActive();
        copy.RefreshChildActive();
        if (copy.IsLive) copy.BringLive();
        return copy;
    }

    void RefreshChildActive()
    {
        foreach (var child in Transform.Children)
        {
            child.SceneObject.ActiveInHierarchy = child.SceneObject.ComputeActive();
            child.SceneObject.RefreshChildActive();
        }
    }

    static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, null, source.components.Count, source.Transform.ChildCount)
        {
            Tag = source.Tag,
            layer = source.layer,
            activeSelf = source.activeSelf,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.components)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneShallow();
            if (cc is Behaviour b) b.ResetLifecycle();
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        foreach (var c in source.components)
            if (!c.Destroyed) ((Component)map[c]).OnCloned(c);
        return copy;
    }

    /// <summary>First active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Scenes.Find(name);

    /// <summary>First component of the type on an active object in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Runtime.Current.Scenes.FindObjectsOfType(results, includeInactive);
        return results;
    }

    public override string ToString() => Name;
}
