namespace Throng.Engine.Animation;

/// <summary>
/// Named states ("idle", "walk", "run", ...) with play, cross-fade, per-state time and speed, and named events at
/// clip times. Advanced once per frame after Update, before LateUpdate, so behaviours pose bodies from fresh
/// weights and phases. Events come from the current state only and go to <see cref="EventFired"/> and to every
/// <see cref="IAnimationEventReceiver"/> on the same object.
/// </summary>
public sealed class Animator : Behaviour
{
    [FreshOnClone] List<AnimatorState> states = [];
    [FreshOnClone] float[] fadeFrom = [];
    float fadeDuration;
    float fadeElapsed;
    AnimatorSystem? system;

    internal int SystemSlot { get; set; } = -1;

    /// <summary>Playback rate of every state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on unscaled frame time (menus while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }
    public IReadOnlyList<AnimatorState> States => states;
    /// <summary>The state last played or faded to; null before anything played.</summary>
    public AnimatorState? CurrentState { get; private set; }
    public string? CurrentStateName => CurrentState?.Name;
    public bool IsFading => fadeDuration > 0f;

    public event Action<string>? EventFired;

    public AnimatorState AddState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (GetState(clip.Name) is not null) throw new InvalidOperationException($"Animator already has a state named '{clip.Name}'.");
        var state = new AnimatorState(clip);
        states.Add(state);
        fadeFrom = new float[states.Count];
        return state;
    }

    public AnimatorState AddState(string name, float length, bool loop = true, float swingAmplitude = 0f)
    {
        var state = AddState(new AnimationClip(name, length, loop));
        state.SwingAmplitude = swingAmplitude;
        return state;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public bool HasState(string name) => GetState(name) is not null;

    /// <summary>True when the named state is the current one.</summary>
    public bool IsPlaying(string name) => CurrentState is { } s && s.Name == name;

    public float GetWeight(string name) => GetState(name)?.Weight ?? 0f;

    /// <summary>Switches to the state at once with full weight; false (nothing changes) when there is no such state.</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        var target = GetState(name);
        if (target is null) return false;
        foreach (var s in states) s.Weight = 0f;
        target.Weight = 1f;
        target.SetNormalizedTime(normalizedTime);
        CurrentState = target;
        fadeDuration = 0f;
        return true;
    }

    /// <summary>
    /// Blends to the state over the given seconds: its weight rises linearly to 1 while the others fall in proportion.
    /// A state that is already current keeps playing undisturbed. False when there is no such state.
    /// </summary>
    public bool CrossFade(string name, float seconds, float normalizedTime = 0f)
    {
        var target = GetState(name);
        if (target is null) return false;
        if (target == CurrentState) return true;
        if (CurrentState is null || seconds <= 0f) return Play(name, normalizedTime);
        for (var i = 0; i < states.Count; i++) fadeFrom[i] = states[i].Weight;
        if (target.Weight <= 0f) target.SetNormalizedTime(normalizedTime);
        CurrentState = target;
        fadeDuration = seconds;
        fadeElapsed = 0f;
        return true;
    }

    /// <summary>Stops every state: all weights 0, no current state.</summary>
    public void Stop()
    {
        foreach (var s in states) s.Weight = 0f;
        CurrentState = null;
        fadeDuration = 0f;
    }

    protected internal override void OnEnable()
    {
        system = Runtime.Current.GetService<AnimatorSystem>();
        system.Add(this);
    }

    protected internal override void OnDisable() => system?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        // Each copy plays on its own: fresh states over the same clips, nothing playing.
        var original = (Animator)source;
        states = new List<AnimatorState>(original.states.Count);
        foreach (var s in original.states) states.Add(s.CopyFresh());
        fadeFrom = new float[states.Count];
        fadeDuration = 0f;
        CurrentState = null;
        EventFired = null;
        system = null;
        SystemSlot = -1;
    }

    /// <summary>Advances every state by the frame time and updates cross-fade weights.</summary>
    internal void Advance(float unscaled, float scaled)
    {
        var dt = (UseUnscaledTime ? unscaled : scaled) * Speed;
        if (CurrentState is null || dt <= 0f) return;
        if (fadeDuration > 0f)
        {
            fadeElapsed += dt;
            var t = Math.Min(1f, fadeElapsed / fadeDuration);
            for (var i = 0; i < states.Count; i++)
            {
                var s = states[i];
                s.Weight = s == CurrentState ? fadeFrom[i] + (1f - fadeFrom[i]) * t : fadeFrom[i] * (1f - t);
            }
            if (t >= 1f) fadeDuration = 0f;
        }
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Weight <= 0f && s != CurrentState) continue;
            s.Advance(dt * s.Speed, s == CurrentState ? this : null);
        }
    }

    internal void FireEvents(AnimationClip clip, float from, float to, bool includeEnd)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time < from) continue;
            if (e.Time > to || (e.Time == to && !includeEnd)) break;
            Raise(e.Name);
        }
    }

    void Raise(string name)
    {
        try { EventFired?.Invoke(name); }
        catch (Exception ex) { Log.Error($"Animation event '{name}' on '{SceneObject.Name}' threw: {ex}", "animation"); }
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver receiver) continue;
            try { receiver.OnAnimationEvent(name); }
            catch (Exception ex) { Log.Error($"Animation event '{name}' on '{SceneObject.Name}' threw: {ex}", "animation"); }
        }
    }
}
