namespace Throng.Engine.Tweening;

/// <summary>Tweens any value reached through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    T start = default!;
    bool hasFrom;

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration, object? target) : base(target, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        End = end;
    }

    public T End { get; }

    /// <summary>Starts from this value instead of the target's value when the tween begins.</summary>
    public ValueTween<T> From(T value)
    {
        start = value;
        hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom) start = getter();
    }

    // The ends are written exactly, not as a rounded blend.
    protected override void Apply(float p) => setter(p == 1f ? End : p == 0f ? start : Lerp(start, End, p));

    protected abstract T Lerp(T a, T b, float p);
}
