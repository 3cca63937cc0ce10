/*
 * Checks the level tool's curve command from its arguments to the printed table and the PNG chart,
 * and the reading and statistics beneath it. The command tests call LevelToolCli.Run inside the
 * test process with string writers for output and errors, and judge the exit code and the text.
 * MatchRunner.Read and LevelStats.From are also fed directly with made-up reports, so their
 * figures can be worked out by hand. Level files and charts go to temporary folders that are
 * deleted afterwards.
 */
using Clobbix.LevelTool;
using Clobbix.LevelTool.Curve;
using SkiaSharp;

namespace Clobbix.Tests.Arena;

public sealed class LevelCurveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own and cases
    /// cannot meet each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-curve-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not turn a passed test into
        // a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a list of two levels on the same open 5x5 field that differ only in having one bot or
    /// two, and returns its path.
    /// </summary>
    private string TwoLevels()
    {
        // Every tile may be a start tile (decorStep 0), so the bots find room more than 6 units away.
        var open = LevelMask.Parse(["#####", "#####", "#####", "#####", "#####"]);
        string settings(int bots) => "{\"enemy\":{\"num\":" + bots + ",\"probKillPlayer\":5,\"minSpeed\":2,\"maxSpeed\":3,\"minDelayToAttack\":1,\"maxDelayToAttack\":1.5},\"decorStep\":0}";
        var path = Path.Combine(_dir, "two.txt");
        File.WriteAllText(path, open.ToLevelLine(settings(1)) + "\n" + open.ToLevelLine(settings(2)));
        return path;
    }

    [Fact]
    public void Curve_plays_each_level_over_the_seeds_prints_a_row_per_level_and_draws_the_chart()
    {
        var png = Path.Combine(_dir, "curve.png");
        var output = new StringWriter();
        var error = new StringWriter();
        // Two seeds from 1001 on give seeds 1001 and 1002; with two levels that makes the 4
        // matches checked below.
        int code = LevelToolCli.Run(["curve", TwoLevels(), "--seeds", "2", "--first-seed", "1001", "--out", png], output, error);
        Assert.True(code == 0, $"exit {code}\n{error}\n{output}");

        // Skips the table's two heading lines. Each row starts with a bar, so the split leaves an
        // empty cell 0 and the real columns count from 1.
        var rows = output.ToString().Split('\n').Where(l => l.StartsWith('|')).Skip(2).Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToList();
        Assert.Equal(2, rows.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((i + 1).ToString(), rows[i][1]);
            Assert.Equal("5x5", rows[i][2]);
            // The bot count equals the level number in this list: one bot in level 1, two in level
            // 2.
            Assert.Equal((i + 1).ToString(), rows[i][3]);
            int rate = int.Parse(rows[i][4]);
            Assert.InRange(rate, 0, 100);
            // Two matches, each won or lost: the rate is 0, 50 or 100 and some median is given.
            Assert.Contains(rate, new[] { 0, 50, 100 });
            Assert.InRange(int.Parse(rows[i][5]), 0, 100 - rate); // lost in the first 5 s: some of the losses at most
            Assert.True(rows[i][6] != "-" || rows[i][7] != "-");
            Assert.Equal("0", rows[i][10]);
        }
        Assert.Contains("4 matches (2 seeds a level, seeds 1001 to 1002)", output.ToString());
        // Progress goes to the error writer, which keeps the table on the output free of it.
        Assert.Contains("4/4 matches", error.ToString());

        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((CurveChart.WIDTH, CurveChart.HEIGHT), (bitmap.Width, bitmap.Height));
        // Samples every seventh pixel in both directions; more than five colours tells a drawn
        // chart from a blank picture.
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < bitmap.Height; y += 7)
            for (int x = 0; x < bitmap.Width; x += 7) colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 5, $"the chart has {colours.Count} colours");
    }

    [Fact]
    public void A_report_names_the_outcome_and_a_report_of_another_level_is_a_failed_run()
    {
        // Level 3 and seed 7 are what was asked for; the report must name the same level to be
        // accepted.
        var won = MatchRunner.Read(3, 7, "{\"matchState\":\"WIN\",\"matchLevel\":3,\"timePlayed\":12.5,\"coinsCollected\":9,\"kills\":4}");
        Assert.Equal(new MatchResult(3, 7, MatchOutcome.Win, 12.5, 9, 4, null), won);
        Assert.Equal(MatchOutcome.Loss, MatchRunner.Read(3, 7, "{\"matchState\":\"OVER\",\"matchLevel\":3}").outcome);
        Assert.Equal(MatchOutcome.Unfinished, MatchRunner.Read(3, 7, "{\"matchState\":\"PLAY\",\"matchLevel\":3}").outcome);
        // The report says WIN but for level 1 while level 3 was asked for, so the run counts as
        // failed and not as a win.
        Assert.Equal(MatchOutcome.Failed, MatchRunner.Read(3, 7, "{\"matchState\":\"WIN\",\"matchLevel\":1}").outcome);
        // Unreadable text becomes a failed result instead of an exception, so one broken run does
        // not stop the others.
        Assert.Equal(MatchOutcome.Failed, MatchRunner.Read(3, 7, "not json").outcome);

        // Two wins (12.5 s with 9 coins, 20 s with 13), two losses (8 s and 4.9 s) and one failed
        // run. The median of the winners' coins is (9 + 13) / 2 = 11; with the losers' zeros it
        // would be 4.5.
        var s = LevelStats.From(3, 4, 5, 6, [won, won with { seconds = 20, coins = 13 }, won with { outcome = MatchOutcome.Loss, seconds = 8, coins = 0 },
            won with { outcome = MatchOutcome.Loss, seconds = 4.9, coins = 0 }, won with { outcome = MatchOutcome.Failed, error = "x" }]);
        Assert.Equal((2, 2, 1), (s.wins, s.losses, s.failed));
        // The failed run is left out of the base: 2 wins of 4 played give 50, where 2 of 5 would
        // give 40.
        Assert.Equal(50.0, s.WinRate, 6);
        // Lost within the first 5 s of play: one of the four played.
        Assert.Equal((1, 25.0), (s.earlyLosses, s.EarlyLossRate));
        // With two values the median is their mean: (12.5 + 20) / 2 = 16.25 and (8 + 4.9) / 2 =
        // 6.45.
        Assert.Equal((16.25, 6.45), (s.winSeconds, s.lossSeconds));
        // The coins of the won matches: a lost match keeps none, and counting it would pull the figure down.
        Assert.Equal(11.0, s.medianCoins);
    }

    /// <summary>
    /// The level file is valid in each row, so the one option is the only thing to refuse. The
    /// value 0 is a whole number and gets past the first check, to be refused by the range.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "abc", "--seeds needs a whole number")]
    [InlineData("--seeds", "1e99", "--seeds needs a whole number")]
    [InlineData("--seeds", "0", "from 1 to 1000")]
    [InlineData("--jobs", "-2", "--jobs needs a whole number")]
    [InlineData("--level", "-5", "--level needs a whole number")]
    [InlineData("--out", "chart.jpg", "PNG")]
    public void A_bad_value_is_named_and_ends_with_status_2(string option, string value, string message)
    {
        var error = new StringWriter();
        int code = LevelToolCli.Run(["curve", TwoLevels(), option, value], new StringWriter(), error);
        Assert.Equal(LevelToolCli.USAGE_ERROR, code);
        Assert.Contains(message, error.ToString());
    }

    /// <summary>A named pipe as the chart would hold the tool at the end of its long run: refused at the start.</summary>
    [Fact]
    public void A_chart_file_that_is_a_named_pipe_is_refused_at_the_start()
    {
        var dir = Directory.CreateTempSubdirectory("clobbix-curve-out-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "chart.png");
            // Needs the Unix command mkfifo. Waiting for its exit makes sure the pipe exists
            // before the tool looks at the path.
            using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
            var error = new StringWriter();
            Assert.Equal(LevelToolCli.USAGE_ERROR, LevelToolCli.Run(["curve", TwoLevels(), "--out", fifo], new StringWriter(), error));
            Assert.Contains("is a named pipe, not a regular file", error.ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("curve")]
    [InlineData("check")]
    [InlineData("show")]
    public void A_level_file_that_does_not_exist_ends_with_status_2(string command)
    {
        var error = new StringWriter();
        // The show command also takes a level number, so it gets one and the missing file is left
        // as the only error.
        string[] args = command == "show" ? [command, "/no/such/levels", "1"] : [command, "/no/such/levels"];
        Assert.Equal(LevelToolCli.USAGE_ERROR, LevelToolCli.Run(args, new StringWriter(), error));
        Assert.Contains("no file", error.ToString());
    }

    [Fact]
    public void Help_lists_every_command_and_curve_options_with_their_text()
    {
        var output = new StringWriter();
        Assert.Equal(0, LevelToolCli.Run(["curve", "--help"], output, new StringWriter()));
        foreach (var o in new[] { "--seeds", "--out", "--jobs", "--level", "--game" }) Assert.Contains(o, output.ToString());
        // A fresh writer, so the names cannot be found in the help text of the first call.
        output = new StringWriter();
        Assert.Equal(0, LevelToolCli.Run(["--help"], output, new StringWriter()));
        foreach (var c in new[] { "make", "build", "check", "show", "curve" }) Assert.Contains(c, output.ToString());
    }
}
