using System.Numerics;

namespace Throng.Engine.Tweening;

/// <summary>Something with an anchored position a tween can drive (rect transforms).</summary>
public interface IHasAnchoredPosition
{
    Vector2 AnchoredPosition { get; set; }
}
