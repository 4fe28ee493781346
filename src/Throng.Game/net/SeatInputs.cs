using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Replay;

namespace Throng.Game.Net;

/// <summary>
/// The human seats of a match played by several people in lockstep. The host sets every seat's steering in
/// <see cref="Current"/> before each step, the local one included: every seat's leader is steered from it, never from
/// this peer's pointer, so every peer runs the same frames whichever seat is its own. The local pointer's steering
/// of the frame just stepped is <see cref="Local"/>, for the host to send. A seated match runs on fixed 1/30 s
/// frames, starts its fight by itself on the frame after it is prepared, and plays no boosts and no retry extras.
/// </summary>
public sealed class SeatInputs : IRuntimeService
{
    public const int MinSeats = 2;
    public const int MaxSeats = 9;
    public const float FrameSeconds = 1f / 30f;

    /// <summary>The argument of the start message a seated match sends itself; a start from one peer's screens is not the match's.</summary>
    public static readonly object FightStart = new();

    Runtime? runtime;
    readonly List<int> handovers = [];
    bool[] robots = [];
    bool fightPosted;

    /// <summary>The seats of the match, in seat order; empty outside a seated match.</summary>
    public IReadOnlyList<SeatInfo> Seats { get; private set; } = [];
    /// <summary>This peer's own seat (camera, screens, credits).</summary>
    public int LocalSeat { get; private set; }
    public bool Seated => Seats.Count > 0;

    /// <summary>Every seat's steering for the next step, set by the host (or a replay) before it.</summary>
    public SeatSteering[] Current { get; private set; } = [];

    /// <summary>A seat was handed to the robot, at the frame's start (the seat).</summary>
    public event Action<int>? HandedToRobot;

    /// <summary>The seats of a runtime, or null when it plays no seated match.</summary>
    public static SeatInputs? Of(Runtime runtime) => runtime.TryGetService<SeatInputs>(out var s) && s.Seated ? s : null;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
    }

    /// <summary>Makes the runtime's match a seated one; the game's composition root calls it before the match loads.</summary>
    public void Seat(IReadOnlyList<SeatInfo> seats, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (seats.Count is < MinSeats or > MaxSeats) throw new ArgumentException($"{seats.Count} seats; a match has {MinSeats} to {MaxSeats}.", nameof(seats));
        ArgumentOutOfRangeException.ThrowIfNegative(localSeat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(localSeat, seats.Count);
        Seats = [.. seats];
        LocalSeat = localSeat;
        Current = new SeatSteering[seats.Count];
        robots = new bool[seats.Count];
        PlayerManager.Instance.Seating = this;
        // Every peer starts the fight on the same frame: the one after the match is prepared, whatever its screens do.
        MsgCenter.Instance.RegisterObserver(MsgType.GameLoaded, (_, _) =>
        {
            if (fightPosted) return;
            fightPosted = true;
            runtime!.MainThread.Post(() => MsgCenter.Instance.SendMsg(MsgType.StartFight, [FightStart]));
        });
    }

    /// <summary>Whether a start message is the match's own (always, outside a seated match).</summary>
    public static bool IsMatchStart(Runtime runtime, object[] args) =>
        Of(runtime) is null || (args.Length > 0 && ReferenceEquals(args[0], FightStart));

    /// <summary>The local pointer's steering in the frame just stepped (what the host sends for this peer's seat).</summary>
    public static SeatSteering Local =>
        InputControl.Existing is { } input ? new SeatSteering(input.Inputting, input.SteeredThisFrame, input.SteeredDirection) : default;

    /// <summary>
    /// From the next step on, the seat's leader is played by a robot (its peer dropped). Called on every peer before
    /// the same frame's step, it hands over identically everywhere; a seat already handed over stays so.
    /// </summary>
    public void Robot(int seat)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, Seats.Count);
        if (!robots[seat] && !handovers.Contains(seat)) handovers.Add(seat);
    }

    /// <summary>The seat is played by a robot (handed over at a frame's start).</summary>
    public bool IsRobot(int seat) => seat >= 0 && seat < robots.Length && robots[seat];

    /// <summary>How many of the match's per-second checkpoints are taken (one after every 30th frame, the first after frame 0).</summary>
    public int Checkpoints => runtime!.TryGetService<ReplayRecorder>(out var r) ? r.CheckpointCount : 0;

    /// <summary>The newest per-second checkpoint (the replay's position checksum after its frame), for the peers to compare.</summary>
    public ulong LastCheckpoint => runtime!.GetService<ReplayRecorder>().LastCheckpoint;

    void FrameBegins()
    {
        if (handovers.Count == 0) return;
        var pm = PlayerManager.Instance;
        foreach (var seat in handovers)
        {
            robots[seat] = true;
            pm.HandToRobot(seat);
            HandedToRobot?.Invoke(seat);
        }
        handovers.Clear();
    }
}
