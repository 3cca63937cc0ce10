/*
 * Builds the dialog for joining an online room and stores its parts in a DialogPlayOnlinePrefab.
 * Register hands Build to UILayouts; Build stacks the two input blocks, the status line and the
 * buttons from top to bottom. It only lays things out: the rule texts and the status colour come
 * from the dialog class, and no input is checked here.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Play online: the room and the server, each a label, a text field and its rule; a status line; CANCEL and JOIN.</summary>
public static class PlayOnlineLayout
{
    public static void Register() => UILayouts.Register<DialogPlayOnlinePrefab>(Build);

    public static GameObject Build()
    {
        var view = DialogParts.Root<DialogPlayOnlinePrefab>("DialogPlayOnlinePrefab", out var root);
        var size = new Vector2(640, 860);
        var panel = UiKit.DialogFrame(root.transform, "PLAY ONLINE", size, new Vector2(0, 40), out _);
        view.dialog = panel;
        var p = panel.transform;
        const float w = 540;
        UiKit.Label(p, "TextRoom", "Room", 38, UiTheme.TextDark, new Vector2(w, 50), new Vector2(0, 290), TextAnchor.MiddleLeft);
        view.roomField = UiFields.TextField(p, "RoomField", "room name", new Vector2(w, 96), new Vector2(0, 220));
        UiKit.Label(p, "TextRoomRule", DialogPlayOnlinePrefab.ROOM_RULE, UiTheme.SmallSize, UiTheme.Locked, new Vector2(w, 40), new Vector2(0, 148), TextAnchor.MiddleLeft);
        // The server block repeats the room block 220 units lower: 290, 220 and 148 become 70, 0
        // and -72. Move all three together to keep the spacing.
        UiKit.Label(p, "TextServer", "Server", 38, UiTheme.TextDark, new Vector2(w, 50), new Vector2(0, 70), TextAnchor.MiddleLeft);
        view.serverField = UiFields.TextField(p, "ServerField", ServerAddress.EXAMPLE, new Vector2(w, 96), new Vector2(0, 0));
        UiKit.Label(p, "TextServerRule", DialogPlayOnlinePrefab.SERVER_RULE, UiTheme.SmallSize, UiTheme.Locked, new Vector2(w, 40), new Vector2(0, -72), TextAnchor.MiddleLeft);
        // Starts empty but keeps room for wrapped text: 120 high around -170, it ends at -230, 40
        // above the buttons' top edge.
        var status = UiKit.Label(p, "TextStatus", "", 30, DialogPlayOnlinePrefab.StatusBusy, new Vector2(w, 120), new Vector2(0, -170));
        status.wrap = true;
        view.textStatus = status;
        // CANCEL goes into btnClose, as this layout adds no round close button in the corner.
        view.btnClose = UiKit.Button(p, "BtnCancel", "CANCEL", ButtonStyle.Gray, new Vector2(240, 100), new Vector2(-135, -320), out _);
        // textJoin has to stay a field, since C# can't pass a property as an out argument.
        view.btnJoin = UiKit.Button(p, "BtnJoin", "JOIN", ButtonStyle.Green, new Vector2(240, 100), new Vector2(135, -320), out view.textJoin);
        DialogParts.FocusFirst(root, view.btnJoin);
        return root;
    }
}
