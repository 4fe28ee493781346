using System.Diagnostics;
using LiteNetLib;

namespace Throng.Net;

/// <summary>
/// The host of a room: listens on a port, admits joiners of the same game version and tuning, starts the match
/// with the game's header, collects every seat's input per frame, stamps it with the seat of the connection it
/// came on and relays each complete frame to all, in order. It compares the peers' checksums with its own, drops
/// a peer that goes silent or floods, and hands a dropped seat to the robot from a frame it announces.
/// </summary>
public sealed class RoomHost : LockstepRoom
{
    /// <summary>One player's place in the room, the host's own included.</summary>
    sealed class Member(string name, NetPeer? peer)
    {
        public readonly string Name = name;
        public readonly NetPeer? Peer = peer;
        public int Number;
        public SteeringInput[] Inputs = [];
        /// <summary>The frame each slot of <see cref="Inputs"/> holds (inputs may come in out of order).</summary>
        public int[] InputFrame = [];
        /// <summary>Last frame of this seat's inputs in, with every one before it.</summary>
        public int InputContiguous;
        /// <summary>Last bundle this joiner says it has, with every one before it.</summary>
        public int BundleAck;
        public int RobotFrom = int.MaxValue;
        public long LastHeard;
        public long LastSent;
        /// <summary>When this joiner's last bundles go out a second time (0: not due).</summary>
        public long RepeatAt;
        /// <summary>First frame never sent to this joiner, and what it was at the sending before.</summary>
        public int NewFrom, PrevNewFrom;
        /// <summary>The end of the last sending, for its repeat.</summary>
        public int LastEnd;
        /// <summary>When each frame first went to this joiner (ring).</summary>
        public long[] FirstSent = [];
        public RoundTrip RoundTrip;
        /// <summary>Input packets this joiner may still send: a flood drains it (see <see cref="Spend"/>).</summary>
        public double Allowance;
        public long AllowanceTicks;
        public readonly int[] SumFrame = NewSumFrames();
        public readonly ulong[] Sum = new ulong[SumSlots];

        public bool Playing => RobotFrom == int.MaxValue;
    }

    const int SumSlots = 64;

    readonly List<Member> lobby = [];
    readonly Dictionary<string, long> refused = [];
    Member[] seats = [];
    readonly int[] hostSumFrame = NewSumFrames();
    readonly ulong[] hostSum = new ulong[SumSlots];
    int nextBundle;

    /// <summary>Opens a room on <paramref name="port"/> (0: one the system picks, see <see cref="Port"/>).</summary>
    /// <exception cref="InvalidOperationException">The port cannot be listened on; the message is the line to show.</exception>
    public RoomHost(int port, RoomOptions options) : base(options, new StrayFilter())
    {
        Listener.ConnectionRequestEvent += OnConnectionRequest;
        Listener.PeerDisconnectedEvent += OnPeerDisconnected;
        Listener.NetworkReceiveEvent += OnReceive;
        if (!Manager.Start(port))
            throw new InvalidOperationException($"Cannot host on port {port}: it is in use or not allowed.");
        lobby.Add(new Member(CleanName(options.PlayerName), null));
        SetPlayers([new RoomPlayer(0, lobby[0].Name)]);
        State = RoomState.Waiting;
        StartPump();
    }

    /// <summary>The port the room listens on.</summary>
    public int Port => Manager.LocalPort;

    /// <summary>Players in the room now, the host included.</summary>
    public int PlayerCount
    {
        get
        {
            lock (Gate) return State == RoomState.Waiting ? lobby.Count : seats.Length;
        }
    }

    /// <summary>A joiner came in (before the start).</summary>
    public event Action<RoomPlayer>? PlayerJoined;

    /// <summary>A joiner left before the start, or was dropped during the match.</summary>
    public event Action<RoomPlayer>? PlayerLeft;

