using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Play online: the room to join and the room server it is on, both typed; answers 0 once in the room, 1 when closed.</summary>
public sealed class DialogPlayOnline : AbstractDialogData
{
    public string room;
    public string server;

    public DialogPlayOnline(string room, string server, Action<int?>? callbackAction = null)
    {
        this.room = room;
        this.server = server;
        this.callbackAction = callbackAction;
    }

    public override void ShowDialog() => DialogPlayOnlinePrefab.Instance.ShowDialog(this);
}

/// <summary>
/// The room name and the server address in two text fields, each with its rule beneath; JOIN checks both and
/// says what is wrong, or remembers them and joins, showing each step ("Connecting to HOST:PORT...", then the
/// room) until the room's arena is up. A join that fails shows why, here, with the fields ready to change.
/// </summary>
[Prefab("Prefabs/DialogPlayOnline", 100, "ui")]
public sealed class DialogPlayOnlinePrefab : BaseDialog<DialogPlayOnline, DialogPlayOnlinePrefab>
{
    public TextField? roomField, serverField;
    public Text? textStatus;
    public Button? btnJoin, btnClose;
    public Text? textJoin;

    public static readonly Color StatusError = Color.Hex("#E5484D");
    public static readonly Color StatusBusy = Color.Hex("#3E4BD1");
    public const string ROOM_RULE = "1 to 32 letters, digits, - or _";
    public const string SERVER_RULE = "HOST:PORT, such as " + ServerAddress.EXAMPLE;

    private RoomPlay? _joining;
    private RoomClient.Phase _phaseShown;
    private int _waitedShown = -1;

    /// <summary>Joining now: the fields wait and JOIN is greyed until the room is reached or the join fails.</summary>
    public bool Busy => _joining != null;

    protected override void Awake()
    {
        base.Awake();
        if (roomField != null)
        {
            roomField.maxLength = RoomMessages.MAX_ROOM_NAME;
            roomField.buffer.Filter = c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '\0';
            roomField.onRefused = r => Say(r == TextEditBuffer.Refusal.TooLong
                ? $"A room name has at most {RoomMessages.MAX_ROOM_NAME} characters."
                : "Room names take letters, digits, - and _ only.", error: true);
            roomField.onSubmit = _ => serverField?.BeginEdit();
            roomField.onChanged = _ => ClearError();
        }
        if (serverField != null)
        {
            serverField.maxLength = ServerAddress.MAX_LENGTH;
            serverField.buffer.Filter = c => ServerAddress.IsAddressChar(c) ? c : '\0';
            serverField.onRefused = r => Say(r == TextEditBuffer.Refusal.TooLong
                ? "That server address is too long."
                : "A server address takes letters, digits, '.', '-' and one ':' before the port.", error: true);
            serverField.onSubmit = _ => OnJoinClick();
            serverField.onChanged = _ => ClearError();
        }
    }

    public override void Prepare()
    {
        var d = data!;
        CancelJoin();
        if (roomField != null) roomField.text = d.room;
        if (serverField != null) serverField.text = d.server;
        Say("", error: false);
        ShowBusy(false);
    }

    public override void Init()
    {
        btnJoin?.onClick.RemoveAllListeners();
        btnClose?.onClick.RemoveAllListeners();
        btnJoin?.onClick.AddListener(OnJoinClick);
        btnClose?.onClick.AddListener(OnCloseClick);
        // Straight in: the room name takes the keys, so typing it and Enter twice joins.
        roomField?.BeginEdit();
    }

    /// <summary>Checks both fields; when they hold a room and a server, remembers them and joins.</summary>
    public void OnJoinClick()
    {
        if (Busy || closing) return;
        var game = GameManager.game;
        if (!game.Alive() || RoomPlay.Current != null) return;
        string room = roomField?.text.Trim() ?? "";
        if (!RoomMessages.IsRoomName(room))
        {
            Say(room.Length == 0 ? "Type the name of the room to join." : "A room name is " + ROOM_RULE + ".", error: true);
            roomField?.BeginEdit();
            return;
        }
        if (!ServerAddress.TryParse(serverField?.text, out var host, out var port, out var why))
        {
            Say(why, error: true);
            serverField?.BeginEdit();
            return;
        }
        roomField?.EndEdit(keep: true);
        serverField?.EndEdit(keep: true);
        _joining = RoomPlay.Begin(game!, host, port, room);
        _joining.onJoinFailed = JoinFailed;
        _waitedShown = -1;
        ShowBusy(true);
        ShowProgress();
    }

    private void JoinFailed(string reason)
    {
        _joining = null;
        ShowBusy(false);
        Say("Could not join: " + reason + ".", error: true);
    }

    private void ShowProgress()
    {
        var p = _joining;
        if (p == null) return;
        var phase = p.client?.State ?? RoomClient.Phase.CONNECTING;
        // After a moment the seconds waited show that something is still happening.
        int waited = (int)(p.client?.WaitedSeconds ?? 0);
        if (waited < 2) waited = 0;
        if (phase == _phaseShown && waited == _waitedShown) return; // the words change a few times a join, not every frame
        _phaseShown = phase;
        _waitedShown = waited;
        string step = phase == RoomClient.Phase.CONNECTING
            ? $"Connecting to {p.host}:{p.port}..."
            : $"Joining room {p.room}...";
        Say(waited > 0 ? step + $" {waited} s" : step, error: false);
    }

    private void ShowBusy(bool busy)
    {
        btnJoin?.GetComponent<BaseButton>()?.SetEnable(!busy);
        if (btnJoin != null) btnJoin.interactable = !busy;
        if (roomField?.GetComponent<Button>() is { } r) r.interactable = !busy;
        if (serverField?.GetComponent<Button>() is { } s) s.interactable = !busy;
        if (busy)
        {
            roomField?.EndEdit(keep: true);
            serverField?.EndEdit(keep: true);
        }
    }

    private void Say(string message, bool error)
    {
        if (error && message.Length > 0) AppUtils.Log("Play online: " + message);
        if (textStatus == null) return;
        textStatus.text = message;
        textStatus.color = error ? StatusError : StatusBusy;
    }

    private void ClearError()
    {
        if (!Busy && textStatus != null && textStatus.color == StatusError) textStatus.text = "";
    }

    private void CancelJoin()
    {
        var p = _joining;
        _joining = null;
        if (p.Alive()) p!.Cancel();
    }

    public override void OnCloseClick()
    {
        CancelJoin();
        data?.callbackAction?.Invoke(1);
        Close();
    }

    protected override void Update()
    {
        if (_joining != null)
        {
            if (!_joining.Alive()) _joining = null;
            else if (_joining.InRoom)
            {
                // In the room: the arena is the server's now.
                _joining = null;
                data?.callbackAction?.Invoke(0);
                Close();
                return;
            }
            else ShowProgress();
        }
        if (BackKey()) OnCloseClick();
    }
}
