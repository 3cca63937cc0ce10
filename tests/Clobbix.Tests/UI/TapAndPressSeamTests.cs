/*
 * Plays the arena game through UiFlow and a test finger to check presses that straddle two frames
 * or two screens. UiFlow.Start returns once the ready screen answers, so every test begins there
 * and then picks its moment to press. What follows is read from the game state, the player's state
 * and whether a dialog is awake.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>Presses that fall between frames or between screens: quick taps, a finger held into play, a tap on play before the calendar opens.</summary>
[Collection("Arena")]
public sealed class TapAndPressSeamTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_clicks_a_button_and_strikes_in_the_arena()
    {
        using var f = UiFlow.Start();
        f.Finger.QuickTap(f.Game.viewReady!.btnShop!.gameObject);
        Assert.True(DialogShopPrefab.IsAwake);
        f.Back();
        f.StepSeconds(0.4f);
        Assert.False(DialogShopPrefab.IsAwake);

        f.Finger.QuickTap(f.Game.viewReady!.btnTapToPlay!.gameObject);
        f.Until(() => f.Game.state == GameState.PLAY);
        var player = GameManager.player!;
        f.StepSeconds(0.1f);
        Assert.Equal(SurvialCharacterState.IDLE, player.state);
        f.Finger.QuickTap(new Vector2(0, -300));
        Assert.Equal(SurvialCharacterState.ATTACK, player.state);
        Assert.False(f.Finger.Find("TouchToMove/Dot") != null); // the stick is gone again with the finger
    }

    [Fact]
    public void A_finger_held_from_the_ready_screen_into_play_steers_at_once()
    {
        using var f = UiFlow.Start();
        // UiFlow.TapToPlay would wait for PLAY; a plain tap returns while the state is still
        // READY, so the finger goes down before the match runs.
        f.Tap(f.Game.viewReady!.btnTapToPlay!);
        Assert.Equal(GameState.READY, f.Game.state); // the camera is pulling back
        f.Finger.Press(new Vector2(0, -300));
        f.Finger.MoveTo(new Vector2(220, -300), frames: 4);
        f.Until(() => f.Game.state == GameState.PLAY);
        f.Step(10);
        var player = GameManager.player!;
        Assert.Equal(SurvialCharacterState.RUN, player.state);
        Assert.True(player.rigidbody.velocity.X > 4f, $"velocity {player.rigidbody.velocity}");
        f.Finger.Release();
        // Lifting the finger is itself the strike, so RUN turns to ATTACK without another tap.
        Assert.Equal(SurvialCharacterState.ATTACK, player.state);
    }

    [Fact]
    public void A_tap_on_play_before_the_calendar_opens_keeps_it_for_the_next_ready_screen()
    {
        // With bonusWaiting, Start does not store today's date as the last bonus day, which leaves
        // the calendar due.
        using var f = UiFlow.Start(level: 2, bonusWaiting: true);
        f.TapToPlay(); // within the half second the calendar waits
        f.StepSeconds(1f);
        Assert.Equal(GameState.PLAY, f.Game.state);
        Assert.False(DialogBonusPrefab.IsAwake);

        f.Win(0);
        f.StepSeconds(1.6f);
        f.Tap(f.Game.viewGameWin!.btnCollect!);
        f.UntilReady();
        // Just past the calendar's half-second wait.
        f.StepSeconds(0.6f);
        Assert.True(DialogBonusPrefab.IsAwake);
    }
}
