namespace Throng.Net;

/// <summary>Figures of a room since its match started, for the game's report and the bench.</summary>
/// <param name="Peers">Players in the room, this one included.</param>
/// <param name="StallFrames">Frames this peer could not step because the frame's bundle was not in.</param>
/// <param name="SteppedFrames">Frames this peer took.</param>
/// <param name="BytesSentPerSecond">Datagram payload this peer sent (transport headers included, IP/UDP not).</param>
/// <param name="Dropped">Packets dropped as malformed, unknown or oversized.</param>
/// <param name="LatencyP50Frames">Median time from submitting an input to taking its frame, in frames.</param>
/// <param name="LatencyP99Frames">99th percentile of the same.</param>
public readonly record struct RoomStats(
    int Peers,
    int InputDelayFrames,
    long StallFrames,
    long SteppedFrames,
    double BytesSentPerSecond,
    double BytesReceivedPerSecond,
    long Dropped,
    double LatencyP50Frames,
    double LatencyP99Frames);
