using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Sets the scale of a root canvas: constant, or from a reference resolution matched by width (0), height (1)
/// or a blend, so one screen layout serves landscape, portrait and fullscreen windows.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height; blends in between on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(ScaleFactor, 1e-4f);
        var logW = MathF.Log2(MathF.Max(screen.X, 1f) / ReferenceResolution.X);
        var logH = MathF.Log2(MathF.Max(screen.Y, 1f) / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
