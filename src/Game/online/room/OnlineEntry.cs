using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// "Play online" from the ready screen: asks for the room to join (typed while the question is open; the
/// last one is offered), on the room server remembered in the settings (the last one joined, or this
/// machine's), then joins it.
/// </summary>
public sealed class OnlineEntry : BaseBehaviour
{
    public const string DEFAULT_SERVER = "127.0.0.1:7777";
    public const string DEFAULT_ROOM = "lobby";

    private string _room = DEFAULT_ROOM;
    private string _server = DEFAULT_SERVER;
    private Text? _text;

    /// <summary>The remembered server as host and port (the default when what is stored cannot be read).</summary>
    public static (string host, int port) Server()
    {
        var stored = AntiCheatPref.GetString(RoomPlay.PREF_ROOM_SERVER, null);
        return ParseServer(stored) ?? ParseServer(DEFAULT_SERVER)!.Value;
    }

    public static (string host, int port)? ParseServer(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
        return (text[..colon], port);
    }

    /// <summary>Opens the question.</summary>
    public static void Open()
    {
        var game = GameManager.game;
        if (!game.Alive() || RoomPlay.Current != null) return;
        var go = new GameObject("OnlineEntry");
        var entry = go.AddComponent<OnlineEntry>();
        var (host, port) = Server();
        entry._server = host + ":" + port;
        var room = AntiCheatPref.GetString(RoomPlay.PREF_ROOM_NAME, null);
        if (room != null && RoomMessages.IsRoomName(room)) entry._room = room;
        new DialogConfirm(entry.Question(), "PLAY", "CANCEL", r => entry.Answered(r)).Show();
        entry._text = DialogConfirmPrefab.IsAwake ? DialogConfirmPrefab.Instance.textContent : null;
        entry.Refresh();
    }

    private string Question() => $"Play online in room {_room}_ on {_server}? Type another name to change it.";

    private void Refresh()
    {
        if (_text != null) _text.text = Question().ToUpperInvariant();
    }

    protected override void Update()
    {
        bool changed = false;
        foreach (char c in Input.TypedText)
        {
            if ((char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_') && _room.Length < RoomMessages.MAX_ROOM_NAME)
            {
                // The first letter typed starts a new name rather than adding to the offered one.
                _room = _typedAny ? _room + c : c.ToString();
                _typedAny = true;
                changed = true;
            }
        }
        if (Input.GetKeyDown(Key.Backspace) && _room.Length > 0)
        {
            _room = _room[..^1];
            _typedAny = true;
            changed = true;
        }
        if (changed) Refresh();
    }

    private bool _typedAny;

    private void Answered(int? result)
    {
        Destroy(gameObject);
        var game = GameManager.game;
        if (result != 0 || !game.Alive()) return;
        if (!RoomMessages.IsRoomName(_room))
        {
            new Toast("A room name is 1 to 32 letters, digits, - or _").Show();
            return;
        }
        var (host, port) = ParseServer(_server) ?? Server();
        RoomPlay.Begin(game!, host, port, _room);
    }
}
