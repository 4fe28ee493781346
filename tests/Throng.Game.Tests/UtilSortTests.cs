/*
 * Checks that SortManger gives registered renderers a sorting order by height. An ObjectSort
 * registers when it is added to an object and hands its layer name to the renderer; a tick of the
 * runtime then numbers the renderers from the lowest up.
 */
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Data;

namespace Throng.Game.Tests;

public class UtilSortTests
{
    static ObjectSort Sorted(string name, float height)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, height, 0);
        obj.AddComponent<MeshRenderer>();
        var sort = new ObjectSort { layerNmae = "Effects" };
        obj.AddComponent(sort);
        return sort;
    }

    [Fact]
    public void Registered_renderers_are_ordered_by_height_once_per_frame()
    {
        using var rt = new Runtime();
        var high = Sorted("high", 5);
        var low = Sorted("low", -1);
        var mid = Sorted("mid", 2);
        Assert.Equal("Effects", high.Renderer!.SortingLayerName);
        Assert.Equal(3, SortManger.Instance.Count);
        rt.Tick(1 / 30f);
        // Heights -1, 2 and 5 give orders 0, 1 and 2, whatever the order of registration.
        Assert.Equal((0, 1, 2), (low.Renderer!.SortingOrder, mid.Renderer!.SortingOrder, high.Renderer.SortingOrder));

        // Within one frame the second request does no work: a move shows only next frame.
        low.Transform.Position = new Vector3(0, 10, 0);
        SortManger.Instance.SortObjects();
        Assert.Equal(0, low.Renderer.SortingOrder);
        rt.Tick(1 / 30f);
        Assert.Equal((2, 0, 1), (low.Renderer.SortingOrder, mid.Renderer.SortingOrder, high.Renderer.SortingOrder));

        // Disabling the component takes it off the manager's list.
        mid.Enabled = false;
        Assert.Equal(2, SortManger.Instance.Count);
    }
}
