using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// The flying coins: volleys of pooled coin sprites through <see cref="Fly"/>, with a callback when the first
/// coin of the latest volley arrives.
/// </summary>
public sealed class GoldEffect : SingletonMono<GoldEffect>
{
    public SceneObject? template;
    public Fly? fly;
    public int count = 10;
    public GameObjectPool? pool;
    public Action? callback;

    public void Play(Vector3 begin, Vector3 end, Action? onFirst)
    {
        callback = onFirst;
        fly ??= GetComponent<Fly>() ?? SceneObject.AddComponent<Fly>();
        if (pool is null)
        {
            pool = new GameObjectPool();
            pool.Spawned = coin =>
            {
                coin.Transform.SetParent(Transform, worldPositionStays: false);
                coin.SetActive(true);
                coin.Transform.LocalScale = Vector3.One;
            };
            pool.Recycled = coin => coin.SetActive(false);
            pool.CreatePool(template, 0);
        }
        var first = fly._flyDatas.Count;
        fly.Play(begin, end, count, pool.Spawn, Recycle);
        for (var i = first; i < fly._flyDatas.Count; i++)
            if (fly._flyDatas[i].FlyObj is { } coin) Pin(coin);
    }

    /// <summary>
    /// Makes a coin's layout keep the point it was put at: a widget never laid out yet would otherwise be put back
    /// at its anchored position by the next layout pass, and the flight would start from the wrong place.
    /// </summary>
    static void Pin(Transform coin)
    {
        if (coin.SceneObject.GetComponent<RectTransform>() is not { } rt || rt.Parent is not { } parent) return;
        var size = parent.Rect.Size;
        var reference = parent.Rect.Min + size * (rt.AnchorMin + (rt.AnchorMax - rt.AnchorMin) * rt.Pivot);
        var local = coin.LocalPosition;
        rt.AnchoredPosition = new Vector2(local.X, local.Y) - reference;
    }

    public void Recycle(SceneObject coin)
    {
        pool?.Recycle(coin);
        if (callback is not { } run) return;
        callback = null;
        run();
    }
}
