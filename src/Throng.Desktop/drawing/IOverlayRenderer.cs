using Throng.Engine;

namespace Throng.Desktop;

/// <summary>
/// Draws on top of the 3D world each frame, in screen space (the interface, debug views). The window finds
/// every non-abstract implementation in this assembly with a parameterless constructor, creates it once the
/// window and GPU exist, and calls it in ascending <see cref="Order"/> after the world is drawn.
/// </summary>
public interface IOverlayRenderer : IDisposable
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int Order { get; }

    /// <summary>Called once the window exists, before the first frame; load fonts and textures here.</summary>
    void Load(Runtime runtime);

    /// <summary>Draws one frame; width and height are the screen size in pixels.</summary>
    void Draw(Runtime runtime, int width, int height);
}
