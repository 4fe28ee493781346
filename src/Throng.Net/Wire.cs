namespace Throng.Net;

/// <summary>Message ids and the limits every peer enforces on what it receives.</summary>
internal static class Wire
{
    // Joiner to host.
    public const byte Inputs = 1;
    public const byte Checksum = 2;
    // Host to joiner.
    public const byte Roster = 10;
    public const byte Start = 11;
    public const byte Bundles = 12;
    // Carried by a refusal or a disconnect: the one line that says why.
    public const byte Refused = 20;
    public const byte Ended = 21;

    /// <summary>First bytes of a hello, so a stray connection request is told apart from a joiner.</summary>
    public const uint HelloMagic = 0x54485247;
    public const byte ProtocolVersion = 1;

    public const int MaxSeats = 9;
    public const int MaxNameBytes = 64;
    public const int MaxNameChars = 24;
    public const int MaxTextBytes = 256;
    public const int MaxHeaderBytes = 16 * 1024;
    /// <summary>Largest reliable message (the start with its header); larger ones are dropped.</summary>
    public const int MaxReliableBytes = MaxHeaderBytes + 1024;
    /// <summary>Largest unreliable message (inputs, bundles): well under one datagram.</summary>
    public const int MaxUnreliableBytes = 1024;
    /// <summary>Frames of inputs or bundles one packet carries at most.</summary>
    public const int MaxFramesPerPacket = 32;
    /// <summary>Frames kept in every ring: inputs not yet bundled, bundles not yet acknowledged.</summary>
    public const int Ring = 512;
    /// <summary>An input this many frames past the next bundle (beyond the delay) is a flood.</summary>
    public const int MaxFramesAhead = 90;
    /// <summary>Input packets a joiner may send per frame relayed (a second's worth at most in reserve).</summary>
    public const int MaxPacketsPerFrame = 5;
}
