using System.Net;
using Clobbix.Harness;
using Clobbix.Room;
using Clobbix.Tests.UI;

namespace Clobbix.Tests.Room;

/// <summary>A room lost to the network is joined again once on its own, saying so, and the player gets its seat back;
/// a rejoin that fails goes back to the ready screen with the reason.</summary>
[Collection("Arena")]
public sealed class RoomRejoinTests
{
    /// <summary>Steps the game until the condition holds or the wall clock runs out (the room paces itself by it).</summary>
    private static bool Wait(UiFlow f, Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            f.Step();
            if (condition()) return true;
            Thread.Sleep(4);
        }
        return condition();
    }

    [Fact(Timeout = 120_000)]
    public async Task A_dropped_room_is_rejoined_once_and_a_rejoin_that_fails_goes_back_to_the_ready_screen()
    {
        await Task.Yield();
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 1, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 6)], Quiet = true, Seed = 4 });
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, server.Port), LinkShape.Clean, LinkShape.Clean);
        var dead = new LinkShape(Loss: 1);
        using var f = UiFlow.Start();
        var play = RoomPlay.Begin(f.Game, "127.0.0.1", relay.EndPoint.Port, "flaky");
        Assert.True(Wait(f, () => play.InRoom && play.client?.State == RoomClient.Phase.PLAYING, 15), "never in the room");
        // A second player, so the room has more than one seat to give.
        using var other = new RoomClient("127.0.0.1", server.Port, new RoomMessages.Join("flaky", 0, 0, 0, 0));
        Assert.True(Wait(f, () => { other.Frame(false, System.Numerics.Vector3.Zero, false); return other.State == RoomClient.Phase.PLAYING; }, 15));
        int seat = play.client!.YourSlot;
        UInt128 token = play.client.SeatToken;
        Assert.NotEqual(UInt128.Zero, token);

        // The network goes quiet past the link's timeout: the game says so and joins again by itself.
        relay.Up = relay.Down = dead;
        Assert.True(Wait(f, () => play.Rejoining, 15), "the drop was not noticed");
        Assert.StartsWith("Connection lost: rejoining room flaky", f.ToastText ?? "");
        Assert.Equal(GameState.PLAY, f.Game.state); // the arena waits as it was
        relay.Up = relay.Down = LinkShape.Clean;
        Assert.True(Wait(f, () => !play.Rejoining && play.client?.State == RoomClient.Phase.PLAYING, 15), "not back in: " + f.ToastText);
        Assert.Equal("Back in room flaky", f.ToastText);
        Assert.Same(play, RoomPlay.Current);
        // The same seat, taken back with its token: not a third player.
        Assert.Equal(seat, play.client!.YourSlot);
        Assert.Equal(token, play.client.SeatToken);
        Assert.True(Wait(f, () => { other.Frame(false, System.Numerics.Vector3.Zero, false); return server.FindRoom("flaky")?.MemberCount == 2; }, 10),
            $"{server.FindRoom("flaky")?.MemberCount} in the room");

        // Dropped again, and this time the network stays away: after the one try, back to playing alone with the reason.
        relay.Up = relay.Down = dead;
        Assert.True(Wait(f, () => RoomPlay.Current == null, 40), "still trying: " + f.ToastText);
        Assert.Equal(GameState.READY, f.Game.state);
        Assert.Contains(f.Logs, l => l.Contains("Lost the room server: the server stopped answering, and joining again failed"));
    }
}
