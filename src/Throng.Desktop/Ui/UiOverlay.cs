using System.Numerics;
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
        // Layout ran during the frame at the size given before it; keep it in step with the window.
        canvases!.ScreenSize = new Vector2(width, height);
        renderer!.Draw(canvases.DrawList);
    }

    public void Dispose() => renderer?.Dispose();
}
