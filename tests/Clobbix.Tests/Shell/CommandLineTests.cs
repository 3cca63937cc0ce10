/*
 * Tests option handling in two ways: by calling CommandLine.Parse in this process, and by starting
 * the game and its tools as child processes to see exit status and output. Test lines are plain
 * strings with placeholders, which Args turns into argument lists. A refused line must name what
 * is allowed and must leave no folder behind. Another test holds the options printed by help
 * against the table in the readme. The class belongs to the OneAtATime collection.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Shell;

[Collection(OneAtATime.Name)]
public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case starts with its own folder; the
    /// checks that nothing was created depend on that.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Splits at single spaces, so no argument, the folder's path included, may hold one. {empty}
    /// travels through the split as a control character and becomes an empty string after it:
    /// "--data-dir {empty}" gives two arguments, the second empty. An empty line gives no
    /// arguments, where Split would give one. Fifo() is evaluated for every line that is not empty,
    /// so the pipe is created even when {fifo} is not used.
    /// </summary>
    private string[] Args(string line) =>
        line.Length == 0 ? [] : line.Replace("{dir}", _dir.Path).Replace("{fifo}", Fifo()).Replace("{empty}", "\u0001").Split(' ')
            .Select(a => a == "\u0001" ? "" : a).ToArray();

    /// <summary>
    /// Creates the pipe on the first call and returns the same path afterwards. It needs the mkfifo
    /// command on the machine.
    /// </summary>
    private string Fifo()
    {
        var path = _dir.File("pipe");
        if (!File.Exists(path))
        {
            using var p = Process.Start("mkfifo", path);
            p.WaitForExit();
        }
        return path;
    }

    /// <summary>
    /// The message has to be contained in the error, so some rows give the full sentence and others
    /// just the part that differs. The numbers lie right outside the ranges: 0 for --level, which
    /// starts at 1, 2147483648 for --frames, and port 0 for --connect.
    /// </summary>
    [Theory]
    [InlineData("--level -5", "--level needs a whole number from 1 to 2147483647, not '-5'")]
    [InlineData("--level 0", "from 1 to")]
    [InlineData("--seed abc", "--seed needs a whole number from 0 to 2147483647, not 'abc'")]
    [InlineData("--frames 1e99", "--frames needs a whole number from 0 to 2147483647, not '1e99'")]
    [InlineData("--frames 2147483648", "not '2147483648'")]
    [InlineData("--at-frame 1.5", "not '1.5'")]
    [InlineData("--levels {dir}/none.txt", "none.txt does not exist")]
    [InlineData("--levels /dev/zero", "/dev/zero is a device, not a regular file")]
    [InlineData("--levels {fifo}", "is a named pipe, not a regular file")]
    [InlineData("--config /dev/zero", "/dev/zero is a device")]
    [InlineData("--config {dir}", "is a folder, not a file")]
    [InlineData("--report {dir}/no/r.json", "--report: the folder")]
    [InlineData("--window 100x720", "--window needs WIDTHxHEIGHT with each side a whole number from 180 to 16384")]
    [InlineData("--window wide", "not 'wide'")]
    [InlineData("--stats {dir}/no/s.csv", "--stats: the folder")]
    [InlineData("--report {dir}", "is a folder")]
    [InlineData("--report {fifo}", "is a named pipe, not a regular file")]
    [InlineData("--stats {fifo}", "is a named pipe, not a regular file")]
    [InlineData("--report /dev/null", "/dev/null is a device, not a regular file")]
    [InlineData("--screenshot {fifo}", "--screenshot: ")]
    [InlineData("--headless --screenshot {dir}/s.png", "--screenshot needs the window")]
    [InlineData("--open nothing", "no such screen 'nothing'; one of shop, ")]
    [InlineData("--data-dir {empty}", "--data-dir needs a value")]
    [InlineData("--server-url foo", "--server-url: 'foo' is not an absolute http, https, ws, wss address")]
    [InlineData("--server-url file:///etc/passwd", "is not an absolute")]
    [InlineData("--bundle-url http://127.0.0.1/levels", "must end with \"/\"")]
    [InlineData("--bundle-url ftp://127.0.0.1/levels/", "is not an absolute http, https address")]
    [InlineData("--connect 127.0.0.1 --room a", "--connect needs HOST:PORT with a port from 1 to 65535, not '127.0.0.1'")]
    [InlineData("--connect 127.0.0.1:0 --room a", "not '127.0.0.1:0'")]
    [InlineData("--connect 127.0.0.1:7777", "--connect needs --room NAME")]
    [InlineData("--room a", "--room needs --connect HOST:PORT")]
    [InlineData("--connect 127.0.0.1:7777 --room a/b", "--room needs 1 to 32 letters, digits, '-' or '_', not 'a/b'")]
    [InlineData("--level", "--level")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void Wrong_values_are_refused_with_what_is_allowed(string line, string message)
    {
        var r = CommandLine.Parse(Args(line));
        Assert.NotNull(r.Error);
        Assert.Contains(message, r.Error);
        // The folder "no" is the missing parent in the rows for --report and --stats. Parsing may
        // check for it but must not create it.
        Assert.False(Directory.Exists(_dir.File("no")), "a folder was created for a refused option");
    }

    [Fact]
    public void Every_option_keeps_its_meaning()
    {
        // Input files have to exist before parsing, because a missing one is refused. The data
        // folder, the report and the stats file do not.
        File.WriteAllText(_dir.File("levels.txt"), "{}\n");
        File.WriteAllText(_dir.File("config.json"), "{}");
        var r = CommandLine.Parse(Args(
            "--headless --frames 600 --until-result --autoplay --levels {dir}/levels.txt --level 3 --test-game --seed 7 " +
            "--data-dir {dir}/data --config {dir}/config.json --server-url http://127.0.0.1:1/socket.io/ --bundle-url http://127.0.0.1:2/b/?k=1 " +
            "--report {dir}/r.json --stats {dir}/s.csv --open shop"));
        Assert.Null(r.Error);
        Assert.False(r.Help);
        // The seed is handed to both halves of the result, so it is checked here under Host and
        // below under Game.
        Assert.Equal((true, 600, 7, _dir.File("data"), _dir.File("r.json")), (r.Host.Headless, r.Host.Frames, r.Host.Seed, r.Host.DataDir, r.Host.ReportPath));
        var g = r.Game;
        Assert.Equal((true, true, true, 3, 7), (g.UntilResult, g.Autoplay, g.TestGame, g.Level, g.Seed));
        Assert.Equal((_dir.File("levels.txt"), _dir.File("config.json"), _dir.File("s.csv"), "shop"), (g.LevelsFile, g.ConfigFile, g.StatsFile, g.OpenDialog));
        // A query after the closing slash is accepted for the bundle address; a path that does not
        // end in a slash is refused in the test above.
        Assert.Equal(("http://127.0.0.1:1/socket.io/", "http://127.0.0.1:2/b/?k=1"), (g.ServerUrl, g.BundleUrl));

        // The folder "shots" does not exist and the line is still accepted, unlike --report and
        // --stats, which need their folder to be there.
        var shot = CommandLine.Parse(Args("--demo --screenshot {dir}/shots/s.png --at-frame 200"));
        Assert.Null(shot.Error);
        Assert.Equal((true, _dir.File("shots/s.png"), 200, false), (shot.Game.Demo, shot.Host.ScreenshotPath, shot.Host.ScreenshotFrame, shot.Host.Headless));
        // With no arguments at all, the frame for the screenshot is 60.
        Assert.Equal(60, CommandLine.Parse([]).Host.ScreenshotFrame);
        Assert.True(CommandLine.Parse(["--help"]).Help);
    }

    [Fact]
    public void A_refused_value_exits_with_status_2_and_the_reason()
    {
        // The data folder given here is a valid one, so the level is the sole reason for refusal.
        // The options must be checked before that folder is made, or the last assert fails.
        var r = ClobbixProcess.Run(["--level", "-5", "--data-dir", _dir.File("data")], _dir.Path, withDisplay: false);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--level needs a whole number from 1 to 2147483647, not '-5'.", r.Err);
        Assert.Contains("Usage", r.Err);
        Assert.False(Directory.Exists(_dir.File("data")), "the data folder was made for a run that never started");
    }

    /// <summary>
    /// --version and --help answer on standard output and exit 0 with no display and beside any other option:
    /// --version looked for a window (status 1 "No display found") and beside --headless was refused (status 2).
    /// </summary>
    [Theory]
    [InlineData("--version", "Clobbix 1.0.0")]
    [InlineData("--headless --version", "Clobbix 1.0.0")]
    [InlineData("--version --headless --frames 5 --data-dir {dir}/data", "Clobbix 1.0.0")]
    [InlineData("--help", "--data-dir")]
    [InlineData("--headless --help", "--data-dir")]
    public void Version_and_help_print_and_exit_0_without_a_display(string line, string printed)
    {
        var r = ClobbixProcess.Run(Args(line), _dir.Path, withDisplay: false, timeoutMs: 60_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(printed, r.Out);
        Assert.DoesNotContain("display", r.Err, StringComparison.OrdinalIgnoreCase);
        // Matters for the row that passes --data-dir: printing the version must end the run before
        // the data folder is set up.
        Assert.False(Directory.Exists(_dir.File("data")), "a data folder was made for a run that only printed");
    }

    /// <summary>
    /// The least a report needs from a game: it is finished from the start and adds nothing of its
    /// own.
    /// </summary>
    private sealed class NoGame : IGameApp
    {
        public bool Finished => true;
        public void Start(World world) { }
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() { }
    }

    /// <summary>A named pipe put where the report goes after the start is not opened at exit (the writer would wait for a reader for good).</summary>
    [Fact]
    public async Task A_report_whose_file_became_a_named_pipe_is_refused_at_exit()
    {
        // The path is set directly on the options, since Parse would refuse a pipe; this stands
        // for a file that was replaced after parsing.
        var options = new HostOptions { ReportPath = Fifo() };
        // Opening a pipe without a reader blocks, so the write runs on another thread, and after
        // 20 s the wait ends in a timeout that fails the test instead of hanging the run.
        bool written = await Task.Run(() => HostReport.Write(options, new NoGame(), 1, new FrameStats())).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(written);
    }

    /// <summary>
    /// Takes the first long option of an indented help line. The optional group skips the short
    /// forms printed before --help, and the name ends at the first character that is not a small
    /// letter or a hyphen.
    /// </summary>
    [GeneratedRegex(@"^\s+(?:-\?, -h, )?(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex HelpOption();

    /// <summary>
    /// Takes the option name that opens a table row, right after the backtick, and leaves out any
    /// value name that follows it.
    /// </summary>
    [GeneratedRegex(@"^\| `(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex ReadmeOption();

    [Fact]
    public void The_readme_table_lists_the_options_of_help()
    {
        var help = ClobbixProcess.Run(["--help"], _dir.Path, withDisplay: false);
        Assert.True(help.ExitCode == 0, help.ToString());
        var fromHelp = HelpOption().Matches(help.Out).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Contains("--levels", fromHelp);
        // Walks up from the test binaries to the folder that holds the solution file, where the
        // readme lies. Reaching the top without finding it leaves null, which the assert reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Clobbix.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        var options = readme[readme.IndexOf("## Options", StringComparison.Ordinal)..];
        // Ends the section at the next heading of the same level. One has to follow, because
        // without it IndexOf gives -1 and the slice throws.
        options = options[..options.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        var fromReadme = ReadmeOption().Matches(options).Select(m => m.Groups[1].Value).ToHashSet();
        // Both sets are sorted and compared in full, so an option missing on either side fails the
        // test.
        Assert.Equal(fromHelp.Order(), fromReadme.Order());
    }

    /// <summary>
    /// Rows hold the tool, its line and a part of the expected error. The placeholders stay
    /// unreplaced here, because a static property has no test folder; Args fills them in when the
    /// case runs.
    /// </summary>
    public static TheoryData<string, string, string> ToolLines => new()
    {
        { "Clobbix.BundlePublisher.dll", "--levels {dir}/none.txt --out {dir}/www", "none.txt does not exist" },
        { "Clobbix.BundlePublisher.dll", "--levels /dev/zero --out {dir}/www", "/dev/zero is a device" },
        { "Clobbix.BundlePublisher.dll", "--out {dir}/www", "'--levels' is required" },
        { "Clobbix.PrefsWriter.dll", "{dir}/p.db 1e9", "first-index needs a whole number from 0" },
        { "Clobbix.PrefsWriter.dll", "{dir}/p.db", "first-index" },
        { "Clobbix.SaveDriver.dll", "{dir}/data 7 -1", "frames needs a whole number from 0 to 2147483647, not '-1'" },
        { "Clobbix.SaveDriver.dll", "{dir}/data seven", "seed needs a whole number" },
    };

    [Theory]
    [MemberData(nameof(ToolLines))]
    public async Task Tools_refuse_wrong_values_with_status_2(string tool, string line, string message)
    {
        var (code, stdout, stderr) = await RunTool(tool, line);
        Assert.True(code == 2, $"{tool} {line}: exit {code}\n{stderr}\n{stdout}");
        Assert.Contains(message, stderr);
        // These are the output folders named in the rows, so their absence shows that the tool
        // refused the line before starting its work.
        Assert.False(Directory.Exists(_dir.File("www")) || Directory.Exists(_dir.File("data")), "a refused command line made a folder");
    }

    /// <summary>A tool's --version answers even though its required arguments are missing (it was refused for them).</summary>
    [Theory]
    [InlineData("BundlePublisher")]
    [InlineData("PrefsWriter")]
    [InlineData("SaveDriver")]
    public async Task Tools_print_their_version(string tool)
    {
        var (code, stdout, stderr) = await RunTool($"Clobbix.{tool}.dll", "--version");
        Assert.True(code == 0, $"{tool} --version: exit {code}\n{stderr}\n{stdout}");
        Assert.Equal($"Clobbix.{tool} 1.0.0", stdout.Trim());
    }

    /// <summary>
    /// Runs a tool from the folder of the test binaries, using the dotnet host named in
    /// DOTNET_HOST_PATH when it is set and the one on the path otherwise. Returns the exit code
    /// with everything the tool wrote.
    /// </summary>
    private async Task<(int code, string stdout, string stderr)> RunTool(string tool, string line)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool));
        foreach (var a in Args(line)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start: a tool that fills one pipe while nobody reads it
        // would block and not exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            // After 60 s the tool is ended together with any processes it started, and rethrowing
            // lets the timeout fail the test.
            p.Kill(entireProcessTree: true);
            throw;
        }
        return (p.ExitCode, await output, await err);
    }
}
