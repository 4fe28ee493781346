namespace Throng.Engine.UI;

/// <summary>Padding inside a layout group: left, right, top, bottom.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}
