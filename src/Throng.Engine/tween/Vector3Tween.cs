/*
 * Moves all three components by the same unclamped progress, so overshoot continues along the
 * straight line.
 */
using System.Numerics;

namespace Throng.Engine.Tweening;

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target)
    : ValueTween<Vector3>(getter, setter, end, duration, target)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float p) => a + (b - a) * p;
}
