using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Throng.Net;

/// <summary>
/// The host's gate on every datagram before the transport reads it: one from a peer of the transport passes, and so
/// does a well-formed connection request; anything else (a stray sender, a fuzz, a peer already dropped) is
/// dropped here and counted.
/// </summary>
internal sealed class StrayFilter() : PacketLayerBase(0)
{
    // The transport's header: the packet kind in the low five bits of the first byte, and for a connection
    // request its protocol id right after (13 in this version of the transport; a change shows as no one joining).
    const int KindMask = 0x1F, ConnectRequestKind = 6, ConnectRequestSize = 18, TransportProtocolId = 13;
    long dropped;

    public long Dropped => Interlocked.Read(ref dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The transport hands a datagram from one of its peers over with the peer as the endpoint.
        if (length <= 0 || endPoint is LiteNetPeer) return;
        if (length >= ConnectRequestSize && (data[0] & KindMask) == ConnectRequestKind && BitConverter.ToInt32(data, 1) == TransportProtocolId) return;
        length = 0;
        Interlocked.Increment(ref dropped);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
