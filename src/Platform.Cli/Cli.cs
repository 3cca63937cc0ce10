using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Clobbix.Platform;

/// <summary>
/// Options for the game's and the tools' command lines, each checking its value as it is parsed so that a
/// wrong value is named with what would be accepted, and the one parse-help-error flow they share
/// (status 0 for help, 2 for a wrong command line).
/// </summary>
public static class Cli
{
    public const int UsageError = 2;
    private const int HelpWidth = 100;

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; anything else (a fraction, 1e99, words) is an error saying so.</summary>
    public static Option<int?> WholeNumber(string name, string description, int min, int max = int.MaxValue, string valueName = "N")
    {
        var o = new Option<int?>(name) { Description = description, HelpName = valueName };
        o.CustomParser = r => ParseWholeNumber(r, name, min, max);
        return o;
    }

    /// <summary>A positional whole number, checked as <see cref="WholeNumber"/> is.</summary>
    public static Argument<long> WholeNumberArgument(string name, string description, long min, long max = long.MaxValue)
    {
        var a = new Argument<long>(name) { Description = description };
        a.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max) return n;
            r.AddError($"{name} needs a whole number from {min} to {max}, not '{text}'.");
            return 0;
        };
        return a;
    }

    /// <summary>A file to read: it must exist and be a regular file (not a folder, a device or a named pipe).</summary>
    public static Option<string?> InputFile(string name, string description, string valueName = "FILE")
    {
        var o = new Option<string?>(name) { Description = description, HelpName = valueName };
        o.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            var problem = UserFile.Problem(path);
            if (problem != null) r.AddError($"{name}: {problem}.");
        });
        return o;
    }

    /// <summary>A file to write: its folder must already exist (nothing is created on a guess), and what is there must be a regular file or nothing.</summary>
    public static Option<string?> OutputFile(string name, string description, string valueName = "FILE")
    {
        var o = new Option<string?>(name) { Description = description, HelpName = valueName };
        o.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null) return;
            var problem = OutputProblem(path);
            if (problem != null) r.AddError($"{name}: {problem}.");
        });
        return o;
    }

    /// <summary>Null when a file can be written at <paramref name="path"/> without creating folders; else why not.</summary>
    public static string? OutputProblem(string path)
    {
        if (path.Length == 0) return "no file named";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path"; }
        if (Directory.Exists(full)) return $"{path} is a folder";
        // Only a regular file is overwritten: a named pipe would hold the game until someone read it, a device
        // would swallow the figures.
        if (UserFile.NotRegular(full) is string kind) return kind;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        return null;
    }

    /// <summary>A text value; an empty one is refused (an empty path would quietly mean the working folder).</summary>
    public static Option<string?> Text(string name, string description, string valueName)
    {
        var o = new Option<string?>(name) { Description = description, HelpName = valueName };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Length == 0) r.AddError($"{name} needs a value, not an empty text.");
        });
        return o;
    }

    /// <summary>An absolute address with one of <paramref name="schemes"/>; a <paramref name="folder"/> address must end its path with "/".</summary>
    public static Option<string?> Address(string name, string description, IReadOnlyList<string> schemes, bool folder = false)
    {
        var o = new Option<string?>(name) { Description = description, HelpName = "URL" };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            var v = r.Tokens[0].Value;
            bool known = Uri.TryCreate(v, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host);
            if (!known || !schemes.Contains(uri!.Scheme))
                r.AddError($"{name}: '{v}' is not an absolute {string.Join(", ", schemes)} address.");
            else if (folder && !uri.AbsolutePath.EndsWith('/'))
                r.AddError($"{name}: '{v}' is a folder address and must end with \"/\".");
        });
        return o;
    }

    /// <summary>One of a fixed list of words.</summary>
    public static Option<string?> OneOf(string name, string description, string valueName, IReadOnlyList<string> words)
    {
        var o = new Option<string?>(name) { Description = description, HelpName = valueName };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            var v = r.Tokens[0].Value;
            for (int i = 0; i < words.Count; i++) if (words[i] == v) return;
            r.AddError($"{name}: no such {valueName.ToLowerInvariant()} '{v}'; one of {string.Join(", ", words)}.");
        });
        return o;
    }

    /// <summary>The help text of <paramref name="command"/>, the same whatever the terminal's width.</summary>
    public static string Help(Command command)
    {
        foreach (var o in command.Options)
            if (o is HelpOption { Action: HelpAction help }) help.MaxWidth = HelpWidth;
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = sw, Error = sw });
        return sw.ToString().TrimEnd() + Environment.NewLine;
    }

    /// <summary>What a command line asked: help, the version, an error message, or values to read from <see cref="Result"/>.</summary>
    public sealed class Parsed(ParseResult result, bool help, string? error, bool version = false)
    {
        public ParseResult Result { get; } = result;
        public bool Help { get; } = help;
        public bool Version { get; } = version;
        public string? Error { get; } = error;
    }

    /// <summary>The program's name and version, as --version prints it.</summary>
    public static string VersionLine(RootCommand root) => $"{root.Name} {VersionText}";

    private static string VersionText =>
        (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(Cli).Assembly).GetName().Version?.ToString(3) ?? "1.0.0";

    private static readonly object _versionGate = new();

    // The parser's own --version refuses any other option beside it ("--headless --version" was an error) and
    // leaves printing to an invocation we never make. A plain flag in its place prints the version whatever
    // else the line holds, before anything opens a window or a data folder.
    private static Option<bool> VersionFlag(RootCommand root)
    {
        lock (_versionGate)
        {
            Option<bool>? flag = null;
            for (int i = root.Options.Count - 1; i >= 0; i--)
            {
                if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
                else if (root.Options[i] is Option<bool> { Name: "--version" } own) flag = own;
            }
            if (flag == null)
            {
                flag = Flag("--version", "print the version and exit");
                root.Options.Add(flag);
            }
            return flag;
        }
    }

    /// <summary>Parses without touching the console; @files are not expanded (a value may start with @).</summary>
    public static Parsed Parse(RootCommand root, IReadOnlyList<string> args)
    {
        var versionFlag = VersionFlag(root);
        var pr = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // --version answers whatever else is missing or wrong (a tool's required arguments).
        if (pr.Action is not HelpAction && AskedVersion(pr, versionFlag)) return new Parsed(pr, false, null, version: true);
        if (pr.Errors.Count > 0)
        {
            var lines = new List<string>(pr.Errors.Count);
            foreach (var e in pr.Errors) lines.Add(e.Message);
            return new Parsed(pr, false, string.Join(Environment.NewLine, lines));
        }
        return new Parsed(pr, pr.Action is HelpAction, null);
    }

    private static bool AskedVersion(ParseResult pr, Option<bool> flag)
    {
        try { return pr.GetValue(flag); }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The usual flow: help or the version on stdout (status 0), an error with the help on stderr (status 2), else
    /// <paramref name="run"/>. <paramref name="check"/> may refuse combinations of options with a message.
    /// </summary>
    public static int Run(RootCommand root, string[] args, Func<ParseResult, int> run, Func<ParseResult, string?>? check = null)
    {
        var p = Parse(root, args);
        if (p.Version)
        {
            Console.Out.WriteLine(VersionLine(root));
            return 0;
        }
        var error = p.Error ?? (p.Help ? null : check?.Invoke(p.Result));
        if (p.Help && error == null)
        {
            Console.Out.Write(Help(root));
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.Write(Help(root));
            return UsageError;
        }
        return run(p.Result);
    }

    private static int? ParseWholeNumber(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        r.AddError($"{name} needs a whole number from {min} to {max}, not '{text}'.");
        return null;
    }
}
