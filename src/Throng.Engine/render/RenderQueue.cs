namespace Throng.Engine.Rendering;

/// <summary>Render queue values: lower queues draw first; from <see cref="Transparent"/> on, back to front with blending.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
