using Clobbix.Game;

namespace Clobbix.Room;

/// <summary>Where a room sends: one member's link (the network, or a test's in-memory stand-in).</summary>
public interface IMemberLink
{
    /// <summary>Unreliable; false when it is too large for one datagram.</summary>
    bool SendUnreliable(ReadOnlySpan<byte> packet);
    void SendReliable(ReadOnlySpan<byte> packet);
    /// <summary>Closes the link with a reason the client can show.</summary>
    void Close(string reason);
}

/// <summary>
/// One room: a name, an arena, and up to 16 members, each with its commands coming in and its acknowledged
/// snapshot. Stepped by the tick pool; members come and go from the network thread, under the room's lock.
/// Snapshots go out every other frame (30 a second), coded against what each member acknowledged; kills,
/// pick-ups, coins thrown and taken, the scoreboard (each second) and round ends go reliably. Commands come
/// in under the member's own lock, not the room's, so the network never waits for a frame to be stepped.
/// </summary>
public sealed class Room : ITicked
{
    public const int SNAPSHOT_EVERY = 2;
    /// <summary>Frames between two scoreboards: one a second.</summary>
    public const int SCOREBOARD_EVERY = 60;

    /// <summary>How long a player whose link dropped keeps its seat, for a rejoin with its token, unless the server says otherwise.</summary>
    public const double HOLD_SECONDS = 20;

    public sealed class Member(IMemberLink link, int slot, UInt128 token)
    {
        /// <summary>Where it is sent; while its seat is held, a stand-in that sends nothing.</summary>
        public volatile IMemberLink link = link;
        public readonly int slot = slot;
        /// <summary>What takes the seat back after a drop (128 random bits); only this member's client was told it, and it is never logged.</summary>
        public readonly UInt128 token = token;
        /// <summary>When its link dropped (a monotonic timestamp), 0 while it is connected.</summary>
        public long heldSince;
        public readonly CommandInbox inbox = new();
        /// <summary>Guards <see cref="inbox"/>, <see cref="acked"/> and the snapshot frames below.</summary>
        public readonly object gate = new();
        public uint acked;
        /// <summary>The first and the newest snapshot frame this member was sent (0: none yet).</summary>
        public uint firstSent, lastSent;
        public long bytesSent;
    }

    private readonly object _lock = new();
    private readonly List<Member> _members = new();
    private readonly SnapshotHistory _history = new();
    private readonly Snapshot _scratch = new();
    private readonly byte[] _packet = new byte[SnapshotCodec.MAX_SIZE];
    private readonly byte[] _event = new byte[64];
    private readonly int _seed;
    private readonly Action<int>? _killed;
    private readonly List<RoomMessages.PickUp> _live = new();
    private readonly List<RoomMessages.Coin> _liveCoins = new();
    private readonly byte[] _coins = new byte[RoomMessages.COINS_SIZE];
    private readonly byte[] _standings = new byte[RoomMessages.STANDINGS_SIZE];
    private readonly List<RoomArena.Standing> _board = new(RoomArena.MAX_PLAYERS);
    private bool _closing;

    private readonly DropCounters _drops;
    // The last round's result, written out, while its pause lasts: a player who takes its seat back then and
    // missed it while away hears it, and is granted that round's coins.
    private List<RoomArena.Standing>? _lastResult;
    private int _lastResultRound;
    // Who was seated when it ended (a slot given to a newcomer since is not the same player).
    private readonly HashSet<Member> _lastResultMembers = new();

    /// <param name="killed">Told how many kills each frame that has any (the server's running count).</param>
    /// <param name="holdSeconds">How long a dropped player's seat waits for its rejoin.</param>
    public Room(string name, RoomArena arena, int seed, DropCounters? drops = null, Action<int>? killed = null, double holdSeconds = HOLD_SECONDS)
    {
        Name = name;
        Arena = arena;
        _seed = seed;
        _killed = killed;
        _drops = drops ?? new DropCounters();
        HoldSeconds = holdSeconds;
    }

    /// <summary>How long a dropped player's seat (character, points, the round's coins) waits for a rejoin with its token.</summary>
    public double HoldSeconds { get; }

    public string Name { get; }
    public RoomArena Arena { get; }
    /// <summary>True once the room has emptied or been ended: it takes no one more and leaves the pool.</summary>
    public bool Closed { get; private set; }

