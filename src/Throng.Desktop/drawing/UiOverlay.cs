using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>Draws the game's canvases over the 3D world, in their sorting order.</summary>
sealed class UiOverlay : IOverlayRenderer
{
    UiRenderer? renderer;
    CanvasSystem? canvases;

    public int Order => 0;

    public void Load(Runtime runtime)
    {
        renderer = new UiRenderer();
        canvases = runtime.GetService<CanvasSystem>();
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        // The window set the canvas size before the frame ran; this only draws what layout produced.
        renderer!.Draw(canvases!.DrawList);
    }

    public void Dispose() => renderer?.Dispose();
}
