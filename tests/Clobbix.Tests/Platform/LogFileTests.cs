using Clobbix.Tests.Prefs;

namespace Clobbix.Tests.PlatformTests;

/// <summary>The log file stays bounded whatever the game throws at it: long lines, floods, endless runs.</summary>
[Collection(OneAtATime.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _path;

    public LogFileTests()
    {
        _path = _dir.File(Path.Combine("logs", "clobbix.log"));
        Log.OpenFile(_path);
    }

    /// <summary>
    /// The log and the analytics events are appended to files of the data folder. A named pipe there blocked the
    /// game at its first line until someone read it; a folder or a device takes nothing. Neither is opened.
    /// </summary>
    [Theory]
    [InlineData("log", "pipe")]
    [InlineData("log", "folder")]
    [InlineData("events", "pipe")]
    [InlineData("events", "link to /dev/zero")]
    public async Task A_file_the_game_appends_to_that_is_no_regular_file_is_left_alone(string file, string what)
    {
        Log.CloseFile();
        var odd = _dir.File(file == "log" ? "odd.log" : Path.Combine("analytics", "events.jsonl"));
        Directory.CreateDirectory(Path.GetDirectoryName(odd)!);
        switch (what)
        {
            case "pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", odd)) p.WaitForExit();
                Assert.True(File.Exists(odd));
                break;
            case "folder": Directory.CreateDirectory(odd); break;
            default: File.CreateSymbolicLink(odd, what["link to ".Length..]); break;
        }
        using (var log = new LogCapture(ownRun: false))
        {
            await Task.Run(() =>
            {
                if (file == "log") Log.OpenFile(odd);
                else new Clobbix.Platform.Services.AnalyticsSdk(odd, Clobbix.Platform.Services.JsonRemoteValueSource.None(), () => null).LogEvent("level_start", []);
            }).WaitAsync(TimeSpan.FromSeconds(20));
            if (file != "log") Assert.Contains(log.Lines, l => l.Contains("'level_start' not written") && l.Contains(odd));
        }
        if (file == "log") Assert.Null(Log.FilePath);
    }

    [Fact]
    public void A_huge_message_is_cut_and_says_how_long_it_was()
    {
        Log.Warn("Level line not read: " + new string('x', 10_000_000));
        Log.CloseFile();
        // Other tests' background work may log meanwhile: look at our line only.
        var line = Assert.Single(File.ReadAllLines(_path), l => l.Contains("Level line not read"));
        Assert.True(line.Length < Log.MaxLineChars + 200, $"{line.Length} characters written");
        Assert.Contains("10,000,021 characters in all", line);
    }

    [Fact]
    public void The_file_rotates_through_a_few_files_of_a_few_megabytes()
    {
        var text = new string('y', 1500);
        for (int i = 0; i < 20_000; i++) Log.Info($"line {i} {text}"); // about 30 MB
        Log.Info("the last line");
        Log.CloseFile();
        var files = Directory.GetFiles(Path.GetDirectoryName(_path)!);
        Array.Sort(files, StringComparer.Ordinal);
        Assert.Equal([_path, _path + ".1", _path + ".2", _path + ".3"], files);
        foreach (var f in files) Assert.True(new FileInfo(f).Length <= Log.MaxFileBytes + 4096, $"{f}: {new FileInfo(f).Length} bytes");
        Assert.EndsWith("the last line", File.ReadAllLines(_path)[^1]);
        Assert.Contains("line 19999 ", File.ReadAllText(_path) + File.ReadAllText(_path + ".1"));
    }

    [Fact]
    public void A_failure_that_repeats_is_written_once_then_counted()
    {
        int heard;
        using (var log = new LogCapture(keep: (_, m) => m.StartsWith("Socket: handler of 'msg' failed", StringComparison.Ordinal)))
        {
            for (int i = 0; i < 5000; i++)
                Log.Error($"Socket: handler of 'msg' failed: System.FormatException: bad value\n   at Somewhere.Handle(payload {i})\n   at Elsewhere()");
            Log.Warn("something else");
            heard = log.Lines.Count;
        }
        Log.CloseFile();
        Assert.Equal(5000, heard); // listeners still hear every one
        var lines = File.ReadAllLines(_path);
        Assert.Single(lines, l => l.Contains("at Somewhere.Handle"));
        Assert.Single(lines, l => l.Contains("Socket: handler of 'msg' failed") && l.Contains("[repeated 4,999 more times"));
        Assert.Contains(lines, l => l.EndsWith("something else", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reports that share a long start and differ further on are different lines: each is written. They used
    /// to fold into a "[repeated ...]" count of the first one when their first 96 characters matched.
    /// </summary>
    [Theory]
    [InlineData("ConnectionManager: Send message: CS_LOG_LEVEL | {\"playerId\":\"PID_0123456789\",\"type\":\"LevelStart\",\"level\":1,\"data\":0}",
        "ConnectionManager: Send message: CS_LOG_LEVEL | {\"playerId\":\"PID_0123456789\",\"type\":\"LevelStart\",\"level\":6,\"data\":0}")]
    [InlineData("ConnectionManager: Send message: CS_LOG_ADS | {\"playerId\":\"PID_0123456789\",\"type\":1,\"placement\":\"BtnReward_DialogWin\",\"des\":\"Eligible\"}",
        "ConnectionManager: Send message: CS_LOG_ADS | {\"playerId\":\"PID_0123456789\",\"type\":1,\"placement\":\"BtnReward_DialogWin\",\"des\":\"Complete\"}")]
    public void Two_lines_that_differ_past_their_first_96_characters_are_both_written(string first, string second)
    {
        Assert.True(first.Length > 100 && first[..97] == second[..97], "the fixture's lines share their first 97 characters");
        Log.Info(first);
        Log.Info(second);
        Log.Info(first); // this one is a repeat
        Log.CloseFile();
        var lines = File.ReadAllLines(_path);
        Assert.Single(lines, l => l.EndsWith(first, StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith(second, StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(first + " [repeated 1 more time"));
        Assert.DoesNotContain(lines, l => l.Contains(second + " [repeated"));
    }

    public void Dispose()
    {
        Log.CloseFile();
        _dir.Dispose();
    }
}
