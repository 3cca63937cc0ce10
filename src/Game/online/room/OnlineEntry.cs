using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// "Play online" from the ready screen: the dialog that asks for the room and the room server, filled with
/// the ones used last (the first time: no room, and this machine's port 7777).
/// </summary>
public static class OnlineEntry
{
    public const string DEFAULT_SERVER = ServerAddress.DEFAULT;

    /// <summary>The remembered server as the player wrote it (the default when what is stored cannot be read).</summary>
    public static string RememberedServer()
    {
        var stored = AntiCheatPref.GetString(RoomPlay.PREF_ROOM_SERVER, null);
        return ServerAddress.TryParse(stored, out _, out _, out _) ? stored!.Trim() : DEFAULT_SERVER;
    }

    public static string RememberedRoom()
    {
        var room = AntiCheatPref.GetString(RoomPlay.PREF_ROOM_NAME, null);
        return room != null && RoomMessages.IsRoomName(room) ? room : "";
    }

    /// <summary>Opens the dialog (not while a room is being joined or played).</summary>
    public static void Open()
    {
        if (!GameManager.game.Alive() || RoomPlay.Current != null) return;
        new DialogPlayOnline(RememberedRoom(), RememberedServer()).Show();
    }
}
