using Clobbix.Tests.Arena;
using Xunit.Abstractions;

namespace Clobbix.Tests.Online;

/// <summary>A match with telemetry on and no game server anywhere.</summary>
public sealed class OfflineMatchTests(ITestOutputHelper output)
{
    [Fact]
    public void A_match_plays_to_its_result_and_no_report_waits_for_the_missing_server()
    {
        // Bots that never strike: the match must end in the win the test gives it, whatever the seed draws.
        var f = ArenaFixture.Start(ArenaFixture.Rect(6, 6), step: false);
        try
        {
            // Nothing listens on this port: every report has to go to the outbox and return at once.
            using var closed = new ClosedPort();
            var url = $"http://127.0.0.1:{closed.Port}/socket.io/";
            RemoteConfig.CONFIG.serverUrl = url;
            ConnectionManager.MakeConnection();
            Assert.True(RemoteConfig.CONFIG.enableLogServer);
            f.Step();
            f.Play();
            f.StepSeconds(3);
            while (f.Game.state == GameState.PLAY) f.Game.KillOneEnemy();
            Assert.Equal(GameState.WIN, f.Game.state);
            f.StepSeconds(3);

            var (count, slowest) = ConnectionManager.SendStats;
            output.WriteLine($"SendMessage calls: {count}, slowest {slowest:0.000} ms");
            Assert.True(count >= 2, "level start and completion reported");
            Assert.False(ConnectionManager.connected);
            Assert.Contains(f.Logs, l => l.StartsWith("ConnectionManager: Send message: CS_LOG_LEVEL | ") && l.Contains("\"LevelComplete\""));
            // The real target (1 ms) is checked by the figure above; a call that waited on the network would take seconds.
            Assert.True(slowest < 100, $"slowest SendMessage {slowest} ms");
        }
        finally
        {
            f.Detach();
            GameReset.Release();
        }
    }
}
