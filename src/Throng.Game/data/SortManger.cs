/*
 * Keeps the enabled objects in one list; each asks for a sort from its own Update, and the frame's
 * first request does the work for all.
 */
using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>Gives registered renderers sorting orders by height, lowest first, at most once per frame.</summary>
public sealed class SortManger : Singleton<SortManger>
{
    readonly List<ObjectSort> objects = [];
    int frame = -1;

    public int Count => objects.Count;

    public void Add(ObjectSort obj)
    {
        if (!objects.Contains(obj)) objects.Add(obj);
    }

    public void Remove(ObjectSort obj) => objects.Remove(obj);

    public void SortObjects()
    {
        var now = Time.FrameCount;
        if (frame == now) return;
        frame = now;
        objects.Sort(static (a, b) => a.Transform.Position.Y.CompareTo(b.Transform.Position.Y));
        // An object without a renderer still takes up its index, leaving a gap in the orders.
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Renderer is { } r) r.SortingOrder = i;
    }
}
