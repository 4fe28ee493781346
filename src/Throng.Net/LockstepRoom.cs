using System.Diagnostics;
using LiteNetLib;

namespace Throng.Net;

/// <summary>
/// What host and joiner share: a lockstep room polled from the game's frame loop. Each frame the game calls
/// <see cref="Poll"/>, then <see cref="TryTakeFrame"/> for its next frame; when it gets the frame it submits its
/// player's steering for the frame <see cref="InputDelayFrames"/> later and steps the frame with the seats' inputs
/// it got. Every event is raised on the thread that calls <see cref="Poll"/> or <see cref="TryTakeFrame"/>.
/// </summary>
public abstract class LockstepRoom : IDisposable
{
    private protected readonly object Gate = new();
    private protected readonly RoomOptions Options;
    private protected readonly EventBasedNetListener Listener = new();
    private protected readonly NetManager Manager;
    private protected readonly FrameStore Store = new();
    /// <summary>Used under <see cref="Gate"/> only: every message is written here before it is sent.</summary>
    private protected readonly byte[] SendBuffer = new byte[Wire.MaxReliableBytes];
    /// <summary>This peer's own inputs by frame (ring).</summary>
    private protected readonly SteeringInput[] OwnInputs = new SteeringInput[Wire.Ring];
    private protected int LastSubmitted;

    readonly Queue<Notice> notices = new(16);
    readonly Notice[] raising = new Notice[64];
    readonly long[] submitTicks = new long[Wire.Ring];
    readonly int[] submitFrame = new int[Wire.Ring];
    readonly LatencyHistogram latency = new();
    readonly Thread pump;
    readonly StrayFilter? filter;
    volatile bool stopping;
    bool disposed;
    bool[] robot = [];
    long protocolDrops, stalls, steps, startTicks, endTicks, sentAtStart, receivedAtStart;
    List<RoomPlayer> players = [];

    /// <summary>A frame's time in stopwatch ticks, and the wait before a packet is sent a second time.</summary>
    private protected readonly long FrameTicks, RepeatTicks;

    private protected LockstepRoom(RoomOptions options, StrayFilter? filter = null)
    {
        this.filter = filter;
        Options = options with
        {
            InputDelayFrames = Math.Clamp(options.InputDelayFrames, 1, 30),
            FramesPerSecond = Math.Clamp(options.FramesPerSecond, 1, 240),
        };
        InputDelayFrames = Options.InputDelayFrames;
        FrameTicks = Stopwatch.Frequency / Options.FramesPerSecond;
        RepeatTicks = FrameTicks / 3;
        Manager = new NetManager(Listener, filter)
        {
            DisconnectTimeout = Math.Max(500, options.SilenceTimeoutMs),
            UpdateTime = 5,
            EnableStatistics = true,
            AutoRecycle = true,
        };
        Array.Fill(submitFrame, -1);
        // Transport events are taken on this thread as soon as they arrive, so the host relays a bundle the moment
        // its last input is in rather than at its next frame.
        pump = new Thread(Pump) { IsBackground = true, Name = "room network" };
    }

    public RoomState State { get; private protected set; }

    /// <summary>This peer's seat: 0 for the host, joiners in join order (known once started).</summary>
    public int Seat { get; private protected set; }

    /// <summary>Players in the match (seats 0 to SeatCount - 1); robots take the other crowds.</summary>
    public int SeatCount { get; private protected set; }

    /// <summary>The room's input delay D: frames 0 to D - 1 carry neutral inputs.</summary>
    public int InputDelayFrames { get; private protected set; }

    /// <summary>The players in seat order (before the start: in join order, the host first).</summary>
    public IReadOnlyList<RoomPlayer> Players
    {
        get
        {
            lock (Gate) return players;
        }
    }

    /// <summary>The one line that ended the room, once <see cref="State"/> is <see cref="RoomState.Ended"/>.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Every line the room has for the log or the screen: joins, refusals, drops, takeovers, the end.</summary>
    public event Action<string>? Line;

    /// <summary>The player list changed (a join or a leave before the start, or the start's seats).</summary>
    public event Action? PlayersChanged;

    /// <summary>The match started: seats, delay and (for a joiner) the header are set.</summary>
    public event Action? Started;

    /// <summary>The room ended with this line (also in <see cref="EndReason"/>).</summary>
    public event Action<string>? Ended;

    /// <summary>Call once per frame: raises what happened since, resends what may have been lost.</summary>
    public void Poll()
    {
        lock (Gate) OnPoll(Stopwatch.GetTimestamp());
        Raise();
    }

