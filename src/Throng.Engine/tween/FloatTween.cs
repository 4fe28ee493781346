/*
 * Blends floats linearly for ValueTween without clamping: from 2 to 10, progress 1.1 gives 10.8.
 */
namespace Throng.Engine.Tweening;

public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration, object? target)
    : ValueTween<float>(getter, setter, end, duration, target)
{
    protected override float Lerp(float a, float b, float p) => a + (b - a) * p;
}
