using System.Text.Json;
using Clobbix.Platform.Services;
using Clobbix.Tests.Arena;
using Clobbix.Tests.Prefs;

namespace Clobbix.Tests.Online;

/// <summary>
/// The level reports, the fail counter and the analytics events name the level built and played. They named
/// the stored level, which differs from it under --level, with progress past the list's end, and when a line
/// that cannot be played is played by the next one.
/// </summary>
[Collection("Arena")]
public sealed class LevelTelemetryTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ClosedPort _closed = new();

    public void Dispose()
    {
        GameReset.Release();
        _closed.Dispose();
        _dir.Dispose();
    }

    /// <summary>Level n of a list has 4 + n rows, so the arena tells which one was built.</summary>
    private static string Line(int n) => ArenaFixture.Rect(4 + n, 6, bots: 2);

    public static TheoryData<string, string, int, int?, int> Cases => new()
    {
        // what, the list, stored level, --level, the level built
        { "--level 5", string.Join("\n", Enumerable.Range(1, 6).Select(Line)), 1, 5, 5 },
        { "stored level past the list's end", string.Join("\n", Enumerable.Range(1, 3).Select(Line)), 7, null, 3 },
        { "skipped line played by the next", string.Join("\n", Line(1), "not a level", Line(3), Line(4)), 2, null, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_name_the_level_played(string what, string levels, int stored, int? option, int played)
    {
        var events = _dir.File("events.jsonl");
        var f = ArenaFixture.Start(levels, level: stored, hud: true, beforeBuild: () =>
        {
            GameOptions.Current.Level = option;
            ServiceHub.Analytics = new AnalyticsSdk(events, JsonRemoteValueSource.None(), () => "tok");
            FirebaseManager.firebaseInitialized = true;
        });
        try
        {
            // Nothing listens there: the reports are logged as sent and wait in the outbox.
            RemoteConfig.CONFIG.serverUrl = $"http://127.0.0.1:{_closed.Port}/socket.io/";
            ConnectionManager.MakeConnection();
            f.Game.showWeaponOffer = null;
            f.Play();
            f.Game.GameOver();
            f.Step();

            Assert.True(played == f.Game.levelPrepared, what);
            Assert.Equal(4 + played, f.Map.mapData!.platform.Length);
            Assert.Equal($"Level {played}", f.Game.viewCommon!.textLevel!.text);
            var sent = f.Logs.Where(l => l.StartsWith("ConnectionManager: Send message: CS_LOG_LEVEL | ", StringComparison.Ordinal))
                .Select(l => JsonDocument.Parse(l[(l.IndexOf('|') + 2)..]).RootElement)
                .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("level").GetInt32())).ToList();
            Assert.Equal([("LevelStart", played), ("LevelFail", played)], sent);
            Assert.Equal(1, AntiCheatPref.GetInt(SurvialController.PREF_COUNT_FAIL_LEVEL + played, 0));
            Assert.False(AntiCheatPref.HasKey(SurvialController.PREF_COUNT_FAIL_LEVEL + stored), $"{what}: the stored level's fail counter was raised");
            var logged = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("event").GetString() is "level_start" or "level_fail")
                .Select(e => (e.GetProperty("event").GetString(), e.GetProperty("params").GetProperty("level").GetInt32())).ToList();
            Assert.Equal([("level_start", played), ("level_fail", played)], logged);
            Assert.Equal(stored, GameManager.data.levelPlay); // the progress itself is left as it was
        }
        finally { f.Detach(); }
    }
}