    public int MemberCount
    {
        get { lock (_lock) return _members.Count; }
    }

    /// <summary>Seats a member; null when the room is full or closed.</summary>
    public Member? Join(IMemberLink link, RoomMessages.Join join)
    {
        lock (_lock)
        {
            if (Closed || _closing) return null;
            var m = join.Token != 0 ? TakeBack(link, join) : null;
            if (m == null)
            {
                if (_members.Count >= RoomArena.MAX_PLAYERS) return null;
                int slot = Arena.AddPlayer(join.Skin, join.Weapon, join.Strikes);
                if (slot < 0) return null;
                m = new Member(link, slot, NewToken());
                _members.Add(m);
            }
            var start = new RoomMessages.MatchStart(Arena.LevelLine, RoomMessages.MapHash(Arena.LevelLine), _seed, m.slot, Arena.Round, Arena.RoundSecondsLeft, Arena.Frame, m.token);
            var bytes = RoomMessages.Write(start);
            link.SendReliable(bytes);
            m.bytesSent += bytes.Length;
            // What lies in the arena already.
            _live.Clear();
            Arena.LivePickUps(_live);
            for (int i = 0; i < _live.Count; i++)
            {
                int n = RoomMessages.WritePickUp(_event, _live[i]);
                link.SendReliable(_event.AsSpan(0, n));
            }
            _liveCoins.Clear();
            Arena.LiveCoins(_liveCoins);
            SendCoins(link, thrown: false, _liveCoins);
            Arena.Standings(_board);
            link.SendReliable(_standings.AsSpan(0, RoomMessages.WriteScoreboard(_standings, Arena.Round, Arena.RoundSecondsLeft, _board)));
            // Back during the pause after a round it played and whose result it never heard: it hears it now.
            if (join.Token != 0 && m.token == join.Token && _lastResult != null && Arena.BetweenRounds && _lastResultRound == Arena.Round
                && join.ResultRound < _lastResultRound && _lastResultMembers.Contains(m))
                link.SendReliable(_standings.AsSpan(0, RoomMessages.WriteRoundEnd(_standings, _lastResultRound, Arena.NextRoundSecondsLeft, _lastResult)));
            return m;
        }
    }

