/*
 * Plays whole matches through the headless host and compares the JSON reports it writes. Each
 * theory case runs the same level and seed twice, so a difference in length, kills or coins means
 * something other than the seed influenced the match.
 */
using System.Text.Json;

namespace Clobbix.Tests.Arena;

public sealed class AutoPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clobbix-autoplay-" + Guid.NewGuid().ToString("N"));

    private JsonElement Run(int level, int seed)
    {
        GameReset.All(seed);
        Constant.UPDATE_ASSET_BUNDLE = false;
        // No remote values: a fetch finishing after this test would change the configuration of the next one.
        Constant.LOAD_REMOTE_CONFIG = false;
        Directory.CreateDirectory(_dir);
        // The GUID keeps the second run of a level and seed from writing over the first one's
        // report.
        var report = Path.Combine(_dir, $"r{level}-{seed}-{Guid.NewGuid():N}.json");
        var game = new GameOptions { Autoplay = true, Level = level, Seed = seed, UntilResult = true };
        // 18,000 frames, five minutes at 60 a second, bound a match that reaches no result.
        var host = new HostOptions { Headless = true, Seed = seed, ReportPath = report, Frames = 60 * 60 * 5 };
        int code = new HeadlessHost().Run(new ClobbixApp(game), host);
        Assert.Equal(0, code);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(12, 3)]
    public void An_autoplayed_match_ends_in_a_result_and_the_same_seed_gives_the_same_one(int level, int seed)
    {
        var a = Run(level, seed);
        var b = Run(level, seed);
        var state = a.GetProperty("matchState").GetString();
        Assert.Contains(state, new[] { "WIN", "OVER" });
        Assert.Equal(level, a.GetProperty("matchLevel").GetInt32());
        Assert.Equal(state, b.GetProperty("matchState").GetString());
        Assert.Equal(a.GetProperty("frames").GetInt32(), b.GetProperty("frames").GetInt32());
        Assert.Equal(a.GetProperty("kills").GetInt32(), b.GetProperty("kills").GetInt32());
        Assert.Equal(a.GetProperty("coinsCollected").GetInt32(), b.GetProperty("coinsCollected").GetInt32());
    }

    public void Dispose()
    {
        GameReset.All();
        // A folder that was never made or is still in use raises an IOException, which must not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
