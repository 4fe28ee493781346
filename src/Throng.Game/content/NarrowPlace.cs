using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>
/// Moves a widget to a second placement while its parent is narrower than <see cref="narrowerThan"/> (portrait
/// windows), and back when it is wide again.
/// </summary>
public sealed class NarrowPlace : Behaviour, ILateUpdatable
{
    public float narrowerThan = 900f;
    /// <summary>Also takes the second placement while the parent is shorter than this (0: never for height).</summary>
    public float shorterThan;
    public Vector2 anchor, position, pivot;
    Vector2 wideAnchor, widePosition, widePivot;
    bool captured, narrow;

    public void LateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.Parent is not { } parent) return;
        if (!captured)
        {
            (wideAnchor, widePosition, widePivot, captured) = (rt.AnchorMin, rt.AnchoredPosition, rt.Pivot, true);
        }
        var size = parent.Rect.Size;
        var now = (size.X > 0 && size.X < narrowerThan) || (size.Y > 0 && size.Y < shorterThan);
        if (now == narrow) return;
        narrow = now;
        rt.Place(now ? anchor : wideAnchor, rt.SizeDelta, now ? position : widePosition, now ? pivot : widePivot);
    }
}
