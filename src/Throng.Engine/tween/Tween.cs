namespace Throng.Engine.Tweening;

/// <summary>
/// A timed change of one value. It waits its delay, takes its start value from the target when it begins, and moves
/// to its end value over its duration along its easing curve, once or in loops; then it completes, calls its
/// completion callback and is gone. Killing stops it at once, optionally jumping to the end and completing.
/// Tweens advance in the frame after the one they were made in, by the frame time (scaled unless told otherwise).
/// </summary>
public abstract class Tween
{
    Action? onComplete;
    Action? onUpdate;
    float delayLeft;
    float position;
    int loopIndex;
    bool begun;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The object this tween animates; tweens can be killed by target.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Rounds to run; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>True when the tween runs on unscaled frame time (keeps moving while the game is paused).</summary>
    public bool IgnoresTimeScale { get; private set; }
    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => loopIndex;
    internal int CreatedFrame { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        if (!begun) delayLeft = Delay;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true) { IgnoresTimeScale = unscaled; return this; }

    /// <summary>Called once when the tween completes (also when killed with completion), not when killed plainly.</summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> the value jumps to where the tween would end and the completion callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !TargetGone)
        {
            if (!begun) BeginNow();
            Apply(EndsForward() ? 1f : 0f);
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Same as Kill(complete: true).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Advances by frame time; false once the tween is over.</summary>
    internal bool Step(float unscaledDelta, float scaledDelta)
    {
        if (!IsActive) return false;
        if (TargetGone)
        {
            IsActive = false;
            return false;
        }
        var dt = IgnoresTimeScale ? unscaledDelta : scaledDelta;
        if (!begun)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            BeginNow();
        }
        position += dt;
        while (true)
        {
            if (position < Duration)
            {
                var t = position / Duration;
                Apply(Easing.Evaluate(Ease, Forward(loopIndex) ? t : 1f - t));
                onUpdate?.Invoke();
                return IsActive;
            }
            loopIndex++;
            if (Loops >= 0 && loopIndex >= Loops)
            {
                Apply(Forward(loopIndex - 1) ? 1f : 0f);
                onUpdate?.Invoke();
                Finish();
                return false;
            }
            if (Duration <= 0f)
            {
                // An endless zero-length tween just holds its end value.
                Apply(1f);
                return IsActive;
            }
            position -= Duration;
        }
    }

    bool Forward(int loop) => LoopType == LoopType.Restart || loop % 2 == 0;

    bool EndsForward() => Loops < 0 || Forward(Loops - 1);

    void BeginNow()
    {
        begun = true;
        delayLeft = 0f;
        Begin();
    }

    void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress p (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float p);

    /// <summary>True when the target scene object or component has been destroyed.</summary>
    bool TargetGone => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => !c.IsAlive,
        _ => false,
    };
}
