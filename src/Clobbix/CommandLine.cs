/*
 * Turns the argument array into one Result that holds the host's options, the game's options, or a
 * reason to go no further. Each option is a static object listed in Root, and Parse reads its
 * value back through that same object. Rules about a single option's text hang on the option as
 * validators, while rules about two options together are checked in Parse. The text helpers
 * ParseSize and ParseHostPort serve both stages, so what a validator lets through is what Parse
 * can read. A caller has to look at Error, Help and Version first, because Parse returns early and
 * leaves the options unset or partly set.
 */
using System.CommandLine;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix;

/// <summary>Parses the command line into the host's and the game's options.</summary>
internal static class CommandLine
{
    private static readonly Option<bool> Headless = Cli.Flag("--headless", "run without a window (no drawing, no sound); 1/60 s per frame");
    private static readonly Option<int?> Frames = Cli.WholeNumber("--frames", "stop after N frames", 0);
    private static readonly Option<bool> UntilResult = Cli.Flag("--until-result", "stop when the match ends (WIN or OVER)");
    private static readonly Option<bool> Autoplay = Cli.Flag("--autoplay", "a simple AI plays as a person would");
    private static readonly Option<string?> Levels = Cli.InputFile("--levels", "play the level text in FILE instead of the built-in levels");
    private static readonly Option<int?> Level = Cli.WholeNumber("--level", "start at level N (levels count from 1)", 1);
    private static readonly Option<bool> TestGame = Cli.Flag("--test-game", "start straight in play");
    private static readonly Option<int?> Seed = Cli.WholeNumber("--seed", "make every random draw reproducible", 0);
    private static readonly Option<string?> DataDir = Cli.Text("--data-dir", "keep progress, logs and caches in DIR", "DIR");
    private static readonly Option<string?> Config = Cli.InputFile("--config", "remote configuration values from a JSON file");
    private static readonly Option<string?> ServerUrl = Cli.Address("--server-url", "game server address (http, https, ws or wss)", ["http", "https", "ws", "wss"]);
    private static readonly Option<string?> BundleUrl = Cli.Address("--bundle-url", "level-bundle folder address (http or https, ending with /)", ["http", "https"], folder: true);
    /// <summary>
    /// Declared as plain text, so the check that the path can be written as a file is made in Parse
    /// with UserFile.NotRegular.
    /// </summary>
    private static readonly Option<string?> Screenshot = Cli.Text("--screenshot", "save a PNG of the window (at --at-frame, default 60), then exit; needs the window", "FILE");
    private static readonly Option<int?> AtFrame = Cli.WholeNumber("--at-frame", "the frame the screenshot is taken at", 1);
    private static readonly Option<int?> Shots = Cli.WholeNumber("--shots", "take N screenshots from --at-frame on (FILE-000.png, FILE-001.png, ...)", 1);
    private static readonly Option<int?> ShotGap = Cli.WholeNumber("--shot-gap", "frames between the screenshots of --shots (default 1)", 1);
    private static readonly Option<string?> Report = Cli.OutputFile("--report", "write a JSON summary of the run at exit (the folder must exist)");
    private static readonly Option<string?> Stats = Cli.OutputFile("--stats", "every minute of game time, append a CSV row of objects, handlers, timers, memory (the folder must exist)");
    private static readonly Option<bool> Demo = Cli.Flag("--demo", "show the engine demo scene");
    private static readonly Option<bool> Dev = Cli.Flag("--dev", "let three taps on the level badge open the developer panel (as CLOBBIX_DEV_PANEL=1 does)");
    /// <summary>
    /// ScreenOpener.Names goes into the help text and is also handed over as the list of choices,
    /// so a screen added there shows up in both.
    /// </summary>
    private static readonly Option<string?> Open = Cli.OneOf("--open", "open a screen once the level is ready, to look at it: " + string.Join(", ", ScreenOpener.Names), "SCREEN", ScreenOpener.Names);

    private static readonly Option<string?> Record = Cli.OutputFile("--record", "record the match to FILE (later matches beside it, FILE-2 ...): seed, level, settings and every player's commands (the folder must exist)");
    private static readonly Option<string?> Replay = Cli.InputFile("--replay", "play a recorded match again (in the window: Space pauses, + and - change the speed)");
    private static readonly Option<bool> Verify = Cli.Flag("--verify", "with --replay: compare every frame with the recording and name the first that differs");
    private static readonly Option<int?> Fps = Cli.WholeNumber("--fps", "draw at most N frames a second in the window (the game still steps 60 times a second)", 1);

    /// <summary>
    /// These three are built by methods because each needs a validator of its own on top of the
    /// name and description.
    /// </summary>
    private static readonly Option<string?> WindowSize = WindowSizeOption();
    private static readonly Option<string?> Connect = ConnectOption();
    private static readonly Option<string?> Room = RoomOption();

