using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Drives the event system the way a player would, for tests and tools: it presses where a widget is on screen,
/// so input goes through the same hit testing and routing as real clicks. Positions are window pixels (y down).
/// </summary>
public sealed class InputFeeder(Runtime runtime)
{
    public EventSystem Events { get; } = runtime.GetService<EventSystem>();
    public CanvasSystem Canvases { get; } = runtime.GetService<CanvasSystem>();

    /// <summary>Window position of a widget's centre, after laying out the screens.</summary>
    public Vector2 CenterOf(RectTransform rt)
    {
        Canvases.Rebuild();
        var c = rt.WorldCenter;
        return new Vector2(c.X, Canvases.ScreenSize.Y - c.Y);
    }

    public void Click(RectTransform rt) => Click(CenterOf(rt));

    public void Click(Vector2 window, int pointerId = 0)
    {
        Events.PointerMove(pointerId, window);
        Events.PointerDown(pointerId, window);
        Events.PointerUp(pointerId, window);
    }

    /// <summary>Presses at one point, moves in even steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int pointerId = 0)
    {
        Events.PointerDown(pointerId, from);
        for (var i = 1; i <= steps; i++) Events.PointerMove(pointerId, Vector2.Lerp(from, to, i / (float)steps));
        Events.PointerUp(pointerId, to);
    }

    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            Events.TextInput(cp);
        }
    }

    public void Key(UiKey key, KeyModifiers modifiers = KeyModifiers.None) => Events.KeyDown(key, modifiers);

    public void ScrollAt(Vector2 window, Vector2 delta)
    {
        Events.PointerMove(0, window);
        Events.Scroll(delta);
    }
}
