using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Data;

namespace Throng.Game.Foundation;

/// <summary>
/// Makes crowd bodies. Member bodies are requested and delivered in later frames, first in first out, within a
/// wall-clock budget per frame, from one pool per body resource; returned bodies are parked far outside the
/// city. Leader bodies are built at once and outside the pools. At the end of each match every pool gives up the
/// idle bodies beyond what it handed out at most during that match (at least <see cref="poolKeep"/>), so that
/// pools of skins that come and go between matches do not each keep their largest crowd for good.
/// </summary>
public sealed class RoleBuilder : MonoSingleton<RoleBuilder>, IUpdatable
{
    public float time = 0.04f;
    public Vector3 initPos = new(1000, 1000, 1000);
    public SceneObject? root;
    /// <summary>Bodies a pool keeps through a match in which it was not needed: the next wearer's first crowd.</summary>
    public int poolKeep = 32;
    /// <summary>Most requests served in one frame besides the time budget; 0: the time budget alone.</summary>
    public int frameRequests;

    // The queue, first in first out, as a ring of requests: queuing one allocates nothing once the ring has
    // grown to the largest burst. A cancelled request stays in its place, emptied, until the queue reaches it.
    RequestInfo[] requestCall = new RequestInfo[256];
    int head, queued, pending;
    readonly Dictionary<uint, int> seek = [];
    readonly Dictionary<int, GameObjectPool> pools = [];
    readonly Dictionary<SceneObject, GameObjectPool> recorder = new(ReferenceEqualityComparer.Instance);
    uint unique;
    readonly EventListenerDelegate onMatchEnd;

    public RoleBuilder() => onMatchEnd = (_, _) => TrimPools();

    public int PendingCount => pending;
    /// <summary>Most requests served in one frame since the builder was made.</summary>
    public int MostServedInAFrame { get; private set; }
    public int PoolCount => pools.Count;
    public GameObjectPool? GetPool(int resId) => pools.GetValueOrDefault(resId);

    protected override void OnAwake()
    {
        root ??= new SceneObject("Roles");
    }

    protected override void OnEnable() => MsgCenter.Instance.RegisterObserver(MsgType.GameEnd, onMatchEnd);

    protected override void OnDisable() => MsgCenter.Instance.RemoveObserver(MsgType.GameEnd, onMatchEnd);

    /// <summary>
    /// Destroys each pool's idle bodies beyond the most it handed out at once since the last trim, or beyond
    /// <see cref="poolKeep"/> when that is more; bodies in use are never touched. Returns how many were destroyed.
    /// </summary>
    public int TrimPools()
    {
        var destroyed = 0;
        foreach (var pool in pools.Values) destroyed += pool.Trim(Math.Max(poolKeep, pool.PeakUsed));
        return destroyed;
    }

    /// <summary>A new unpooled copy of the body of a resource id, or null when it has no path or template.</summary>
    public SceneObject? Load(int resId)
    {
        var config = GameConfig.Instance;
        if (config is null || !config.ResPathCfg.TryGetValue(resId, out var path)) return null;
        return Load(path);
    }

    public SceneObject? Load(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template is null) return null;
        var body = SceneObject.Instantiate(template);
        body.SetActive(true);
        return body;
    }

    /// <summary>Queues a request for a pooled body; the callback runs in a later frame's update, never inside this call.</summary>
    public uint GetRequest(int resId, RoleRequestCallback callback, object[]? args = null)
    {
        unique += 1;
        if (queued == requestCall.Length)
        {
            var grown = new RequestInfo[queued * 2];
            for (var k = 0; k < queued; k++)
            {
                grown[k] = requestCall[(head + k) % queued];
                if (grown[k].callback is not null) seek[grown[k].id] = k;
            }
            (requestCall, head) = (grown, 0);
        }
        var at = (head + queued) % requestCall.Length;
        requestCall[at] = new RequestInfo(callback, resId, args ?? MsgCenter.NoArgs, unique);
        queued++;
        pending++;
        seek[unique] = at;
        return unique;
    }

    /// <summary>Drops a request that is still queued; its callback never runs. Anything else does nothing.</summary>
    public void CanceRequest(uint id)
    {
        if (!seek.Remove(id, out var at)) return;
        requestCall[at] = default;
        // Nothing left to serve: the cancelled requests still in the ring go at once.
        if (--pending > 0) return;
        Array.Clear(requestCall);
        (head, queued) = (0, 0);
    }

    /// <summary>Pooled bodies go back to their pool; any other body is destroyed.</summary>
    public void Recycle(SceneObject? body)
    {
        if (body is null) return;
        if (recorder.Remove(body, out var pool)) pool.Recycle(body);
        else Destroy(body);
    }

    /// <summary>Destroys a body; a pooled one is also forgotten by its pool.</summary>
    public void Destroy(SceneObject? body)
    {
        if (body is null) return;
        if (recorder.Remove(body, out var pool)) pool.Destroy(body, true);
        else SceneObject.Destroy(body);
    }

    public void Update() => ExecuteRequest();

    /// <summary>
    /// Serves queued requests until the frame's wall-clock budget is spent, or <see cref="frameRequests"/> are
    /// served when that is set; at least one per frame.
    /// </summary>
    public void ExecuteRequest()
    {
        if (pending == 0) return;
        var t0 = Util.GetCurrentTime();
        var left = frameRequests > 0 ? frameRequests : int.MaxValue;
        var served = 0;
        while (pending > 0 && left-- > 0 && Util.GetCurrentTime() - t0 < time)
        {
            MostServedInAFrame = Math.Max(MostServedInAFrame, ++served);
            var request = Dequeue();
            seek.Remove(request.id);
            pending--;

            SceneObject? body = null;
            if (pools.TryGetValue(request.resId, out var pool) || (pool = CreatePool(request.resId)) is not null)
            {
                body = pool.Spawn();
                if (body is not null) recorder[body] = pool;
            }
            try { request.callback(body, request.args); }
            catch (Exception e) { Log.Error($"RoleBuilder request {request.id} callback threw: {e}"); }
        }
    }

    /// <summary>The first request still queued; the cancelled ones before it are dropped.</summary>
    RequestInfo Dequeue()
    {
        while (true)
        {
            var request = requestCall[head];
            requestCall[head] = default;
            head = (head + 1) % requestCall.Length;
            queued--;
            if (request.callback is not null) return request;
        }
    }

    GameObjectPool? CreatePool(int resId)
    {
        var config = GameConfig.Instance;
        if (config is null || !config.ResPathCfg.TryGetValue(resId, out var path)) return null;
        var template = Resources.Load<SceneObject>(path);
        if (template is null)
        {
            Log.Error(path + " 资源不存在!");
            return null;
        }
        root ??= new SceneObject("Roles");
        var holder = new SceneObject(path, root.Transform);
        var pool = new GameObjectPool();
        pools[resId] = pool;
        var scale = template.Transform.LocalScale;
        pool.Builded = body => body.Transform.SetParent(holder.Transform, worldPositionStays: false);
        pool.Recycled = body =>
        {
            body.SetActive(false);
            body.Transform.Position = initPos;
            body.Transform.LocalScale = scale;
        };
        pool.CreatePool(template, 0);
        return pool;
    }
}
