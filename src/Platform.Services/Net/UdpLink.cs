using System.Net;
using LiteNetLib;

namespace Clobbix.Platform;

/// <summary>Where a <see cref="UdpLink"/> stands.</summary>
public enum UdpLinkState
{
    Connecting,
    Connected,
    Closed,
}

/// <summary>
/// A client's link to a UDP server over LiteNetLib: unreliable datagrams and a reliable ordered channel.
/// Nothing runs behind the game's back: <see cref="Poll"/> hands what came in to <see cref="Received"/> on
/// the caller's thread. A server that goes silent closes the link after <see cref="TimeoutMs"/>.
/// </summary>
public sealed class UdpLink : IDisposable
{
    public const int TimeoutMs = 5000;

    private readonly NetManager _net;
    private readonly Listener _listener;
    private NetPeer? _peer;

    /// <summary>A packet that came in, and whether it came on the reliable channel. The span is valid only during the call.</summary>
    public delegate void ReceiveHandler(ReadOnlySpan<byte> packet, bool reliable);

    private readonly bool _manual;
    private long _lastUpdate;

    /// <param name="manual">No threads of its own: <see cref="Poll"/> also sends and keeps the link alive (many links on a few threads).</param>
    /// <param name="maxMessagePieces">Pieces a reliable message may come in: a longer one is dropped rather than gathered in memory.</param>
    public UdpLink(string host, int port, string key, ReceiveHandler received, bool manual = false, int maxMessagePieces = 256)
    {
        _manual = manual;
        _listener = new Listener(this, received);
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = TimeoutMs,
            EnableStatistics = true,
            IPv6Enabled = false,
            MaxFragmentsCount = (ushort)Math.Clamp(maxMessagePieces, 1, ushort.MaxValue),
        };
        if (manual)
        {
            _net.StartInManualMode(0);
            _lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        else _net.Start();
        _host = host;
        _port = port;
        _key = key;
        if (IPAddress.TryParse(host, out var address)) Connect(address);
        else
        {
            // A name is looked up on a worker: a slow or dead name server must not stop the frame.
            try { _lookup = Dns.GetHostAddressesAsync(host, System.Net.Sockets.AddressFamily.InterNetwork); }
            catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
            {
                Close($"the server name {host} could not be used ({e.Message})");
            }
        }
    }

    private readonly string _host, _key;
    private readonly int _port;
    private Task<IPAddress[]>? _lookup;

    private void Connect(IPAddress address)
    {
        try
        {
            _peer = _net.Connect(new IPEndPoint(address, _port), _key);
            if (_peer == null) Close("the server address could not be used");
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException or FormatException)
        {
            Close($"the server address {_host}:{_port} could not be used ({e.Message})");
        }
    }

    /// <summary>Connects once the server's name is found, or closes saying it was not.</summary>
    private void FinishLookup()
    {
        var lookup = _lookup;
        if (lookup == null || !lookup.IsCompleted) return;
        _lookup = null;
        if (lookup.IsCompletedSuccessfully && Array.Find(lookup.Result, a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) is { } found)
            Connect(found);
        else Close($"the server name {_host} could not be found");
    }

    public UdpLinkState State { get; private set; } = UdpLinkState.Connecting;
    /// <summary>Why the link closed, in words a player can read.</summary>
    public string? CloseReason { get; private set; }
    /// <summary>What the server said when it closed the link, if anything.</summary>
    public byte[]? CloseData { get; private set; }
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long BytesSent => _net.Statistics.BytesSent;

    public void Poll()
    {
        if (State == UdpLinkState.Closed) return;
        if (_lookup != null) FinishLookup();
        _net.PollEvents();
        if (_manual)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
            _lastUpdate = now;
        }
    }

    public void SendUnreliable(ReadOnlySpan<byte> packet)
    {
        if (State == UdpLinkState.Connected && _peer != null && packet.Length <= _peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            _peer.Send(packet, DeliveryMethod.Unreliable);
    }

    public void SendReliable(ReadOnlySpan<byte> packet)
    {
        if (State == UdpLinkState.Connected && _peer != null) _peer.Send(packet, DeliveryMethod.ReliableOrdered);
    }

    private void Close(string reason, byte[]? data = null, bool byNetwork = false)
    {
        if (State == UdpLinkState.Closed) return;
        State = UdpLinkState.Closed;
        CloseReason = reason;
        CloseData = data;
        ClosedByNetwork = byNetwork;
    }

    /// <summary>The link went because of the network or the other side (silence, a refusal, a close), not a bad address or our own leaving.</summary>
    public bool ClosedByNetwork { get; private set; }

    public void Dispose()
    {
        Close("closed");
        _net.Stop(true);
    }

    private sealed class Listener(UdpLink link, ReceiveHandler received) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) => link.State = UdpLinkState.Connected;

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            byte[]? data = null;
            if (info.AdditionalData is { AvailableBytes: > 0 } extra) data = extra.GetRemainingBytes();
            link.Close(info.Reason switch
            {
                DisconnectReason.ConnectionFailed => "the server did not answer",
                DisconnectReason.Timeout => "the server stopped answering",
                DisconnectReason.RemoteConnectionClose => "the server closed the connection",
                DisconnectReason.ConnectionRejected => "the server turned the connection down",
                DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => "the server cannot be reached",
                _ => "the connection was lost (" + info.Reason + ")",
            }, data, byNetwork: true);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) =>
            received(reader.GetRemainingBytesSpan(), deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered);

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
