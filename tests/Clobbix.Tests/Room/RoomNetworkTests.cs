/*
 * Runs a room server and sixteen clients in one process, with a lossy relay carrying the traffic
 * between them. Both tests wait until all clients are playing, let them strike for a fixed time,
 * idle them, and give packets still travelling time to land. Only then is a client's own strike
 * count compared with the one the server's arena holds for its slot; compared sooner, a strike
 * still on its way would look lost.
 */
using System.Net;
using Clobbix.Room;
using Xunit.Abstractions;

namespace Clobbix.Tests.Room;

/// <summary>
/// Sixteen players in one room through a relay that delays, jitters, drops and doubles packets: every strike
/// counted once by the server, nobody dropped, the prediction close to the server, the traffic small. The
/// players are the game itself, headless, played by its autoplayer; one row again with scripted players,
/// whose steady strikes every 0.7 s make the count the same from run to run.
/// </summary>
public sealed class RoomNetworkTests(ITestOutputHelper output)
{
    private const int PLAYERS = 16;
    private static readonly string TestLevel = Arena.ArenaFixture.Rect(18, 20, bots: 32);

    /// <summary>
    /// Port 0 lets the system pick a free port, which callers read back from server.Port.
    /// </summary>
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

    /// <summary>
    /// The same shape is used in both directions, so the round trip is halved: 100 ms becomes 50
    /// each way. Loss turns from percent to a fraction, 5 to 0.05.
    /// </summary>
    private static LinkShape Shape(int rttMs, int lossPercent) => new(rttMs / 2.0, 20, lossPercent / 100.0, 0.01);

    /// <summary>
    /// The 100 ms, 5 % row runs for 60 seconds because it alone reaches the comeback and prediction
    /// error checks below.
    /// </summary>
    [Theory(Timeout = 150_000)]
    [InlineData(0, 0, 8)]
    [InlineData(0, 5, 8)]
    [InlineData(0, 10, 8)]
    [InlineData(100, 0, 8)]
    [InlineData(100, 5, 60)]
    [InlineData(100, 10, 8)]
    [InlineData(200, 0, 8)]
    [InlineData(200, 5, 8)]
    [InlineData(200, 10, 8)]
    public async Task Sixteen_autoplayers_through_a_bad_network(int rttMs, int lossPercent, int seconds)
    {
        // Yielding first hands the runner a task before the setup starts, so the timeout covers
        // the setup too.
        await Task.Yield();
        using var server = StartServer();
        using var relay = new LossyRelay(Local(server.Port), Shape(rttMs, lossPercent), Shape(rttMs, lossPercent), seed: rttMs + lossPercent);
        using var players = new RoomAutoPlayers(relay.EndPoint, "table", PLAYERS);
        // Asked afresh on each poll, since a play or its client may still be null while the
        // players start.
        RoomClient?[] Clients() => Enumerable.Range(0, PLAYERS).Select(i => players.Play(i)?.client).ToArray();

        Assert.True(await Until(() => players.Read(() => Clients().All(c => c?.State == RoomClient.Phase.PLAYING)), 20),
            "not every player got into the room: " + players.Read(() => Phases(Clients())));
        // Starting totals are subtracted later, which keeps the joining traffic out of the rates.
        long downStart = Interlocked.Read(ref relay.DownBytes), upStart = Interlocked.Read(ref relay.UpBytes);
        var started = DateTime.UtcNow;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double elapsed = (DateTime.UtcNow - started).TotalSeconds;
        double down = (Interlocked.Read(ref relay.DownBytes) - downStart) / elapsed / PLAYERS, up = (Interlocked.Read(ref relay.UpBytes) - upStart) / elapsed / PLAYERS;
        // No more strikes; what was sent has time to arrive (the relay's delay, its jitter, resends of lost packets).
        players.GoIdle();
        await Task.Delay(TimeSpan.FromMilliseconds(rttMs + 800));

        var room = server.FindRoom("table");
        Assert.NotNull(room);
        players.Read(() =>
        {
            var clients = Clients();
            var plays = Enumerable.Range(0, PLAYERS).Select(players.Play).ToArray();
            var errors = clients.SelectMany(c => c!.PredictionErrors).OrderBy(e => e).ToArray();
            // Sorted ascending, so 10 errors give index 9, the largest. With none the line below
            // prints NaN, and the snapshot count check then fails.
            double p95 = errors.Length > 0 ? errors[(int)(errors.Length * 0.95)] : double.NaN;
            int strikes = clients.Sum(c => c!.StrikesGiven), kills = plays.Sum(p => p!.tally.kills), deaths = plays.Sum(p => p!.tally.deaths);
            int comebacks = plays.Sum(p => p!.tally.comebacks);
            int felt = plays.Sum(p => p!.tally.feltConfirmed + p.tally.feltMisses), missed = plays.Sum(p => p!.tally.feltMisses);
            // Written before the checks, so a failing run still shows its figures.
            output.WriteLine($"RTT {rttMs} ms, jitter 20 ms, loss {lossPercent} %, {seconds} s: p95 prediction error {p95:F3} units over {errors.Length} snapshots; "
                             + $"{down / 1024:F2} KB/s down, {up / 1024:F2} KB/s up per player; {strikes} strikes, {kills} kills by players, {deaths} deaths ({comebacks} struck again after); "
                             + $"felt misses {missed} of {felt} ({(felt > 0 ? 100.0 * missed / felt : 0):F0} %); "
                             + $"server late frames {server.Pool.LateFrames} of {server.Pool.Frames}, players' late frames {players.LateFrames}");
            Assert.Equal(PLAYERS, room!.MemberCount);
            Assert.All(clients, c => Assert.Equal(RoomClient.Phase.PLAYING, c!.State));
            // Exact equality catches both faults: a lost strike leaves the server's count low, a
            // doubled one raises it.
            for (int i = 0; i < PLAYERS; i++) Assert.Equal(clients[i]!.StrikesGiven, room.Arena.StrikesTaken(clients[i]!.YourSlot));
            // Keeps the equality above from passing on zeros. The sum is over all players, so 8
            // strikes are enough in 8 seconds.
            Assert.True(strikes >= seconds, $"the autoplayers hardly struck: {strikes} strikes in {seconds} s");
            // Struck down, they come back and play on.
            if (seconds >= 60) Assert.True(comebacks > 0, $"{deaths} deaths and no autoplayer struck again after one");
            // More than ten snapshots a second per player: over 1280 in 8 seconds.
            Assert.True(errors.Length > seconds * PLAYERS * 10, "too few snapshots reached the players");
            if (rttMs == 100 && lossPercent == 5) Assert.True(p95 < 0.5, $"p95 prediction error {p95:F3} is not under 0.5 unit");
            Assert.True(down < 12 * 1024, $"{down / 1024:F2} KB/s down per player is not under 12 KB/s");
            return 0;
        });
    }

