using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>Keeps a centred, horizontally anchored widget at most <see cref="maxWidth"/> wide and inside its parent's margins.</summary>
public sealed class FitWidth : Behaviour, ILateUpdatable
{
    public float maxWidth = 800f, margin = 12f;

    public void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.Parent is not { } parent || parent.Rect.Size.X <= 0) return;
        var half = MathF.Min(maxWidth, parent.Rect.Size.X - 2 * margin) / 2f;
        if (MathF.Abs(rt.OffsetMax.X - half) < 0.5f && MathF.Abs(rt.OffsetMin.X + half) < 0.5f) return;
        rt.OffsetMin = rt.OffsetMin with { X = -half };
        rt.OffsetMax = rt.OffsetMax with { X = half };
    }
}