    /// <summary>
    /// Must stay below the options: static fields are initialised in the order they are written,
    /// and a Root placed higher would collect nulls. A new option has to be added to this list as
    /// well as declared, or the parser does not know it.
    /// </summary>
    private static readonly RootCommand Root = new("Clobbix - a casual 3D arena game.")
    {
        Headless, Frames, UntilResult, Autoplay, Levels, Level, TestGame, Seed, DataDir, Config,
        ServerUrl, BundleUrl, Screenshot, AtFrame, Shots, ShotGap, Report, Stats, Demo, Open, WindowSize, Dev,
        Record, Replay, Verify, Fps, Connect, Room,
    };

    /// <summary>How to play, after the options in --help.</summary>
    public const string Controls = """

        Controls:
          Mouse or touch  press anywhere in the arena and drag to run, release to strike; click buttons
          Keyboard        W A S D or the arrow keys run, letting go or Space strikes
                          in menus: arrows or Tab (Shift+Tab back) move the focus, Enter or Space presses,
                          Escape goes back; F10 is the menu key; F11 switches full screen
          Gamepad         left stick runs, letting go of it or the south button (A / cross) strikes
                          in menus: d-pad or stick move the focus, south presses, east (B / circle) goes back;
                          start is the menu key; a pad plugged in or out while playing is picked up or dropped
        """;

    /// <summary>What --version prints.</summary>
    public static string VersionLine => "Clobbix " + Application.version;

    /// <summary>The help text, as --help prints it.</summary>
    public static string Usage => Cli.Help(Root) + Controls;

    /// <summary>
    /// The limits in the error text repeat those in ParseSize; change them together.
    /// </summary>
    private static Option<string?> WindowSizeOption()
    {
        var o = new Option<string?>("--window") { Description = "open the window at WIDTHxHEIGHT pixels (e.g. 1280x720) instead of the size it had last time", HelpName = "WxH" };
        o.Validators.Add(r =>
        {
            // An option given without a value has no token, so the count is tested before the
            // first token is read.
            if (r.Tokens.Count > 0 && ParseSize(r.Tokens[0].Value) == null)
                r.AddError($"--window needs WIDTHxHEIGHT with each side a whole number from 180 to 16384, not '{r.Tokens[0].Value}'.");
        });
        return o;
    }