    /// <summary>
    /// Starts the match: the seats are the players in join order (host 0), and every joiner gets the seats, the
    /// delay and <paramref name="header"/> (the game's opaque match header, at most 16 KB).
    /// </summary>
    public void Start(ReadOnlySpan<byte> header)
    {
        if (header.Length > Wire.MaxHeaderBytes) throw new ArgumentException($"A match header of {header.Length} bytes is over {Wire.MaxHeaderBytes}.", nameof(header));
        lock (Gate)
        {
            if (State != RoomState.Waiting) throw new InvalidOperationException($"The room is {State}: it cannot start.");
            var delay = Options.InputDelayFrames;
            seats = [.. lobby];
            var now = Stopwatch.GetTimestamp();
            var list = new List<RoomPlayer>(seats.Length);
            for (var i = 0; i < seats.Length; i++)
            {
                var m = seats[i];
                m.Number = i;
                m.Inputs = i == 0 ? OwnInputs : new SteeringInput[Wire.Ring];
                m.InputFrame = new int[Wire.Ring];
                Array.Fill(m.InputFrame, -1);
                m.InputContiguous = delay - 1;
                m.BundleAck = delay - 1;
                m.NewFrom = m.PrevNewFrom = m.LastEnd = delay;
                m.FirstSent = new long[Wire.Ring];
                m.LastHeard = now;
                m.Allowance = Burst;
                m.AllowanceTicks = now;
                list.Add(new RoomPlayer(i, m.Name));
            }
            SetPlayers(list);
            BeginMatch(0, seats.Length, delay);
            nextBundle = delay;
            for (var i = 1; i < seats.Length; i++)
            {
                var w = new WireWriter(SendBuffer);
                w.U8(Wire.Start);
                w.U8(i);
                w.U8(seats.Length);
                w.U8(delay);
                w.U16(Options.FramesPerSecond);
                foreach (var m in seats) w.Text(m.Name, Wire.MaxNameBytes);
                w.Var((uint)header.Length);
                w.Bytes(header);
                seats[i].Peer!.Send(SendBuffer, 0, w.Length, 0, DeliveryMethod.ReliableOrdered);
            }
            Manager.TriggerUpdate();
            NotifyLine($"Match started with {seats.Length} players.");
        }
        Poll();
    }

    public override void Submit(int frame, SteeringInput input)
    {
        lock (Gate)
        {
            if (!AcceptSubmit(frame, input)) return;
            seats[0].InputContiguous = LastSubmitted;
            if (TryEmit()) SendBundlesToAll();
        }
    }

    public override void ReportChecksum(int frame, ulong checksum)
    {
        lock (Gate)
        {
            if (State != RoomState.Playing || frame < 0) return;
            var slot = frame / Options.FramesPerSecond % SumSlots;
            hostSumFrame[slot] = frame;
            hostSum[slot] = checksum;
            for (var i = 1; i < seats.Length && State == RoomState.Playing; i++) Compare(seats[i], slot);
        }
    }

    private protected override void OnJoined(RoomPlayer player) => PlayerJoined?.Invoke(player);

    private protected override void OnLeft(RoomPlayer player) => PlayerLeft?.Invoke(player);

    private protected override void OnPoll(long now)
    {
        if (State != RoomState.Playing) return;
        var silence = Options.SilenceTimeoutMs * Stopwatch.Frequency / 1000;
        var any = false;
        for (var i = 1; i < seats.Length; i++)
        {
            var m = seats[i];
            if (!m.Playing) continue;
            // Silent while the room waits for this seat: nothing else would ever move the match on.
            if (m.InputContiguous < nextBundle && now - m.LastHeard > silence)
            {
                Drop(m, $"silent for {Options.SilenceTimeoutMs / 1000.0:0.#} s");
                continue;
            }
            // Nothing went to this joiner for a frame (the room waits) and it still lacks frames a round trip after
            // they went: send them again.
            var confirmed = Math.Max(m.BundleAck + 1, InputDelayFrames);
            if (now - m.LastSent >= FrameTicks && confirmed < m.NewFrom && now - m.FirstSent[confirmed % Wire.Ring] > m.RoundTrip.RetryTicks(FrameTicks))
            {
                SendBundles(m);
                any = true;
            }
        }
        if (any) Manager.TriggerUpdate();
    }

    private protected override void OnPump(long now)
    {
        if (State != RoomState.Playing) return;
        var any = false;
        for (var i = 1; i < seats.Length; i++)
        {
            var m = seats[i];
            if (m.RepeatAt == 0 || now < m.RepeatAt || !m.Playing) continue;
            m.RepeatAt = 0;
            if (m.BundleAck >= nextBundle - 1) continue;
            SendBundles(m, repeat: true);
            any = true;
        }
        if (any) Manager.TriggerUpdate();
    }

