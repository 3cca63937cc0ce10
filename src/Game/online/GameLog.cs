/*
 * Turns game happenings into named analytics events with key and value parameters, and hands level
 * reports and some ad reports to ConnectionManager as CSLogLevel or CSLogAds messages too. Ratings
 * and coin movements go to analytics alone. An ad report passes two separate choices: RewardEvent
 * or InterEvent picks the analytics name, then the Log method decides whether the server hears of
 * it. No state is kept here; the player id and an ad's level are read from GameManager when the
 * message is made.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Kinds of advertising report.</summary>
public enum LogAdsType
{
    LOADED = 0,
    ELIGIBLE = 1,
    DISPLAYED = 2,
    FAIL = 3,
    CLICK = 4,
    /// <summary>
    /// Has no event name in either format and no server message, so reporting it does nothing.
    /// </summary>
    CANCEL = 5,
    COMPLETE = 6,
}

/// <summary>
/// Where gameplay, rating and advertising events are reported: the analytics event first, then
/// the server message. Fire and forget; nothing here fails towards the caller.
/// </summary>
public static class GameLog
{
    /// <summary>
    /// An int argument widens to long here, so numbers are boxed as long rather than turned into
    /// text.
    /// </summary>
    private static KeyValuePair<string, object?> P(string key, long value) => new(key, value);

    private static KeyValuePair<string, object?> P(string key, string? value) => new(key, value);

    public static void LogLevelStart(int level, int currentCoin)
    {
        FirebaseManager.Log("level_start", P("level", level));
        ConnectionManager.SendMessage(CSLogLevel.CreateLevelStart(level));
    }

    public static void LogLevelComplete(int level, int timeplayed)
    {
        FirebaseManager.Log("level_complete", P("level", level), P("timeplayed", timeplayed));
        // Start, complete and fail share one message kind, told apart by its name; a field not
        // given, here countFail, stays 0.
        ConnectionManager.SendMessage(CSLogLevel.CreateLevelComplete(level, timeplayed));
    }

    public static void LogLevelFail(int level, int countFail)
    {
        FirebaseManager.Log("level_fail", P("level", level), P("failcount", countFail));
        ConnectionManager.SendMessage(CSLogLevel.CreateLevelFail(level, countFail));
    }

    /// <summary>
    /// The rating is part of the event name, not a parameter: 5 logs "Rate_5_Star".
    /// </summary>
    public static void LogRate(int rate) => FirebaseManager.Log("Rate_" + rate + "_Star");

    public static void LogEarnVirtualCurrency(int coin, string source) =>
        FirebaseManager.Log("earn_virtual_currency", P("virtual_currency_name", "coin"), P("value", coin), P("source", source));

    public static void LogSpendVirtualCurrency(int coin, string item) =>
        FirebaseManager.Log("spend_virtual_currency", P("virtual_currency_name", "coin"), P("value", coin), P("item_name", item));

    public static void LogRewardAds(LogAdsType type, string placement, string? errormsg = null)
    {
        if (RewardEvent(type) is string name) FirebaseManager.Log(name, AdParams(placement, errormsg));
        // A FAIL stops at analytics, so its errormsg never goes into a server message.
        if (type == LogAdsType.COMPLETE) SendAds(CSLogAdsType.REWARD, placement, "Complete");
        else if (type == LogAdsType.ELIGIBLE) SendAds(CSLogAdsType.REWARD, placement, "Eligible");
    }

    public static void LogInterAds(LogAdsType type, string placement, string? errormsg = null)
    {
        if (InterEvent(type) is string name) FirebaseManager.Log(name, AdParams(placement, errormsg));
        // Unlike a rewarded ad, a COMPLETE here is reported to analytics only.
        if (type == LogAdsType.ELIGIBLE) SendAds(CSLogAdsType.INTERSTITIAL, placement, "Eligible");
    }

    /// <summary>
    /// Null, for CANCEL or an undefined value, tells the caller to skip analytics.
    /// </summary>
    public static string? RewardEvent(LogAdsType type) => type switch
    {
        LogAdsType.LOADED => "ads_reward_loaded",
        LogAdsType.ELIGIBLE => "ads_reward_eligible",
        LogAdsType.DISPLAYED => "ads_reward_displayed",
        LogAdsType.FAIL => "ads_reward_fail",
        LogAdsType.CLICK => "ads_reward_click",
        LogAdsType.COMPLETE => "ads_reward_complete",
        _ => null,
    };

    public static string? InterEvent(LogAdsType type) => type switch
    {
        LogAdsType.LOADED => "ads_inter_loaded",
        LogAdsType.ELIGIBLE => "ads_inter_eligible",
        LogAdsType.DISPLAYED => "ads_inter_displayed",
        LogAdsType.FAIL => "ads_inter_fail",
        LogAdsType.CLICK => "ads_inter_click",
        LogAdsType.COMPLETE => "ads_inter_complete",
        _ => null,
    };

    private static KeyValuePair<string, object?>[] AdParams(string placement, string? errormsg) =>
        errormsg == null ? [P("placement", placement)] : [P("placement", placement), P("errormsg", errormsg)];

    private static void SendAds(CSLogAdsType adsType, string placement, string des) =>
        ConnectionManager.SendMessage(CSLogAds.Create(adsType, placement, des, LevelForReports()));

    // An ad report names the level on screen when it came up; the stored one outside the arena.
    private static int LevelForReports()
    {
        var game = GameManager.game;
        // The ?? belongs to the last branch only: 0 is the fallback when there is neither a live
        // game nor loaded data.
        return game.Alive() ? game.LevelPlayed : GameManager.data?.levelPlay ?? 0;
    }
}
