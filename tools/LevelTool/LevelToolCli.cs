/*
 * Turns command-line arguments into calls on the mask, source, checker and curve code. Run builds
 * the command tree, parses, and stops with a usage error before any action runs if the parser, a
 * validator or a custom parser added an error. Otherwise it invokes the chosen command's action,
 * whose return value becomes the exit status. Each factory method below declares one command's
 * arguments together with its action, so actions can rely on values that have passed validation.
 * Expected file and format exceptions are left to Run, which prints their message.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Clobbix.Game;
using Clobbix.LevelTool.Curve;

namespace Clobbix.LevelTool;

/// <summary>
/// The tool's command line: make, build, check, show and curve. Status 0 when all went well, 1 when
/// the levels have problems or a file could not be read or written, 2 for a wrong command line.
/// </summary>
public static class LevelToolCli
{
    public const int USAGE_ERROR = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build(output, error);
        // Values may start with '@' (settings from a file), so no response files.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine(e.Message);
            error.WriteLine("Run LevelTool --help for the commands and their options.");
            return USAGE_ERROR;
        }
        try
        {
            // The library's own exception handler is off so that exceptions reach the catch below
            // and are shown as one plain message. Types not listed there pass on to the caller.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
    }

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("LevelTool - makes, checks and measures Clobbix level files.");
        root.Subcommands.Add(Make(output));
        root.Subcommands.Add(BuildCommand(output, error));
        root.Subcommands.Add(CheckCommand(output));
        root.Subcommands.Add(Show(output, error));
        root.Subcommands.Add(CurveCommandLine(output, error));
        return root;
    }

    private static Argument<FileInfo> ExistingFile(string name, string description)
    {
        var a = new Argument<FileInfo>(name) { Description = description };
        // The check runs while parsing, so a wrong path is reported together with other
        // command-line errors. The value is null when the argument was left out, which the parser
        // reports by itself. A folder is refused as well, since FileInfo.Exists is false for one.
        a.Validators.Add(r =>
        {
            var f = r.GetValueOrDefault<FileInfo>();
            if (f != null && !f.Exists) r.AddError($"{name}: there is no file {f.FullName}.");
        });
        return a;
    }

    /// <summary>A whole number in a range; a fraction, 1e99 or a word is an error that says what would do.</summary>
    private static int WholeNumber(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Only digits with an optional leading sign get through, whatever the machine's culture:
        // "1.5", "1,000" and "3000000000" (too big for an int) all fail. With --seeds 0 the text
        // parses but 0 is below 1, so the range message is added. The min returned after an error
        // is just a filler, as Run stops before an action reads it.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        r.AddError(max == int.MaxValue ? $"{name} needs a whole number from {min} up, not '{text}'." : $"{name} needs a whole number from {min} to {max}, not '{text}'.");
        return min;
    }

    /// <summary>
    /// Takes one token per value, so --level 3 --level 7 gives [3, 7] in the order typed. One bad
    /// token refuses the whole option.
    /// </summary>
    private static int[] WholeNumbers(ArgumentResult r, string name, int min, int max)
    {
        var values = new int[r.Tokens.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var text = r.Tokens[i].Value;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) values[i] = n;
            else { r.AddError($"{name} needs a whole number from {min} up, not '{text}'."); return []; }
        }
        return values;
    }

    private static Command Make(TextWriter output)
    {
        var mask = ExistingFile("MASKFILE", "the land mask: '#' land, '.' water; the top line is the far side of the arena");
        var settings = new Argument<string>("SETTINGS")
        {
            Description = "the level's settings as JSON text, or @FILE to read them from a file",
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => "{}",
        };
        var c = new Command("make", "Writes one level line made from a mask and settings.") { mask, settings };
        c.SetAction(p =>
        {
            var m = LevelMask.Parse(File.ReadAllLines(p.GetValue(mask)!.FullName));
            var s = p.GetValue(settings)!;
            if (s.StartsWith('@')) s = File.ReadAllText(s[1..]);
            output.WriteLine(m.ToLevelLine(s));
            return 0;
        });
        return c;
    }

    private static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var source = ExistingFile("SOURCE", "a source of many levels: 'level' and settings JSON, then the mask lines");
        var outFile = new Argument<FileInfo>("OUT") { Description = "the level file to write (one JSON line per level)" };
        var c = new Command("build", "Builds a level file from a source of many levels; writes nothing if a level has a problem.") { source, outFile };
        c.SetAction(p =>
        {
            var levels = LevelSource.Build(File.ReadAllText(p.GetValue(source)!.FullName));
            var text = LevelSource.Join(levels);
            // The joined text is checked, not the separate levels, so a problem's line number is
            // the line it would have in the written file. The write comes after this check; on a
            // problem, or a FormatException from LevelSource.Build, an existing target stays as it
            // was.
            var problems = LevelChecker.Check(text);
            var target = p.GetValue(outFile)!.FullName;
            foreach (var pr in problems) error.WriteLine(pr);
            if (problems.Count > 0) { error.WriteLine($"{problems.Count} problem(s); {target} not written."); return 1; }
            File.WriteAllText(target, text);
            output.WriteLine($"{levels.Count} levels written to {target}.");
            return 0;
        });
        return c;
    }

    private static Command CheckCommand(TextWriter output)
    {
        var file = ExistingFile("FILE", "the level file to check");
        var c = new Command("check", "Names the line and cell of every problem of a level file; status 1 if there is any.") { file };
        // The problems are this command's result and go to output, whereas build sends them to
        // error.
        c.SetAction(p =>
        {
            var problems = LevelChecker.Check(File.ReadAllText(p.GetValue(file)!.FullName));
            foreach (var pr in problems) output.WriteLine(pr);
            output.WriteLine(problems.Count == 0 ? "No problems." : $"{problems.Count} problem(s).");
            return problems.Count == 0 ? 0 : 1;
        });
        return c;
    }

    private static Command Show(TextWriter output, TextWriter error)
    {
        var file = ExistingFile("FILE", "the level file");
        var n = new Argument<int>("N") { Description = "the level to draw, from 1", CustomParser = r => WholeNumber(r, "N", 1, int.MaxValue) };
        var c = new Command("show", "Draws the land mask of one level.") { file, n };
        c.SetAction(p =>
        {
            var lines = File.ReadAllText(p.GetValue(file)!.FullName).Split('\n');
            int level = p.GetValue(n);
            // The upper bound can't be checked while parsing, as it depends on the file's content.
            // Level N is element N - 1 of the split text, and a line feed at the end of the file
            // counts as one more, empty, level.
            if (level > lines.Length) { error.WriteLine($"There are {lines.Length} levels."); return 1; }
            if (!MapDataReader.TryRead(lines[level - 1], out var data, out var problem)) { error.WriteLine($"Level {level}: {problem}"); return 1; }
            // The drawing tells land from water but not one border piece from another, so a level
            // with wrong pieces can look right here; check finds those.
            output.WriteLine(LevelMask.FromPlatform(data.platform).Draw());
            return 0;
        });
        return c;
    }

    private static Command CurveCommandLine(TextWriter output, TextWriter error)
    {
        var file = ExistingFile("LEVELS", "the level file to play");
        var seeds = new Option<int>("--seeds")
        {
            Description = "matches per level, each with its own seed (1 to 1000)", HelpName = "N",
            DefaultValueFactory = _ => 30, CustomParser = r => WholeNumber(r, "--seeds", 1, 1000),
        };
        // The upper limit leaves room for the largest --seeds: 2147482647 + 1000 is exactly
        // int.MaxValue, so counting up from the first seed can't overflow.
        var firstSeed = new Option<int>("--first-seed")
        {
            Description = "the first seed (default 1): judge a tuning on seeds it never saw, e.g. --first-seed 1001", HelpName = "N",
            DefaultValueFactory = _ => 1, CustomParser = r => WholeNumber(r, "--first-seed", 0, int.MaxValue - 1000),
        };
        var png = new Option<FileInfo?>("--out") { Description = "also draw the curve as a PNG chart into this file", HelpName = "FILE.png" };
        // A bad chart path is refused here, before the matches are played, rather than after a
        // long run when the chart is due.
        png.Validators.Add(r =>
        {
            var f = r.GetValueOrDefault<FileInfo?>();
            if (f == null) return;
            if (!f.Name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--out: the chart is a PNG; name it .png, not {f.Name}.");
            else if (Directory.Exists(f.FullName)) r.AddError($"--out: {f.FullName} is a folder.");
            else if (Clobbix.Platform.UserFile.NotRegular(f.FullName) is string kind) r.AddError($"--out: {kind}."); // a pipe would hold the tool at the end of a long run
        });
        var jobs = new Option<int>("--jobs")
        {
            Description = "matches played at the same time, 1 to 256 (default: one per core)", HelpName = "N",
            DefaultValueFactory = _ => Environment.ProcessorCount, CustomParser = r => WholeNumber(r, "--jobs", 1, 256),
        };
        var only = new Option<int[]>("--level")
        {
            Description = "play only this level, from 1 (may be given more than once)", HelpName = "N",
            CustomParser = r => WholeNumbers(r, "--level", 1, int.MaxValue),
        };
        var game = new Option<FileInfo?>("--game") { Description = "the built game to play with (default: the Clobbix.dll beside this tool)", HelpName = "Clobbix.dll" };
        game.Validators.Add(r =>
        {
            var f = r.GetValueOrDefault<FileInfo?>();
            if (f != null && !f.Exists) r.AddError($"--game: there is no file {f.FullName}.");
        });
        var c = new Command("curve", "Plays every level headless with the autoplayer over many seeds and prints, per level, the win rate, "
            + "the median seconds of play of won and lost matches, the bots and the coins a won match collected.") { file, seeds, firstSeed, png, jobs, only, game };
        // Paths are passed in full because the child games run in folders of their own. Options
        // left out arrive as null for the chart and the game, and as an empty array for the
        // levels. Redrawing in place needs a terminal, so it is asked for when error is the
        // console's own stream and not redirected; a log or another writer gets whole lines. The
        // token lets a cancelled command stop its matches.
        c.SetAction(async (p, ct) => await CurveCommand.RunAsync(new CurveCommand.Options
        {
            LevelsFile = p.GetValue(file)!.FullName,
            Seeds = p.GetValue(seeds),
            FirstSeed = p.GetValue(firstSeed),
            OutPng = p.GetValue(png)?.FullName,
            Jobs = p.GetValue(jobs),
            Only = p.GetValue(only) ?? [],
            GameDll = p.GetValue(game)?.FullName,
        }, output, error, progressInPlace: ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected, ct));
        return c;
    }
}
