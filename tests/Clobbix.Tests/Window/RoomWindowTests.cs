using System.Text.Json;
using Clobbix.Room;

namespace Clobbix.Tests.Window;

/// <summary>Two real game windows joined to one room on this machine see each other.</summary>
[Collection(OneAtATime.Name)]
public sealed class RoomWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-room-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // A narrow field (two tiles across the screen, three up it), so that both players stand within each other's
    // view wherever they come in.
    private static readonly string SmallLevel = Arena.ArenaFixture.Rect(2, 3, bots: 1);

    [DisplayFact]
    public async Task Two_windows_in_one_room_show_each_other()
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 2, Levels = [SmallLevel], Quiet = true, Seed = 3 });
        Task<ClobbixProcess.Result> Play(string name, int frame) => Task.Run(() => ClobbixProcess.Run(
            ["--connect", $"127.0.0.1:{server.Port}", "--room", "pair", "--window", "540x960", "--data-dir", Path.Combine(_dir, name),
             "--screenshot", Path.Combine(_dir, name + ".png"), "--at-frame", frame.ToString(), "--report", Path.Combine(_dir, name + ".json")],
            _dir, timeoutMs: 90_000));
        var a = Play("a", 720);
        var b = Play("b", 720);
        var results = await Task.WhenAll(a, b);
        foreach (var (name, r) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.True(File.Exists(Path.Combine(_dir, name + ".png")), "no screenshot of window " + name);
            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")));
            var room = report.RootElement.GetProperty("room");
            Assert.Equal("PLAYING", room.GetProperty("phase").GetString());
            // The other may have left first (a game says goodbye on its way out): what counts is that it was shown.
            Assert.Equal(1, room.GetProperty("mostOtherPlayersShown").GetInt32());
            // Keep the pictures for a look: the test folder goes, a copy stays beside the test output.
            var keep = Path.Combine(AppContext.BaseDirectory, "room-window-" + name + ".png");
            File.Copy(Path.Combine(_dir, name + ".png"), keep, overwrite: true);
        }
        var slots = results.Select((_, i) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, (i == 0 ? "a" : "b") + ".json"))).RootElement.GetProperty("room").GetProperty("slot").GetInt32()).Order();
        Assert.Equal([0, 1], slots);
    }

    // Bots that fight each other and open chests in a small field, and never strike a player: coins fly and
    // lie around the two players, who stand and watch. A short round, so its result comes within the run.
    private static readonly string CoinLevel = Harness.LevelLines.Of(Harness.LevelLines.Land(3, 4),
        "{\"num\":9,\"probKillEnemy\":100,\"probKillPlayer\":0,\"probMoveToEnemy\":70,\"probMoveToPlayer\":0,\"minSpeed\":3,\"maxSpeed\":4}",
        ",\"pickItem\":{\"maxItem\":3,\"probShow\":[0,0,0,0,100]}");

    [DisplayFact]
    public async Task Two_windows_show_the_coins_the_scoreboard_and_the_rounds_result()
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 2, Levels = [CoinLevel], Quiet = true, Seed = 4, RoundSeconds = 16 });
        // Pictures in the round (coins, clock, scoreboard) and, at a window's pace, one in the pause after it (the result).
        Task<ClobbixProcess.Result> Play(string name) => Task.Run(() => ClobbixProcess.Run(
            ["--connect", $"127.0.0.1:{server.Port}", "--room", "coins", "--window", "540x960", "--data-dir", Path.Combine(_dir, name),
             "--screenshot", Path.Combine(_dir, name + ".png"), "--at-frame", "600", "--shots", "4", "--shot-gap", "240",
             "--report", Path.Combine(_dir, name + ".json")],
            _dir, timeoutMs: 120_000));
        var results = await Task.WhenAll(Play("a"), Play("b"));
        int coinsSeen = 0;
        foreach (var (name, r) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")));
            var room = report.RootElement.GetProperty("room");
            Assert.Equal("PLAYING", room.GetProperty("phase").GetString());
            // The other window may have left already: its last picture taken, it ends.
            Assert.InRange(room.GetProperty("scoreboardRows").GetInt32(), 1, 2);
            Assert.True(room.GetProperty("roundsEnded").GetInt32() >= 1, $"window {name} saw no round end: {room}");
            coinsSeen += room.GetProperty("coinsSeen").GetInt32();
            for (int shot = 0; shot < 4; shot++)
            {
                var png = Path.Combine(_dir, $"{name}-{shot:000}.png");
                Assert.True(File.Exists(png), "no screenshot " + png);
                File.Copy(png, Path.Combine(AppContext.BaseDirectory, $"room-coins-{name}-{shot}.png"), overwrite: true);
            }
        }
        Assert.True(coinsSeen > 0, "no coin was shown in either window");
    }
}