    /// <summary>128 bits from the system's cryptographic random source: a seat no one can guess.</summary>
    private static UInt128 NewToken()
    {
        Span<byte> b = stackalloc byte[16];
        UInt128 t;
        do
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(b);
            t = System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(b);
        } while (t == 0);
        return t;
    }

    private bool HeldTooLong(Member m, long now) =>
        m.heldSince != 0 && now - m.heldSince >= HoldSeconds * System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// The member whose token the join carries, now on the new link; null when no seat of this room has that
    /// token, or its wait is over (then the seat goes here and now, whether the once-a-second sweep came by yet or not).
    /// </summary>
    private Member? TakeBack(IMemberLink link, RoomMessages.Join join)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.token != join.Token) continue;
            if (HeldTooLong(m, System.Diagnostics.Stopwatch.GetTimestamp()))
            {
                _members.RemoveAt(i);
                Arena.RemovePlayer(m.slot);
                return null;
            }
            // The old link may not have timed out here yet: it is this seat's no more.
            var old = m.link;
            m.link = link;
            m.heldSince = 0;
            if (old is not HeldLink) old.Close("your seat was taken back on a new connection");
            lock (m.gate)
            {
                m.inbox.Resume(join.Strikes);
                m.acked = m.firstSent = m.lastSent = 0;
            }
            Arena.ResumePlayer(m.slot, join.Strikes);
            return m;
        }
        return null;
    }

    /// <summary>
    /// The member's link dropped: its seat and character stay (standing) for <see cref="HoldSeconds"/>, for a
    /// rejoin with its token. False when the seat is on another link already (taken back), or gone.
    /// </summary>
    public bool Hold(Member m, IMemberLink from)
    {
        lock (_lock)
        {
            if (!_members.Contains(m) || m.link != from) return false;
            m.link = HeldLink.Instance;
            m.heldSince = System.Diagnostics.Stopwatch.GetTimestamp();
            lock (m.gate) m.inbox.Hold();
            return true;
        }
    }

    /// <summary>Lets go of the seats held longer than <see cref="HoldSeconds"/>; how many went.</summary>
    public int ReleaseHeld(long now)
    {
        int gone = 0;
        lock (_lock)
        {
            for (int i = _members.Count - 1; i >= 0; i--)
            {
                var m = _members[i];
                if (!HeldTooLong(m, now)) continue;
                _members.RemoveAt(i);
                Arena.RemovePlayer(m.slot);
                gone++;
            }
            if (gone > 0 && _members.Count == 0) Closed = true;
        }
        return gone;
    }

    /// <summary>Runs <paramref name="action"/> on the arena between two of its frames (tests that set a seat's figures on a running room).</summary>
    internal void BetweenFrames(Action<RoomArena> action)
    {
        lock (_lock) action(Arena);
    }

    /// <summary>Whether the member's link is the one given (not taken over by a rejoin).</summary>
    public static bool IsOn(Member m, IMemberLink link) => m.link == link;

    /// <summary>Stands in for a dropped member's link while its seat is held: sends nothing.</summary>
    private sealed class HeldLink : IMemberLink
    {
        public static readonly HeldLink Instance = new();
        public bool SendUnreliable(ReadOnlySpan<byte> packet) => true;
        public void SendReliable(ReadOnlySpan<byte> packet) { }
        public void Close(string reason) { }
    }

    public void Leave(Member m)
    {
        lock (_lock)
        {
            if (!_members.Remove(m)) return;
            Arena.RemovePlayer(m.slot);
            if (_members.Count == 0) Closed = true;
        }
    }

    /// <summary>
    /// A command packet from a member, already decoded. False when it acknowledged a snapshot it was never sent
    /// (one ahead of what it has had, or from before it joined): the commands count, the acknowledgement not.
    /// </summary>
    public bool Commands(Member m, uint ackSnapshot, ReadOnlySpan<NetCommand> newestFirst)
    {
        lock (m.gate)
        {
            for (int n = m.inbox.Receive(newestFirst); n > 0; n--) _drops.Count(Dropped.FAR_FRAME);
            if (ackSnapshot == 0) return true;
            if (m.firstSent == 0 || ackSnapshot < m.firstSent || ackSnapshot > m.lastSent) return false;
            if (ackSnapshot > m.acked) m.acked = ackSnapshot;
            return true;
        }
    }

    /// <summary>Closes the room if no one is in it (one opened for a client that left before it was ready); true when closed.</summary>
    public bool CloseIfEmpty()
    {
        lock (_lock)
        {
            if (_members.Count == 0) Closed = true;
            return Closed;
        }
    }

    /// <summary>Ends the match: a last full snapshot to everyone, then the links close.</summary>
    public void End(string reason)
    {
        lock (_lock)
        {
            _closing = true;
            // An arena that has just failed may fail again here: the goodbyes go out all the same.
            bool captured;
            try
            {
                Arena.Capture(_scratch);
                captured = true;
            }
            catch (Exception) when (!Closed) { captured = false; }
            for (int i = 0; i < _members.Count; i++)
            {
                var m = _members[i];
                uint lastApplied;
                lock (m.gate) lastApplied = m.inbox.LastApplied;
                int n = captured ? SnapshotCodec.Encode(_scratch, null, lastApplied, (byte)m.slot, _packet) : 0;
                if (n > 0 && !m.link.SendUnreliable(_packet.AsSpan(0, n))) m.link.SendReliable(_packet.AsSpan(0, n));
                m.link.Close(reason);
            }
            _members.Clear();
            Closed = true;
        }
    }

    public bool Tick()
    {
        try { return Step(); }
        catch (Exception)
        {
            // An arena that fails is over: its players hear why instead of waiting on a room that stopped.
            End("the room stopped on an error; join again");
            throw;
        }
    }

    private bool Step()
    {
        lock (_lock)
        {
            if (Closed) return false;
            for (int i = 0; i < _members.Count; i++)
            {
                var m = _members[i];
                NetCommand next;
                bool jump;
                uint acked;
                lock (m.gate)
                {
                    next = m.inbox.Next(out jump);
                    acked = m.acked;
                }
                // The arena strikes once however far the counter moved; the jump is counted.
                if (jump) _drops.Count(Dropped.STRIKE_JUMP);
                Arena.SetCommand(m.slot, next);
                // Its screen shows the others as of the newest snapshot it acknowledged, less the interpolation.
                acked = Math.Min(acked, Arena.Frame);
                Arena.SetViewFrames(m.slot, acked == 0 ? 0 : (int)Math.Min(Arena.Frame - acked + RoomClient.INTERPOLATION_FRAMES, 600));
            }
            Arena.Step();
            var kills = Arena.Kills;
            if (kills.Count > 0) _killed?.Invoke(kills.Count);
            for (int k = 0; k < kills.Count; k++)
            {
                int n = RoomMessages.WriteKill(_event, Arena.Frame, kills[k]);
                Broadcast(_event.AsSpan(0, n));
            }
            var items = Arena.PickUps;
            for (int k = 0; k < items.Count; k++)
            {
                int n = RoomMessages.WritePickUp(_event, items[k]);
                Broadcast(_event.AsSpan(0, n));
            }
            var thrown = Arena.CoinsThrown;
            if (thrown.Count > 0) SendCoins(null, thrown: true, thrown);
            var taken = Arena.CoinsTaken;
            for (int k = 0; k < taken.Count; k++)
            {
                int n = RoomMessages.WriteCoinTaken(_event, taken[k]);
                Broadcast(_event.AsSpan(0, n));
            }
            if (Arena.RoundEnded is { } standings)
            {
                _lastResult = standings;
                _lastResultRound = Arena.Round;
                _lastResultMembers.Clear();
                for (int k = 0; k < _members.Count; k++) _lastResultMembers.Add(_members[k]);
                Broadcast(_standings.AsSpan(0, RoomMessages.WriteRoundEnd(_standings, Arena.Round, Arena.NextRoundSecondsLeft, standings)));
            }
            if (Arena.RoundBegan)
            {
                for (int i = 0; i < _members.Count; i++)
                {
                    var m = _members[i];
                    var start = RoomMessages.Write(new RoomMessages.MatchStart(Arena.LevelLine, RoomMessages.MapHash(Arena.LevelLine), _seed, m.slot, Arena.Round, Arena.RoundSecondsLeft, Arena.Frame, m.token));
                    m.link.SendReliable(start);
                    m.bytesSent += start.Length;
                }
            }
            if (Arena.Frame % SCOREBOARD_EVERY == 0 && !Arena.BetweenRounds)
            {
                Arena.Standings(_board);
                Broadcast(_standings.AsSpan(0, RoomMessages.WriteScoreboard(_standings, Arena.Round, Arena.RoundSecondsLeft, _board)));
            }
            if (Arena.Frame % SNAPSHOT_EVERY == 0) SendSnapshots();
            return true;
        }
    }

    // Coins in messages of at most 64: to one link, or to everyone when it is null.
    private void SendCoins(IMemberLink? to, bool thrown, List<RoomMessages.Coin> coins)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(coins);
        for (int at = 0; at < all.Length; at += RoomMessages.MAX_COINS_PER_MESSAGE)
        {
            int n = RoomMessages.WriteCoins(_coins, thrown, all.Slice(at, Math.Min(RoomMessages.MAX_COINS_PER_MESSAGE, all.Length - at)));
            if (n == 0) continue;
            if (to != null) to.SendReliable(_coins.AsSpan(0, n));
            else Broadcast(_coins.AsSpan(0, n));
        }
    }

    private void Broadcast(ReadOnlySpan<byte> packet)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            _members[i].link.SendReliable(packet);
            _members[i].bytesSent += packet.Length;
        }
    }

    private void SendSnapshots()
    {
        var now = _history.Take(Arena.Frame);
        Arena.Capture(now);
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            uint acked, lastApplied;
            lock (m.gate)
            {
                acked = m.acked;
                lastApplied = m.inbox.LastApplied;
                if (m.firstSent == 0) m.firstSent = now.frame;
                m.lastSent = now.frame;
            }
            var baseline = _history.Find(acked);
            int n = SnapshotCodec.Encode(now, baseline, lastApplied, (byte)m.slot, _packet);
            if (n == 0) continue;
            // A snapshot too large for one datagram (a full one of a crowded arena) goes reliably, in pieces.
            if (!m.link.SendUnreliable(_packet.AsSpan(0, n))) m.link.SendReliable(_packet.AsSpan(0, n));
            m.bytesSent += n;
        }
    }
}