    /// <summary>
    /// The bundle of <paramref name="frame"/> into <paramref name="seats"/> (at least <see cref="SeatCount"/> long),
    /// when it is in. Call it once per frame for the next frame to step; false while playing counts a stalled frame.
    /// <paramref name="robotFromHere"/> has bit s set when seat s is played by the robot from this frame on.
    /// </summary>
    public bool TryTakeFrame(int frame, Span<SteeringInput> seats, out int robotFromHere)
    {
        robotFromHere = 0;
        lock (Gate)
        {
            if (State != RoomState.Playing) return false;
            if (seats.Length < SeatCount) throw new ArgumentException($"Room of {SeatCount} seats.", nameof(seats));
            if (!Store.Has(frame))
            {
                stalls++;
                return false;
            }
            Store.Seats(frame).CopyTo(seats);
            robotFromHere = Store.Takeover(frame);
            steps++;
            var slot = frame % Wire.Ring;
            if (submitFrame[slot] == frame)
            {
                var elapsed = Stopwatch.GetTimestamp() - submitTicks[slot];
                latency.Add(elapsed * (double)Options.FramesPerSecond / Stopwatch.Frequency);
            }
            for (var s = 0; s < SeatCount && robotFromHere != 0; s++)
            {
                if ((robotFromHere & (1 << s)) == 0 || robot[s]) continue;
                robot[s] = true;
                Notify(new Notice(NoticeKind.Line, $"Seat {s} ({players[s].Name}) is played by the robot from frame {frame}."));
            }
        }
        if (robotFromHere != 0) Raise();
        return true;
    }

    /// <summary>
    /// This player's steering for <paramref name="frame"/> (the frame being stepped plus the delay). Frames must
    /// rise; a skipped frame gets a neutral input, a repeated or past one is ignored.
    /// </summary>
    public abstract void Submit(int frame, SteeringInput input);

    /// <summary>The checksum of this peer's state after stepping <paramref name="frame"/> (once a second).</summary>
    public abstract void ReportChecksum(int frame, ulong checksum);

    /// <summary>
    /// The bundle of <paramref name="frame"/> is in, so <see cref="TryTakeFrame"/> would take it (nothing is counted).
    /// A frame loop may wait a little within its frame for a bundle on its way rather than stall the whole frame.
    /// </summary>
    public bool Ready(int frame)
    {
        lock (Gate) return State == RoomState.Playing && Store.Has(frame);
    }

    /// <summary>
    /// Polls until the bundle of <paramref name="frame"/> is in or <paramref name="graceMs"/> have passed; true when it is.
    /// The frame is then stepped a few milliseconds late instead of a whole frame late.
    /// </summary>
    public bool WaitReady(int frame, int graceMs)
    {
        var until = Stopwatch.GetTimestamp() + graceMs * Stopwatch.Frequency / 1000;
        Poll();
        while (!Ready(frame))
        {
            if (State != RoomState.Playing || Stopwatch.GetTimestamp() >= until) return false;
            Thread.Sleep(1);
            Poll();
        }
        return true;
    }

    /// <summary>True when the robot plays <paramref name="seat"/> from a frame already taken.</summary>
    public bool IsRobot(int seat)
    {
        lock (Gate) return seat >= 0 && seat < robot.Length && robot[seat];
    }

    public RoomStats Stats
    {
        get
        {
            lock (Gate)
            {
                var now = endTicks != 0 ? endTicks : Stopwatch.GetTimestamp();
                var seconds = startTicks == 0 ? 0 : (double)(now - startTicks) / Stopwatch.Frequency;
                var stats = Manager.Statistics;
                return new RoomStats(
                    Peers: State == RoomState.Playing || startTicks != 0 ? SeatCount : players.Count,
                    InputDelayFrames: InputDelayFrames,
                    StallFrames: stalls,
                    SteppedFrames: steps,
                    BytesSentPerSecond: seconds > 0 ? (stats.BytesSent - sentAtStart) / seconds : 0,
                    BytesReceivedPerSecond: seconds > 0 ? (stats.BytesReceived - receivedAtStart) / seconds : 0,
                    Dropped: protocolDrops + (filter?.Dropped ?? 0),
                    LatencyP50Frames: latency.Percentile(0.5),
                    LatencyP99Frames: latency.Percentile(0.99));
            }
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (disposed) return;
            disposed = true;
            OnDispose();
        }
        stopping = true;
        if (pump.IsAlive) pump.Join();
        // Give the last disconnect messages a moment on the wire before the socket closes.
        Manager.TriggerUpdate();
        Thread.Sleep(20);
        Manager.Stop();
        Raise();
        GC.SuppressFinalize(this);
    }

    private protected void StartPump() => pump.Start();

