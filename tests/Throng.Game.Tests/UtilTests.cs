/*
 * Pins down the edge cases of the shared helpers: hierarchy searches, array, list and dictionary
 * functions, random and reachable points, the process clock, resource paths and pose resets. The
 * tests are independent of each other. Those that touch scene objects, navigation or the clock
 * first create a Runtime and dispose it at the end.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Game.Content;
using Throng.Game.Data;

namespace Throng.Game.Tests;

/// <summary>
/// Several expectations here describe how two similar helpers differ, so a change to one should not
/// be copied to the other without checking both.
/// </summary>
public class UtilTests
{
    /// <summary>root ─ a ─ a(deep)   root ─ b ─ a   root ─ a</summary>
    static (SceneObject Root, Transform A1, Transform A1Deep, Transform BA, Transform A2) Tree()
    {
        // The creation order sets the sibling order that the searches are expected to follow, so
        // a1 comes before b and a2 last.
        var root = new SceneObject("root");
        var a1 = new SceneObject("a", root.Transform);
        var deep = new SceneObject("a", a1.Transform);
        var b = new SceneObject("b", root.Transform);
        var ba = new SceneObject("a", b.Transform);
        var a2 = new SceneObject("a", root.Transform);
        return (root, a1.Transform, deep.Transform, ba.Transform, a2.Transform);
    }

    [Fact]
    public void Hierarchy_searches_keep_their_depth_and_order_rules()
    {
        using var rt = new Runtime();
        var (root, a1, deep, ba, a2) = Tree();
        // Looks at direct children alone: deep and ba are one level further down and stay out.
        Assert.Equal([a1, a2], Util.FindAllChild(root.Transform, "a"));
        // Below a match nothing more is collected.
        Assert.Equal([a1, ba, a2], Util.GetAllChild(root.Transform, "a"));
        // The starting node is itself tested, and as it matches, its child of the same name is not
        // collected.
        Assert.Equal([a1], Util.GetAllChild(a1, "a"));
        Assert.Same(a1, Util.FindChildRecursive(root.Transform, "a"));
        Assert.Same(root.Transform, TransformUtility.FindChildByName(root.Transform, "root"));
        Assert.Null(Util.FindChildRecursive(root.Transform, "zzz"));

        Util.ChangeLayer(root, 9);
        Assert.All(new[] { root.Transform, a1, deep, ba, a2 }, t => Assert.Equal(9, t.SceneObject.Layer));

        var box = PhysicsHookup.AddBox(ba.SceneObject, Vector3.One);
        Assert.Same(box, Util.FindChildrecursive<BoxCollider>(root.Transform));
        // FindType does not reach the box two levels below root, but does from b, its direct
        // parent.
        Assert.Null(Util.FindType<BoxCollider>(root));
        Assert.Same(box, Util.FindType<BoxCollider>(ba.Parent!.SceneObject));
        // The component already exists, so the same instance comes back and no second one is
        // added.
        Assert.Same(box, Util.AddMissingComponent<BoxCollider>(ba.SceneObject));
    }

    [Fact]
    public void Array_helpers_return_new_arrays_and_Move_refuses_past_the_end()
    {
        int[] a = [1, 2, 3, 2];
        // Removes the first match alone: the 2 at the end stays.
        Assert.Equal([1, 3, 2], ArrayUtility.Remove(a, 2));
        Assert.Equal([1, 2, 3, 2], a);
        // The target index counts after the element is taken out: removing 1 leaves 2, 3, 2, and
        // inserting it at index 2 gives 2, 3, 1, 2.
        Assert.Equal([2, 3, 1, 2], ArrayUtility.Move(a, 0, 2));
        Assert.Equal([2, 3, 2, 1], ArrayUtility.Move(a, 0, 3));
        // Index 4 equals the length; the last valid target is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayUtility.Move(a, 0, 4));
        Assert.Equal([2, 2], ArrayUtility.FindAll(a, x => x == 2));
        Assert.Equal(2, ArrayUtility.ToDictionary(new[] { "ab", "ac", "b" }, s => s[0]).Count);
        // On a repeated key the array version lets the later element win, while the list version
        // below throws.
        Assert.Equal("ac", ArrayUtility.ToDictionary(new[] { "ab", "ac" }, s => s[0])['a']);
        Assert.Throws<ArgumentException>(() => ListUtility.ToDictionary(new List<string> { "ab", "ac" }, s => s[0]));
    }

    [Fact]
    public void List_Get_clamps_with_a_warning_and_an_empty_list_warns()
    {
        using var log = new LogCapture();
        Assert.Equal(30, ListUtility.Get(new List<int> { 10, 20, 30 }, 5));
        // The message reports the index after clamping, 2, and not the 5 that was asked for.
        Assert.True(log.Contains("数组越界了!count =3,indx = 2", LogLevel.Warning));
        // With nothing to clamp to, the result is the default of the element type.
        Assert.Equal(0, ListUtility.Get(new List<int>(), 1));
        Assert.True(log.Contains("一个元素都没有 还要去索引1的值", LogLevel.Warning));
    }

    [Fact]
    public void Extremes_keep_the_first_tie_and_an_empty_sequence_gives_the_start_key()
    {
        var items = new[] { ("a", 3f), ("b", 1f), ("c", 1f), ("d", 3f) };
        Assert.Equal("b", EnumerableUtility.Min(items, i => i.Item2).Item1);
        Assert.Equal("a", EnumerableUtility.Max(items, i => i.Item2).Item1);
        // An empty input returns the default element, and the key keeps the value the search for a
        // minimum starts from.
        Assert.Null(EnumerableUtility.Min(Array.Empty<string>(), s => (float)s.Length, out var key));
        Assert.Equal(float.MaxValue, key);
    }

    [Fact]
    public void SerializableDictionary_round_trips_and_rebuilds_up_to_the_shorter_list()
    {
        var d = new SerializableDictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        d.OnBeforeSerialize();
        Assert.Equal(["x", "y"], d.keys);
        // Three keys against two values: the third key has no partner and is dropped, leaving a=1
        // and b=2.
        d.keys = ["a", "b", "c"];
        d.values = [1, 2];
        d.OnAfterDeserialize();
        Assert.Equal(2, d.Count);
        Assert.Equal(2, d["b"]);
    }

    [Fact]
    public void Dictionary_and_collection_helpers()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // Without override an existing key keeps its value, here 1 and not 5, while the missing
        // key is still added.
        d.Add(new Dictionary<string, int> { ["a"] = 5, ["b"] = 2 }, isoverride: false);
        Assert.Equal((1, 2), (d["a"], d["b"]));
        d.Add(new Dictionary<string, int> { ["a"] = 5 }, isoverride: true);
        Assert.Equal(5, d["a"]);
        Assert.Equal(7, d.GetOrNewAdd("c", () => 7));
        Assert.Equal(7, d["c"]);
        Assert.Equal(["a", "c"], d.FindAll((_, v) => v > 4).Keys.Order());

        var set = new HashSet<int>();
        List<int>? pending = [1, 2];
        var has = false;
        // The flag is down, so the pending items are not taken over. Once it is raised, they move
        // into the set, and both the list and the flag are reset.
        set.Add(ref pending, ref has);
        Assert.Empty(set);
        has = true;
        set.Add(ref pending, ref has);
        Assert.Equal([1, 2], set.Order());
        Assert.Empty(pending!);
        Assert.False(has);
    }

    [Fact]
    public void Random_box_points_lie_over_the_box_at_its_top()
    {
        using var rt = new Runtime();
        UniformRandom.InitState(3);
        var obj = new SceneObject("Range");
        obj.Transform.Position = new Vector3(10, 0, -20);
        var box = PhysicsHookup.AddBox(obj, new Vector3(8, 2, 4));
        for (var i = 0; i < 200; i++)
        {
            var p = Util.GetRandomPos(box);
            // The box is centred on x=10 and is 8 wide, giving 6 to 14; its depth of 4 around
            // z=-20 gives -22 to -18, and its top is half of its height of 2 above y=0.
            Assert.InRange(p.X, 6f, 14f);
            Assert.InRange(p.Z, -22f, -18f);
            Assert.Equal(1f, p.Y, 4);
        }
    }

    [Fact]
    public void Nearest_reachable_point_leaves_buildings_and_returns_the_input_when_nothing_is_near()
    {
        using var rt = new Runtime();
        var far = new Vector3(500, 0, 500);
        Assert.Equal(far, Util.GetNearestReachable(far, 100, -1)); // no city yet
        PathService.Current.Area = new WalkableArea(new Vector2(-50), new Vector2(50), [(new Vector2(0, 0), new Vector2(10, 4))]);
        // The nearest corner (50, 50) is about 636 away, far beyond the search distance of 100, so
        // the input comes back unchanged.
        Assert.Equal(far, Util.GetNearestReachable(far, 100, -1));
        // The point is inside the building, which spans x 0 to 10 and z 0 to 4. The edge at z=0 is
        // the closest, one unit away.
        Assert.Equal(new Vector3(3, 0, 0), Util.GetNearestReachable(new Vector3(3, 0, 1), 100, -1));
        // Outside the area, x is clamped to the border at 50 and the height of 5 is dropped to the
        // ground.
        Assert.Equal(new Vector3(50, 0, 20), Util.GetNearestReachable(new Vector3(60, 5, 20), 100, -1));
        Assert.Equal(new Vector3(-5, 0, -5), Util.GetNearestReachable(new Vector3(-5, 0, -5), 100, -1));
    }

    [Fact]
    public void The_process_clock_counts_from_its_first_use_on_the_runtime_wall_clock()
    {
        var clock = new ManualClock();
        clock.Set(12.5);
        using var rt = new Runtime(clock);
        // This first call sets the origin, so it must come before BeginTime is read; that is the
        // 12.5 s of the wall clock in milliseconds.
        Assert.Equal(0f, Util.GetCurrentTime());
        Assert.Equal(12500.0, Util.BeginTime);
        clock.Advance(0.25);
        Assert.Equal(0.25f, Util.GetCurrentTime(), 5);
    }

    [Fact]
    public void Path_prefixes()
    {
        Assert.Equal(["Effect/x", "Charactor/x", "Prefab/x", "Sound/sfx/x", "Sound/bgm/x"],
            new[] { PathE.Effect("x"), PathE.Charactor("x"), PathE.Prefab("x"), PathE.Sfx("x"), PathE.Bgm("x") });
    }

    [Fact]
    public void Normalize_resets_the_pose_and_makes_a_UI_rectangle_fill_its_parent()
    {
        using var rt = new Runtime();
        var plain = new SceneObject("plain");
        plain.Transform.LocalPosition = new Vector3(1, 2, 3);
        plain.Transform.LocalScale = new Vector3(2, 2, 2);
        Util.Normalize(plain);
        Assert.Equal((Vector3.Zero, Vector3.One), (plain.Transform.LocalPosition, plain.Transform.LocalScale));

        var parent = Throng.Engine.UI.RectTransform.Create("parent");
        var box = Throng.Engine.UI.RectTransform.Create("box", parent);
        // Anchors, size, offset and pivot all start away from the expected result, so a property
        // that Normalize forgets would show up.
        box.Place(new Vector2(0, 1), new Vector2(120, 40), new Vector2(30, -20), new Vector2(0, 1));
        Util.Normalize(box.SceneObject);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)), (box.AnchorMin, box.AnchorMax, box.Pivot));
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero), (box.SizeDelta, box.AnchoredPosition, box.OffsetMin, box.OffsetMax));
    }
}
