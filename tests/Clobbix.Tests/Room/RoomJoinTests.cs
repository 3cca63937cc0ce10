using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Clobbix.Room;

namespace Clobbix.Tests.Room;

/// <summary>Joining a room: the address a player writes, the wait timed by the clock, and names that differ only in capitals.</summary>
public sealed class RoomJoinTests
{
    [Theory]
    [InlineData("127.0.0.1:7777", "127.0.0.1", 7777, "")]
    [InlineData(" games.example.org:40000 ", "games.example.org", 40000, "")]
    [InlineData("localhost:1", "localhost", 1, "")]
    [InlineData("my-box:65535", "my-box", 65535, "")]
    [InlineData("", "", 0, "HOST:PORT")]
    [InlineData("127.0.0.1", "", 0, "Add the port after a colon")]
    [InlineData(":7777", "", 0, "before the colon")]
    [InlineData("127.0.0.1:", "", 0, "from 1 to 65535")]
    [InlineData("127.0.0.1:0", "", 0, "from 1 to 65535")]
    [InlineData("127.0.0.1:65536", "", 0, "from 1 to 65535")]
    [InlineData("127.0.0.1:+80", "", 0, "from 1 to 65535")]
    [InlineData("127.0.0.1:0000080", "", 0, "from 1 to 65535")]
    [InlineData("300.1.1.1:7777", "", 0, "neither a server name nor an IPv4 address")]
    [InlineData("1.2.3:7777", "", 0, "neither a server name nor an IPv4 address")]
    [InlineData("-box:7777", "", 0, "neither a server name")]
    [InlineData("a..b:7777", "", 0, "neither a server name")]
    [InlineData("bad_name:7777", "", 0, "neither a server name")]
    [InlineData("[::1]:7777", "", 0, "IPv6 addresses are not supported")]
    [InlineData("::1:7777", "", 0, "IPv6 addresses are not supported")]
    public void Server_addresses_as_a_player_writes_them(string text, string host, int port, string error)
    {
        bool ok = ServerAddress.TryParse(text, out var h, out var p, out var why);
        Assert.Equal(error.Length == 0, ok);
        Assert.Equal((host, port), (h, p));
        if (error.Length > 0) Assert.Contains(error, why);
    }

    [Theory]
    [InlineData("friday", true)]
    [InlineData("Room_7-b", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)] // 32
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    [InlineData("", false)]
    [InlineData("two words", false)]
    [InlineData("caf\u00e9", false)]
    [InlineData("a/b", false)]
    public void Room_names_the_server_takes(string name, bool ok) => Assert.Equal(ok, RoomMessages.IsRoomName(name));

    [Fact(Timeout = 30_000)]
    public async Task The_join_wait_is_timed_by_the_clock_not_by_frames()
    {
        await Task.Yield();
        // A socket that takes the connection requests and never answers them.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        double now = 0;
        using var client = new RoomClient("127.0.0.1", port, new RoomMessages.Join("quiet", 0, 0, 0, 0), clock: () => now);
        // A hurried loop: far more frames than ten seconds hold, with little time passing.
        for (int i = 0; i < 2000; i++)
        {
            now = i * 0.004;
            client.Frame(false, Vector3.Zero, false);
        }
        Assert.Equal(RoomClient.Phase.CONNECTING, client.State);
        Assert.Equal(8.0, client.WaitedSeconds, 1);
        // A stalled loop: one frame after eleven seconds gives up at once.
        now = 11;
        client.Frame(false, Vector3.Zero, false);
        Assert.Equal(RoomClient.Phase.LOST, client.State);
        Assert.Equal("the server did not answer", client.LostReason);
    }

