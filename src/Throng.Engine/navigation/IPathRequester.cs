namespace Throng.Engine.Navigation;

/// <summary>Receives paths from <see cref="PathService"/> on the main thread.</summary>
public interface IPathRequester
{
    /// <summary>ticket is the value Request returned; a requester hands back (releases) paths of tickets it no longer waits for.</summary>
    void OnPathDelivered(int ticket, NavPath path);
}
