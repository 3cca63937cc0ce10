using System.Globalization;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix;

/// <summary>Parses the command line into the host's and the game's options.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Clobbix - a casual 3D arena game.

        Usage: Clobbix [options]

          --headless            run without a window (no drawing, no sound); 1/60 s per frame
          --frames N            stop after N frames
          --until-result        stop when the match ends (WIN or OVER)
          --autoplay            a simple AI plays as a person would
          --levels FILE         play the level text in FILE instead of the built-in levels
          --level N             start at level N
          --test-game           start straight in play
          --seed N              make every random draw reproducible
          --data-dir DIR        keep progress, logs and caches in DIR
          --config FILE         remote configuration values from a JSON file
          --server-url URL      game server address
          --bundle-url URL      level-bundle server address
          --screenshot FILE     save a PNG of the window (with --at-frame N, default 60), then exit
          --at-frame N          the frame the screenshot is taken at
          --report FILE         write a JSON summary of the run at exit
          --stats FILE          every minute of game time, append a CSV row of objects, handlers, timers, memory
          --demo                show the engine demo scene
          --open SCREEN         open a screen once the level is ready, to look at it: shop, skins,
                                bonus, reward, reward-skin, reward-weapon, weapon, rate, settings,
                                confirm, toast, win, over,
                                video, interstitial
          --help                show this text
        """;

    public sealed class Result
    {
        public HostOptions Host = new();
        public GameOptions Game = new();
        public bool Help;
        public string? Error;
    }

    public static Result Parse(string[] args)
    {
        var r = new Result();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) { r.Error = $"Option {a} needs a value."; return null; }
                return args[++i];
            }
            int? NextInt()
            {
                var v = Next();
                if (v == null) return null;
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                {
                    r.Error = $"Option {a} needs a whole number, not '{v}'.";
                    return null;
                }
                return n;
            }
            switch (a)
            {
                case "--help" or "-h": r.Help = true; break;
                case "--headless": r.Host.Headless = true; break;
                case "--frames": r.Host.Frames = NextInt(); break;
                case "--until-result": r.Game.UntilResult = true; break;
                case "--autoplay": r.Game.Autoplay = true; break;
                case "--levels": r.Game.LevelsFile = Next(); break;
                case "--level": r.Game.Level = NextInt(); break;
                case "--test-game": r.Game.TestGame = true; break;
                case "--seed": r.Host.Seed = r.Game.Seed = NextInt(); break;
                case "--data-dir": r.Host.DataDir = Next() ?? ""; break;
                case "--config": r.Game.ConfigFile = Next(); break;
                case "--server-url": r.Game.ServerUrl = Next(); break;
                case "--bundle-url": r.Game.BundleUrl = Next(); break;
                case "--screenshot": r.Host.ScreenshotPath = Next(); break;
                case "--at-frame": r.Host.ScreenshotFrame = NextInt() ?? 60; break;
                case "--report": r.Host.ReportPath = Next(); break;
                case "--stats": r.Game.StatsFile = Next(); break;
                case "--demo": r.Game.Demo = true; break;
                case "--open": r.Game.OpenDialog = Next(); break;
                default: r.Error = $"Unknown option '{a}'."; break;
            }
            if (r.Error != null) break;
        }
        if (r.Error == null && r.Game.Level is 0) r.Error = "Levels count from 1.";
        return r;
    }

    /// <summary>The data folder: the one asked for, else $XDG_DATA_HOME/clobbix, else ~/.local/share/clobbix.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "clobbix");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "clobbix");
    }
}
