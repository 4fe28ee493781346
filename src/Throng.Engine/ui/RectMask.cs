namespace Throng.Engine.UI;

/// <summary>Clips everything below it to its rectangle (scroll view viewports). Clipping is axis-aligned on screen.</summary>
public sealed class RectMask : Behaviour
{
}
