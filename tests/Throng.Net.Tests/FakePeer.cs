using Throng.Net;

namespace Throng.Net.Tests;

/// <summary>
/// One peer of a test match: polls its room, takes the next frame when it is in, submits its player's steering
/// for the frame one delay later, steps the fake match and reports its checksum every 30 frames. The player
/// turns at random moments drawn from its own generator, as a person would.
/// </summary>
public sealed class FakePeer
{
    public const int ChecksumEvery = 30;
    readonly SteeringInput[] seats = new SteeringInput[9];
    readonly bool[] robot = new bool[9];
    readonly Random random;
    readonly List<string> lines = [];
    int holdUntil;
    SteeringInput current;

    public FakePeer(LockstepRoom room, int seed, int frames)
    {
        Room = room;
        Frames = frames;
        random = new Random(seed);
        room.Line += line =>
        {
            lock (lines) lines.Add(line);
        };
    }

    public LockstepRoom Room { get; }
    public int Frames { get; }
    public FakeSim? Sim { get; private set; }
    public int Next { get; private set; }
    /// <summary>Stands for a peer whose game stopped: it neither polls nor sends.</summary>
    public bool Frozen { get; set; }
    /// <summary>Seat and frame of every robot takeover this peer applied.</summary>
    public List<(int Seat, int Frame)> Takeovers { get; } = [];
    /// <summary>Makes this peer's match drift at this frame (a desynchronised peer).</summary>
    public int NudgeAt { get; set; } = -1;
    /// <summary>The steering this peer's player sends: by default its random turns.</summary>
    public Func<int, SteeringInput>? Steering { get; set; }
    /// <summary>When set, every frame's seats as taken.</summary>
    public List<SteeringInput[]>? Record { get; init; }
    /// <summary>Turn every frame instead of holding a direction for a while.</summary>
    public bool TurnEveryFrame { get; set; }

    public bool Done => Next >= Frames || Room.State == RoomState.Ended;

    public string[] Lines
    {
        get
        {
            lock (lines) return [.. lines];
        }
    }

    /// <summary>Milliseconds the peer waits within its frame for a bundle on its way (0: it takes the frame or stalls at once).</summary>
    public int GraceMs { get; set; }

    public void Tick()
    {
        if (Frozen) return;
        Room.Poll();
        if (Room.State != RoomState.Playing || Next >= Frames) return;
        if (GraceMs > 0) Room.WaitReady(Next, GraceMs);
        if (!Room.TryTakeFrame(Next, seats, out var robotFromHere)) return;
        Sim ??= new FakeSim(Room.SeatCount);
        Record?.Add(seats[..Room.SeatCount]);
        for (var s = 0; s < Room.SeatCount; s++)
        {
            if ((robotFromHere & (1 << s)) == 0) continue;
            robot[s] = true;
            Takeovers.Add((s, Next));
        }
        Room.Submit(Next + Room.InputDelayFrames, Steering?.Invoke(Next) ?? Player(Next));
        Sim.Step(seats.AsSpan(0, Room.SeatCount), robot.AsSpan(0, Room.SeatCount), Next);
        if (Next == NudgeAt) Sim.Nudge(0);
        if (Next % ChecksumEvery == 0) Room.ReportChecksum(Next, Sim.Checksum());
        Next++;
    }

    SteeringInput Player(int frame)
    {
        if (frame >= holdUntil || TurnEveryFrame)
        {
            holdUntil = frame + random.Next(6, 45);
            var steered = random.Next(5) != 0;
            current = new SteeringInput(steered && random.Next(3) != 0, steered, random.Next(SteeringInput.AngleSteps));
        }
        else if (current.Steered && random.Next(4) == 0)
        {
            // A drag drifts a little now and then while it is held.
            current = new SteeringInput(current.Inputting, true, current.Angle + random.Next(-40, 41));
        }
        return current;
    }
}
