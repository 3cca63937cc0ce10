namespace Clobbix.Game;

/// <summary>Kinds of advertising report.</summary>
public enum LogAdsType
{
    LOADED = 0,
    ELIGIBLE = 1,
    DISPLAYED = 2,
    FAIL = 3,
    CLICK = 4,
    CANCEL = 5,
    COMPLETE = 6,
}

// Stand-in until telemetry lands; that service replaces this file. Every report is dropped.
public static class GameLog
{
    public static void LogLevelStart(int level, int currentCoin) { }

    public static void LogLevelComplete(int level, int timeplayed) { }

    public static void LogLevelFail(int level, int countFail) { }

    public static void LogRate(int rate) { }

    public static void LogEarnVirtualCurrency(int coin, string source) { }

    public static void LogSpendVirtualCurrency(int coin, string item) { }

    public static void LogRewardAds(LogAdsType type, string placement, string? errormsg = null) { }

    public static void LogInterAds(LogAdsType type, string placement, string? errormsg = null) { }
}
