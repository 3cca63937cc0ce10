using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Clobbix.Game;
using LiteNetLib;

namespace Clobbix.Room;

/// <summary>How a room server runs.</summary>
public sealed record RoomServerOptions
{
    public int Port { get; init; } = 7777;
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
    public int MaxRooms { get; init; } = 256;
    /// <summary>The level lines rooms are opened with (level N is line N).</summary>
    public IReadOnlyList<string> Levels { get; init; } = [];
    /// <summary>The level a join that names none (0) opens.</summary>
    public int DefaultLevel { get; init; } = 1;
    /// <summary>Packets a second one client may send before it is disconnected as a flood (a client sends 30).</summary>
    public int MaxPacketsPerSecond { get; init; } = 120;
    public int Seed { get; init; }
    public bool Quiet { get; init; }
}

/// <summary>
/// The room server: one UDP port, rooms by name, each an arena of the game stepped by the tick pool. The first
/// client to name a room opens it with a level; later ones join it, up to 16; the room closes when its last
/// member leaves. Everything a client sends is checked: a packet out of shape is dropped and counted, a client
/// that floods is disconnected, and nothing it says about positions, points or kills is believed, since it
/// sends only commands.
/// </summary>
public sealed class RoomServer : INetEventListener, IDisposable
{
    private sealed class Client
    {
        public Room? room;
        public Room.Member? member;
        public bool joining;
        public long windowStart;
        public int packetsInWindow;
    }

    private readonly RoomServerOptions _options;
    private readonly NetManager _net;
    private readonly TickPool _pool;
    // "Friday" and "friday" are one room: players tell each other names by voice, not by letter case.
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Task<Room?>> _opening = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _roomsLock = new();
    private readonly NetCommand[] _commands = new NetCommand[CommandCodec.MAX_COMMANDS];
    private readonly Thread _poller;
    private readonly ConcurrentQueue<Action> _onPoller = new();
    private volatile bool _stopping;
    private int _seedCounter;

    /// <summary>Packets dropped as out of shape, and clients disconnected for flooding.</summary>
    public long Malformed, Floods;

    public RoomServer(RoomServerOptions options)
    {
        _options = options;
        _pool = new TickPool(options.Workers, Log);
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
        };
        if (!_net.Start(IPAddress.Any, IPAddress.IPv6Any, options.Port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _seedCounter = options.Seed;
        _poller = new Thread(Poll) { IsBackground = true, Name = "room network" };
        _poller.Start();
    }

    public int Port => _net.LocalPort;
    public TickPool Pool => _pool;

    public int RoomCount
    {
        get { lock (_roomsLock) return _rooms.Count; }
    }

    public int PlayerCount
    {
        get
        {
            lock (_roomsLock)
            {
                int n = 0;
                foreach (var r in _rooms.Values) n += r.MemberCount;
                return n;
            }
        }
    }

    public Room? FindRoom(string name)
    {
        lock (_roomsLock) return _rooms.GetValueOrDefault(name);
    }

    private void Log(string line)
    {
        if (!_options.Quiet) Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }

    private void Poll()
    {
        while (!_stopping)
        {
            _net.PollEvents();
            while (_onPoller.TryDequeue(out var a)) a();
            Thread.Sleep(1);
        }
    }

    // ---------------- network events (on the poll thread) ----------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (_stopping || request.AcceptIfKey(RoomMessages.CONNECT_KEY) == null) return;
    }

