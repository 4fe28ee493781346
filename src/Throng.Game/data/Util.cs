using System.Numerics;
using System.Runtime.CompilerServices;

namespace Throng.Game.Data;

/// <summary>Scene-hierarchy searches, component helpers, spawn-box points, the nearest walkable point and the process clock.</summary>
public static class Util
{
    static readonly ConditionalWeakTable<IClock, StrongBox<double>> Begins = new();
    static readonly IClock Fallback = new RealClock();

    /// <summary>The wall clock read by <see cref="GetCurrentTime"/>: the running engine's injectable one.</summary>
    static IClock Clock => Runtime.CurrentOrNull is { } rt
        ? (rt.TryGetService<ProcessClock>(out var process) && process.Clock is { } c ? c : rt.WallClock)
        : Fallback;

    /// <summary>Milliseconds of the clock at its first use here.</summary>
    public static double BeginTime => Begins.GetValue(Clock, static c => new StrongBox<double>(c.Seconds * 1000.0)).Value;

    /// <summary>Seconds since the first use of this clock here; the body builder's frame budget is measured with it.</summary>
    public static float GetCurrentTime()
    {
        var begin = BeginTime;
        return (float)((Clock.Seconds * 1000.0 - begin) / 1000.0);
    }

    /// <summary>A random point over a box's horizontal extent, at the box's top face height in its own frame.</summary>
    public static Vector3 GetRandomPos(BoxCollider box)
    {
        var bounds = box.Bounds;
        var (c, e) = (bounds.Center, bounds.Extents);
        var rx = Throng.Game.Content.UniformRandom.Range(-e.X, e.X);
        var rz = Throng.Game.Content.UniformRandom.Range(-e.Z, e.Z);
        var t = box.Transform;
        var scale = t.LossyScale;
        var v = Vector3.Transform(new Vector3(rx, e.Y, rz) * scale, t.Rotation);
        return new Vector3(v.X / scale.X + c.X, v.Y, v.Z / scale.Z + c.Z);
    }

    /// <summary>The nearest walkable point within maxDistance on the areas of the mask, or pos when there is none.</summary>
    public static Vector3 GetNearestReachable(Vector3 pos, float maxDistance, int layer) =>
        (Runtime.CurrentOrNull?.GetService<PathService>().Nearest(pos, maxDistance, layer)) ?? pos;

    public static T AddMissingComponent<T>(SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static T AddMissingComponent<T>(Component component) where T : Component, new() =>
        AddMissingComponent<T>(component.SceneObject);

    public static void ChangeLayer(SceneObject obj, int layer) => ChangeLayer(obj.Transform, layer);

    public static void ChangeLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) ChangeLayer(t.GetChild(i), layer);
    }

    /// <summary>Direct children named name, in child order.</summary>
    public static List<Transform> FindAllChild(Transform t, string name)
    {
        var list = new List<Transform>();
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Name == name) list.Add(t.GetChild(i));
        return list;
    }

    /// <summary>Every node of the subtree (itself included) named name, depth-first; below a match is not searched.</summary>
    public static List<Transform> GetAllChild(Transform t, string name)
    {
        var list = new List<Transform>();
        Collect(t, name, list);
        return list;
    }

    static void Collect(Transform t, string name, List<Transform> list)
    {
        if (t.Name == name)
        {
            list.Add(t);
            return;
        }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), name, list);
    }

    public static Transform? FindChildRecursive(Transform t, string name)
    {
        if (t.Name == name) return t;
        var direct = t.Find(name);
        if (direct is not null) return direct;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindChildRecursive(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    public static T? FindChildrecursive<T>(Transform t) where T : class
    {
        var own = t.SceneObject.GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindChildrecursive<T>(t.GetChild(i));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The component T of the first direct child that has one.</summary>
    public static T? FindType<T>(SceneObject obj) where T : class
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The type of that name in the loaded module named dll (the last such module wins).</summary>
    public static Type? GetType(string dll, string name)
    {
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!string.Equals(asm.GetName().Name, dll, StringComparison.Ordinal)) continue;
            found = asm.GetType(name) ?? found;
        }
        return found;
    }

    /// <summary>
    /// Local position zero, rotation identity, scale one; a UI rectangle also fills its parent: anchors (0,0)
    /// to (1,1), no offsets or size change, pivot in the middle.
    /// </summary>
    public static void Normalize(Transform t)
    {
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        if (t.SceneObject.GetComponent<Throng.Engine.UI.RectTransform>() is not { } rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    public static void Normalize(SceneObject obj) => Normalize(obj.Transform);
}
