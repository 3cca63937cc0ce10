using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>What the command line asks of the game itself (the host's own options live in HostOptions).</summary>
public sealed class GameOptions
{
    public static GameOptions Current { get => _runCurrent.Value; set => _runCurrent.Value = value; }
    private static readonly RunLocal<GameOptions> _runCurrent = new(() => new());

    public bool Autoplay;
    public bool UntilResult;
    public bool TestGame;
    public int? Level;
    public string? LevelsFile;
    public string? ConfigFile;
    public string? ServerUrl;
    public string? BundleUrl;
    public int? Seed;
    /// <summary>A CSV file for long runs: a row a minute of what could leak (see RunStats).</summary>
    public string? StatsFile;
    /// <summary>Start in the engine demo scene instead of the game.</summary>
    public bool Demo;
    /// <summary>A screen to open once the level is ready, to look at it (shop, skins, bonus, reward, weapon, rate, settings, confirm, toast, win, over).</summary>
    public string? OpenDialog;
    /// <summary>The developer panel (three taps on the level badge) may open; also CLOBBIX_DEV_PANEL=1.</summary>
    public bool Dev;
    /// <summary>Record every match to this file (later matches beside it, "-2", "-3" ...).</summary>
    public string? RecordFile;
    /// <summary>The replay to play instead of a match of the ladder (read and checked before the game starts).</summary>
    public ReplayData? Replay;
    /// <summary>Compare the replay's state with the recorded hashes frame by frame and say where it first differs.</summary>
    public bool Verify;
    /// <summary>Kills and knock-outs without their freeze, shake, flash and pops (a match must play the same either way).</summary>
    public bool NoMatchFeel;
    /// <summary>A room server to play on (host and port), and the room to join there.</summary>
    public string? ConnectHost;
    public int ConnectPort;
    public string? Room;
}
