using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Throng.Net;

/// <summary>
/// A joiner: reaches the host with its hello (game version, tuning hash, name), waits in the room for the start,
/// then sends its steering for each frame (repeating what the host has not confirmed) and takes the host's bundles.
/// </summary>
public sealed class RoomClient : LockstepRoom
{
    readonly string address;
    readonly long connectStarted;
    NetPeer? host;
    int hostInputAck;
    bool ackDirty;
    // Inputs are small, and a lost one holds the whole room back: what is new goes twice more, a third of a frame
    // apart, while unconfirmed.
    const int InputRepeats = 2;
    long lastSend, repeatAt;
    int repeatsLeft;
    // First input that was new in the last sending and in the one before; the last input sent.
    int newFrom, prevNewFrom, sentUpTo;
    readonly long[] firstSent = new long[Wire.Ring];
    RoundTrip roundTrip;

    /// <summary>Starts joining the room at <paramref name="host"/>:<paramref name="port"/>; see <see cref="LockstepRoom.State"/>.</summary>
    public RoomClient(string host, int port, RoomOptions options) : base(options)
    {
        address = $"{host}:{port}";
        Listener.PeerConnectedEvent += OnConnected;
        Listener.PeerDisconnectedEvent += OnPeerDisconnected;
        Listener.NetworkReceiveEvent += OnReceive;
        // The transport's own attempts outlast the room's connect timeout, which decides when to give up.
        Manager.ReconnectDelay = 250;
        Manager.MaxConnectAttempts = options.ConnectTimeoutMs / 250 + 4;
        connectStarted = Stopwatch.GetTimestamp();
        State = RoomState.Connecting;
        if (!Manager.Start())
        {
            End($"Could not join {address}: no local port to send from.");
            return;
        }
        var hello = new NetDataWriter();
        var w = new WireWriter(SendBuffer);
        w.U16((int)(Wire.HelloMagic & 0xFFFF));
        w.U16((int)(Wire.HelloMagic >> 16));
        w.U8(Wire.ProtocolVersion);
        w.Text(options.GameVersion, Wire.MaxNameBytes);
        w.Text(options.TuningHash, Wire.MaxNameBytes);
        w.Text(RoomHost.CleanName(options.PlayerName), Wire.MaxNameBytes);
        hello.Put(SendBuffer, 0, w.Length);
        try
        {
            this.host = Manager.Connect(host, port, hello);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException or FormatException)
        {
            End($"Could not join {address}: unknown host.");
            return;
        }
        if (this.host is null)
        {
            End($"Could not join {address}: unknown host.");
            return;
        }
        StartPump();
    }

    /// <summary>The match header the host sent with the start (empty before).</summary>
    public byte[] Header { get; private set; } = [];

    public override void Submit(int frame, SteeringInput input)
    {
        lock (Gate)
        {
            if (AcceptSubmit(frame, input)) SendInputs();
        }
    }

    public override void ReportChecksum(int frame, ulong checksum)
    {
        lock (Gate)
        {
            if (State != RoomState.Playing || host is null || frame < 0) return;
            var w = new WireWriter(SendBuffer);
            w.U8(Wire.Checksum);
            w.Var((uint)frame);
            w.U64(checksum);
            host.Send(SendBuffer, 0, w.Length, 0, DeliveryMethod.ReliableOrdered);
        }
    }

    private protected override void OnPoll(long now)
    {
        if (State == RoomState.Connecting && now - connectStarted > Options.ConnectTimeoutMs * Stopwatch.Frequency / 1000)
        {
            End($"Could not join {address}: no room answered within {Options.ConnectTimeoutMs / 1000.0:0.#} s.");
            Manager.DisconnectAll();
            return;
        }
        if (State != RoomState.Playing) return;
        // Nothing went out for a frame (this peer waits): send the ack of new bundles, or inputs still unconfirmed
        // a round trip after they went.
        if (now - lastSend >= FrameTicks && (ackDirty || RetryDue(now))) SendInputs();
    }

    private protected override void OnPump(long now)
    {
        if (repeatAt == 0 || now < repeatAt) return;
        repeatAt = --repeatsLeft > 0 ? now + RepeatTicks : 0;
        if (State == RoomState.Playing && LastSubmitted > hostInputAck) SendInputs(repeat: true);
    }

    private protected override void OnDispose()
    {
        if (State != RoomState.Ended) End(State == RoomState.Playing ? "Left the match." : "Left the room.");
        Manager.DisconnectAll();
    }

