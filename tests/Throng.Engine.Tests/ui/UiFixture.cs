/*
 * Gives each UI test its own Runtime with a canvas ready to fill, plus static builders for boxes,
 * images and buttons and tolerant comparisons. The constructor fetches the services, sets the
 * window size and creates the first canvas. Tests then add widgets under Root and call Layout,
 * Rebuild or Frame themselves. Disposing the fixture disposes the runtime.
 */
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Engine.Tests.UI;

/// <summary>A runtime with one screen canvas scaled from 1280×720, and helpers to build widgets on it.</summary>
sealed class UiFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly CanvasSystem Canvases;
    public readonly EventSystem Events;
    public readonly InputFeeder Input;
    public readonly Canvas Canvas;
    public readonly RectTransform Root;

    public UiFixture(float width = 1280, float height = 720, float match = 0f)
    {
        Canvases = Runtime.GetService<CanvasSystem>();
        Events = Runtime.GetService<EventSystem>();
        Input = new InputFeeder(Runtime);
        Canvases.ScreenSize = new Vector2(width, height);
        (Canvas, Root) = NewCanvas("Screen", 0, match);
    }

    /// <summary>
    /// A match of 0 scales by window width and 1 by height. The reference size is left at the
    /// scaler's default.
    /// </summary>
    public (Canvas, RectTransform) NewCanvas(string name, int order, float match = 0f)
    {
        var root = RectTransform.Create(name);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = root.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        return (canvas, root);
    }

    /// <summary>
    /// No pivot is passed, so it falls on the anchor: anchor (1, 1) with no offset sits flush in
    /// the parent's top right corner.
    /// </summary>
    public static RectTransform Box(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        RectTransform.Create(name, parent).Place(anchor, size, position);

    public static Image ImageBox(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = Box(parent, name, anchor, size, position);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// The button shares its object with an image, which gives it something to draw.
    /// </summary>
    public static Button ButtonBox(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = ImageBox(parent, name, anchor, size, position);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// A fixed step, so 30 calls are one second whatever the real time.
    /// </summary>
    public void Frame() => Runtime.Tick(1f / 30f);

    public void Dispose() => Runtime.Dispose();

    /// <summary>
    /// The tolerance limits the straight-line distance: 0.008 off on both axes is 0.0113 and fails
    /// at 0.01.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) <= tolerance && Vector2.Distance(expected.Size, actual.Size) <= tolerance,
            $"expected {expected}, got {actual}");
}
