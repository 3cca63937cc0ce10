using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Clobbix.Harness;

/// <summary>
/// A room server that says whatever a test tells it to: it accepts one game's connection on loopback, keeps
/// what the game sends, and sends the test's bytes back, reliably or not. Polled by the test's thread. The
/// transport answers pings from a thread of its own, so a server that merely stops sending still seems alive:
/// <see cref="Silent"/> stops everything, as a server gone dark does. Stops its socket when disposed.
/// </summary>
public sealed class FakeRoomServer : IDisposable
{
    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly Mute _mute = new();

    public FakeRoomServer()
    {
        _listener.ConnectionRequestEvent += r => r.Accept();
        _listener.PeerConnectedEvent += p => Peer = p;
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            Received.Add(reader.GetRemainingBytes());
            reader.Recycle();
        };
        _net = new NetManager(_listener, _mute) { UpdateTime = 5, DisconnectTimeout = 5000, IPv6Enabled = false };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public int Port => _net.LocalPort;
    public NetPeer? Peer { get; private set; }
    /// <summary>Every message the game sent, in order.</summary>
    public List<byte[]> Received { get; } = new();

    /// <summary>From now on nothing leaves the server, not even the transport's own answers: a server gone dark mid-round.</summary>
    public bool Silent
    {
        get => _mute.On;
        set => _mute.On = value;
    }

    public void Poll() => _net.PollEvents();

    public void Send(byte[] packet, bool reliable = true) =>
        Peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    /// <summary>Sends what <paramref name="write"/> writes into a buffer (returning its length).</summary>
    public void Send(Func<byte[], int> write, bool reliable = true)
    {
        var buf = new byte[2048];
        int n = write(buf);
        if (n > 0) Send(buf[..n], reliable);
    }

    public void Dispose() => _net.Stop(false);

    // Drops every outgoing datagram while on (an empty datagram is one the other side passes over).
    private sealed class Mute() : LiteNetLib.Layers.PacketLayerBase(0)
    {
        public volatile bool On;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (On) length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (On) length = 0;
        }
    }
}
