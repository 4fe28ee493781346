using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>Shrinks its rectangle (never enlarges it) to fit inside its parent with a margin, so a wide card stays whole in a narrow window.</summary>
public sealed class FitInside : Behaviour, ILateUpdatable
{
    public float margin = 16f;

    public void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.Parent is not { } parent) return;
        var room = parent.Rect.Size - new Vector2(2 * margin);
        var size = rt.SizeDelta;
        if (room.X <= 0 || room.Y <= 0 || size.X <= 0 || size.Y <= 0) return;
        var k = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-4f) Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
