namespace Clobbix.Game;

/// <summary>Build switches.</summary>
public static class Constant
{
    public static bool SHOW_LOG = true;
    public static bool LOG_FIREBASE = true;
    public static bool LOAD_REMOTE_CONFIG = true;
    /// <summary>Skips every ad; a developer control turns it on.</summary>
    public static bool FREE_ADS = false;
    /// <summary>Off: the level-data download is not started at all.</summary>
    public static bool UPDATE_ASSET_BUNDLE = true;
    public const int PLATFORM = 1;
    /// <summary>The game's one package identifier: sent to the game server and named in the store link.</summary>
    public const string PACKAGE_ID = "kestro.casual.zorvanti.clobbix";

    internal static void Reset()
    {
        SHOW_LOG = true;
        LOG_FIREBASE = true;
        LOAD_REMOTE_CONFIG = true;
        FREE_ADS = false;
        UPDATE_ASSET_BUNDLE = true;
    }
}
