using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Build switches.</summary>
public static class Constant
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public bool SHOW_LOG = true;
        public bool LOG_FIREBASE = true;
        public bool LOAD_REMOTE_CONFIG = true;
        public bool FREE_ADS;
        public bool UPDATE_ASSET_BUNDLE = true;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public static bool SHOW_LOG { get => _run.Value.SHOW_LOG; set => _run.Value.SHOW_LOG = value; }
    public static bool LOG_FIREBASE { get => _run.Value.LOG_FIREBASE; set => _run.Value.LOG_FIREBASE = value; }
    public static bool LOAD_REMOTE_CONFIG { get => _run.Value.LOAD_REMOTE_CONFIG; set => _run.Value.LOAD_REMOTE_CONFIG = value; }
    /// <summary>Skips every ad; a developer control turns it on.</summary>
    public static bool FREE_ADS { get => _run.Value.FREE_ADS; set => _run.Value.FREE_ADS = value; }
    /// <summary>Off: the level-data download is not started at all.</summary>
    public static bool UPDATE_ASSET_BUNDLE { get => _run.Value.UPDATE_ASSET_BUNDLE; set => _run.Value.UPDATE_ASSET_BUNDLE = value; }
    public const int PLATFORM = 1;
    /// <summary>The game's one package identifier: sent to the game server and named in the store link.</summary>
    public const string PACKAGE_ID = "kestro.casual.zorvanti.clobbix";
}
