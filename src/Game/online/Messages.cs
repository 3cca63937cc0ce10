namespace Clobbix.Game;

/// <summary>Sent on every established connection, the first and each one after a reconnect.</summary>
[Message(MessageName.CS_INIT_SESSION)]
public sealed class CSInitSession : MessageOut
{
    public PlayerInfo? playerInfo;
}

/// <summary>Sent by the progress record's remote save.</summary>
[Message(MessageName.CS_UPDATE_INFO)]
public sealed class CSUpdateInfo : MessageOut
{
    public PlayerInfo? playerInfo;
}

/// <summary>Level start, completion and failure.</summary>
[Message(MessageName.CS_LOG_LEVEL)]
public sealed class CSLogLevel : MessageOut
{
    public string? playerId;
    public string? name;
    public string? des;
    public int level;
    public int timePlay;
    public int countFail;

    public CSLogLevel() { playerId = GameManager.data?.playerId; }

    public static CSLogLevel CreateLevelStart(int level) => new() { name = "LevelStart", level = level };

    public static CSLogLevel CreateLevelComplete(int level, int timePlay) => new() { name = "LevelComplete", level = level, timePlay = timePlay };

    public static CSLogLevel CreateLevelFail(int level, int countFail) => new() { name = "LevelFail", level = level, countFail = countFail };
}

/// <summary>Advertising formats as the server counts them.</summary>
public enum CSLogAdsType
{
    BANNER = 0,
    INTERSTITIAL = 1,
    REWARD = 2,
}

/// <summary>An ad that became eligible, or a rewarded ad that completed.</summary>
[Message(MessageName.CS_LOG_ADS)]
public sealed class CSLogAds : MessageOut
{
    public string? playerId;
    public CSLogAdsType adsType;
    public string? placement;
    public string? des;
    public int level;

    public CSLogAds() { playerId = GameManager.data?.playerId; }

    public static CSLogAds Create(CSLogAdsType adsType, string? placement, string? des, int level) =>
        new() { adsType = adsType, placement = placement, des = des, level = level };
}

/// <summary>A free-form event; nothing in the game sends it yet.</summary>
[Message(MessageName.CS_LOG_EVENT)]
public sealed class CSLogEvent : MessageOut
{
    public string? playerId;
    public string? name;
    public string? des;
    public int level;

    public CSLogEvent() { playerId = GameManager.data?.playerId; }
}

/// <summary>The server's answer to a session start; it changes nothing in the game.</summary>
[Message(MessageName.SC_INIT_SESSION)]
public sealed class SCInitSession : MessageIn
{
    public override void Execute()
    {
        IsSuccess();
    }
}
