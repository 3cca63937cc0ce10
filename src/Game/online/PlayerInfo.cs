using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>How the server sees the player; built fresh for every send.</summary>
public sealed class PlayerInfo
{
    public string? playerId;
    public string? name;
    public string? avatar;
    public int appVersion;
    public int platform;
    public string? operatingSystem;
    public string? deviceModel;
    public string? pack;
}

public sealed partial class DataSave
{
    public PlayerInfo GetPlayerInfo() => new()
    {
        playerId = playerId,
        name = null,
        avatar = null,
        appVersion = AppUtils.GetAppVersion(),
        platform = Constant.PLATFORM,
        operatingSystem = Application.operatingSystem,
        deviceModel = Application.deviceModel,
        pack = Constant.PACKAGE_ID,
    };

    /// <summary>Tells the server who the player is now; nothing waits for an answer.</summary>
    public void SaveToRemote() =>
        ConnectionManager.SendMessage(new CSUpdateInfo { playerInfo = GameManager.data?.GetPlayerInfo() });
}
