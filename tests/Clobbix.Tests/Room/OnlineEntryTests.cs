using Clobbix.Room;
using Clobbix.Tests.UI;

namespace Clobbix.Tests.Room;

/// <summary>"Play online" on the ready screen: the dialog's two fields typed as a player would, the join shown step by step,
/// the room joined and left; and every way a join goes wrong said in the dialog.</summary>
[Collection("Arena")]
public sealed class OnlineEntryTests
{
    private static RoomServer Server(int maxRooms = 256) => new(new RoomServerOptions
    {
        Port = 0, Workers = 2, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 12, ",\"pickItem\":{\"maxItem\":4}")], Quiet = true, Seed = 2, MaxRooms = maxRooms,
    });

    private static DialogPlayOnlinePrefab Open(UiFlow f)
    {
        f.Tap(f.Game.viewReady!.btnRank!);
        // The buttons answer once the dialog has scaled in; the room field takes the keys then.
        f.Until(() => DialogPlayOnlinePrefab.IsAwake && DialogPlayOnlinePrefab.Instance.btnJoin!.onClick.Count > 0);
        return DialogPlayOnlinePrefab.Instance;
    }

    private static void Type(UiFlow f, string text)
    {
        foreach (char c in text)
        {
            f.Finger.Feed.Type(c);
            f.Step();
        }
    }

    /// <summary>Taps the field, goes to the end and takes everything back with Ctrl+Backspace, then types.</summary>
    private static void Replace(UiFlow f, TextField field, string text)
    {
        f.Tap(field);
        f.Finger.PressKey(Key.End);
        f.Finger.Feed.SetKey(Key.LeftControl, true);
        f.Finger.PressKey(Key.Backspace);
        f.Finger.Feed.SetKey(Key.LeftControl, false);
        f.Step();
        Type(f, text);
    }

    private static string Status => DialogPlayOnlinePrefab.Instance.textStatus!.text;

    [Fact(Timeout = 120_000)]
    public async Task The_online_button_asks_for_a_room_and_a_server_joins_it_and_comes_back_when_the_server_goes()
    {
        await Task.Yield();
        var server = Server();
        try
        {
            using var f = UiFlow.Start(beforeBuild: () => AntiCheatPref.SetString(RoomPlay.PREF_ROOM_SERVER, $"127.0.0.1:{server.Port}"));
            int coins = f.Data.coin, level = f.Data.levelPlay;
            var d = Open(f);
            Assert.Equal(("", $"127.0.0.1:{server.Port}"), (d.roomField!.text, d.serverField!.text));
            Type(f, "lobby");
            Assert.True(d.roomField.isEditing);
            // Held for a second, Backspace takes the name away a letter at a time.
            f.Finger.Feed.SetKey(Key.Backspace, true);
            f.StepSeconds(1f);
            f.Finger.Feed.SetKey(Key.Backspace, false);
            f.Step();
            Assert.Equal("", d.roomField.text);
            Type(f, "Q2!");
            Assert.Contains("letters, digits, - and _ only", Status);
            Type(f, "x");
            Assert.Equal("", Status); // typing on clears the complaint
            f.Finger.PressKey(Key.Backspace);
            Assert.Equal("Q2", d.roomField.text);
            // Enter moves on to the server; Enter there joins.
            f.Finger.PressKey(Key.Enter);
            Assert.True(d.serverField.isEditing);
            f.Finger.PressKey(Key.Enter);
            Assert.True(d.Busy);
            Assert.Equal($"Connecting to 127.0.0.1:{server.Port}...", Status);

            bool joined = f.Headless.StepUntil(() => RoomPlay.Current?.client?.State == RoomClient.Phase.PLAYING && server.FindRoom("q2")?.MemberCount == 1, 3000);
            Assert.True(joined, $"not in the room: {RoomPlay.Current?.client?.State} {RoomPlay.Current?.client?.LostReason}; {Status}");
            f.Until(() => !DialogPlayOnlinePrefab.IsAwake || !DialogPlayOnlinePrefab.Instance.gameObject.activeInHierarchy, 120);
            Assert.True(f.Headless.StepUntil(() => RoomPlay.Current is { client: { } c } rp && rp.Report(c)["botsShown"] is int n && n > 0, 3000),
                "no bots shown: " + string.Join(" | ", f.Logs.TakeLast(15)));
            Assert.Equal(GameState.PLAY, f.Game.state);
            Assert.Equal("Q2", AntiCheatPref.GetString(RoomPlay.PREF_ROOM_NAME, null));
            Assert.Equal($"127.0.0.1:{server.Port}", AntiCheatPref.GetString(RoomPlay.PREF_ROOM_SERVER, null));
            // Online play changes nothing of the local progress (the server grants coins only at a round's end).
            Assert.Equal((coins, level), (f.Data.coin, f.Data.levelPlay));

            server.Stop();
            f.Until(() => RoomPlay.Current == null, 3000);
            Assert.Equal(GameState.READY, f.Game.state);
            Assert.Contains(f.Logs, l => l.Contains("Lost the room server"));
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task A_wrong_address_or_a_refused_join_is_said_in_the_dialog_and_cancel_goes_back_to_the_ready_screen()
    {
        await Task.Yield();
        var server = Server(maxRooms: 0); // turns every new room down, with its reason
        try
        {
            using var f = UiFlow.Start();
            var d = Open(f);
            Assert.Equal(("", ServerAddress.DEFAULT), (d.roomField!.text, d.serverField!.text)); // nothing remembered yet
            f.Tap(d.btnJoin!);
            Assert.Equal("Type the name of the room to join.", Status);
            Assert.True(d.roomField.isEditing); // back in the field that is wrong

            Type(f, "later");
            Replace(f, d.serverField, "nohost");
            f.Tap(d.btnJoin!);
            Assert.Equal("Add the port after a colon, such as nohost:7777.", Status);
            Assert.Null(RoomPlay.Current);
            Assert.True(d.serverField.isEditing);

            Replace(f, d.serverField, $"127.0.0.1:{server.Port}");
            f.Tap(d.btnJoin!);
            Assert.True(d.Busy);
            Assert.True(f.Headless.StepUntil(() => !d.Busy, 3000), "the join neither came through nor failed: " + Status);
            Assert.Equal("Could not join: the server holds 0 rooms already; try later.", Status);
            Assert.Null(RoomPlay.Current);
            Assert.True(d.btnJoin!.interactable);
            Assert.Equal(GameState.READY, f.Game.state);
            Assert.Null(f.ToastText); // said once, in the dialog

            f.Tap(d.btnClose!);
            f.Until(() => !DialogPlayOnlinePrefab.IsAwake, 120);
            Assert.Equal(GameState.READY, f.Game.state);
            Assert.True(f.Shown(f.Game.viewReady));
        }
        finally
        {
            server.Dispose();
        }
    }
}
