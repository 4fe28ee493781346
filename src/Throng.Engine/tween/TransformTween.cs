/*
 * Drives one chosen property of a transform through the Tween lifecycle: Begin captures the start
 * once, after any delay, and Apply then writes a value for each eased progress. Positions and
 * scale blend as vectors, while rotations go through Rotate, which either slerps quaternions or
 * blends Euler angles.
 */
using System.Numerics;

namespace Throng.Engine.Tweening;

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
            // Captures the orientation in both forms, because Rotate slerps from the quaternion or
            // blends from the angles depending on Mode.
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
        // At exactly 1 the end is assigned directly, since start + (End - start) can miss it by
        // float rounding.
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

    /// <summary>
    /// Blending angles keeps whole turns: from 0 to 720 degrees, p = 0.25 gives 180. As quaternions
    /// those two ends are the same orientation, so Slerp would show no turn.
    /// </summary>
    Quaternion Rotate(float p) => Mode == RotateMode.Beyond360
        ? MathUtil.FromEuler(start + (End - start) * p)
        : Quaternion.Slerp(startRotation, endRotation, p);
}
