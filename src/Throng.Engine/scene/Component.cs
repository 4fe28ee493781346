namespace Throng.Engine;

/// <summary>Something attached to a scene object. Data-only components derive from this directly.</summary>
public abstract class Component
{
    SceneObject? owner;
    Transform? transform; // the owner's, kept here: read thousands of times a frame

    public SceneObject SceneObject => owner ?? throw NotAttached();
    public Transform Transform => transform ?? throw NotAttached();
    public string Name => SceneObject.Name;
    /// <summary>False once destroyed (after the end of the frame in which Destroy was called).</summary>
    public bool IsAlive => owner is not null && !Destroyed;

    internal bool IsAttached => owner is not null;
    internal Transform? TransformOrNull => transform;
    internal bool Destroyed { get; set; }
    internal bool DestroyRequested { get; set; }
    internal bool Awoken { get; set; }
    internal void Attach(SceneObject target)
    {
        owner = target;
        transform = target.Transform;
    }

    InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object.");

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Called after a deep copy of the owner. The copy's collections are already its own (shallow copies of the
    /// source's); reset or copy here any other state the copy must not share: items that hold state, pending calls.
    /// </summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.transform = null;
        copy.Destroyed = false;
        copy.DestroyRequested = false;
        copy.Awoken = false;
        if (copy is ISlotted listed) listed.Slot = -1;
        CloneCollections.Own(copy);
        return copy;
    }
}

/// <summary>Has Update called once per frame while enabled and active.</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>Has LateUpdate called once per frame after every Update.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}

/// <summary>
/// A component with a lifecycle: Awake when first active, OnEnable/OnDisable as it is enabled or its object
/// activated, Start once before its first Update (the frame after it was added when added mid-frame), OnDestroy
/// at the end of the frame in which it or its object was destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateSlot { get; set; } = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAlive) SceneObject.RefreshEnabled(this); // unattached: applied when added
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs an iterator as a routine owned by this behaviour: it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Runtime.Current.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopOwnedBy(this);

    /// <summary>Calls the action after a delay in game seconds, unless this behaviour is destroyed or deactivated first.</summary>
    public DelayedCall Invoke(Action action, float delaySeconds) => Runtime.Current.Routines.Delay(delaySeconds, action, this);

    internal void ResetLifecycle()
    {
        Started = false;
        EnabledCalled = false;
        UpdateSlot = -1;
        LateSlot = -1;
    }
}
