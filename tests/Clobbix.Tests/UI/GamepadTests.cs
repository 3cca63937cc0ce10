/*
 * Plays the game and walks its menus by writing gamepad state into the input feed and stepping the
 * world, then reads back the focus, the open dialogs and the player's state. A value in the feed
 * holds until it is written again, so the helpers release what they press, while the arena tests
 * keep the stick leaning over many steps. The first test is a small bot that chases and strikes
 * until the level is won. The others cover menu focus, a pad unplugged in mid run and the delay
 * from button to strike.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>The game played with a gamepad alone: the left stick steers the on-screen stick, letting go or south strikes.</summary>
[Collection("Arena")]
public sealed class GamepadTests
{
    /// <summary>
    /// Takes two steps, one with the button down and one with it up, so that calling it twice for
    /// the same button gives two separate presses.
    /// </summary>
    private static void Pad(UiFlow f, GamepadButton b)
    {
        f.Finger.Feed.SetGamepadButton(b, true);
        f.Step();
        f.Finger.Feed.SetGamepadButton(b, false);
        f.Step();
    }

    /// <summary>
    /// Leans the stick for one step and centres it for the next, so each call stands as a move of
    /// its own rather than one long lean.
    /// </summary>
    private static void Lean(UiFlow f, Vector2 stick)
    {
        f.Finger.Feed.GamepadLeftStick = stick;
        f.Step();
        f.Finger.Feed.GamepadLeftStick = Vector2.Zero;
        f.Step();
    }

    /// <summary>
    /// Measures along the ground only, leaving out height, and passes over children that are no bot
    /// or are dying. With no bot left it returns null and dist stays at float.MaxValue.
    /// </summary>
    private static SurvialBot? NearestBot(UiFlow f, Vector3 from, out float dist)
    {
        dist = float.MaxValue;
        SurvialBot? found = null;
        var t = f.Game.map.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var b = t.GetChild(i).gameObject.GetComponent<SurvialBot>();
            if (b == null || b.state == SurvialCharacterState.DIE) continue;
            var d = b.transform.position - from;
            float len = new Vector2(d.X, d.Z).Length();
            if (len < dist) { dist = len; found = b; }
        }
        return found;
    }

    [Fact]
    public void A_level_is_started_won_and_left_with_the_gamepad_alone()
    {
        using var f = UiFlow.Start();
        var feed = f.Finger.Feed;
        feed.GamepadConnected = true;
        f.StepSeconds(0.4f);
        int level = f.Data.levelPlay;
        Pad(f, GamepadButton.South); // TAP TO PLAY has the focus
        f.Until(() => f.Game.state == GameState.PLAY);
        f.StepSeconds(0.3f);
        var stick = FindStick(f);

        bool sawPlate = false;
        // The cap of 5400 steps keeps a level that is never won from hanging the run. The loop
        // also ends on any change of state, so the WIN check after it is what tells victory from
        // defeat or running out of steps.
        for (int frame = 0; frame < 60 * 90 && f.Game.state == GameState.PLAY; frame++)
        {
            var p = GameManager.player!;
            var bot = NearestBot(f, p.transform.position, out float dist);
            // With no living bot the stick is centred and the world keeps stepping, which gives
            // the game time to leave PLAY.
            if (bot == null) { feed.GamepadLeftStick = Vector2.Zero; f.Step(); continue; }
            var to = bot.transform.position - p.transform.position;
            // World X and Z become the stick's X and Y, so pushing along dir heads for the bot.
            var dir = Vector2.Normalize(new Vector2(to.X, to.Z));
            // The weapon's length is capped at 4, scaled with the player and cut to 80 percent so
            // the strike isn't tried at the very limit; half the bot's scale is added for its
            // body. A length of 5 with both scales at 1 gives 4 * 0.8 + 0.5 = 3.7.
            float reach = MathF.Min(p.weapon.data!.shapeHeight, 4f) * p.GetScale() * 0.8f + bot.GetScale() * 0.5f;
            // Both directions lie on the ground, and a dot product above 0.9 means the player is
            // turned to within about 26 degrees of the bot.
            bool facing = Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0, to.Z)), p.transform.forward) > 0.9f;
            // Close and facing it: let go of the stick, which strikes; else push towards it.
            feed.GamepadLeftStick = dist < reach && facing ? Vector2.Zero : dir;
            f.Step();
            // Latches: one step with the stick steering and its plate visible is enough for the
            // whole run.
            sawPlate |= stick.padSteering && stick.plate.gameObject.activeInHierarchy;
        }
        feed.GamepadLeftStick = Vector2.Zero;
        Assert.Equal(GameState.WIN, f.Game.state);
        Assert.True(sawPlate); // the stick showed while the pad steered

        f.Until(() => f.Shown(f.Game.viewGameWin!.btnCollect));
        f.StepSeconds(0.5f);
        Assert.Same(f.Game.viewGameWin!.btnCollect, f.World.UI.focused); // NEXT
        Pad(f, GamepadButton.South);
        f.Until(() => f.Game.state == GameState.READY && f.Shown(f.Game.viewReady));
        Assert.Equal(level + 1, f.Data.levelPlay);
    }

    [Fact]
    public void Menus_are_walked_with_the_d_pad_and_the_stick_pressed_with_south_and_left_with_east_or_start()
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        f.Finger.Feed.GamepadConnected = true;
        var ready = f.Game.viewReady!;
        var ui = f.World.UI;
        f.StepSeconds(0.4f);
        Assert.Same(ready.btnTapToPlay, ui.focused);
        Assert.False(ui.focusVisible);
        Pad(f, GamepadButton.DpadLeft); // the first press only shows where focus is
        Assert.True(ui.focusVisible);
        Assert.Same(ready.btnTapToPlay, ui.focused);
        Pad(f, GamepadButton.DpadLeft);
        Assert.Same(ready.btnSkin, ui.focused);
        Lean(f, new Vector2(0.1f, 0.9f)); // the stick's larger axis decides
        Assert.Same(ready.btnShop, ui.focused);
        Lean(f, new Vector2(0.3f, 0.2f)); // a light lean is no move
        Assert.Same(ready.btnShop, ui.focused);
        Lean(f, new Vector2(1, 0));
        Assert.Same(ready.btnBonus, ui.focused);

        // South opens the daily bonus on its COLLECT; east closes it and focus is back on BONUS.
        Pad(f, GamepadButton.South);
        Assert.True(DialogBonusPrefab.IsAwake);
        f.StepSeconds(0.5f);
        Assert.Same(DialogBonusPrefab.Instance.btnGet, ui.focused);
        Pad(f, GamepadButton.East);
        f.StepSeconds(0.4f);
        Assert.False(DialogBonusPrefab.IsAwake);
        Assert.Equal(0, DialogBonusPrefab.GetNumGetBonus()); // leaving took nothing
        Assert.Same(ready.btnBonus, ui.focused);

        // The settings through the d-pad; start, the menu key, closes them as east does.
        Pad(f, GamepadButton.DpadLeft);
        Pad(f, GamepadButton.DpadUp);
        Assert.Same(f.Game.viewCommon!.btnSetting, ui.focused);
        Pad(f, GamepadButton.South);
        Assert.True(DialogSettingPrefab.IsAwake);
        f.StepSeconds(0.4f);
        var settings = DialogSettingPrefab.Instance;
        Assert.Same(settings.btnSound, ui.focused);
        Pad(f, GamepadButton.DpadDown);
        Assert.Same(settings.btnMusic, ui.focused);
        Pad(f, GamepadButton.Start);
        f.StepSeconds(0.4f);
        Assert.False(DialogSettingPrefab.IsAwake);
        Assert.Same(f.Game.viewCommon!.btnSetting, ui.focused);
        // Start has closed the dialog without also starting a level from the screen beneath.
        Assert.Equal(GameState.READY, f.Game.state);
    }

    /// <summary>
    /// Returns the first match among the world's roots and throws when there is none, so callers
    /// needn't check for null.
    /// </summary>
    private static TouchToMoveView FindStick(UiFlow f)
    {
        foreach (var root in f.World.Roots)
        {
            var s = root.GetComponentInChildren<TouchToMoveView>();
            if (s != null) return s;
        }
        throw new InvalidOperationException("no stick");
    }

    [Fact]
    public void A_pad_plugged_out_mid_run_lets_go_without_a_strike_and_steers_again_when_back()
    {
        using var f = UiFlow.Start();
        var feed = f.Finger.Feed;
        f.TapToPlay();
        var stick = FindStick(f);
        var p = GameManager.player!;

        feed.GamepadConnected = true;
        feed.GamepadLeftStick = new Vector2(1, 0);
        f.Step(3);
        Assert.True(stick.padSteering);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
        // Stick right turns the player towards world +X; further down, stick (0, -1) turns it
        // towards -Z.
        Assert.True(p.transform.forward.X > 0.9f);

        feed.GamepadConnected = false; // pulled out, stick still leaning
        f.Step(2);
        Assert.False(stick.padSteering);
        Assert.False(stick.plate.gameObject.activeSelf);
        // Centring the stick of a connected pad strikes, so losing the pad must end the steering
        // by another way than an ordinary release.
        Assert.NotEqual(SurvialCharacterState.ATTACK, p.state);

        f.StepSeconds(0.5f);
        feed.GamepadConnected = true;
        feed.GamepadLeftStick = new Vector2(0, -1);
        f.Step(10);
        Assert.True(stick.padSteering);
        Assert.True(p.transform.forward.Z < -0.5f);
        feed.GamepadLeftStick = Vector2.Zero;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strike_starts_on_the_frame_its_button_goes_down_for_the_pad_as_for_the_keyboard(bool pad)
    {
        using var f = UiFlow.Start();
        var feed = f.Finger.Feed;
        // The keyboard case runs with no pad connected, so only the space key can cause its
        // strike.
        feed.GamepadConnected = pad;
        f.TapToPlay();
        f.StepSeconds(0.5f);
        var p = GameManager.player!;
        // The player must not be striking yet, or the loop below would end before a single step
        // and measure nothing.
        Assert.NotEqual(SurvialCharacterState.ATTACK, p.state);
        if (pad) feed.SetGamepadButton(GamepadButton.South, true);
        else feed.SetKey(Key.Space, true);
        int frames = 0;
        // Gives up after 10 steps, so a strike that never comes fails the state check below
        // instead of looping for ever.
        while (p.state != SurvialCharacterState.ATTACK && frames < 10)
        {
            f.Step();
            frames++;
        }
        feed.SetGamepadButton(GamepadButton.South, false);
        feed.SetKey(Key.Space, false);
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
        // A strike seen after the first step gives 0 and after the second gives 1; a third step is
        // too late.
        Assert.InRange(frames - 1, 0, 1); // frames counted after the one the button went down on
    }
}