    [Fact(Timeout = 60_000)]
    public async Task Names_that_differ_only_in_capitals_are_one_room()
    {
        await Task.Yield();
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 1, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 4)], Quiet = true, Seed = 3 });
        using var a = new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("Friday", 0, 0, 0, 0));
        using var b = new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("friday", 0, 0, 0, 0));
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !(a.State == RoomClient.Phase.PLAYING && b.State == RoomClient.Phase.PLAYING))
        {
            a.Frame(false, Vector3.Zero, false);
            b.Frame(false, Vector3.Zero, false);
            await Task.Delay(16);
        }
        Assert.Equal((RoomClient.Phase.PLAYING, RoomClient.Phase.PLAYING), (a.State, b.State));
        Assert.Equal(1, server.RoomCount);
        Assert.NotEqual(a.YourSlot, b.YourSlot);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_server_named_by_its_name_is_looked_up_without_stopping_the_frame_and_an_unknown_name_is_said()
    {
        await Task.Yield();
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 1, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 4)], Quiet = true, Seed = 5 });
        using var named = new RoomClient("localhost", server.Port, new RoomMessages.Join("names", 0, 0, 0, 0));
        using var unknown = new RoomClient("no-such-server.invalid", server.Port, new RoomMessages.Join("names", 0, 0, 0, 0));
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !(named.State == RoomClient.Phase.PLAYING && unknown.State == RoomClient.Phase.LOST))
        {
            named.Frame(false, Vector3.Zero, false);
            unknown.Frame(false, Vector3.Zero, false);
            await Task.Delay(16);
        }
        Assert.Equal(RoomClient.Phase.PLAYING, named.State);
        Assert.Equal(RoomClient.Phase.LOST, unknown.State);
        Assert.Equal("the server name no-such-server.invalid could not be found", unknown.LostReason);
        Assert.False(unknown.LostToNetwork); // a name that is not there is not worth trying again
    }

    private sealed class Link : IMemberLink
    {
        public string? closed;
        public int reliable;
        /// <summary>What the member heard: its match starts, and the round ends (round, our coins in it).</summary>
        public readonly List<RoomMessages.MatchStart> starts = new();
        public readonly List<(int round, List<RoomArena.Standing> standings)> results = new();
        public bool SendUnreliable(ReadOnlySpan<byte> packet) => true;
        public void SendReliable(ReadOnlySpan<byte> packet)
        {
            reliable++;
            if (RoomMessages.TryRead(packet, out RoomMessages.MatchStart start)) starts.Add(start);
            var standings = new List<RoomArena.Standing>();
            if (RoomMessages.TryReadRoundEnd(packet, out int round, out _, standings)) results.Add((round, standings));
        }
        public void Close(string reason) => closed = reason;
    }

    public enum Comeback
    {
        TOKEN_IN_TIME,
        TOKEN_AFTER_THE_WAIT,
        WRONG_TOKEN,
        ANOTHER_ROOMS_TOKEN,
        TOKEN_IN_THE_PAUSE_AFTER_A_ROUND_ENDED_WHILE_AWAY,
        TOKEN_IN_THE_PAUSE_WITH_THE_RESULT_SEEN,
    }

    /// <summary>
    /// A seated player with 40 points and 9 coins of the round drops and comes back with a join: its own token in
    /// time takes back the same seat, points and coins (and a result it missed while away comes again, once);
    /// its token after the wait, a wrong one or another room's seat's is a new seat with nothing of the old.
    /// </summary>
    [Theory(Timeout = 30_000)]
    [InlineData(Comeback.TOKEN_IN_TIME, true)]
    [InlineData(Comeback.TOKEN_AFTER_THE_WAIT, false)]
    [InlineData(Comeback.WRONG_TOKEN, false)]
    [InlineData(Comeback.ANOTHER_ROOMS_TOKEN, false)]
    [InlineData(Comeback.TOKEN_IN_THE_PAUSE_AFTER_A_ROUND_ENDED_WHILE_AWAY, true)]
    [InlineData(Comeback.TOKEN_IN_THE_PAUSE_WITH_THE_RESULT_SEEN, true)]
    public async Task A_dropped_player_comes_back_to_its_seat_with_its_own_token_in_time_alone(Comeback how, bool sameSeat)
    {
        await Task.Yield();
        string level = Arena.ArenaFixture.Rect(10, 10, bots: 4);
        bool roundEnds = how is Comeback.TOKEN_IN_THE_PAUSE_AFTER_A_ROUND_ENDED_WHILE_AWAY or Comeback.TOKEN_IN_THE_PAUSE_WITH_THE_RESULT_SEEN;
        var room = new Clobbix.Room.Room("seat", RoomArena.Create(level, seed: 6, roundSeconds: roundEnds ? 2 : 180), 6, holdSeconds: 15);
        var elsewhere = new Clobbix.Room.Room("other", RoomArena.Create(level, seed: 7), 7);
        var a = new Link();
        var m = room.Join(a, new RoomMessages.Join("seat", 0, 0, 0, 0))!;
        var other = room.Join(new Link(), new RoomMessages.Join("seat", 0, 0, 0, 0))!;
        var stranger = elsewhere.Join(new Link(), new RoomMessages.Join("other", 0, 0, 0, 0))!;
        // The token is the seat's own, 128 random bits, and only its player heard it.
        Assert.Equal(m.token, Assert.Single(a.starts).Token);
        Assert.NotEqual(m.token, other.token);
        Assert.True(m.token > ulong.MaxValue, "the token's upper half is empty");
        for (int i = 0; i < 5; i++) room.Tick();
        room.BetweenFrames(arena => arena.GiveForTests(m.slot, points: 40, coins: 9));
        Assert.Equal((40, 9), (room.Arena.PointsOf(m.slot), room.Arena.RoundCoins(m.slot)));
        int resultSeen = 0;
        if (how == Comeback.TOKEN_IN_THE_PAUSE_WITH_THE_RESULT_SEEN)
        {
            // The round ends while it is still here: it hears the result before its link drops.
            while (!room.Arena.BetweenRounds) room.Tick();
            Assert.Equal(9, a.results.Single().standings.Single(s => s.Slot == m.slot).Coins);
            resultSeen = a.results.Single().round;
        }
        Assert.True(room.Hold(m, a));
        // Away, the seat stands where it was, its figures kept; what happens meanwhile is not sent to it.
        int heard = a.reliable;
        while (roundEnds && !room.Arena.BetweenRounds) room.Tick();
        for (int i = 0; i < 30; i++) room.Tick();
        Assert.Equal(heard, a.reliable);

        UInt128 token = how switch
        {
            Comeback.WRONG_TOKEN => m.token ^ 1,
            Comeback.ANOTHER_ROOMS_TOKEN => stranger.token,
            _ => m.token,
        };
        if (how == Comeback.TOKEN_AFTER_THE_WAIT) m.heldSince -= 16 * System.Diagnostics.Stopwatch.Frequency;
        var b = new Link();
        var back = room.Join(b, new RoomMessages.Join("seat", 0, 0, 0, 3, token, resultSeen))!;
        Assert.NotNull(back);
        var start = Assert.Single(b.starts);
        Assert.Equal(back.token, start.Token);
        Assert.Equal(back.slot, start.YourSlot);
        if (sameSeat)
        {
            Assert.Same(m, back);
            Assert.Equal(m.token, start.Token);
            Assert.Equal(2, room.MemberCount);
            if (!roundEnds) Assert.Equal((40, 9), (room.Arena.PointsOf(m.slot), room.Arena.RoundCoins(m.slot)));
            // A round that ended while it was away: its result comes now, with the coins it took; one it heard, not again.
            if (how == Comeback.TOKEN_IN_THE_PAUSE_AFTER_A_ROUND_ENDED_WHILE_AWAY)
                Assert.Equal(9, b.results.Single().standings.Single(s => s.Slot == m.slot).Coins);
            else Assert.Empty(b.results);
        }
        else
        {
            Assert.NotSame(m, back);
            Assert.NotEqual(m.token, back.token);
            Assert.NotEqual(other.slot, back.slot);
            Assert.Empty(b.results);
            for (int i = 0; i < 5; i++) room.Tick();
            Assert.Equal(0, room.Arena.RoundCoins(back.slot));
            Assert.True(room.Arena.PointsOf(back.slot) < 40, $"a new seat has {room.Arena.PointsOf(back.slot)} points");
            // A seat whose wait is over went for good; one still waiting waits on for its own token.
            Assert.Equal(how == Comeback.TOKEN_AFTER_THE_WAIT ? 2 : 3, room.MemberCount);
            if (how != Comeback.TOKEN_AFTER_THE_WAIT) Assert.Same(m, room.Join(new Link(), new RoomMessages.Join("seat", 0, 0, 0, 3, m.token)));
        }
        room.End("test over");
        elsewhere.End("test over");
    }

    [Fact(Timeout = 30_000)]
    public async Task A_dropped_seat_is_held_for_its_token_alone_and_let_go_after_a_while()
    {
        await Task.Yield();
        var room = new Clobbix.Room.Room("held", RoomArena.Create(Arena.ArenaFixture.Rect(10, 10, bots: 4), seed: 6), 6);
        var a = new Link();
        var m = room.Join(a, new RoomMessages.Join("held", 0, 0, 0, 0))!;
        Assert.NotEqual(UInt128.Zero, m.token);
        Assert.True(room.Hold(m, a));
        Assert.False(room.Hold(m, a)); // held already
        // Another token (a guess) is a new seat, never this one.
        var guess = room.Join(new Link(), new RoomMessages.Join("held", 0, 0, 0, 0, m.token ^ 1))!;
        Assert.NotEqual(m.slot, guess.slot);
        // The right token takes the seat back on the new link; the old one has no say over it any more.
        var b = new Link();
        var back = room.Join(b, new RoomMessages.Join("held", 0, 0, 0, 7, m.token));
        Assert.Same(m, back);
        Assert.True(Clobbix.Room.Room.IsOn(m, b));
        Assert.True(b.reliable > 0); // the match start came on it
        Assert.False(room.Hold(m, a));
        Assert.Equal(2, room.MemberCount);
        // Taken back while the old link was still up: that one is closed.
        var c = new Link();
        Assert.Same(m, room.Join(c, new RoomMessages.Join("held", 0, 0, 0, 7, m.token)));
        Assert.NotNull(b.closed);
        // Held past its time, the seat goes.
        Assert.True(room.Hold(m, c));
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Assert.Equal(0, room.ReleaseHeld(now));
        Assert.Equal(1, room.ReleaseHeld(now + (long)((room.HoldSeconds + 1) * System.Diagnostics.Stopwatch.Frequency)));
        Assert.Equal(1, room.MemberCount);
    }
}
