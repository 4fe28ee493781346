using System.Net;
using System.Net.Sockets;

namespace Throng.Net.Tests;

/// <summary>
/// A lossy, slow link on the loopback between joiners and a host: joiners connect to <see cref="Port"/>, and every
/// datagram either way is lost with the given chance or else delivered half the round trip later, in order. (The
/// transport's own loss and latency simulation is left out of its release build.)
/// </summary>
public sealed class LossyLink : IDisposable
{
    readonly IPEndPoint host;
    readonly int lossPercent;
    readonly long delayTicks;
    readonly Socket front;
    readonly Dictionary<EndPoint, Socket> backs = [];
    readonly PriorityQueue<(byte[] Data, Socket Via, EndPoint To), long> due = new();
    readonly Random random;
    readonly List<Thread> threads = [];
    volatile bool stopping;

    public LossyLink(int hostPort, int lossPercent, int roundTripMs, int seed = 1)
    {
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        this.lossPercent = lossPercent;
        delayTicks = roundTripMs * System.Diagnostics.Stopwatch.Frequency / 2000;
        random = new Random(seed);
        front = Bound();
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Spawn(() => Receive(front, from => (BackFor(from), host)));
        Spawn(Deliver);
    }

    public int Port { get; }

    public void Dispose()
    {
        stopping = true;
        lock (due) Monitor.PulseAll(due);
        front.Close();
        lock (backs)
            foreach (var b in backs.Values) b.Close();
        foreach (var t in threads) t.Join();
    }

    static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    void Spawn(Action run)
    {
        var t = new Thread(() => run()) { IsBackground = true };
        threads.Add(t);
        t.Start();
    }

    // One socket toward the host per joiner, so the host sees each joiner at an address of its own.
    Socket BackFor(EndPoint joiner)
    {
        lock (backs)
        {
            if (backs.TryGetValue(joiner, out var back)) return back;
            back = Bound();
            backs[joiner] = back;
            Spawn(() => Receive(back, _ => (front, joiner)));
            return back;
        }
    }

    void Receive(Socket socket, Func<EndPoint, (Socket Via, EndPoint To)> route)
    {
        var buffer = new byte[2048];
        while (!stopping)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stopping) return;
                continue;
            }
            var (via, to) = route(from);
            lock (due)
            {
                if (random.Next(100) < lossPercent) continue;
                due.Enqueue((buffer.AsSpan(0, length).ToArray(), via, to), System.Diagnostics.Stopwatch.GetTimestamp() + delayTicks);
                Monitor.Pulse(due);
            }
        }
    }

    void Deliver()
    {
        while (!stopping)
        {
            (byte[] Data, Socket Via, EndPoint To) next;
            lock (due)
            {
                if (!due.TryPeek(out next, out var at))
                {
                    Monitor.Wait(due, 50);
                    continue;
                }
                var wait = (at - System.Diagnostics.Stopwatch.GetTimestamp()) * 1000 / System.Diagnostics.Stopwatch.Frequency;
                if (wait > 0)
                {
                    Monitor.Wait(due, (int)Math.Max(1, wait));
                    continue;
                }
                due.Dequeue();
            }
            try
            {
                next.Via.SendTo(next.Data, next.To);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A closed end: the datagram is lost, as on a real link.
            }
        }
    }
}
