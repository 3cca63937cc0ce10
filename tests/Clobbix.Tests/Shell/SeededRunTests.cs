using System.Text.Json;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Shell;

/// <summary>A headless run with a seed plays the same frames every time, also through a revive paid with a rewarded ad.</summary>
[Collection(OneAtATime.Name)]
public sealed class SeededRunTests
{
    [Fact]
    public async Task A_seeded_match_that_goes_on_after_a_rewarded_revive_ends_in_the_same_state_on_every_run()
    {
        using var dir = new TempDir();
        // Level 12 with seed 7 is lost near frame 1600 and revived for a rewarded video; the ad's events come on
        // worker threads. The runs go side by side so the threads are scheduled differently each time.
        var runs = Enumerable.Range(0, 3).Select(i => Task.Run(() =>
        {
            var report = dir.File($"r{i}.json");
            var r = ClobbixProcess.Run(["--headless", "--autoplay", "--level", "12", "--seed", "7", "--frames", "1800",
                "--data-dir", dir.File("data" + i), "--report", report], dir.Path, withDisplay: false, timeoutMs: 90_000);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("HandleRewardBasedVideoRewarded", r.Err); // the revive was paid for with the ad
            return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        })).ToArray();
        var reports = await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(120));

        var first = reports[0];
        Assert.Equal("PLAY", first.GetProperty("matchState").GetString());
        foreach (var other in reports.Skip(1))
            foreach (var key in new[] { "stateHash", "matchFrame", "kills", "timePlayed", "coins" })
                Assert.True(first.GetProperty(key).ToString() == other.GetProperty(key).ToString(),
                    $"{key}: {first.GetProperty(key)} and {other.GetProperty(key)}");
    }
}
