/*
 * Runs a room server inside the test process and plays against it over loopback UDP, with game
 * clients or, for malformed traffic, a bare link. The tests push their own side along: Until
 * repeats a step, such as Idle's client frames or the link's Poll, until a condition holds or time
 * runs out. Each test starts its own server on a free port and disposes it at the end, so room
 * counts and drop counters start afresh.
 */
using System.Diagnostics;
using System.Numerics;
using Clobbix.Room;

namespace Clobbix.Tests.Room;

/// <summary>The room server at its edges: rooms open, fill and close; bad packets and floods; the end of the server.</summary>
public sealed class RoomServerTests
{
    private static readonly string TestLevel = Arena.ArenaFixture.Rect(14, 16, bots: 6);

    /// <summary>
    /// Serves a single level, which the tests join as level 1; that is what makes level 7 a wrong
    /// number further down. The fixed seed keeps runs alike.
    /// </summary>
    private static RoomServer StartServer() => new(new RoomServerOptions { Port = 0, Workers = 2, Levels = [TestLevel], Quiet = true, Seed = 1 });

    /// <summary>
    /// Steps first and checks after, about every 16 ms. At the deadline the condition is checked
    /// once more without a step, so a change that came during the last sleep still counts.
    /// </summary>
    private static bool Until(Func<bool> condition, Action step, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            step();
            if (condition()) return true;
            Thread.Sleep(16);
        }
        return condition();
    }

    private static void Idle(IEnumerable<RoomClient> clients)
    {
        foreach (var c in clients) c.Frame(false, Vector3.Zero, false);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_room_opens_with_its_first_player_holds_sixteen_and_closes_when_empty()
    {
        // The rest of the body blocks and never awaits. Yielding first hands xUnit a task it can
        // time; otherwise the Timeout could not take effect until the method had finished.
        await Task.Yield();
        using var server = StartServer();
        var clients = new List<RoomClient>();
        try
        {
            // Seventeen clients ask for the same room, one more than it holds.
            for (int i = 0; i < 17; i++) clients.Add(new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("full", 1, 0, 0, 0)));
            Assert.True(Until(() => clients.Count(c => c.State == RoomClient.Phase.PLAYING) == 16 && clients.Any(c => c.State == RoomClient.Phase.LOST), () => Idle(clients)),
                string.Join(", ", clients.Select(c => c.State)));
            var turnedAway = clients.Single(c => c.State == RoomClient.Phase.LOST);
            Assert.Contains("full", turnedAway.LostReason);
            // Sorted, the slots must be exactly 0 to 15, so none is shared or skipped.
            Assert.Equal(Enumerable.Range(0, 16), clients.Where(c => c.State == RoomClient.Phase.PLAYING).Select(c => c.YourSlot).Order());
            Assert.Equal(1, server.RoomCount);
            // Another name is another room.
            using var other = new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("other", 1, 0, 0, 0));
            Assert.True(Until(() => other.State == RoomClient.Phase.PLAYING, () => Idle([other])));
            Assert.Equal(2, server.RoomCount);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        // The sixteen and the one turned away were disposed in the finally block, and the client
        // of the other room at the end of the try. The step is empty because the server closes
        // rooms without any help from this thread.
        Assert.True(Until(() => server.RoomCount == 0, () => { }), $"{server.RoomCount} rooms still open after everyone left");
    }

    [Fact(Timeout = 60_000)]
    public async Task Bad_packets_are_counted_and_a_flood_is_disconnected()
    {
        await Task.Yield();
        using var server = StartServer();
        using var bystander = new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("flood", 1, 0, 0, 0));
        // The bystander is in the room before the trouble starts, so the end of the test can show
        // that it lost nothing by it.
        Assert.True(Until(() => bystander.State == RoomClient.Phase.PLAYING, () => Idle([bystander])));
        string? closed = null;
        // A bare link rather than a RoomClient, since raw bytes must go out; what the server sends
        // back is ignored.
        using var link = new UdpLink("127.0.0.1", server.Port, RoomMessages.CONNECT_KEY, (_, _) => { });
        Assert.True(Until(() => link.State == UdpLinkState.Connected, link.Poll));
        link.SendReliable(RoomMessages.Write(new RoomMessages.Join("flood", 1, 0, 0, 0)));
        // A COMMANDS packet cut short, a first byte of 0xFF, a JOIN with nothing after its kind,
        // and a SNAPSHOT, a kind that goes from server to player.
        var junk = new byte[][] { [(byte)WireKind.COMMANDS, 1, 2], [0xFF, 0, 0, 0], [(byte)WireKind.JOIN], [(byte)WireKind.SNAPSHOT, 9, 9, 9, 9] };
        // Gives the reliable join time to be handled first; the junk goes unreliably and is not
        // ordered behind it.
        Thread.Sleep(300);
        foreach (var j in junk) link.SendUnreliable(j);
        Assert.True(Until(() => server.Drops.Total >= junk.Length, link.Poll), $"dropped: {server.Drops}");
        Assert.Equal(UdpLinkState.Connected, link.State);
        // Now far more commands than a game sends.
        var cmd = new byte[CommandCodec.MAX_SIZE];
        // These packets are well formed, so it is their number and not their shape that ends the
        // connection.
        int n = CommandCodec.Encode(0, [new NetCommand { frame = 1 }], cmd);
        var sw = Stopwatch.StartNew();
        // Twenty packets a round with a 5 ms sleep comes to at most 4000 a second, for 5 s at the
        // longest.
        while (link.State != UdpLinkState.Closed && sw.Elapsed < TimeSpan.FromSeconds(5))
        {
            for (int i = 0; i < 20; i++) link.SendUnreliable(cmd.AsSpan(0, n));
            link.Poll();
            Thread.Sleep(5);
        }
        Assert.Equal(UdpLinkState.Closed, link.State);
        // Prefers the refusal text that the server sent with the close; without a readable one,
        // the link's own reason is used.
        closed = link.CloseData is { } d && RoomMessages.TryReadRefused(d, out var r) ? r : link.CloseReason;
        Assert.Contains("too many packets", closed);
        // The counter must stand at 1 although many packets were sent: the flood counts once.
        Assert.Equal(1, server.Drops[Dropped.FLOOD]);
        // The others play on.
        Idle([bystander]);
        Assert.Equal(RoomClient.Phase.PLAYING, bystander.State);
        // Only the bystander is left, so the flooder's place in the room was given up.
        Assert.Equal(1, server.FindRoom("flood")!.MemberCount);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_join_out_of_shape_is_refused_with_its_reason()
    {
        await Task.Yield();
        using var server = StartServer();
        // The first name is refused for its space, the second join for a level that is not served.
        foreach (var (join, reason) in new (RoomMessages.Join, string)[]
                 {
                     (new RoomMessages.Join("no level", 1, 0, 0, 0), "room name"),
                     (new RoomMessages.Join("lvl", 7, 0, 0, 0), "no level 7"),
                 })
        {
            using var c = new RoomClient("127.0.0.1", server.Port, join);
            Assert.True(Until(() => c.State == RoomClient.Phase.LOST, () => Idle([c])), c.State.ToString());
            Assert.Contains(reason, c.LostReason);
        }
        // A refused join must not leave an empty room behind.
        Assert.Equal(0, server.RoomCount);
    }
}