    private protected abstract void OnPoll(long now);

    /// <summary>Under the gate, on the network thread about every millisecond: the second sendings fall due here.</summary>
    private protected abstract void OnPump(long now);

    private protected abstract void OnDispose();

    private protected void Notify(in Notice notice) => notices.Enqueue(notice);

    private protected void NotifyLine(string line) => notices.Enqueue(new Notice(NoticeKind.Line, line));

    private protected void CountDrop() => protocolDrops++;

    private protected void SetPlayers(List<RoomPlayer> list)
    {
        players = list;
        Notify(new Notice(NoticeKind.PlayersChanged, ""));
    }

    /// <summary>Under the gate: the match starts now with these seats.</summary>
    private protected void BeginMatch(int seat, int seatCount, int delay)
    {
        Seat = seat;
        SeatCount = seatCount;
        InputDelayFrames = delay;
        robot = new bool[seatCount];
        Store.Reset(seatCount, delay);
        LastSubmitted = delay - 1;
        startTicks = Stopwatch.GetTimestamp();
        sentAtStart = Manager.Statistics.BytesSent;
        receivedAtStart = Manager.Statistics.BytesReceived;
        State = RoomState.Playing;
        Notify(new Notice(NoticeKind.Started, ""));
    }

    /// <summary>Under the gate: the room is over with this line (the first end wins).</summary>
    private protected void End(string line)
    {
        if (State == RoomState.Ended) return;
        if (startTicks != 0) endTicks = Stopwatch.GetTimestamp();
        State = RoomState.Ended;
        EndReason = line;
        NotifyLine(line);
        Notify(new Notice(NoticeKind.Ended, line));
    }

    /// <summary>Under the gate: keeps this peer's input; false when it is not one to send.</summary>
    private protected bool AcceptSubmit(int frame, SteeringInput input)
    {
        if (State != RoomState.Playing || frame <= LastSubmitted) return false;
        if (frame - LastSubmitted > Wire.MaxFramesAhead) throw new ArgumentOutOfRangeException(nameof(frame), $"Frame {frame} is far past the last input ({LastSubmitted}).");
        for (var f = LastSubmitted + 1; f < frame; f++) OwnInputs[f % Wire.Ring] = SteeringInput.Neutral;
        OwnInputs[frame % Wire.Ring] = input;
        LastSubmitted = frame;
        submitFrame[frame % Wire.Ring] = frame;
        submitTicks[frame % Wire.Ring] = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>The received message's bytes, without copying.</summary>
    private protected static ReadOnlySpan<byte> Payload(LiteNetLib.Utils.NetDataReader reader) =>
        reader.AvailableBytes <= 0 ? default : reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);

    /// <summary>The reason line a refusal or a disconnect carries, if it carries one of ours.</summary>
    private protected static string? ReasonOf(LiteNetLib.Utils.NetDataReader? data, byte kind)
    {
        if (data is null || data.AvailableBytes <= 0) return null;
        var r = new WireReader(Payload(data));
        if (r.U8() != kind) return null;
        var text = r.Text(Wire.MaxTextBytes);
        return r.Failed ? null : text;
    }

    private protected int WriteReason(byte kind, string text)
    {
        var w = new WireWriter(SendBuffer);
        w.U8(kind);
        w.Text(text, Wire.MaxTextBytes);
        return w.Length;
    }

    void Pump()
    {
        while (!stopping)
        {
            Manager.PollEvents();
            lock (Gate) OnPump(Stopwatch.GetTimestamp());
            Thread.Sleep(1);
        }
    }

    // Raises the queued notices outside the gate, so a handler may call back into the room.
    void Raise()
    {
        while (true)
        {
            int count;
            lock (Gate)
            {
                count = Math.Min(notices.Count, raising.Length);
                for (var i = 0; i < count; i++) raising[i] = notices.Dequeue();
            }
            if (count == 0) return;
            for (var i = 0; i < count; i++)
            {
                var n = raising[i];
                switch (n.Kind)
                {
                    case NoticeKind.Line: Line?.Invoke(n.Text); break;
                    case NoticeKind.Joined: OnJoined(n.Player); break;
                    case NoticeKind.Left: OnLeft(n.Player); break;
                    case NoticeKind.PlayersChanged: PlayersChanged?.Invoke(); break;
                    case NoticeKind.Started: Started?.Invoke(); break;
                    case NoticeKind.Ended: Ended?.Invoke(n.Text); break;
                }
                raising[i] = default;
            }
        }
    }

    private protected virtual void OnJoined(RoomPlayer player) { }

    private protected virtual void OnLeft(RoomPlayer player) { }
}
