namespace Throng.Engine.Navigation;

/// <summary>Receives paths from <see cref="PathService"/> on the main thread.</summary>
public interface IPathRequester
{
    /// <summary>ticket is the value Request returned; a requester hands back (releases) paths of tickets it no longer waits for.</summary>
    void OnPathDelivered(int ticket, NavPath path);
}

/// <summary>
/// A requester whose delivery touches only itself (and its own transform), so a large frame's deliveries to such
/// requesters run on several threads. Instead of releasing, it returns the path it lets go.
/// </summary>
public interface IConcurrentPathRequester : IPathRequester
{
    /// <summary>Takes a delivered path; returns the one it lets go (this one when stale or failed, or the one it followed), or null.</summary>
    NavPath? Accept(int ticket, NavPath path);
}
