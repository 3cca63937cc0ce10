/*
 * Checks how touch and keyboard input become a character's running and striking, and how match
 * start and menu events change what the character carries. Steering goes either through the
 * on-screen stick driven by Finger, through Keys, or straight into TouchDrag and TouchStop. A drag
 * sets the direction and the RUN state, and letting go turns into an ATTACK that falls back to
 * IDLE. Most tests call StartStill first, because input given outside PLAY has no effect.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

public sealed class PlayerControlTests : FighterFixture
{
    private TouchToMoveView Stick() => FighterTemplates.Stick(Canvas.transform);

    [Fact]
    public void Dragging_past_the_rim_keeps_the_knob_on_it_and_runs_that_way()
    {
        var stick = Stick();
        var p = Player(Vector3.Zero);
        StartStill(p);
        // Distances are taken from the stick's own rim radius, so the test holds whatever value
        // the template sets.
        float r = stick.maxDistanceToDot;
        var start = new Vector2(-100, -200);
        Finger.Press(start);
        Assert.True(stick.isTouch);
        Assert.True(stick.plate.gameObject.activeSelf);
        Assert.Equal(start, stick.plate.anchoredPosition);
        // The finger ends 2r to the right of the press point, but the knob is clamped to r from
        // it: with the press at x = -100, the knob stands at -100 + r.
        Finger.MoveTo(start + new Vector2(2 * r, 0), frames: 4);
        Assert.Equal(start.X + r, stick.dot.anchoredPosition.X, 2);
        Assert.Equal(start.Y, stick.dot.anchoredPosition.Y, 2);
        Assert.True(stick.directMove.X > 0 && stick.directMove.Z == 0);
        Finger.Step(10);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
        Assert.True(p.rigidbody.velocity.X > 4.9f);
        Assert.True(p.transform.forward.X > 0.99f);

        // Inside the rim the knob follows the finger; up on the screen is +Z in the world.
        Finger.MoveTo(start + new Vector2(0, r / 2), frames: 2);
        Assert.Equal(start + new Vector2(0, r / 2), stick.dot.anchoredPosition);
        Finger.Step(2);
        Assert.True(p.rigidbody.velocity.Z > 4.9f);

        // Letting go is what strikes: the state is ATTACK straight after the release, with no
        // extra step in between.
        Finger.Release();
        Assert.False(stick.isTouch);
        Assert.False(stick.dot.gameObject.activeSelf);
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
    }

    [Fact]
    public void A_tap_strikes_once_and_a_new_touch_keeps_the_last_direction_until_it_drags()
    {
        var stick = Stick();
        var p = Player(Vector3.Zero);
        StartStill(p);
        // A press and release with no drag still strikes, yet leaves directMove at zero, so the
        // character has nowhere to run once the strike is over.
        Finger.Tap(new Vector2(50, 50));
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
        Assert.Equal(Vector3.Zero, stick.directMove);
        Finger.Step(40);
        Assert.Equal(SurvialCharacterState.IDLE, p.state);

        // This leaves a leftward direction behind. The 40 steps let the strike from the release
        // end, since steering during it would be ignored.
        Finger.Drag(new Vector2(0, 0), new Vector2(-60, 0), frames: 4);
        Finger.Step(40);
        // The finger is put down elsewhere and does not move, so the run to -X can only come from
        // the direction kept from the earlier drag.
        Finger.Press(new Vector2(200, 300));
        Finger.Step(3);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
        Assert.True(p.rigidbody.velocity.X < -4.9f);
    }

    [Fact]
    public void Steering_is_ignored_during_a_strike_until_it_ends()
    {
        var p = Player(Vector3.Zero);
        StartStill(p);
        p.TouchDrag(Vector3.UnitX);
        p.TouchStop();
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
        // This comes while the strike is running, so moveDirect and the facing must both stay at
        // +X from the first drag.
        p.TouchDrag(-Vector3.UnitZ);
        Step(1);
        Assert.Equal(Vector3.UnitX, p.moveDirect);
        Assert.True(p.transform.forward.X > 0.99f);
        // The character is not stopped by the strike: it glides on.
        Assert.True(p.rigidbody.velocity.X > 0);
        // A further stop during the strike must not stretch it much: it still runs 0.45 s after
        // this call and is over by 0.55 s.
        p.TouchStop();
        Seconds(0.45f);
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
        Seconds(0.1f);
        Assert.Equal(SurvialCharacterState.IDLE, p.state);
        // The same drag that was ignored above is taken at once now that the state is IDLE.
        p.TouchDrag(-Vector3.UnitZ);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
    }

    [Fact]
    public void Nothing_moves_or_strikes_outside_play()
    {
        var p = Player(Vector3.Zero);
        // READY is enough to block both calls. Only sideways speed is compared: Y is zeroed, so
        // vertical motion cannot fail the test.
        Game.state = GameState.READY;
        p.TouchDrag(Vector3.UnitX);
        p.TouchStop();
        Assert.Equal(SurvialCharacterState.IDLE, p.state);
        Assert.Equal(Vector3.Zero, p.rigidbody.velocity with { Y = 0 });
    }

    [Theory]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Keys_steer_and_their_release_strikes(Key key, float x, float z)
    {
        // No stick is made here; the keys alone have to reach the player. W maps to +Z and S to
        // -Z, the same axes as up and down on the stick.
        var p = Player(Vector3.Zero);
        StartStill(p);
        Keys.SetKey(key, true);
        Step(3);
        Assert.Equal(new Vector3(x, 0, z), p.moveDirect);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
        Keys.SetKey(key, false);
        Step(1);
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
    }

    [Fact]
    public void Space_held_strikes_again_after_each_reload()
    {
        var p = Player(Vector3.Zero);
        StartStill(p);
        int strikes = 0;
        var last = p.state;
        Keys.SetKey(Key.Space, true);
        for (int i = 0; i < 75; i++)
        {
            Step(1);
            // Counts entries into ATTACK, not steps spent in it, so a strike lasting many steps
            // adds one. Two strikes count separately only if another state is seen between them.
            if (p.state == SurvialCharacterState.ATTACK && last != SurvialCharacterState.ATTACK) strikes++;
            last = p.state;
        }
        Assert.InRange(strikes, 2, 3);
    }

    [Fact]
    public void The_match_start_shows_the_weapon_and_a_spawn_shield()
    {
        var p = Player(Vector3.Zero);
        Assert.False(p.weapon.gameObject.activeSelf);
        // The weapon is hidden until the match starts, so the state goes back to READY and
        // StartMatch makes the change that shows it.
        Game.state = GameState.READY;
        StartMatch();
        Assert.True(p.weapon.gameObject.activeSelf);
        Assert.True(p.inShield);
        Seconds(2.05f);
        Assert.False(p.inShield);
    }

    [Fact]
    public void Skin_and_weapon_changes_made_in_menus_reach_the_standing_character()
    {
        // The AXE is given at creation so that the skin change can be shown to leave the weapon in
        // hand alone.
        var p = Player(Vector3.Zero, Clobbix.Game.WeaponData.WeaponDataType.AXE);
        EventManager.PushEvent(new ChangeCharacterEvent(SurvialCharacterType.GIRL2));
        Assert.Equal((int)SurvialCharacterType.GIRL2, p.characterBody.type);
        Assert.True(p.characterBody.listBody[(int)SurvialCharacterType.GIRL2].gameObject.activeSelf);
        Assert.False(p.characterBody.listBody[0].gameObject.activeSelf);
        Assert.Equal((int)Clobbix.Game.WeaponData.WeaponDataType.AXE, p.weaponEquiped);
        EventManager.PushEvent(new ChangeWeaponEvent(Clobbix.Game.WeaponData.WeaponDataType.RIFLE));
        Assert.Equal((int)Clobbix.Game.WeaponData.WeaponDataType.RIFLE, p.weaponEquiped);
        Assert.Equal(Clobbix.Game.WeaponData.WeaponDataShapeType.RECTANGLE, p.weapon.data!.shapeType);
        // The new shape's areas and drawing are made on the change; shapes never carried are not made at all.
        int rect = (int)Clobbix.Game.WeaponData.WeaponDataShapeType.RECTANGLE;
        Assert.Same(p.weapon.colliders[rect], p.weapon.currentCollider);
        Assert.True(p.weapon.currentCollider!.gameObject.activeSelf);
        Assert.Same(p.weapon.weaponAttack.shapes[rect], p.weapon.weaponAttack.currentShape);
        Assert.Same(p.weapon.weaponAttack.colliders[rect], p.weapon.weaponAttack.currentCollider);
        // The two entries are the axe's shape, made first, and the rifle's rectangle; a third
        // would mean a shape was built without being carried.
        Assert.Equal(2, p.weapon.colliders.Count(c => c != null));
        Assert.Equal(2, p.weapon.weaponAttack.shapes.Count(s => s != null));
        Assert.NotNull(p.weaponFx!.fxRifleAttack); // its strike makes nothing
        Assert.Null(p.weaponFx.fxPistolAttack);
    }
}
