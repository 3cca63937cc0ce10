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
        public bool SendUnreliable(ReadOnlySpan<byte> packet) => true;
        public void SendReliable(ReadOnlySpan<byte> packet) => reliable++;
        public void Close(string reason) => closed = reason;
    }

    [Fact(Timeout = 30_000)]
    public async Task A_dropped_seat_is_held_for_its_token_alone_and_let_go_after_a_while()
    {
        await Task.Yield();
        var room = new Clobbix.Room.Room("held", RoomArena.Create(Arena.ArenaFixture.Rect(10, 10, bots: 4), seed: 6), 6);
        var a = new Link();
        var m = room.Join(a, new RoomMessages.Join("held", 0, 0, 0, 0))!;
        Assert.NotEqual(0UL, m.token);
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
        Assert.Equal(1, room.ReleaseHeld(now + (long)((Clobbix.Room.Room.HOLD_SECONDS + 1) * System.Diagnostics.Stopwatch.Frequency)));
        Assert.Equal(1, room.MemberCount);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(0x0123456789ABCDEFUL)]
    public void A_join_carries_its_seat_token_only_when_it_has_one(ulong token)
    {
        var bytes = RoomMessages.Write(new RoomMessages.Join("friday", 2, 1, 3, 9, token));
        Assert.True(RoomMessages.TryRead(bytes, out var back, out var error), error);
        Assert.Equal(new RoomMessages.Join("friday", 2, 1, 3, 9, token), back);
        // A token of 0 written out, or a cut one, is refused.
        var zero = bytes.Take(bytes.Length - (token == 0 ? 0 : 8)).Concat(new byte[8]).ToArray();
        Assert.False(RoomMessages.TryRead(zero, out _, out _));
        if (token != 0) Assert.False(RoomMessages.TryRead(bytes[..^1], out _, out _));
    }
}