    void OnConnected(NetPeer peer)
    {
        lock (Gate)
        {
            if (peer != host || State != RoomState.Connecting) return;
            State = RoomState.Waiting;
            NotifyLine($"Joined the room at {address}.");
        }
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (Gate)
        {
            if (peer != host || State == RoomState.Ended) return;
            if (State == RoomState.Connecting)
            {
                var refusal = info.Reason == DisconnectReason.ConnectionRejected ? ReasonOf(info.AdditionalData, Wire.Refused) : null;
                End(refusal is not null ? $"Refused by the host: {refusal}." : info.Reason switch
                {
                    DisconnectReason.ConnectionRejected => $"Refused by the host at {address}.",
                    DisconnectReason.UnknownHost => $"Could not join {address}: unknown host.",
                    DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => $"Could not join {address}: it cannot be reached.",
                    _ => $"Could not join {address}: no room answered there.",
                });
                return;
            }
            var said = ReasonOf(info.AdditionalData, Wire.Ended);
            End(said ?? (State == RoomState.Playing ? "Match ended: the host left." : "The room closed: the host left."));
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (Gate)
        {
            var data = Payload(reader);
            var limit = method == DeliveryMethod.Unreliable ? Wire.MaxUnreliableBytes : Wire.MaxReliableBytes;
            if (peer != host || data.Length == 0 || data.Length > limit)
            {
                CountDrop();
                return;
            }
            var r = new WireReader(data);
            var ok = r.U8() switch
            {
                Wire.Roster => OnRoster(ref r),
                Wire.Start => OnStart(ref r),
                Wire.Bundles => OnBundles(ref r),
                _ => false,
            };
            if (!ok) CountDrop();
        }
    }

    bool OnRoster(ref WireReader r)
    {
        var count = r.U8();
        if (count is < 1 or > Wire.MaxSeats) return false;
        var list = new List<RoomPlayer>(count);
        for (var i = 0; i < count; i++) list.Add(new RoomPlayer(i, r.Text(Wire.MaxNameBytes)));
        if (r.Failed || !r.AtEnd) return false;
        if (State == RoomState.Waiting) SetPlayers(list);
        return true;
    }

    bool OnStart(ref WireReader r)
    {
        var seat = r.U8();
        var count = r.U8();
        var delay = r.U8();
        var fps = r.U16();
        if (count is < 2 or > Wire.MaxSeats || seat < 1 || seat >= count || delay is < 1 or > 30) return false;
        var list = new List<RoomPlayer>(count);
        for (var i = 0; i < count; i++) list.Add(new RoomPlayer(i, r.Text(Wire.MaxNameBytes)));
        var length = r.Var();
        if (length > Wire.MaxHeaderBytes) r.Fail();
        var header = r.Bytes(length);
        if (r.Failed || !r.AtEnd) return false;
        if (State != RoomState.Waiting) return true;
        if (fps != Options.FramesPerSecond) NotifyLine($"The host runs {fps} frames a second, this peer {Options.FramesPerSecond}.");
        Header = header.ToArray();
        SetPlayers(list);
        BeginMatch(seat, count, delay);
        hostInputAck = sentUpTo = delay - 1;
        newFrom = prevNewFrom = delay;
        NotifyLine($"Match started: seat {seat} of {count}.");
        return true;
    }

    bool OnBundles(ref WireReader r)
    {
        var first = r.Var();
        var inputAck = first + r.SVar() - 1;
        var count = r.U8();
        if (r.Failed) return false;
        if (State != RoomState.Playing) return true;
        var before = Store.Contiguous;
        if (!BundleCodec.Read(ref r, Store, first, count)) return false;
        if (inputAck > hostInputAck)
        {
            hostInputAck = Math.Min(inputAck, LastSubmitted);
            if (hostInputAck <= sentUpTo) roundTrip.Sample(Stopwatch.GetTimestamp() - firstSent[hostInputAck % Wire.Ring]);
        }
        if (Store.Contiguous != before) ackDirty = true;
        return true;
    }

    /// <summary>Tests: sends the unconfirmed inputs again now, as a flooding peer would.</summary>
    internal void ResendInputs()
    {
        lock (Gate) SendInputs();
    }

    /// <summary>Tests: sends raw bytes on this peer's connection.</summary>
    internal void SendRaw(byte[] data, DeliveryMethod method) => host?.Send(data, 0, method);

    bool RetryDue(long now)
    {
        var confirmed = Math.Max(hostInputAck + 1, InputDelayFrames);
        return host is not null && confirmed <= sentUpTo && now - firstSent[confirmed % Wire.Ring] > roundTrip.RetryTicks(FrameTicks);
    }

    // The inputs new in this sending and in the one before (the older unconfirmed ones too once their confirmation
    // is overdue), and the last bundle in. What is new in a sending is repeated twice, a third of a frame apart,
    // while the host has not confirmed it.
    void SendInputs(bool repeat = false)
    {
        if (host is null) return;
        var now = Stopwatch.GetTimestamp();
        var confirmed = Math.Max(hostInputAck + 1, InputDelayFrames);
        int first;
        var fresh = false;
        if (repeat) first = Math.Max(confirmed, newFrom);
        else
        {
            fresh = LastSubmitted > sentUpTo;
            if (fresh)
            {
                prevNewFrom = newFrom;
                newFrom = sentUpTo + 1;
                for (var f = newFrom; f <= LastSubmitted; f++) firstSent[f % Wire.Ring] = now;
                sentUpTo = LastSubmitted;
            }
            first = Math.Max(confirmed, prevNewFrom);
            if (confirmed < first && now - firstSent[confirmed % Wire.Ring] > roundTrip.RetryTicks(FrameTicks)) first = confirmed;
        }
        var count = Math.Clamp(LastSubmitted - first + 1, 0, Wire.MaxFramesPerPacket);
        var w = new WireWriter(SendBuffer);
        w.U8(Wire.Inputs);
        w.Var((uint)(Store.Contiguous + 1));
        w.SVar(first - (Store.Contiguous + 1));
        w.U8(count);
        for (var i = 0; i < count; i++) w.U16(OwnInputs[(first + i) % Wire.Ring].Packed);
        host.Send(SendBuffer, 0, w.Length, 0, DeliveryMethod.Unreliable);
        Manager.TriggerUpdate();
        lastSend = now;
        if (fresh)
        {
            repeatAt = now + RepeatTicks;
            repeatsLeft = InputRepeats;
        }
        ackDirty = false;
    }
}
