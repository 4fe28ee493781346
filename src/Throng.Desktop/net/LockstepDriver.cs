using Throng.Engine;
using Throng.Game.Net;
using Throng.Game.Replay;
using Throng.Net;

namespace Throng.Desktop.Net;

/// <summary>
/// Steps a seated match in lockstep with its room: a frame is stepped once every seat's steering for it is in (the
/// bundle sets them all, this peer's own included); after it, this peer's steering goes out for the frame the input
/// delay later, and once a second the replay's checkpoint for the peers to compare.
/// </summary>
public sealed class LockstepDriver(LockstepRoom room)
{
    /// <summary>Milliseconds a frame waits for its bundle before it counts as stalled.</summary>
    public const int GraceMs = 10;

    readonly SteeringInput[] bundle = new SteeringInput[SeatInputs.MaxSeats];
    int frame;
    ulong checksum;
    ulong? final;
    bool ended;

    public LockstepRoom Room => room;
    /// <summary>The next frame to step.</summary>
    public int Frame => frame;
    /// <summary>The room is over (the host left, a divergence, this peer dropped): the match cannot go on.</summary>
    public bool Ended => ended || room.State == Throng.Net.RoomState.Ended;

    /// <summary>Takes the next frame's bundle into the runtime's seats; false (a stalled frame) while it is not in.</summary>
    public bool TryNextFrame(Runtime runtime)
    {
        room.Poll();
        if (room.State != Throng.Net.RoomState.Playing || SeatInputs.Of(runtime) is not { } seats) return false;
        // A bundle on its way is waited for a third of a frame: the frame is stepped a little late, not a whole frame.
        room.WaitReady(frame, GraceMs);
        if (!room.TryTakeFrame(frame, bundle, out var robots)) return false;
        for (var s = 0; s < seats.Seats.Count; s++)
        {
            bundle[s].Dequantise(out var inputting, out var steered, out var direction);
            seats.Current[s] = new SeatSteering(inputting, steered, direction);
            if ((robots & (1 << s)) != 0) seats.Robot(s);
        }
        return true;
    }

    /// <summary>After the frame's step: this peer's steering for a later frame, and the second's checkpoint.</summary>
    public void Stepped(Runtime runtime)
    {
        // The match's end: the final positions' checksum, as the replay verdict gives it.
        if (final is null && runtime.TryGetService<ReplayRecorder>(out var recorder) && recorder.Last is { } last) final = last.PositionChecksum;
        var local = SeatInputs.Local;
        room.Submit(frame + room.InputDelayFrames, SteeringInput.Quantise(local.Inputting, local.Steered, local.Direction));
        // The replay takes a checkpoint after every 30th frame, the first after frame 0: the same positions here.
        if (frame % ReplayFile.CheckpointFrames == 0 && SeatInputs.Of(runtime) is { } seats)
        {
            checksum = seats.LastCheckpoint;
            room.ReportChecksum(frame, checksum);
        }
        frame++;
    }

    /// <summary>The match is over for this peer: the final positions' checksum, as the replay verdict gives it.</summary>
    public void Finished(ulong finalChecksum)
    {
        final ??= finalChecksum;
        ended = true;
    }

    /// <summary>The run report's "net" section.</summary>
    public object Report()
    {
        var stats = room.Stats;
        return new
        {
            peers = stats.Peers,
            seat = room.Seat,
            inputDelayFrames = stats.InputDelayFrames,
            stallFrames = stats.StallFrames,
            steppedFrames = stats.SteppedFrames,
            bytesSentPerSecond = Math.Round(stats.BytesSentPerSecond, 1),
            bytesReceivedPerSecond = Math.Round(stats.BytesReceivedPerSecond, 1),
            dropped = stats.Dropped,
            latencyP50Frames = Math.Round(stats.LatencyP50Frames, 2),
            latencyP99Frames = Math.Round(stats.LatencyP99Frames, 2),
            checksum = (final ?? checksum).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
            endedBy = room.EndReason,
        };
    }
}
