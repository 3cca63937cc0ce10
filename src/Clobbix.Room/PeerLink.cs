using Clobbix.Game;
using LiteNetLib;

namespace Clobbix.Room;

/// <summary>
/// A member's link over LiteNetLib: snapshots and commands unreliable, events reliable and ordered. It counts
/// the reliable messages the client has not acknowledged yet: they wait in the server's memory until it does.
/// </summary>
public sealed class PeerLink(NetManager manager, NetPeer peer) : IMemberLink
{
    private long _sent, _delivered;

    public NetPeer Peer { get; } = peer;

    /// <summary>Reliable messages sent and not yet acknowledged by the client.</summary>
    public long Unacknowledged => Interlocked.Read(ref _sent) - Interlocked.Read(ref _delivered);

    public bool SendUnreliable(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) return false;
        Peer.Send(packet, DeliveryMethod.Unreliable);
        return true;
    }

    public void SendReliable(ReadOnlySpan<byte> packet)
    {
        Interlocked.Increment(ref _sent);
        Peer.SendWithDeliveryEvent(packet, DeliveryMethod.ReliableOrdered, this);
    }

    /// <summary>The client acknowledged one of the reliable messages (the transport tells, on the network thread).</summary>
    public void Delivered() => Interlocked.Increment(ref _delivered);

    public void Close(string reason) => manager.DisconnectPeer(Peer, RoomMessages.WriteRefused(reason));
}