    private static Option<string?> ConnectOption()
    {
        var o = new Option<string?>("--connect") { Description = "play online on the room server at HOST:PORT (with --room; headless, the frames follow the wall clock)", HelpName = "HOST:PORT" };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && ParseHostPort(r.Tokens[0].Value) == null)
            {
                // ParseHostPort drops the reason for a refusal, so the address is parsed a second
                // time just to get it for the message.
                ServerAddress.TryParse(r.Tokens[0].Value, out _, out _, out var why);
                r.AddError($"--connect needs HOST:PORT with a port from 1 to 65535, not '{r.Tokens[0].Value}': {why}");
            }
        });
        return o;
    }

    /// <summary>
    /// RoomMessages.IsRoomName decides what a room may be called; the description and the error
    /// only put that rule into words, so they have to follow it when it changes.
    /// </summary>
    private static Option<string?> RoomOption()
    {
        var o = new Option<string?>("--room") { Description = "the room to join on the --connect server: 1 to 32 letters, digits, '-' or '_'", HelpName = "NAME" };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !RoomMessages.IsRoomName(r.Tokens[0].Value))
                r.AddError($"--room needs 1 to 32 letters, digits, '-' or '_', not '{r.Tokens[0].Value}'.");
        });
        return o;
    }

    /// <summary>HOST:PORT as the play-online dialog takes it too, or null.</summary>
    internal static (string host, int port)? ParseHostPort(string text) =>
        ServerAddress.TryParse(text, out var host, out var port, out _) ? (host, port) : null;

    /// <summary>
    /// Gives null for text that is not two whole numbers around one x, or has a side outside 180 to
    /// 16384. "1280x720" gives (1280, 720); "1280" has one part and "1x2x3" has three, so both give
    /// null, as does "179x720". A number too large for an int fails in TryParse and gives null too.
    /// </summary>
    internal static (int w, int h)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return null;
        if (w < 180 || h < 180 || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>
    /// What Parse found. With Error, Help or Version set, Host and Game are not meant to be used;
    /// otherwise they carry the values of the run.
    /// </summary>
    public sealed class Result
    {
        public HostOptions Host = new();
        public GameOptions Game = new();
        public bool Help;
        public bool Version;
        public string? Error;
        /// <summary>
        /// Kept beside the options rather than in GameOptions, so the caller has to pick the replay
        /// up from here.
        /// </summary>
        public string? ReplayFile;
    }

    /// <summary>
    /// Checks in a fixed order and stops at the first problem: the parser's own errors, then help
    /// and version, then options that clash. Only after those are values copied, and the pairing of
    /// --connect and --room is checked last.
    /// </summary>
    public static Result Parse(string[] args)
    {
        var r = new Result();
        var p = Cli.Parse(Root, args);
        if (p.Error != null) { r.Error = p.Error; return r; }
        if (p.Help) { r.Help = true; return r; }
        if (p.Version) { r.Version = true; return r; }
        var v = p.Result;
        if (v.GetValue(Headless) && v.GetValue(Screenshot) != null)
        {
            r.Error = "--screenshot needs the window; it cannot be used with --headless.";
            return r;
        }
        // NotRegular returns a description when the path will not do and null when it will, so a
        // match here means refusal. The full path is used for the check only; the path as typed is
        // what goes into the options.
        if (v.GetValue(Screenshot) is string shot && UserFile.NotRegular(Path.GetFullPath(shot)) is string kind)
        {
            r.Error = $"--screenshot: {kind}.";
            return r;
        }
        if (v.GetValue(Verify) && v.GetValue(Replay) == null)
        {
            r.Error = "--verify checks a replay; give the replay with --replay FILE.";
            return r;
        }
        // The commands come from the recording, so a second source of commands or a new recording
        // of the same match is refused instead of being ignored silently.
        if (v.GetValue(Replay) != null && (v.GetValue(Record) != null || v.GetValue(Autoplay)))
        {
            r.Error = "--replay plays the recorded commands; it cannot be used with --record or --autoplay.";
            return r;
        }
        r.Host.Headless = v.GetValue(Headless);
        r.Host.Frames = v.GetValue(Frames);
        // One seed goes to both the host and the game, and stays null when none was asked for.
        r.Host.Seed = r.Game.Seed = v.GetValue(Seed);
        // Absence is an empty string here, while the other text options keep null.
        r.Host.DataDir = v.GetValue(DataDir) ?? "";
        r.Host.ScreenshotPath = v.GetValue(Screenshot);
        // The fallbacks 60, 1 and 1 apply when the option is absent. The help texts of
        // --screenshot and --shot-gap name their defaults, so a change here needs a change there.
        r.Host.ScreenshotFrame = v.GetValue(AtFrame) ?? 60;
        r.Host.ScreenshotCount = v.GetValue(Shots) ?? 1;
        r.Host.ScreenshotGap = v.GetValue(ShotGap) ?? 1;
        r.Host.ReportPath = v.GetValue(Report);
        r.Game.UntilResult = v.GetValue(UntilResult);
        r.Game.Autoplay = v.GetValue(Autoplay);
        r.Game.LevelsFile = v.GetValue(Levels);
        r.Game.Level = v.GetValue(Level);
        r.Game.TestGame = v.GetValue(TestGame);
        r.Game.ConfigFile = v.GetValue(Config);
        r.Game.ServerUrl = v.GetValue(ServerUrl);
        r.Game.BundleUrl = v.GetValue(BundleUrl);
        r.Game.StatsFile = v.GetValue(Stats);
        r.Game.Demo = v.GetValue(Demo);
        r.Game.OpenDialog = v.GetValue(Open);
        // The pattern matches only when ParseSize gives a value, so a null size leaves the window
        // fields alone. WindowSizeGiven lets the host tell a size that was asked for from one that
        // was not.
        if (v.GetValue(WindowSize) is string size && ParseSize(size) is var (w, h))
        {
            r.Host.WindowWidth = w;
            r.Host.WindowHeight = h;
            r.Host.WindowSizeGiven = true;
        }
        r.Game.Dev = v.GetValue(Dev);
        r.Game.RecordFile = v.GetValue(Record);
        r.ReplayFile = v.GetValue(Replay);
        r.Game.Verify = v.GetValue(Verify);
        r.Host.DisplayFps = v.GetValue(Fps);
        var connect = v.GetValue(Connect);
        var room = v.GetValue(Room);
        // True when exactly one of the two is given; both together or neither is fine. The message
        // names the one that is missing.
        if ((connect == null) != (room == null))
        {
            r.Error = connect == null ? "--room needs --connect HOST:PORT: which server is the room on?" : "--connect needs --room NAME: which room to join?";
            return r;
        }
        // ConnectHost, ConnectPort and Room are set together or not at all.
        if (connect != null && ParseHostPort(connect) is var (host, port))
        {
            r.Game.ConnectHost = host;
            r.Game.ConnectPort = port;
            r.Game.Room = room;
            // A room plays on the server's clock: headless, the frames follow the wall clock too.
            r.Host.RealTime = true;
        }
        return r;
    }

    /// <summary>The data folder: the one asked for, else $XDG_DATA_HOME/clobbix, else ~/.local/share/clobbix.</summary>
    public static string DefaultDataDir()
    {
        // Looks only at the environment and the user's folders; a folder given with --data-dir
        // travels in Host.DataDir instead.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over, since it would make the data folder depend on
        // where the program was started.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "clobbix");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An account without a home folder gets the temporary folder as its base, so the result is
        // still a full path.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "clobbix");
    }
}
