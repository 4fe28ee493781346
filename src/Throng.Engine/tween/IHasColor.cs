namespace Throng.Engine.Tweening;

/// <summary>Something with a colour a tween can drive (images, texts, materials' tints).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
