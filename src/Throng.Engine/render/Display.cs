namespace Throng.Engine.Rendering;

/// <summary>
/// Size of the drawing surface in pixels. The window host writes it every frame; headless runs keep the
/// default 1280×720 so screen maths behaves as in the window. Screen positions have their origin at the
/// bottom-left corner, x to the right and y up.
/// </summary>
public sealed class Display
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>The application is paused (its window minimised); the host sets it once per frame.</summary>
    public bool Paused { get; private set; }

    /// <summary>Raised when the application comes back from a pause.</summary>
    public event Action? Resumed;

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        if (!paused) Resumed?.Invoke();
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
