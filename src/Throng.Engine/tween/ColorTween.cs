/*
 * Blends colours for ValueTween without clamping, so eased progress outside 0–1 carries past
 * either end.
 */
namespace Throng.Engine.Tweening;

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target)
    : ValueTween<Color>(getter, setter, end, duration, target)
{
    protected override Color Lerp(Color a, Color b, float p) => Color.LerpUnclamped(a, b, p);
}