    [Fact(Timeout = 60_000)]
    public async Task Scripted_players_strike_every_0_7_s_through_the_worst_network_and_every_strike_counts_once()
    {
        await Task.Yield();
        const int seconds = 10;
        using var server = StartServer();
        using var relay = new LossyRelay(Local(server.Port), Shape(200, 10), Shape(200, 10), seed: 210);
        using var players = new RoomPlayers(relay.EndPoint, "scripted", PLAYERS);
        var clients = players.Clients;

        Assert.True(await Until(() => players.Read(() => clients.All(c => c.State == RoomClient.Phase.PLAYING)), 15), "not every player got into the room: " + Phases(clients));
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        players.GoIdle();
        await Task.Delay(TimeSpan.FromMilliseconds(1000));

        var room = server.FindRoom("scripted");
        Assert.NotNull(room);
        Assert.Equal(PLAYERS, room!.MemberCount);
        players.Read(() =>
        {
            for (int i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                Assert.Equal(RoomClient.Phase.PLAYING, c.State);
                // A strike every 0.7 s makes about 14 in 10 seconds, so asking for more than 10
                // leaves some slack.
                Assert.True(c.StrikesGiven > seconds, $"player {i} hardly struck");
                Assert.Equal(c.StrikesGiven, room.Arena.StrikesTaken(c.YourSlot));
            }
            return 0;
        });
    }

    private static string Phases(IEnumerable<RoomClient?> clients) => string.Join(", ", clients.Select(c => c == null ? "not started" : c.State + (c.LostReason is { } r ? " (" + r + ")" : "")));

    /// <summary>
    /// Polls every 50 ms and returns false on timeout, leaving the message to the caller. The last
    /// check catches a condition that came true during the final delay.
    /// </summary>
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
