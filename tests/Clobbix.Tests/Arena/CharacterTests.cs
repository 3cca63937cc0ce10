/*
 * Checks the rules that the player and bots share: size and speed from points, timed shields and
 * speed-ups, strikes, deaths, and the models, animations and effects of weapons. Fighters come
 * from the inherited fixture, are usually started with StartStill, and are then driven through
 * their own methods while Seconds or Step advances the game. A strike takes effect some time after
 * it begins, so the tests wait 0.3 seconds before looking at victims, points and kills. Match-wide
 * results are read from Game and GameManager.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

public sealed class CharacterTests : FighterFixture
{
    /// <summary>
    /// Scale is 1 + (points - 1) / 5 and stops at 5, so 21 and 40 points give the same size. Speed
    /// grows by 0.4 for each unit of scale above 1: scale 3 gives 1.8.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(6, 2f, 1.4f)]
    [InlineData(11, 3f, 1.8f)]
    [InlineData(21, 5f, 2.6f)]
    [InlineData(40, 5f, 2.6f)]
    public void Size_and_speed_follow_the_points(int points, float scale, float speedFactor)
    {
        var p = Player(Vector3.Zero);
        p.SetPoint(points);
        Assert.Equal(scale, p.GetScale(), 4);
        Assert.Equal(p.speed * speedFactor, p.GetSpeed(), 4);
        // The speed-up is a fixed amount added after the size factor, so it is not multiplied for
        // a big character.
        p.StartUpSpeed(5);
        Assert.Equal(p.speed * speedFactor + p.upSpeedExtra, p.GetSpeed(), 4);

        // The body grows over time, so the sizes are read after it has settled.
        Seconds(0.6f);
        Assert.Equal(scale, p.body.transform.localScale.X, 3);
        Assert.Equal(0.5f * scale, p.collider.radius, 4);
        Assert.Equal(new Vector3(0, 0.5f * scale, 0), p.collider.center);
        // The reach grows with the character: the strike area is the record's half size times the scale.
        var data = p.weapon.data!;
        // The strike colliders carry half the record's width and height as their local scale,
        // while the visible shape carries the full size.
        Assert.Equal(data.shapeWidth / 2 * scale, p.weapon.weaponAttack.currentCollider!.transform.localScale.X, 4);
        Assert.Equal(data.shapeHeight / 2 * scale, p.weapon.currentCollider!.transform.localScale.Z, 4);
        Assert.Equal(new Vector2(data.shapeWidth * scale, data.shapeHeight * scale), p.weapon.weaponAttack.currentShape!.size);
    }

    [Fact]
    public void Growth_swells_past_the_new_size_settles_within_half_a_second_and_pulls_the_camera_back()
    {
        var p = Player(Vector3.Zero);
        // UpdatePoint adds to the points where SetPoint replaces them: 1 + 7 = 8 points, which is
        // scale 1 + 7 / 5 = 2.4.
        p.UpdatePoint(7);
        Assert.Equal(8, p.point);
        float most = 0;
        // The peak is sampled every 0.05 seconds, because the swelling is over by the time the
        // final size is checked.
        for (float t = 0; t < 0.5f; t += 0.05f)
        {
            Seconds(0.05f);
            most = MathF.Max(most, p.body.transform.localScale.X);
        }
        // A kill's gain shows as it happens: a little past the new size, never wildly.
        Assert.InRange(most, 2.45f, 2.4f * 1.15f);
        Seconds(0.1f);
        Assert.Equal(2.4f, p.body.transform.localScale.X, 3);
        Assert.Equal(8f, Camera.currentFar);
    }

    /// <summary>
    /// The second shield starts at 4 seconds and must end at 9. It is still up at 8.5, past the
    /// first one's end at 5, and gone at 9.1, so the time left was not added on, which would have
    /// lasted until 10.
    /// </summary>
    [Fact]
    public void A_second_shield_replaces_the_time_left_of_the_first()
    {
        var p = Player(Vector3.Zero);
        p.StartShield(5);
        Assert.True(p.inShield);
        Assert.True(p.fxShield!.gameObject.activeSelf);
        Seconds(4f);
        p.StartShield(5);
        Seconds(4.5f);
        Assert.True(p.inShield);
        Seconds(0.6f);
        Assert.False(p.inShield);
        Assert.False(p.fxShield.gameObject.activeSelf);
    }

    /// <summary>
    /// Same timing as for the shield. The drag keeps the player running throughout, so when the
    /// speed-up ends the ordinary dust has to come back by itself.
    /// </summary>
    [Fact]
    public void A_second_speed_up_replaces_the_time_left_of_the_first_and_swaps_the_dust()
    {
        var p = Player(Vector3.Zero);
        StartStill(p);
        p.TouchDrag(Vector3.UnitX);
        Assert.True(p.fxRun!.isEmitting);
        p.StartUpSpeed(5);
        Assert.False(p.fxRun.isEmitting);
        Assert.True(p.fxRunUpSpeed!.isEmitting);
        Seconds(4f);
        p.StartUpSpeed(5);
        Seconds(4.5f);
        Assert.True(p.inUpSpeed);
        Seconds(0.6f);
        Assert.False(p.inUpSpeed);
        Assert.True(p.fxRun.isEmitting);
        Assert.False(p.fxRunUpSpeed.isEmitting);
    }

    [Fact]
    public void One_strike_kills_two_bots_and_the_killer_takes_both_their_points()
    {
        var p = Player(Vector3.Zero, WeaponDataType.SPRAY_BOTTLE);
        p.Rotate(Vector3.UnitZ);
        var a = Bot(new Vector3(-1.2f, 0, 2.5f));
        var b = Bot(new Vector3(1.2f, 0, 2.5f));
        a.aliance = b.aliance = 1;
        b.SetPoint(4);
        StartStill(p, a, b);
        int reported = -1;
        // Attack is called directly to catch its callback, which gets the number of kills and the
        // victims' points. Both are packed into one number: two kills worth 1 + 4 points give 205,
        // and -1 would mean no report.
        p.weapon.weaponAttack.Attack((n, pts) => reported = n * 100 + pts);
        Seconds(0.3f);

        Assert.Equal(SurvialCharacterState.DIE, a.state);
        Assert.Equal(SurvialCharacterState.DIE, b.state);
        Assert.Equal(2 * 100 + 5, reported);
        Assert.Equal(2, Game.kills);
    }

    [Fact]
    public void A_strike_flashes_the_reach_shape_which_then_rests_in_its_own_look_until_the_next()
    {
        var p = Player(Vector3.Zero, WeaponDataType.SPRAY_BOTTLE);
        StartStill(p);
        var attack = p.weapon.weaponAttack;
        var shape = attack.currentShape!;
        var rest = shape.color;
        // The second round matters: the animator went to sleep after the first strike and has to
        // wake again for the shape to light up.
        for (int strike = 0; strike < 2; strike++)
        {
            attack.Attack((_, _) => { });
            float brightest = 0;
            for (int i = 0; i < 40; i++)
            {
                Step(1);
                brightest = MathF.Max(brightest, shape.color.a);
            }
            Assert.True(brightest > rest.a + 0.2f, $"strike {strike}: the shape never lit up ({brightest})");
            // Back in its resting look, with its animator asleep until the next strike wakes it.
            Assert.Equal(rest, shape.color);
            Assert.False(attack.hitBox!.enabled);
        }
    }

    [Fact]
    public void Points_of_a_strike_go_to_the_striker_once()
    {
        var p = Player(Vector3.Zero, WeaponDataType.SPRAY_BOTTLE);
        p.Rotate(Vector3.UnitZ);
        var a = Bot(new Vector3(-1.2f, 0, 2.5f));
        var b = Bot(new Vector3(1.2f, 0, 2.5f));
        a.aliance = b.aliance = 1;
        a.SetPoint(7);
        StartStill(p, a, b);
        p.TouchStop();
        Assert.Equal(SurvialCharacterState.ATTACK, p.state);
        Seconds(0.3f);
        // The player's own point plus the victims' 7 and 1 make 9; paying the strike out twice
        // would give 17.
        Assert.Equal(1 + 7 + 1, p.point);
        // A dead victim yields nothing to a later strike.
        Assert.Equal(0, a.HitByWeapon(true));
        Seconds(3.1f);
        Assert.False(a.Alive());
    }

    [Fact]
    public void A_shielded_target_survives_and_a_strike_that_killed_nobody_reports_nothing()
    {
        var p = Player(Vector3.Zero, WeaponDataType.SPRAY_BOTTLE);
        p.Rotate(Vector3.UnitZ);
        var a = Bot(new Vector3(0, 0, 2.5f));
        StartStill(p, a);
        a.StartShield(5);
        // With no kill the callback must not run at all, not even with zeros.
        bool reported = false;
        p.weapon.weaponAttack.Attack((_, _) => reported = true);
        Seconds(0.3f);
        Assert.NotEqual(SurvialCharacterState.DIE, a.state);
        Assert.False(reported);
        Assert.Equal(0, Game.kills);
        Assert.Equal(1, p.point);
    }

    [Fact]
    public void A_strike_cancelled_by_the_owners_death_reports_nothing()
    {
        var p = Player(Vector3.Zero, WeaponDataType.SPRAY_BOTTLE);
        p.Rotate(Vector3.UnitZ);
        var a = Bot(new Vector3(0, 0, 2.5f));
        StartStill(p, a);
        // The strike has begun but not yet landed when its owner dies, so it must neither kill the
        // bot nor pay points.
        p.TouchStop();
        p.HitByWeapon(false);
        Seconds(0.3f);
        Assert.NotEqual(SurvialCharacterState.DIE, a.state);
        Assert.Equal(1, p.point);
    }

    [Fact]
    public void The_players_death_is_stored_for_the_revive_and_ends_the_match()
    {
        var p = Player(new Vector3(3, 0, 4));
        StartStill(p);
        p.SetPoint(9);
        Step(2);
        var at = p.transform.position;
        // The hit returns the victim's points and applies its effects within the call, as no time
        // passes before the checks. A second hit on the dead player returns 0 and must not end the
        // match again.
        Assert.Equal(9, p.HitByWeapon(false));
        Assert.Equal(at, GameManager.diePos);
        Assert.Equal(9, GameManager.diePoint);
        Assert.Equal(1, Game.overs);
        Assert.False(p.body.activeSelf);
        Assert.False(p.weapon.gameObject.activeSelf);
        Assert.False(p.collider.enabled);
        Assert.Equal(0, p.HitByWeapon(false));
        Assert.Equal(1, Game.overs);
    }

    /// <summary>
    /// The bot starts far outside the arena and has no killer, yet its death must raise the level's
    /// kill count.
    /// </summary>
    [Fact]
    public void Falling_off_the_arena_kills_a_bot_as_a_kill_for_the_level()
    {
        var b = Bot(new Vector3(200, 0, 0));
        StartStill(b);
        Seconds(5f);
        Assert.Equal(SurvialCharacterState.DIE, b.state);
        Assert.Equal(1, Game.kills);
    }

    [Fact]
    public void Changing_weapon_while_running_restarts_the_run_animation_under_the_new_name()
    {
        var p = Player(Vector3.Zero, WeaponDataType.HAMMER);
        StartStill(p);
        p.TouchDrag(Vector3.UnitX);
        var anim = p.characterBody.animator!;
        Assert.Equal(p.characterBody.CurrentWeaponItem!.animRun, anim.currentState);
        p.InitWeapon((int)WeaponDataType.PISTOL);
        Assert.Equal(SurvialCharacterState.RUN, p.state);
        // Makes sure the new run animation has a different name; if it kept the old one, the next
        // check would pass without any change. A state time of 0 shows that the animation started
        // afresh.
        Assert.NotEqual("Run_Melee", anim.currentState);
        Assert.Equal(p.characterBody.CurrentWeaponItem!.animRun, anim.currentState);
        Assert.Equal(0f, anim.stateTime, 3);
    }

    /// <summary>
    /// A weapon's number is also its index in listWeapon, for each skin. The animator must know the
    /// attack state by name, or the strike would have no animation to play.
    /// </summary>
    [Fact]
    public void Every_skin_and_weapon_model_can_be_shown()
    {
        var p = Player(Vector3.Zero);
        for (int skin = 0; skin < (int)SurvialCharacterType.NUM; skin++)
        {
            p.InitBody(skin);
            for (int w = 0; w < 9; w++)
            {
                p.InitWeapon(w);
                var shown = p.characterBody.currentBody!.weaponBody!;
                Assert.Same(shown.listWeapon[w], shown.currentWeapon);
                Assert.NotNull(shown.currentWeapon!.GetComponentInChildren<MeshRenderer>());
                Assert.True(p.characterBody.animator!.HasState(shown.currentWeapon.animAttack));
            }
        }
        p.characterBody.InitWeapon((int)WeaponDataType.NON);
        Assert.False(p.characterBody.currentBody!.weaponBody!.gameObject.activeSelf);
    }

    /// <summary>
    /// Several kinds share one effect. Numbers without an effect, here 9 and -1, give null, and
    /// PlayFx must accept them without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "FxHammer")]
    [InlineData(2, "FxHammer")]
    [InlineData(3, "FxHammer")]
    [InlineData(1, "FxBaseball")]
    [InlineData(4, "FxPistol")]
    [InlineData(5, "FxThor")]
    [InlineData(6, "FxRifle")]
    [InlineData(7, "FxSpray")]
    [InlineData(8, "FxBazoka")]
    [InlineData(9, null)]
    [InlineData(-1, null)]
    public void Each_weapon_kind_plays_its_attack_effect(int type, string? effect)
    {
        var p = Player(Vector3.Zero);
        Assert.Equal(effect, p.weaponFx!.FxOf(type)?.name);
        p.weaponFx.PlayFx(type);
        if (effect != null) Assert.True(p.weaponFx.FxOf(type)!.isPlaying);
    }
}
