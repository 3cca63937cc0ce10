using Clobbix.Room;
using Clobbix.Tests.UI;

namespace Clobbix.Tests.Room;

/// <summary>"Play online" on the ready screen: a room name typed, the room joined, the server's arena shown, and back to the ready screen when the server goes.</summary>
[Collection("Arena")]
public sealed class OnlineEntryTests
{
    private static string Live(RoomServer server)
    {
        var l = new List<RoomMessages.PickUp>();
        var a = server.FindRoom("q2")?.Arena;
        a?.LivePickUps(l);
        return $"{l.Count} (round {a?.Round}, state {a?.Game.state}, max {a?.Game.pickItemManager.maxItemInMap}, items {a?.Game.pickItemManager.numItemInMap}, children {a?.Game.pickItemManager.transform.childCount}, frame {a?.Frame})";
    }

    [Fact(Timeout = 120_000)]
    public async Task The_online_button_asks_for_a_room_joins_it_and_comes_back_when_the_server_goes()
    {
        await Task.Yield();
        var server = new RoomServer(new RoomServerOptions { Port = 0, Workers = 2, Levels = [Arena.ArenaFixture.Rect(10, 10, bots: 12, ",\"pickItem\":{\"maxItem\":4}")], Quiet = true, Seed = 2 });
        try
        {
            using var f = UiFlow.Start(beforeBuild: () => AntiCheatPref.SetString(RoomPlay.PREF_ROOM_SERVER, $"127.0.0.1:{server.Port}"));
            int coins = f.Data.coin, level = f.Data.levelPlay;
            f.Tap(f.Game.viewReady!.btnRank!);
            // The buttons answer once the dialog has scaled in.
            f.Until(() => DialogConfirmPrefab.IsAwake && DialogConfirmPrefab.Instance.btnOk!.onClick.Count > 0);
            foreach (char c in "q2x")
            {
                f.Finger.Feed.Type(c);
                f.Step();
            }
            f.Finger.Feed.SetKey(Key.Backspace, true);
            f.Step();
            f.Finger.Feed.SetKey(Key.Backspace, false);
            f.Step();
            Assert.Contains($"ROOM Q2_ ON 127.0.0.1:{server.Port}", DialogConfirmPrefab.Instance.textContent!.text);
            f.Tap(DialogConfirmPrefab.Instance.btnOk!);

            bool joined = f.Headless.StepUntil(() => RoomPlay.Current?.client?.State == RoomClient.Phase.PLAYING && server.FindRoom("q2")?.MemberCount == 1, 3000);
            Assert.True(joined, $"not in the room: {RoomPlay.Current?.client?.State} {RoomPlay.Current?.client?.LostReason}; {string.Join(" | ", f.Logs.Where(l => l.Contains("Room")))}");
            Assert.True(f.Headless.StepUntil(() => RoomPlay.Current is { client: { } c } rp && rp.Report(c)["botsShown"] is int n && n > 0, 3000),
                "no bots shown: " + string.Join(" | ", f.Logs.TakeLast(15)));
            Assert.Equal(GameState.PLAY, f.Game.state);
            // The server's pick-ups show as they come (its first wave is 5 to 10 s in).
            Assert.True(f.Headless.StepUntil(() => RoomPlay.Current is { client: { } c } rp && rp.Report(c)["pickUpsShown"] is int p && p > 0, 20_000), "no pick-up shown; the server has " + Live(server) + "; " + string.Join(" | ", f.Logs.Where(l => l.Contains("Room") || l.Contains("xception") || l.Contains("Lost")).Take(12)));
            Assert.Equal("q2", AntiCheatPref.GetString(RoomPlay.PREF_ROOM_NAME, null));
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
}
