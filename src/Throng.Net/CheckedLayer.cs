using System.Net;
using LiteNetLib.Layers;

namespace Throng.Net;

/// <summary>
/// The transport's CRC-32C check on every datagram, counting those it rejects: random or corrupted datagrams
/// (a stray sender, a fuzz) never reach the room and are still seen in its dropped count.
/// </summary>
internal sealed class CheckedLayer() : PacketLayerBase(CrcBytes)
{
    const int CrcBytes = 4;
    readonly Crc32cLayer crc = new();
    long rejected;

    public long Rejected => Interlocked.Read(ref rejected);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var before = length;
        crc.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length == 0 && before > 0) Interlocked.Increment(ref rejected);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        crc.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
}
