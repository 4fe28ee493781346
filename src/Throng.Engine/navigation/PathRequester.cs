using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// An object's path requests: at most one is pending; a new one cancels the previous. Disabling or destroying the
/// component cancels the pending request, so its callback never runs on a dead object.
/// </summary>
public sealed class PathRequester : Behaviour
{
    PathHandle pending;
    Action<NavPath>? current;
    Action<NavPath>? delivered;

    /// <summary>Called with every path this requester receives; cleared to drop deliveries.</summary>
    public Action<NavPath>? PathCallback { get; set; }

    /// <summary>Area mask that requests search.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    public bool IsDone() => !pending.IsPending;

    /// <summary>Requests a path; the callback (or <see cref="PathCallback"/> when none is given) gets it next frame.</summary>
    public void StartPath(Vector3 start, Vector3 end, Action<NavPath>? callback = null)
    {
        CancelCurrentRequest();
        current = callback ?? PathCallback;
        delivered ??= OnDelivered;
        pending = PathService.Current.Request(start, end, delivered, AreaMask);
    }

    void OnDelivered(NavPath path)
    {
        var callback = current;
        pending = default;
        current = null;
        callback?.Invoke(path);
    }

    public void CancelCurrentRequest()
    {
        PathService.Cancel(pending);
        pending = default;
        current = null;
    }

    protected internal override void OnDisable() => CancelCurrentRequest();

    protected internal override void OnDestroy() => CancelCurrentRequest();
}
