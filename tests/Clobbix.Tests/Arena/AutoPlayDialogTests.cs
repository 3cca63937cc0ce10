/*
 * Plays the whole app by autoplayer until three matches have ended, stepping the world by hand so
 * no real time passes, and then checks that no daily bonus dialog is left open.
 */
namespace Clobbix.Tests.Arena;

public sealed class AutoPlayDialogTests
{
    [Fact]
    public void The_autoplayer_turns_the_daily_bonus_down_and_keeps_playing_match_after_match()
    {
        GameReset.All(1);
        Constant.UPDATE_ASSET_BUNDLE = false;
        var w = new World();
        // From level 2 on, the ready screen opens the waiting daily bonus by itself.
        new ClobbixApp(new GameOptions { Autoplay = true, Seed = 1, Level = 6, ServerUrl = "http://127.0.0.1:9/socket.io/" }).Start(w);
        int results = 0;
        var last = SurvialController.GameState.NON;
        // At most 14,400 steps, four minutes of game time.
        for (int i = 0; i < 60 * 60 * 4 && results < 3; i++)
        {
            w.Step(1 / 60f);
            var s = GameManager.game!.state;
            // Counts only the frame that enters a result.
            if (s != last && s is SurvialController.GameState.WIN or SurvialController.GameState.OVER) results++;
            last = s;
        }
        Assert.Equal(3, results);
        Assert.False(DialogBonusPrefab.IsAwake);
    }
}
