using Clobbix.Game;
using LiteNetLib;

namespace Clobbix.Room;

/// <summary>A member's link over LiteNetLib: snapshots and commands unreliable, events reliable and ordered.</summary>
public sealed class PeerLink(NetManager manager, NetPeer peer) : IMemberLink
{
    public NetPeer Peer { get; } = peer;

    public bool SendUnreliable(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) return false;
        Peer.Send(packet, DeliveryMethod.Unreliable);
        return true;
    }

    public void SendReliable(ReadOnlySpan<byte> packet) => Peer.Send(packet, DeliveryMethod.ReliableOrdered);

    public void Close(string reason) => manager.DisconnectPeer(Peer, RoomMessages.WriteRefused(reason));
}
