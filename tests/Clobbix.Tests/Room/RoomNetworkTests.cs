using System.Net;
using Clobbix.Room;
using Xunit.Abstractions;

namespace Clobbix.Tests.Room;

/// <summary>
/// Sixteen headless players in one room through a relay that delays, jitters, drops and doubles packets:
/// every strike counted once by the server, nobody dropped, the prediction close to the server, the traffic small.
/// </summary>
public sealed class RoomNetworkTests(ITestOutputHelper output)
{
    private static readonly string TestLevel = Arena.ArenaFixture.Rect(18, 20, bots: 32);

    private static RoomServer StartServer(int workers = 4, int maxPackets = 120) => new(new RoomServerOptions
    {
        Port = 0,
        Workers = workers,
        Levels = [TestLevel],
        Quiet = true,
        MaxPacketsPerSecond = maxPackets,
        Seed = 5,
    });

    private static IPEndPoint Local(int port) => new(IPAddress.Loopback, port);

    [Theory(Timeout = 150_000)]
    [InlineData(0, 0, 12)]
    [InlineData(0, 5, 12)]
    [InlineData(0, 10, 12)]
    [InlineData(100, 0, 12)]
    [InlineData(100, 5, 60)]
    [InlineData(100, 10, 12)]
    [InlineData(200, 0, 12)]
    [InlineData(200, 5, 12)]
    [InlineData(200, 10, 12)]
    public async Task Sixteen_players_through_a_bad_network(int rttMs, int lossPercent, int seconds)
    {
        await Task.Yield();
        using var server = StartServer();
        var shape = new LinkShape(rttMs / 2.0, 20, lossPercent / 100.0, 0.01);
        using var relay = new LossyRelay(Local(server.Port), shape, shape, seed: rttMs + lossPercent);
        using var players = new RoomPlayers(relay.EndPoint, "table", 16);
        var clients = players.Clients;

        Assert.True(await Until(() => players.Read(() => clients.All(c => c.State == RoomClient.Phase.PLAYING)), 15), "not every player got into the room: " + Phases(players));
        long downStart = Interlocked.Read(ref relay.DownBytes), upStart = Interlocked.Read(ref relay.UpBytes);
        var started = DateTime.UtcNow;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double elapsed = (DateTime.UtcNow - started).TotalSeconds;
        double down = (Interlocked.Read(ref relay.DownBytes) - downStart) / elapsed / 16, up = (Interlocked.Read(ref relay.UpBytes) - upStart) / elapsed / 16;
        players.GoIdle();
        await Task.Delay(TimeSpan.FromMilliseconds(rttMs + 600));

        var room = server.FindRoom("table");
        Assert.NotNull(room);
        var errors = players.Read(() => clients.SelectMany(c => c.PredictionErrors).OrderBy(e => e).ToArray());
        double p95 = errors.Length > 0 ? errors[(int)(errors.Length * 0.95)] : double.NaN;
        output.WriteLine($"RTT {rttMs} ms, jitter 20 ms, loss {lossPercent} %: p95 prediction error {p95:F3} units over {errors.Length} snapshots; "
                         + $"{down / 1024:F2} KB/s down, {up / 1024:F2} KB/s up per player; server late frames {server.Pool.LateFrames} of {server.Pool.Frames}");
        Assert.Equal(16, room!.MemberCount);
        Assert.All(clients, c => Assert.Equal(RoomClient.Phase.PLAYING, c.State));
        players.Read(() =>
        {
            for (int i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                Assert.True(c.StrikesGiven > seconds, $"player {i} hardly struck");
                Assert.Equal(c.StrikesGiven, room.Arena.StrikesTaken(c.YourSlot));
            }
            return 0;
        });
        Assert.True(errors.Length > seconds * 16 * 10, "too few snapshots reached the players");
        if (rttMs == 100 && lossPercent == 5) Assert.True(p95 < 0.5, $"p95 prediction error {p95:F3} is not under 0.5 unit");
        Assert.True(down < 12 * 1024, $"{down / 1024:F2} KB/s down per player is not under 12 KB/s");
    }

    private static string Phases(RoomPlayers p) => string.Join(", ", p.Clients.Select(c => c.State + (c.LostReason is { } r ? " (" + r + ")" : "")));

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(50);
        }
        return condition();
    }
}