    public void OnPeerConnected(NetPeer peer) => peer.Tag = new Client { windowStart = Stopwatch.GetTimestamp() };

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Client c) return;
        peer.Tag = null;
        if (c.room != null && c.member != null)
        {
            c.room.Leave(c.member);
            Log($"a player left room {c.room.Name} ({info.Reason}); {c.room.MemberCount} left in it");
            CloseIfEmpty(c.room);
        }
    }

    private void CloseIfEmpty(Room room)
    {
        if (!room.Closed) return;
        lock (_roomsLock)
        {
            if (_rooms.TryGetValue(room.Name, out var r) && r == room) _rooms.Remove(room.Name);
        }
        Log($"room {room.Name} is empty and closed");
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log($"network error from {endPoint}: {socketError}");

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not Client c) return;
        long now = Stopwatch.GetTimestamp();
        if (now - c.windowStart > Stopwatch.Frequency)
        {
            c.windowStart = now;
            c.packetsInWindow = 0;
        }
        if (++c.packetsInWindow > _options.MaxPacketsPerSecond)
        {
            Interlocked.Increment(ref Floods);
            Log($"{peer.Address}:{peer.Port} sent more than {_options.MaxPacketsPerSecond} packets in a second and is disconnected");
            Drop(peer, c, "too many packets: disconnected");
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty) { Interlocked.Increment(ref Malformed); return; }
        switch ((WireKind)data[0])
        {
            case WireKind.COMMANDS:
                if (c.member == null || c.room == null) return; // before the match start: nothing to steer yet
                if (CommandCodec.Decode(data, out var ack, _commands, out int n) != WireResult.OK) { Interlocked.Increment(ref Malformed); return; }
                c.room.Commands(c.member, ack, _commands.AsSpan(0, n));
                return;
            case WireKind.JOIN:
                if (c.member != null || c.joining) { Interlocked.Increment(ref Malformed); return; }
                if (!RoomMessages.TryRead(data, out var join, out var error))
                {
                    Interlocked.Increment(ref Malformed);
                    Drop(peer, c, "join refused: " + error);
                    return;
                }
                Join(peer, c, join);
                return;
            default:
                Interlocked.Increment(ref Malformed);
                return;
        }
    }

    private void Drop(NetPeer peer, Client c, string reason)
    {
        if (c.room != null && c.member != null)
        {
            c.room.Leave(c.member);
            CloseIfEmpty(c.room);
        }
        c.room = null;
        c.member = null;
        peer.Tag = null;
        _net.DisconnectPeer(peer, RoomMessages.WriteRefused(reason));
    }

    private void Join(NetPeer peer, Client c, RoomMessages.Join join)
    {
        Room? room;
        Task<Room?>? opening = null;
        lock (_roomsLock)
        {
            room = _rooms.GetValueOrDefault(join.Room);
            if (room == null && !_opening.TryGetValue(join.Room, out opening))
            {
                if (_rooms.Count + _opening.Count >= _options.MaxRooms)
                {
                    Drop(peer, c, $"the server holds {_options.MaxRooms} rooms already; try later");
                    return;
                }
                int level = join.Level == 0 ? _options.DefaultLevel : join.Level;
                if (level < 1 || level > _options.Levels.Count)
                {
                    Drop(peer, c, $"no level {level} on this server (it has 1 to {_options.Levels.Count})");
                    return;
                }
                string line = _options.Levels[level - 1];
                int seed = Interlocked.Increment(ref _seedCounter);
                string name = join.Room;
                opening = Task.Run(() => Open(name, line, seed, level));
                _opening[name] = opening;
            }
        }
        if (room != null)
        {
            Seat(peer, c, room, join);
            return;
        }
        c.joining = true;
        opening!.ContinueWith(t => _onPoller.Enqueue(() =>
        {
            c.joining = false;
            if (peer.Tag != c) return; // gone meanwhile
            if (t.Result is { } opened) Seat(peer, c, opened, join);
            else Drop(peer, c, "the room could not be opened");
        }), TaskScheduler.Default);
    }

    private Room? Open(string name, string line, int seed, int level)
    {
        try
        {
            var arena = RoomArena.Create(line, seed);
            var room = new Room(name, arena, seed);
            lock (_roomsLock)
            {
                _opening.Remove(name);
                _rooms[name] = room;
            }
            _pool.Add(room);
            Log($"room {name} opened with level {level}");
            return room;
        }
        catch (Exception ex)
        {
            lock (_roomsLock) _opening.Remove(name);
            Log($"room {name} could not be opened with level {level}: {ex.Message}");
            return null;
        }
    }

    private void Seat(NetPeer peer, Client c, Room room, RoomMessages.Join join)
    {
        var member = room.Join(new PeerLink(_net, peer), join);
        if (member == null)
        {
            Drop(peer, c, room.Closed ? "the room has just closed; join again" : $"room {room.Name} is full ({RoomArena.MAX_PLAYERS} players)");
            return;
        }
        c.room = room;
        c.member = member;
        Log($"a player joined room {room.Name} in slot {member.slot}; {room.MemberCount} in it");
    }

    // ---------------- stopping ----------------

    /// <summary>Ends every match with a final snapshot, says goodbye to every client and stops.</summary>
    public void Stop(string reason = "the server is shutting down")
    {
        if (_stopping) return;
        List<Room> rooms;
        lock (_roomsLock) rooms = new List<Room>(_rooms.Values);
        foreach (var r in rooms) r.End(reason);
        _stopping = true;
        _poller.Join(1000);
        _net.PollEvents();
        _pool.Dispose();
        // Stop sends the goodbyes still queued before closing the socket.
        _net.Stop(true);
        Log($"stopped: {rooms.Count} rooms ended");
    }

    public void Dispose() => Stop();
}
