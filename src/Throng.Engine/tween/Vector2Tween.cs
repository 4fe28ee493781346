/*
 * Blends Vector2 values for ValueTween, which writes progress 0 and 1 itself without calling Lerp.
 */
using System.Numerics;

namespace Throng.Engine.Tweening;

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target)
    : ValueTween<Vector2>(getter, setter, end, duration, target)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float p) => a + (b - a) * p;
}
