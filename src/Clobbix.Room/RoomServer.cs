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
    /// <summary>Datagrams a second from one address and port before the rest of that second is dropped unread (a client sends about 40).</summary>
    public int MaxDatagramsPerSecond { get; init; } = 1000;
    /// <summary>Connections at once from one address (players behind one router share it).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
    /// <summary>Reliable messages waiting unacknowledged for one client before it is put out (a client that never acknowledges would hold them for ever).</summary>
    public int MaxReliableBacklog { get; init; } = 1024;
    /// <summary>Seconds a connected client has to join a room before it is put out.</summary>
    public double JoinSeconds { get; init; } = 10;
    /// <summary>What a client must connect with: the protocol's name and version, unless the operator sets another.</summary>
    public string ConnectKey { get; init; } = RoomMessages.CONNECT_KEY;
    public int Seed { get; init; }
    /// <summary>How many frames back a strike is also tested, where its player's screen showed the others (0: only where they stand now).</summary>
    public int StrikeRewindFrames { get; init; } = StrikeRewind.MAX_FRAMES;
    /// <summary>How long a round lasts (unless the last bot falls first).</summary>
    public float RoundSeconds { get; init; } = RoomArena.ROUND_SECONDS;
    /// <summary>How long a player whose link dropped keeps its seat (character, points, the round's coins) for a rejoin.</summary>
    public double SeatSeconds { get; init; } = Room.HOLD_SECONDS;
    public bool Quiet { get; init; }
}

/// <summary>
/// The room server: one UDP port, rooms by name, each an arena of the game stepped by the tick pool. The first
/// client to name a room opens it with a level; later ones join it, up to 16; the room closes when its last
/// member leaves. Everything a client sends is checked: a packet out of shape is dropped and counted, a client
/// that floods is disconnected, and nothing it says about positions, points or kills is believed, since it
/// sends only commands. A client names no slot and no player in anything it sends: its connection is its
/// seat, so it can never act for another. What is turned away is counted by reason in <see cref="Drops"/>.
/// </summary>
public sealed class RoomServer : INetEventListener, IDisposable
{
    private sealed class Client(IPAddress address, long connectedAt)
    {
        public readonly IPAddress address = address;
        public readonly long connectedAt = connectedAt;
        public Room? room;
        public Room.Member? member;
        /// <summary>This connection's link to its seat (a rejoin on another connection takes the seat over).</summary>
        public PeerLink? link;
        public bool joining;
        public long windowStart = connectedAt;
        public int packetsInWindow;
    }

    private readonly RoomServerOptions _options;
    private readonly NetManager _net;
    private readonly TickPool _pool;
    // "Friday" and "friday" are one room: players tell each other names by voice, not by letter case.
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Task<Room?>> _opening = new(StringComparer.OrdinalIgnoreCase);
    // Connections by address, and those not yet in a room (on the poll thread only).
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly HashSet<NetPeer> _waiting = new();
    private readonly List<NetPeer> _late = new();
    private readonly List<NetPeer> _connected = new();
    private long _nextWaitCheck;
    private readonly object _roomsLock = new();
    private readonly NetCommand[] _commands = new NetCommand[CommandCodec.MAX_COMMANDS];
    private readonly Thread _poller;
    private readonly ConcurrentQueue<Action> _onPoller = new();
    private volatile bool _stopping;
    private int _seedCounter;

    /// <summary>Characters struck down in every room since the start.</summary>
    public long Kills;
    private readonly Action<int> _countKills;
    /// <summary>What was turned away, by reason.</summary>
    public DropCounters Drops { get; } = new();

    /// <summary>Clients connected at most at once: a full room's worth for every room the server may hold, and one more for newcomers being told why they cannot join.</summary>
    public int MaxConnections => (_options.MaxRooms + 1) * RoomArena.MAX_PLAYERS;

    public RoomServer(RoomServerOptions options)
    {
        _options = options;
        _countKills = n => Interlocked.Add(ref Kills, n);
        _pool = new TickPool(options.Workers, Log);
        _net = new NetManager(this, new DatagramGate(Drops, options.MaxDatagramsPerSecond))
        {
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
            // A client sends nothing longer than a join: a message in many pieces is refused, not gathered.
            MaxFragmentsCount = 4,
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

    /// <summary>Connections not yet in a room, and addresses with connections: both go back down when their clients go.</summary>
    internal int WaitingCount => _waiting.Count;
    internal int AddressCount => _perAddress.Count;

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
            PutOutIdleClients();
            ReleaseHeldSeats();
            Thread.Sleep(1);
        }
    }

    private long _nextHeldCheck;
    private readonly List<Room> _heldCheck = new();

