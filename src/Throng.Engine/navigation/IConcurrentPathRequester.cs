namespace Throng.Engine.Navigation;

/// <summary>
/// A requester whose delivery touches only itself (and its own transform), so a large frame's deliveries to such
/// requesters run on several threads. Instead of releasing, it returns the path it lets go.
/// </summary>
public interface IConcurrentPathRequester : IPathRequester
{
    /// <summary>Takes a delivered path; returns the one it lets go (this one when stale or failed, or the one it followed), or null.</summary>
    NavPath? Accept(int ticket, NavPath path);
}
