using System.Diagnostics;
using System.Text.Json;
using Clobbix.Room;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Room;

/// <summary>
/// The game as people start it to play a room unattended: two processes with --headless --connect --room
/// --autoplay play one room on the server's clock, strike and kill there, and end at the round's end.
/// </summary>
public sealed class RoomAutoplayProcessTests
{
    [Fact(Timeout = 120_000)]
    public async Task Two_autoplaying_games_fight_in_one_room_on_the_wall_clock_and_stop_at_the_rounds_end()
    {
        // Few bots on a small field: the players find them, and the round ends when the last one falls.
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 2, Levels = [Arena.ArenaFixture.Rect(10, 12, bots: 4)], Quiet = true, Seed = 9 });
        var dir = Directory.CreateTempSubdirectory("clobbix-room-autoplay-");
        try
        {
            const int maxFrames = 60 * 60;
            string[] Args(int i) =>
            [
                "--headless", "--connect", $"127.0.0.1:{server.Port}", "--room", "duo", "--autoplay", "--until-result",
                "--frames", maxFrames.ToString(), "--seed", (11 + i).ToString(),
                "--data-dir", Path.Combine(dir.FullName, "data" + i), "--report", Path.Combine(dir.FullName, $"r{i}.json"),
            ];
            var sw = Stopwatch.StartNew();
            var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() => ClobbixProcess.Run(Args(i), dir.FullName, withDisplay: false, timeoutMs: 90_000))).ToArray();
            var results = await Task.WhenAll(runs);
            double seconds = sw.Elapsed.TotalSeconds;
            foreach (var r in results) Assert.True(r.ExitCode == 0, r.ToString());

            long kills = Interlocked.Read(ref server.Kills);
            int playerKills = 0, strikes = 0;
            for (int i = 0; i < 2; i++)
            {
                using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, $"r{i}.json")));
                var root = report.RootElement;
                var room = root.GetProperty("room");
                int frames = root.GetProperty("frames").GetInt32();
                Assert.True(room.GetProperty("roundsEnded").GetInt32() >= 1, $"game {i} stopped after {frames} frames with no round ended: {room}");
                Assert.True(frames < maxFrames, $"game {i} ran to its frame limit");
                // Its frames followed the wall clock: a headless game is not let run ahead of the room.
                Assert.True(frames / 60.0 <= seconds + 1, $"game {i} played {frames} frames in {seconds:F1} s");
                Assert.True(room.GetProperty("snapshotFrame").GetInt32() > frames / 2, $"game {i} saw the room only up to frame {room.GetProperty("snapshotFrame")}: {room}");
                playerKills += room.GetProperty("kills").GetInt32();
                strikes += room.GetProperty("strikesSent").GetInt32();
            }
            Assert.True(strikes > 0, "the autoplayers never struck");
            Assert.True(playerKills > 0, $"the server counted {kills} kills, none by the players");
            // Both said goodbye on the way out: the room is freed at once, not after the server's 5 s timeout.
            Assert.True(Eventually.Until(() => server.RoomCount == 0, 2), $"{server.PlayerCount} players still in the room after both games ended");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
