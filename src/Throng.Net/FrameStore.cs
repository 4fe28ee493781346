namespace Throng.Net;

/// <summary>
/// The frame bundles a peer has, in a ring: every seat's input per frame and the seats the robot takes over from
/// that frame. Frames arrive in order only, so "present" is one number: the last frame with all before it.
/// </summary>
internal sealed class FrameStore
{
    readonly SteeringInput[] inputs = new SteeringInput[Wire.Ring * Wire.MaxSeats];
    readonly int[] takeovers = new int[Wire.Ring];

    public int SeatCount { get; private set; }

    /// <summary>The last frame present; every frame before it is present too (within the ring).</summary>
    public int Contiguous { get; private set; } = -1;

    /// <summary>Empties the store; frames below <paramref name="neutralFrames"/> are present with neutral inputs.</summary>
    public void Reset(int seatCount, int neutralFrames)
    {
        SeatCount = seatCount;
        Array.Clear(inputs);
        Array.Clear(takeovers);
        Contiguous = neutralFrames - 1;
    }

    public bool Has(int frame) => frame >= 0 && frame <= Contiguous && frame > Contiguous - Wire.Ring;

    public ReadOnlySpan<SteeringInput> Seats(int frame) => inputs.AsSpan(Slot(frame) * Wire.MaxSeats, SeatCount);

    /// <summary>Bit s set: seat s is played by the robot from this frame on.</summary>
    public int Takeover(int frame) => takeovers[Slot(frame)];

    /// <summary>The next frame's seats to fill before <see cref="CommitNext"/>.</summary>
    public Span<SteeringInput> BeginNext() => inputs.AsSpan(Slot(Contiguous + 1) * Wire.MaxSeats, SeatCount);

    public void CommitNext(int takeover)
    {
        takeovers[Slot(Contiguous + 1)] = takeover;
        Contiguous++;
    }

    static int Slot(int frame) => frame % Wire.Ring;
}
