using Throng.Net;

namespace Throng.Net.Tests;

/// <summary>A host, its joiners and the link between them, closed together.</summary>
public sealed class TestRoom(RoomHost host, RoomClient[] clients, LossyLink? link) : IDisposable
{
    public RoomHost Host { get; } = host;
    public RoomClient[] Clients { get; } = clients;

    public IEnumerable<LockstepRoom> All => [Host, .. Clients];

    /// <summary>One fake peer per room (host first), each player with a generator of its own.</summary>
    public FakePeer[] Peers(int frames) =>
        [new FakePeer(Host, 1, frames), .. Clients.Select((c, i) => new FakePeer(c, i + 2, frames))];

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Host.Dispose();
        link?.Dispose();
    }
}
