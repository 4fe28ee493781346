using System.Numerics;
using Throng.Engine.Tweening;
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>The screens' entrance motions: a fade of the whole panel and a slide-in of a child.</summary>
public static class UiMotion
{
    public const float FadeSeconds = 0.25f;

    /// <summary>Fades the panel in from transparent through its canvas group.</summary>
    public static void FadeIn(BasePanel panel, float seconds = FadeSeconds)
    {
        var group = panel.GetComponent<CanvasGroup>() ?? panel.SceneObject.AddComponent<CanvasGroup>();
        Tweens.Kill(group);
        group.Alpha = 0f;
        Tweens.Float(() => group.Alpha, a => group.Alpha = a, 1f, seconds, group).SetEase(Ease.OutQuad);
    }

    /// <summary>Slides a child in from an offset to where its layout puts it.</summary>
    public static void SlideIn(RectTransform? rt, Vector2 offset, float seconds = 0.35f, float delay = 0f)
    {
        if (rt is null) return;
        Tweens.Kill(rt, complete: true);
        var home = rt.AnchoredPosition;
        rt.AnchoredPosition = home + offset;
        Tweens.Vector2(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, home, seconds, rt).SetEase(Ease.OutBack).SetDelay(delay);
    }

    /// <summary>A quick pop of scale (a badge, a notice).</summary>
    public static void Pop(Transform t, float seconds = 0.3f)
    {
        Tweens.Kill(t);
        t.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        t.ScaleTo(1f, seconds).SetEase(Ease.OutBack);
    }
}
