using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Desktop.Tests.Devices;

/// <summary>
/// The left button's changes from the device queue and from the window's state reads, merged as the window feeds
/// them, reaching a real button through the event system.
/// </summary>
public class ButtonFeedTests
{
    /// <summary>One window read: what the device queue held just before it, and the edges the window's state comparison saw.</summary>
    public readonly record struct Read(bool[] Queue, bool Pressed = false, bool Released = false);

    sealed class ScriptedQueue : IButtonEvents
    {
        public bool[] Next = [];
        public void Read(List<bool> into) => into.AddRange(Next);
    }

    static Read Q(params bool[] queue) => new(queue);

    public static TheoryData<string, Read[][], bool, int> Cases => new()
    {
        // A press and release between two window reads: the window sees no change, the queue both.
        { "quick click", [[Q(true, false)]], true, 1 },
        { "two quick clicks in one frame", [[Q(true, false), Q(true, false)]], true, 2 },
        // Seen by both: counted once.
        { "held over frames", [[new([true], Pressed: true)], [Q()], [new([false], Released: true)]], true, 1 },
        // The window saw the press a read before the queue handed it on.
        { "queue a read late", [[new([], Pressed: true)], [Q(true)], [new([false], Released: true)]], true, 1 },
        { "quick click in another window", [[Q(true, false)]], false, 0 },
        { "no queue: the window's edges alone", [[new([], Pressed: true)], [new([], Released: true)]], true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_and_release_reaches_the_button_once_and_in_order(string name, Read[][] frames, bool overWindow, int clicks)
    {
        using var runtime = new Runtime();
        var canvases = runtime.GetService<CanvasSystem>();
        canvases.ScreenSize = new Vector2(1280, 720);
        var root = RectTransform.Create("Screen");
        root.SceneObject.AddComponent<Canvas>();
        root.SceneObject.AddComponent<CanvasScaler>();
        var rect = RectTransform.Create("Button", root).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        var queue = new ScriptedQueue();
        var feed = new ButtonFeed(queue);
        var edges = new PointerEdges();
        var events = runtime.GetService<EventSystem>();
        var at = new Vector2(640, 360);
        var held = false;
        runtime.AddSystem(FramePhase.Input, () => edges.Deliver(events, at, held));
        runtime.Tick(1 / 30f);
        foreach (var frame in frames)
        {
            foreach (var read in frame)
            {
                queue.Next = read.Queue;
                feed.BeforeWindowRead();
                held = read.Pressed || (held && !read.Released);
                feed.AfterWindowRead(edges, at, overWindow, read.Pressed, read.Released);
            }
            runtime.Tick(1 / 30f);
        }
        Assert.True(clicks == clicked, $"{name}: {clicked} clicks");
    }
}
