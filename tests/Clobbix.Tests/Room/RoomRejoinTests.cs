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

    [Fact(Timeout = 120_000)]
    public async Task A_player_who_drops_and_rejoins_keeps_its_rounds_coins_and_is_granted_them_at_the_rounds_end()
    {
        await Task.Yield();
        // A round long enough for a drop to be noticed and the rejoin to come back in before it ends.
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 1, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 6)], Quiet = true, Seed = 9, RoundSeconds = 30 });
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, server.Port), LinkShape.Clean, LinkShape.Clean);
        using var f = UiFlow.Start();
        int balance = f.Data.coin;
        var play = RoomPlay.Begin(f.Game, "127.0.0.1", relay.EndPoint.Port, "keeper");
        try
        {
            Assert.True(Wait(f, () => play.InRoom && play.client?.State == RoomClient.Phase.PLAYING, 15), "never in the room");
            var room = server.FindRoom("keeper")!;
            int seat = play.client!.YourSlot;
            // The server counts 9 coins to this player in the round (as if it had run for them).
            room.BetweenFrames(arena => arena.GiveForTests(seat, points: 1, coins: 9));
            Assert.True(Wait(f, () => play.client.RoundCoins == 9, 5), $"the client counts {play.client.RoundCoins}");

            relay.Up = relay.Down = new LinkShape(Loss: 1);
            Assert.True(Wait(f, () => play.Rejoining, 15), "the drop was not noticed");
            relay.Up = relay.Down = LinkShape.Clean;
            Assert.True(Wait(f, () => !play.Rejoining && play.client?.State == RoomClient.Phase.PLAYING, 15), "not back in: " + f.ToastText);
            Assert.False(room.Arena.BetweenRounds, "the round ended before the rejoin; make it longer");
            // Back in the same seat, its coins still counted on both sides, and nothing granted yet.
            Assert.Equal(seat, play.client!.YourSlot);
            Assert.Equal(9, room.Arena.RoundCoins(seat));
            Assert.True(Wait(f, () => play.client.RoundCoins == 9, 5), $"after the rejoin the client counts {play.client.RoundCoins}");
            var counter = f.Game.viewCommon!.textCoin!;
            Assert.True(Wait(f, () => counter.text == AppUtils.FormatSortNumber(balance + 9), 5), $"the counter shows {counter.text}");
            Assert.Equal(balance, f.Data.coin);

            // The round's end grants them.
            Assert.True(Wait(f, () => play.tally.roundsEnded > 0, 30), "the round did not end");
            Assert.Equal(balance + 9, f.Data.coin);
        }
        finally
        {
            RoomPlay.Current?.Leave(null);
            f.Step(2);
        }
    }
}
