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