    private protected override void OnDispose()
    {
        if (State == RoomState.Ended) return;
        var line = State == RoomState.Playing ? "Match ended: the host left." : "The room closed: the host left.";
        var length = WriteReason(Wire.Ended, line);
        Manager.DisconnectAll(SendBuffer, 0, length);
        End(line);
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        lock (Gate)
        {
            var r = new WireReader(Payload(request.Data));
            var magic = (uint)r.U16() | (uint)r.U16() << 16;
            var protocol = r.U8();
            var version = r.Text(Wire.MaxNameBytes);
            var tuning = r.Text(Wire.MaxNameBytes);
            var name = CleanName(r.Text(Wire.MaxNameBytes));
            if (r.Failed || !r.AtEnd || magic != Wire.HelloMagic)
            {
                CountDrop();
                request.RejectForce();
                return;
            }
            string? reason = null, hostLine = null;
            if (protocol != Wire.ProtocolVersion)
                (reason, hostLine) = ($"network protocol {protocol} here, {Wire.ProtocolVersion} there", $"network protocol {protocol} there, {Wire.ProtocolVersion} here");
            else if (version != Options.GameVersion)
                (reason, hostLine) = ($"game version {version} here, {Options.GameVersion} there", $"game version {version} there, {Options.GameVersion} here");
            else if (tuning != Options.TuningHash)
                (reason, hostLine) = ($"tuning {Short(tuning)} here, {Short(Options.TuningHash)} there", $"tuning {Short(tuning)} there, {Short(Options.TuningHash)} here");
            else if (State != RoomState.Waiting)
                reason = hostLine = "the match has started";
            else if (lobby.Count >= Wire.MaxSeats)
                reason = hostLine = $"the room is full ({Wire.MaxSeats} players)";
            if (reason is not null)
            {
                // A joiner asks again until the refusal reaches it: one line for it, not one per attempt.
                var key = request.RemoteEndPoint.ToString();
                var now = Stopwatch.GetTimestamp();
                if (!refused.TryGetValue(key, out var at) || now - at > 10 * Stopwatch.Frequency)
                    NotifyLine($"Refused {name} ({key}): {hostLine}.");
                refused[key] = now;
                request.Reject(SendBuffer.AsSpan(0, WriteReason(Wire.Refused, reason)));
                return;
            }
            var peer = request.Accept();
            var member = new Member(name, peer);
            peer.Tag = member;
            lobby.Add(member);
            PublishLobby();
            Notify(new Notice(NoticeKind.Joined, "", new RoomPlayer(lobby.Count - 1, name)));
            NotifyLine($"{name} joined ({lobby.Count} players).");
        }
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (Gate)
        {
            if (peer.Tag is not Member m) return;
            peer.Tag = null;
            if (State == RoomState.Waiting)
            {
                var at = lobby.IndexOf(m);
                if (at < 0) return;
                lobby.RemoveAt(at);
                PublishLobby();
                Notify(new Notice(NoticeKind.Left, "", new RoomPlayer(at, m.Name)));
                NotifyLine($"{m.Name} left ({lobby.Count} players).");
            }
            else if (State == RoomState.Playing)
            {
                Drop(m, info.Reason == DisconnectReason.Timeout ? $"silent for {Options.SilenceTimeoutMs / 1000.0:0.#} s" : "left");
            }
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        lock (Gate)
        {
            var data = Payload(reader);
            var limit = method == DeliveryMethod.Unreliable ? Wire.MaxUnreliableBytes : Wire.MaxReliableBytes;
            if (peer.Tag is not Member m || data.Length == 0 || data.Length > limit)
            {
                CountDrop();
                return;
            }
            var r = new WireReader(data);
            switch (r.U8())
            {
                case Wire.Inputs: OnInputs(m, ref r); break;
                case Wire.Checksum: OnChecksum(m, ref r); break;
                default: CountDrop(); break;
            }
        }
    }

    void OnInputs(Member m, ref WireReader r)
    {
        var ack = r.Var() - 1;
        var first = ack + 1 + r.SVar();
        var count = r.U8();
        if (count > Wire.MaxFramesPerPacket) r.Fail();
        Span<ushort> inputs = stackalloc ushort[Wire.MaxFramesPerPacket];
        for (var i = 0; i < count && !r.Failed; i++) inputs[i] = (ushort)r.U16();
        if (r.Failed || !r.AtEnd)
        {
            CountDrop();
            return;
        }
        if (State != RoomState.Playing || !m.Playing) return;
        var now = Stopwatch.GetTimestamp();
        if (!Spend(m, now))
        {
            Drop(m, "flooding inputs");
            return;
        }
        if (first + count - 1 > nextBundle + InputDelayFrames + Wire.MaxFramesAhead)
        {
            Drop(m, "sending inputs far ahead");
            return;
        }
        m.LastHeard = now;
        if (ack > m.BundleAck)
        {
            m.BundleAck = Math.Min(ack, nextBundle - 1);
            if (m.BundleAck < m.NewFrom) m.RoundTrip.Sample(now - m.FirstSent[m.BundleAck % Wire.Ring]);
        }
        for (var i = 0; i < count; i++)
        {
            var f = first + i;
            if (f <= m.InputContiguous) continue;
            m.Inputs[f % Wire.Ring] = SteeringInput.FromPacked(inputs[i]);
            m.InputFrame[f % Wire.Ring] = f;
        }
        while (m.InputFrame[(m.InputContiguous + 1) % Wire.Ring] == m.InputContiguous + 1) m.InputContiguous++;
        if (TryEmit()) SendBundlesToAll();
    }

    double Burst => Wire.MaxPacketsPerFrame * Options.FramesPerSecond;

    // Each packet costs one from the joiner's allowance. It grows by a few packets for every frame relayed and, for
    // the repeats a waiting peer sends, by three per frame of time; it holds at most a second's worth.
    // A peer far above one packet a frame runs dry within a second: that is a flood.
    bool Spend(Member m, long now)
    {
        var seconds = (double)(now - m.AllowanceTicks) / Stopwatch.Frequency;
        m.AllowanceTicks = now;
        m.Allowance = Math.Min(Burst, m.Allowance + seconds * 3 * Options.FramesPerSecond) - 1;
        return m.Allowance >= 0;
    }

    void OnChecksum(Member m, ref WireReader r)
    {
        var frame = r.Var();
        var sum = r.U64();
        if (r.Failed || !r.AtEnd)
        {
            CountDrop();
            return;
        }
        if (State != RoomState.Playing || !m.Playing) return;
        var slot = frame / Options.FramesPerSecond % SumSlots;
        m.SumFrame[slot] = frame;
        m.Sum[slot] = sum;
        Compare(m, slot);
    }

    void Compare(Member m, int slot)
    {
        if (!m.Playing || m.SumFrame[slot] < 0 || m.SumFrame[slot] != hostSumFrame[slot] || m.Sum[slot] == hostSum[slot]) return;
        var line = $"Match stopped: peer {m.Number} ({m.Name}) differs from the host at second {hostSumFrame[slot] / Options.FramesPerSecond}.";
        var length = WriteReason(Wire.Ended, line);
        for (var i = 1; i < seats.Length; i++)
            if (seats[i].Peer is { } p) Manager.DisconnectPeer(p, SendBuffer, 0, length);
        End(line);
    }

    /// <summary>Emits every frame whose inputs are all in; true when at least one went out.</summary>
    bool TryEmit()
    {
        var any = false;
        while (State == RoomState.Playing)
        {
            var f = nextBundle;
            var oldestAck = f;
            for (var i = 0; i < seats.Length; i++)
            {
                var m = seats[i];
                if (m.RobotFrom <= f) continue;
                if (m.InputContiguous < f) return any;
                if (i > 0) oldestAck = Math.Min(oldestAck, m.BundleAck);
            }
            // A joiner that far behind would lose frames it still needs: wait for it (or for its drop).
            if (f - oldestAck >= Wire.Ring - Wire.MaxFramesPerPacket) return any;
            var next = Store.BeginNext();
            var takeover = 0;
            for (var i = 0; i < seats.Length; i++)
            {
                var m = seats[i];
                next[i] = m.RobotFrom <= f ? SteeringInput.Neutral : m.Inputs[f % Wire.Ring];
                if (m.RobotFrom == f) takeover |= 1 << i;
            }
            Store.CommitNext(takeover);
            nextBundle++;
            for (var i = 1; i < seats.Length; i++) seats[i].Allowance = Math.Min(Burst, seats[i].Allowance + Wire.MaxPacketsPerFrame);
            any = true;
        }
        return any;
    }

    void SendBundlesToAll()
    {
        for (var i = 1; i < seats.Length; i++)
            if (seats[i].Playing) SendBundles(seats[i]);
        Manager.TriggerUpdate();
    }

    // The frames this joiner has not confirmed, oldest first, with what the host has of its inputs.
    // A frame goes out in the sending that first has it and in the next one, and what is new in a sending is repeated
    // a third of a frame later unless confirmed by then: one lost datagram costs a few milliseconds, not a frame. A frame
    // still unconfirmed well after its round trip (see RoundTrip) is sent again from there.
    void SendBundles(Member m, bool repeat = false)
    {
        if (m.Peer is null) return;
        var now = Stopwatch.GetTimestamp();
        var confirmed = Math.Max(m.BundleAck + 1, InputDelayFrames);
        int first, end;
        var fresh = false;
        if (repeat)
        {
            // The repeat carries what was new in the sending it repeats.
            first = Math.Max(confirmed, m.PrevNewFrom);
            end = m.LastEnd;
        }
        else
        {
            first = Math.Max(confirmed, m.PrevNewFrom);
            if (confirmed < first && now - m.FirstSent[confirmed % Wire.Ring] > m.RoundTrip.RetryTicks(FrameTicks)) first = confirmed;
            end = Math.Min(nextBundle, first + Wire.MaxFramesPerPacket);
            fresh = end > m.NewFrom;
            if (fresh)
            {
                for (var f = m.NewFrom; f < end; f++) m.FirstSent[f % Wire.Ring] = now;
                m.PrevNewFrom = m.NewFrom;
                m.NewFrom = end;
            }
            m.LastEnd = end;
        }
        var count = Math.Min(end - first, Wire.MaxFramesPerPacket);
        if (count <= 0) return;
        var w = new WireWriter(SendBuffer.AsSpan(0, Wire.MaxUnreliableBytes));
        w.U8(Wire.Bundles);
        w.Var((uint)first);
        w.SVar(m.InputContiguous + 1 - first);
        w.U8(count);
        BundleCodec.Write(ref w, Store, first, count);
        if (w.Failed) return;
        m.Peer.Send(SendBuffer, 0, w.Length, 0, DeliveryMethod.Unreliable);
        m.LastSent = now;
        if (fresh) m.RepeatAt = now + RepeatTicks;
    }

    // The seat goes to the robot from the next frame not yet relayed, so every peer turns it over at that frame.
    void Drop(Member m, string why)
    {
        if (!m.Playing) return;
        m.RobotFrom = nextBundle;
        NotifyLine($"Dropped peer {m.Number} ({m.Name}): {why}.");
        Notify(new Notice(NoticeKind.Left, "", new RoomPlayer(m.Number, m.Name)));
        if (m.Peer is { } p && p.ConnectionState == ConnectionState.Connected)
        {
            p.Tag = null;
            Manager.DisconnectPeer(p, SendBuffer, 0, WriteReason(Wire.Ended, $"Dropped by the host: {why}."));
        }
        if (TryEmit()) SendBundlesToAll();
    }

    void PublishLobby()
    {
        var list = new List<RoomPlayer>(lobby.Count);
        for (var i = 0; i < lobby.Count; i++) list.Add(new RoomPlayer(i, lobby[i].Name));
        SetPlayers(list);
        var w = new WireWriter(SendBuffer);
        w.U8(Wire.Roster);
        w.U8(lobby.Count);
        foreach (var m in lobby) w.Text(m.Name, Wire.MaxNameBytes);
        for (var i = 1; i < lobby.Count; i++) lobby[i].Peer!.Send(SendBuffer, 0, w.Length, 0, DeliveryMethod.ReliableOrdered);
        Manager.TriggerUpdate();
    }

    static int[] NewSumFrames()
    {
        var frames = new int[SumSlots];
        Array.Fill(frames, -1);
        return frames;
    }

    static string Short(string hash) => hash.Length <= 12 ? hash : hash[..12];

    /// <summary>A name fit to show: trimmed, no control characters, at most 24 characters, "Player" if empty.</summary>
    internal static string CleanName(string name)
    {
        var chars = name.Where(c => !char.IsControl(c)).Take(Wire.MaxNameChars).ToArray();
        var clean = new string(chars).Trim();
        return clean.Length == 0 ? "Player" : clean;
    }
}
