using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Clobbix.Harness;

/// <summary>
/// A client that speaks the transport correctly and sends whatever a test says, from a loopback address of
/// its own choosing (127.0.0.2 and up), so a server's limits per address can be tried beside an honest client
/// on 127.0.0.1. Polled by the test's thread; stops its socket when disposed.
/// </summary>
public sealed class HostilePeer : IDisposable
{
    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetPeer? _peer;

    /// <param name="acknowledges">False: it sends no acknowledgement of what it is sent reliably (it still answers pings).</param>
    public HostilePeer(IPEndPoint server, string key, IPAddress? from = null, bool acknowledges = true)
    {
        _listener.PeerConnectedEvent += _ => Connected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            Closed = true;
            Reason = info.Reason;
            if (info.AdditionalData is { AvailableBytes: > 0 } d) CloseData = d.GetRemainingBytes();
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => { Received++; reader.Recycle(); };
        _net = new NetManager(_listener, acknowledges ? null : new NoAcks()) { UpdateTime = 5, DisconnectTimeout = 5000, IPv6Enabled = false, MaxConnectAttempts = 20 };
        if (!_net.Start(from ?? IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new SocketException((int)SocketError.AddressNotAvailable);
        _peer = _net.Connect(server, key);
    }

    public bool Connected { get; private set; }
    public bool Closed { get; private set; }
    public DisconnectReason Reason { get; private set; }
    /// <summary>What the server said when it closed the connection or turned it down.</summary>
    public byte[]? CloseData { get; private set; }
    public int Received { get; private set; }

    public void Poll() => _net.PollEvents();

    public void Send(ReadOnlySpan<byte> packet, DeliveryMethod how = DeliveryMethod.Unreliable)
    {
        if (_peer != null && Connected && !Closed) _peer.Send(packet, how);
    }

    public void Dispose() => _net.Stop(true);

    // Drops the transport's acknowledgements on the way out (the packet kind in the low five bits of the first byte).
    private sealed class NoAcks() : LiteNetLib.Layers.PacketLayerBase(0)
    {
        private const int ACK = 3;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (length > 0 && (data[offset] & 0x1F) == ACK) length = 0;
        }
    }
}
