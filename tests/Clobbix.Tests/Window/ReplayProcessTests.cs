/*
 * Runs the game as child processes and checks that a recorded match can be played again. One test
 * records an autoplayed match in a window, replays the recording headless and then in a window,
 * and compares the JSON reports the runs leave behind. The other hands the game a replay it cannot
 * use and checks the exit code and error text. xUnit builds a new instance for each case, so each
 * has its own temporary folder, made in the constructor and deleted in Dispose.
 */
using System.Text.Json;

namespace Clobbix.Tests.Window;

/// <summary>Recording in the window and replaying headless, and what the game says of replays it cannot play.</summary>
[Collection(OneAtATime.Name)]
public sealed class ReplayProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clobbix-replayproc-" + Guid.NewGuid().ToString("N"));

    public ReplayProcessTests() => Directory.CreateDirectory(_dir);

    private JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Level, seed and frame rate are given only to the recording run; the replays get just the
    /// file, so matching results must come from what it holds.
    /// </summary>
    [DisplayTheory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_match_recorded_in_the_window_replays_headless_to_the_same_end(int fps)
    {
        var rec = Path.Combine(_dir, $"w{fps}.rep");
        var played = Path.Combine(_dir, $"w{fps}.json");
        var r = ClobbixProcess.Run(["--autoplay", "--level", "1", "--seed", "4", "--until-result", "--fps", fps.ToString(),
            "--record", rec, "--report", played, "--window", "360x640", "--data-dir", Path.Combine(_dir, "data" + fps)], _dir, timeoutMs: 180_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        var replayed = Path.Combine(_dir, $"r{fps}.json");
        var p = ClobbixProcess.Run(["--headless", "--replay", rec, "--verify", "--report", replayed, "--data-dir", Path.Combine(_dir, "replay" + fps)], _dir, withDisplay: false);
        Assert.True(p.ExitCode == 0, p.ToString());
        Assert.Contains("The replay matches the recording", p.Out);
        var a = Report(played);
        var b = Report(replayed);
        // Rules out two reports that agree only because the match never ended.
        Assert.Contains(a.GetProperty("matchState").GetString(), new[] { "WIN", "OVER" });
        foreach (var key in new[] { "matchState", "matchFrame", "kills", "stateHash" })
            Assert.True(a.GetProperty(key).ToString() == b.GetProperty(key).ToString(), $"{key}: window {a.GetProperty(key)}, replay {b.GetProperty(key)}");
        Assert.Equal(0, b.GetProperty("replayFirstDifferentFrame").GetInt32());

        // Watched in the window it plays too, counting its frames as the recording did.
        var watched = Path.Combine(_dir, $"v{fps}.json");
        var v = ClobbixProcess.Run(["--replay", rec, "--frames", "90", "--report", watched, "--window", "360x640", "--data-dir", Path.Combine(_dir, "watch" + fps)], _dir);
        Assert.True(v.ExitCode == 0, v.ToString());
        var w = Report(watched);
        Assert.Equal(0, w.GetProperty("replayFirstDifferentFrame").GetInt32());
        // A first different frame of 0 would prove little if few frames had been compared, so more
        // than 30 of the 90 must have been checked.
        Assert.True(w.GetProperty("replayCheckedFrames").GetInt32() > 30, w.ToString());
    }

    [Theory]
    [InlineData("garbage", "is not a Clobbix replay")]
    [InlineData("missing", "does not exist")]
    public void A_replay_that_cannot_be_played_exits_2_saying_why(string kind, string says)
    {
        var file = Path.Combine(_dir, kind + ".rep");
        // The "missing" case writes nothing, so its path names no file.
        if (kind == "garbage") File.WriteAllText(file, "not a replay at all\n");
        var r = ClobbixProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "d-" + kind)], _dir, withDisplay: false);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(says, r.Err);
        // The player should get a plain message, not an exception dump.
        Assert.DoesNotContain("Exception", r.Err);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