    /// <summary>Once a second: the seats of dropped players that did not come back in time go, and a room left empty closes.</summary>
    private void ReleaseHeldSeats()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextHeldCheck) return;
        _nextHeldCheck = now + Stopwatch.Frequency;
        _heldCheck.Clear();
        lock (_roomsLock) _heldCheck.AddRange(_rooms.Values);
        foreach (var room in _heldCheck)
        {
            int gone = room.ReleaseHeld(now);
            if (gone == 0) continue;
            Log($"{gone} dropped player(s) did not come back to room {room.Name} within {room.HoldSeconds} s; {room.MemberCount} in it");
            CloseIfEmpty(room);
        }
    }

    // ---------------- network events (on the poll thread) ----------------

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (_stopping)
        {
            request.Reject(RoomMessages.WriteRefused("the server is shutting down"));
            return;
        }
        // The key is read with its length checked: a request carrying anything else is turned down with a reason.
        if (!request.Data.TryGetString(out var key) || key != _options.ConnectKey)
        {
            Drops.Count(Dropped.WRONG_KEY);
            request.Reject(RoomMessages.WriteRefused("this server speaks another version of the game; update the game"));
            return;
        }
        var address = request.RemoteEndPoint.Address;
        if (_net.ConnectedPeersCount >= MaxConnections)
        {
            Drops.Count(Dropped.SERVER_FULL);
            request.Reject(RoomMessages.WriteRefused("the server is full; try later"));
            return;
        }
        if (_perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
        {
            Drops.Count(Dropped.ADDRESS_FULL);
            request.Reject(RoomMessages.WriteRefused($"{_options.MaxConnectionsPerAddress} players are connected from this address already"));
            return;
        }
        var peer = request.Accept();
        if (peer == null) return;
        _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        peer.Tag = new Client(address, Stopwatch.GetTimestamp());
        _waiting.Add(peer);
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _waiting.Remove(peer);
        if (peer.Tag is not Client c) return;
        peer.Tag = null;
        Forget(c);
        if (c.room != null && c.member != null && c.link != null && Room.IsOn(c.member, c.link))
        {
            // A player who closed the game leaves at once; one whose link dropped keeps the seat a while for a rejoin.
            if (info.Reason != DisconnectReason.RemoteConnectionClose && c.room.HoldSeconds > 0 && c.room.Hold(c.member, c.link))
            {
                Log($"a player's link to room {c.room.Name} dropped ({info.Reason}); the seat in slot {c.member.slot} is kept {c.room.HoldSeconds} s");
                return;
            }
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

    public void OnMessageDelivered(NetPeer peer, object userData) => (userData as PeerLink)?.Delivered();

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // A connection leaves the count of its address once, whether it was put out or went itself.
    private void Forget(Client c)
    {
        if (!_perAddress.TryGetValue(c.address, out int n)) return;
        if (n <= 1) _perAddress.Remove(c.address);
        else _perAddress[c.address] = n - 1;
    }

    // Four times a second: clients that connected and named no room in time hold a connection for nothing,
    // and clients that leave what they are sent unacknowledged hold memory: both are put out.
    private void PutOutIdleClients()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextWaitCheck) return;
        _nextWaitCheck = now + Stopwatch.Frequency / 4;
        long limit = (long)(_options.JoinSeconds * Stopwatch.Frequency);
        foreach (var peer in _waiting)
            if (peer.Tag is Client c && c.member == null && !c.joining && now - c.connectedAt > limit) _late.Add(peer);
        foreach (var peer in _late)
        {
            Drops.Count(Dropped.JOIN_TIMEOUT);
            if (peer.Tag is Client c) Drop(peer, c, "no room was named in time");
        }
        _late.Clear();
        // What a client leaves unacknowledged waits in memory: one that never acknowledges is put out.
        _net.GetConnectedPeers(_connected);
        foreach (var peer in _connected)
        {
            if (peer.Tag is not Client { link: { } link } c || link.Unacknowledged <= _options.MaxReliableBacklog) continue;
            Drops.Count(Dropped.BACKLOG);
            Drop(peer, c, "the connection is not keeping up with the room");
        }
        _connected.Clear();
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not Client c)
        {
            // Put out already; what it still sends before the goodbye lands is dropped.
            Drops.Count(Dropped.AFTER_LEAVE);
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (now - c.windowStart > Stopwatch.Frequency)
        {
            c.windowStart = now;
            c.packetsInWindow = 0;
        }
        if (++c.packetsInWindow > _options.MaxPacketsPerSecond)
        {
            Drops.Count(Dropped.FLOOD);
            Log($"{peer.Address}:{peer.Port} sent more than {_options.MaxPacketsPerSecond} packets in a second and is disconnected");
            Drop(peer, c, "too many packets: disconnected");
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty) { Drops.Count(Dropped.BAD_PACKET); return; }
        switch ((WireKind)data[0])
        {
            case WireKind.COMMANDS:
                if (CommandCodec.Decode(data, out var ack, _commands, out int n) != WireResult.OK) { Drops.Count(Dropped.BAD_PACKET); return; }
                // Before the match start there is nothing to steer yet.
                if (c.member == null || c.room == null) { Drops.Count(Dropped.BEFORE_JOIN); return; }
                if (!c.room.Commands(c.member, ack, _commands.AsSpan(0, n))) Drops.Count(Dropped.BAD_ACK);
                return;
            case WireKind.JOIN:
                if (c.member != null || c.joining) { Drops.Count(Dropped.SECOND_JOIN); return; }
                if (!RoomMessages.TryRead(data, out var join, out var error))
                {
                    Drops.Count(Dropped.JOIN_REFUSED);
                    Drop(peer, c, "join refused: " + error);
                    return;
                }
                Join(peer, c, join);
                return;
            default:
                Drops.Count(Dropped.BAD_PACKET);
                return;
        }
    }

    private void Drop(NetPeer peer, Client c, string reason)
    {
        _waiting.Remove(peer);
        if (peer.Tag == c) Forget(c);
        if (c.room != null && c.member != null && c.link != null && Room.IsOn(c.member, c.link))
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
                    Drops.Count(Dropped.JOIN_REFUSED);
                    Drop(peer, c, $"the server holds {_options.MaxRooms} rooms already; try later");
                    return;
                }
                int level = join.Level == 0 ? _options.DefaultLevel : join.Level;
                if (level < 1 || level > _options.Levels.Count)
                {
                    Drops.Count(Dropped.JOIN_REFUSED);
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
            if (peer.Tag != c)
            {
                // Gone meanwhile: a room opened for no one must not run on for ever.
                if (t.Result is { } empty && empty.CloseIfEmpty()) CloseIfEmpty(empty);
                return;
            }
            if (t.Result is { } opened) Seat(peer, c, opened, join);
            else Drop(peer, c, "the room could not be opened");
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Opens and steps a room of the default level that no one joins, then drops it: the game's code runs once
    /// before the server says it is ready, so the first player's room opens as fast as any later one rather than
    /// waiting on the first compilation of everything a room runs (seconds on a busy machine). False, with the
    /// reason logged, when that level cannot be played.
    /// </summary>
    public bool WarmUp()
    {
        if (_options.Levels.Count == 0) return false;
        var sw = Stopwatch.StartNew();
        try
        {
            var arena = RoomArena.Create(_options.Levels[Math.Clamp(_options.DefaultLevel, 1, _options.Levels.Count) - 1], _options.Seed, _options.RoundSeconds);
            var room = new Room("warm-up", arena, _options.Seed);
            var buf = new byte[SnapshotCodec.MAX_SIZE];
            var snap = new Snapshot();
            for (int i = 0; i < 2 * Room.SNAPSHOT_EVERY; i++) room.Tick();
            arena.Capture(snap);
            SnapshotCodec.Encode(snap, null, 0, 0, buf);
            room.End("warm-up over");
            Log($"ready in {sw.ElapsedMilliseconds} ms (a room of level {_options.DefaultLevel} built and stepped once)");
            return true;
        }
        catch (Exception ex)
        {
            Log($"the warm-up room of level {_options.DefaultLevel} failed: {ex.Message}");
            return false;
        }
    }

    private Room? Open(string name, string line, int seed, int level)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            var arena = RoomArena.Create(line, seed, _options.RoundSeconds);
            arena.Rewind = _options.StrikeRewindFrames > 0 ? new StrikeRewind { MaxFrames = _options.StrikeRewindFrames } : null;
            var room = new Room(name, arena, seed, Drops, _countKills, _options.SeatSeconds);
            lock (_roomsLock)
            {
                _opening.Remove(name);
                _rooms[name] = room;
            }
            _pool.Add(room);
            Log($"room {name} opened with level {level} in {sw.ElapsedMilliseconds} ms");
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
        var link = new PeerLink(_net, peer);
        var member = room.Join(link, join);
        if (member == null)
        {
            Drops.Count(Dropped.JOIN_REFUSED);
            Drop(peer, c, room.Closed ? "the room has just closed; join again" : $"room {room.Name} is full ({RoomArena.MAX_PLAYERS} players)");
            return;
        }
        c.room = room;
        c.member = member;
        c.link = link;
        _waiting.Remove(peer);
        Log($"a player {(join.Token != 0 && member.token == join.Token ? "took back its seat in" : "joined")} room {room.Name} in slot {member.slot}; {room.MemberCount} in it");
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
