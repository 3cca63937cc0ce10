/*
 * Runs the real game as a child process and checks how it ends. Each test starts it through
 * RunningGame and waits for a row in the statistics file, so that the signal or the second start
 * meets a game already in play. One test then compares the report with the saved record after a
 * quit signal. The other holds a data folder with one game while short runs try that folder and a
 * different one.
 */
using System.Diagnostics;
using System.Text.Json;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;
using Xunit.Abstractions;

namespace Clobbix.Tests.Reliability;

/// <summary>How the game process ends: the system's quit signals, and a second game on the same data folder.</summary>
[Collection(OneAtATime.Name)]
public sealed class QuitTests(ITestOutputHelper output)
{
    /// <summary>
    /// No --frames here, unlike the short runs below: the game must still be playing when the test
    /// acts on it.
    /// </summary>
    private static string[] PlayArgs(string data, string report, string stats) =>
        ["--headless", "--autoplay", "--seed", "3", "--data-dir", data, "--report", report, "--stats", stats,
         "--server-url", "http://127.0.0.1:9/socket.io/"];

    /// <summary>
    /// One line is not enough: a file with only its first line does not yet count as having a row.
    /// </summary>
    private static bool HasStatsRow(string stats) =>
        File.Exists(stats) && File.ReadAllLines(stats).Length >= 2;

    [Theory]
    [InlineData(RunningGame.SIGTERM)]
    [InlineData(RunningGame.SIGINT)]
    [InlineData(RunningGame.SIGHUP)]
    public void A_quit_signal_ends_the_game_as_its_own_quit_does(int signal)
    {
        using var dir = new TempDir();
        string data = dir.File("data"), report = dir.File("report.json"), stats = dir.File("stats.csv");
        // Declared after the folder, so disposed before it: the process is gone when its files are
        // deleted.
        using var game = RunningGame.Start(PlayArgs(data, report, stats));
        game.WaitFor(() => HasStatsRow(stats), "row of run statistics");

        var sw = Stopwatch.StartNew();
        game.Signal(signal);
        Assert.True(game.WaitForExit(60_000), "the game did not end after the signal");
        output.WriteLine($"signal {signal}: ended {sw.ElapsedMilliseconds} ms after it");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{game.Err}");

        // The report was written, the store closed (its journal folded in), and the final save holds the coins.
        Assert.True(File.Exists(report), "no report");
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.False(File.Exists(Path.Combine(data, "prefs.db-wal")), "the store was not closed");
        using var store = SqlitePreferenceStore.OpenForTests(Path.Combine(data, "prefs.db"));
        var saved = GameJson.FromJson<DataSave>(AntiCheatPref.Decrypt(store.GetString(AntiCheatPref.PREFIX + DataSave.PREF_DATA))!);
        // Report and store are written separately, so equal coins and level show that the save
        // holds the state the run ended with.
        Assert.Equal(r.GetProperty("coins").GetInt32(), saved.coin);
        Assert.Equal(r.GetProperty("level").GetInt32(), saved.levelPlay);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_stops()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        using var first = RunningGame.Start(PlayArgs(data, dir.File("r1.json"), dir.File("s1.csv")));
        first.WaitFor(() => HasStatsRow(dir.File("s1.csv")), "row of run statistics");

        // The first game must still be alive here, since it is what keeps the folder taken.
        var second = ClobbixProcess.Run(["--headless", "--frames", "30", "--data-dir", data], dir.Path, withDisplay: false);
        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains($"already running with the data folder {data}", second.Err);
        Assert.Contains("--data-dir", second.Err);

        // The same arguments with another folder exit 0, so the refusal above comes from the
        // shared folder alone.
        var elsewhere = ClobbixProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.File("other")], dir.Path, withDisplay: false);
        Assert.True(elsewhere.ExitCode == 0, elsewhere.ToString());

        // Killed outright, the first game leaves its lock file behind; it must not block the next start.
        first.Kill();
        // Without the leftover file the last start would prove nothing about it.
        Assert.True(File.Exists(Path.Combine(data, "clobbix.lock")));
        var after = ClobbixProcess.Run(["--headless", "--frames", "30", "--data-dir", data], dir.Path, withDisplay: false);
        Assert.True(after.ExitCode == 0, after.ToString());
    }
}
