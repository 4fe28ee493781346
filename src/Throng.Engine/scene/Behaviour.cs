namespace Throng.Engine;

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
