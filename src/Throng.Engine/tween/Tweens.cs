/*
 * Builds tweens from accessors or transforms and hands them to the current runtime's TweenRunner,
 * which steps them once per frame. A new tween is first stepped in the frame after its creation,
 * so options chained on the returned object in the same frame apply from its first step. Adding a
 * tween does not replace earlier ones on the same target; they all keep writing, in the order they
 * were added.
 */
using System.Numerics;

namespace Throng.Engine.Tweening;

/// <summary>
/// Starting tweens on the current runtime: <c>transform.MoveTo(target, 0.5f).SetEase(Ease.OutBack)</c>,
/// <c>Tweens.Float(() =&gt; x, v =&gt; x = v, 1f, 2f)</c>. Kill them with <see cref="Tween.Kill"/> or by target.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each access, so calls follow whichever runtime is current.
    /// </summary>
    public static TweenRunner Runner => Runtime.Current.GetService<TweenRunner>();

    /// <summary>
    /// Without a target the tween cannot be found by Kill or IsTweening, and no destroyed object
    /// ends it. The return type is FloatTween, but chained setters such as SetEase return the base
    /// Tween.
    /// </summary>
    public static FloatTween Float(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Runner.Add(new FloatTween(getter, setter, end, duration, target));

    public static Vector2Tween Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Runner.Add(new Vector2Tween(getter, setter, end, duration, target));

    public static Vector3Tween Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Runner.Add(new Vector3Tween(getter, setter, end, duration, target));

    public static ColorTween Color(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Runner.Add(new ColorTween(getter, setter, end, duration, target));

    /// <summary>
    /// Writes all channels including alpha, so it competes with a FadeTo running on the same
    /// target.
    /// </summary>
    public static ColorTween ColorTo(this IHasColor target, Color end, float duration) =>
        Color(() => target.Color, c => target.Color = c, end, duration, target);

    /// <summary>Tweens only the alpha channel towards <paramref name="alpha"/>.</summary>
    public static FloatTween FadeTo(this IHasColor target, float alpha, float duration) =>
        Float(() => target.Color.A, a => target.Color = target.Color with { A = a }, alpha, duration, target);

    public static Vector2Tween AnchoredPositionTo(this IHasAnchoredPosition target, Vector2 end, float duration) =>
        Vector2(() => target.AnchoredPosition, p => target.AnchoredPosition = p, end, duration, target);

    /// <summary>
    /// Takes no accessors: the TransformProperty value tells the tween which part of the transform
    /// to animate.
    /// </summary>
    public static TransformTween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Runner.Add(new TransformTween(transform, TransformProperty.Position, end, duration));

    public static TransformTween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Runner.Add(new TransformTween(transform, TransformProperty.LocalPosition, end, duration));

    public static TransformTween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Runner.Add(new TransformTween(transform, TransformProperty.LocalScale, end, duration));

    /// <summary>
    /// Uniform scale: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static TransformTween ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Rotates to world Euler angles in degrees.</summary>
    public static TransformTween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner.Add(new TransformTween(transform, TransformProperty.Rotation, eulerDegrees, duration, mode));

    public static TransformTween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner.Add(new TransformTween(transform, TransformProperty.LocalRotation, eulerDegrees, duration, mode));

    /// <summary>Kills every tween whose target is this object; returns how many were live.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>
    /// Also true while a tween is still waiting out its delay.
    /// </summary>
    public static bool IsTweening(object target) => Runner.IsTweening(target);
}
