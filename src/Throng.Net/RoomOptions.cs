namespace Throng.Net;

/// <summary>What a peer brings to a room. Host and joiners must agree on the version and the tuning hash.</summary>
public sealed record RoomOptions
{
    /// <summary>The game's version; a joiner with another one is refused.</summary>
    public required string GameVersion { get; init; }

    /// <summary>Hash of the tuning file; a joiner with another one is refused.</summary>
    public required string TuningHash { get; init; }

    /// <summary>The player's name as the others see it (trimmed, at most 24 characters).</summary>
    public string PlayerName { get; init; } = "Player";

    /// <summary>Frames between a peer's input and the frame it steers (the host's value is the room's).</summary>
    public int InputDelayFrames { get; init; } = 3;

    /// <summary>Fixed frames per second of the match: turns frames into seconds in lines and latency figures.</summary>
    public int FramesPerSecond { get; init; } = 30;

    /// <summary>A peer that sends nothing for this long (or no input while the room waits for it) is dropped.</summary>
    public int SilenceTimeoutMs { get; init; } = 5000;

    /// <summary>How long a joiner tries to reach the host before it gives up with a line.</summary>
    public int ConnectTimeoutMs { get; init; } = 4000;
}
