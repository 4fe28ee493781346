using System.Numerics;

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

public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration, object? target)
    : ValueTween<float>(getter, setter, end, duration, target)
{
    protected override float Lerp(float a, float b, float p) => a + (b - a) * p;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target)
    : ValueTween<Vector2>(getter, setter, end, duration, target)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float p) => a + (b - a) * p;
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target)
    : ValueTween<Vector3>(getter, setter, end, duration, target)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float p) => a + (b - a) * p;
}

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target)
    : ValueTween<Color>(getter, setter, end, duration, target)
{
    protected override Color Lerp(Color a, Color b, float p) => Color.LerpUnclamped(a, b, p);
}

/// <summary>Something with a colour a tween can drive (images, texts, materials' tints).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}

/// <summary>Something with an anchored position a tween can drive (rect transforms).</summary>
public interface IHasAnchoredPosition
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>How rotation tweens travel.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations.</summary>
    Shortest,
    /// <summary>Euler angles interpolated as numbers, so a target of 720 turns twice.</summary>
    Beyond360,
}

/// <summary>Which part of a transform a <see cref="TransformTween"/> drives.</summary>
public enum TransformProperty { Position, LocalPosition, LocalScale, Rotation, LocalRotation }

/// <summary>Tweens a transform's position, scale or rotation without delegates.</summary>
public sealed class TransformTween : Tween
{
    readonly Transform transform;
    Vector3 start;
    Quaternion startRotation;
    Quaternion endRotation;

    public TransformTween(Transform transform, TransformProperty property, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest)
        : base(transform, duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        Property = property;
        End = end;
        Mode = mode;
    }

    public TransformProperty Property { get; }
    /// <summary>End position, scale, or Euler angles in degrees for rotations.</summary>
    public Vector3 End { get; }
    public RotateMode Mode { get; }

    protected override void Begin()
    {
        switch (Property)
        {
            case TransformProperty.Position: start = transform.Position; break;
            case TransformProperty.LocalPosition: start = transform.LocalPosition; break;
            case TransformProperty.LocalScale: start = transform.LocalScale; break;
            case TransformProperty.Rotation:
                startRotation = transform.Rotation;
                start = transform.EulerAngles;
                break;
            case TransformProperty.LocalRotation:
                startRotation = transform.LocalRotation;
                start = transform.LocalEulerAngles;
                break;
        }
        endRotation = MathUtil.FromEuler(End);
    }

    protected override void Apply(float p)
    {
        var value = p == 1f ? End : start + (End - start) * p;
        switch (Property)
        {
            case TransformProperty.Position: transform.Position = value; break;
            case TransformProperty.LocalPosition: transform.LocalPosition = value; break;
            case TransformProperty.LocalScale: transform.LocalScale = value; break;
            case TransformProperty.Rotation: transform.Rotation = Rotate(p); break;
            case TransformProperty.LocalRotation: transform.LocalRotation = Rotate(p); break;
        }
    }

    Quaternion Rotate(float p) => Mode == RotateMode.Beyond360
        ? MathUtil.FromEuler(start + (End - start) * p)
        : Quaternion.Slerp(startRotation, endRotation, p);
}
