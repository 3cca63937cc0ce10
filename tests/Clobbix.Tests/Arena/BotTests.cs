/*
 * Checks how a bot decides: its odds of striking and chasing, its reaction delay, whom it spares,
 * and how it picks or gives up a destination. Tests place fighters by hand, set their odds through
 * Init or directly, then either step the match or call one decision method and read the state and
 * moveDirect it leaves. There is no map here, so a newly planned destination is the origin, and
 * the sign of moveDirect shows whether a bot planned again.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

public sealed class BotTests : FighterFixture
{
    /// <summary>
    /// The rows fit the level's odds plus 15, plus 3 for each point above 1: 20 + 15 + 60 = 95 at
    /// 21 points. At 6 points 90 + 15 + 15 would be 120, so the result is held at 100.
    /// </summary>
    [Theory]
    [InlineData(1, 20f, 35f)]
    [InlineData(21, 20f, 95f)]
    [InlineData(6, 90f, 100f)]
    public void Odds_of_striking_the_player_grow_with_size(int points, float probKillPlayer, float expected)
    {
        var b = Bot(Vector3.Zero);
        b.Init(new MapEnemy { probKillPlayer = probKillPlayer, minSpeed = 3, maxSpeed = 3 });
        b.SetPoint(points);
        Assert.Equal(expected, b.GetProbAttackPlayer(), 3);
    }

    /// <summary>
    /// Striking and chasing bots fit a bonus of 20 plus 4 per point above 1, chasing the player 10
    /// plus 2. At 11 points that gives 10 + 60 = 70 for striking, while 80 + 30 for chasing the
    /// player is capped at 100.
    /// </summary>
    [Theory]
    [InlineData(1, 40f, 10f, 60f, 20f, 30f)]
    [InlineData(21, 40f, 10f, 100f, 60f, 100f)]
    [InlineData(11, 10f, 80f, 70f, 100f, 70f)]
    public void Odds_of_striking_and_chasing_bots_and_the_player_grow_with_size(
        int points, float killEnemy, float movePlayer, float attackEnemy, float chasePlayer, float chaseEnemy)
    {
        var b = Bot(Vector3.Zero);
        b.Init(new MapEnemy { probKillEnemy = killEnemy, probMoveToPlayer = movePlayer, probMoveToEnemy = 10, minSpeed = 3, maxSpeed = 3 });
        b.SetPoint(points);
        Assert.Equal(attackEnemy, b.GetProbAttackEnemy(), 3);
        Assert.Equal(chasePlayer, b.GetProbMoveToPlayer(), 3);
        Assert.Equal(chaseEnemy, b.GetProbMoveToEnemy(), 3);
    }

    [Fact]
    public void Init_takes_the_levels_settings()
    {
        var b = Bot(Vector3.Zero);
        b.Init(new MapEnemy
        {
            probKillEnemy = 11, probKillPlayer = 12, probMoveToEnemy = 13, probMoveToPlayer = 14, probMoveToPickItem = 15,
            minDelayToAttack = 0.2f, maxDelayToAttack = 0.4f, minSpeed = 3, maxSpeed = 4,
        });
        Assert.Equal((11f, 12f, 13f, 14f, 15f), (b.probAttackEnemy, b.probAttackPlayer, b.probMoveToEnemy, b.probMoveToPlayer, b.probMoveToPickItem));
        Assert.Equal((0.2f, 0.4f), (b.delayToAttackEnemy.min, b.delayToAttackEnemy.max));
        // Speed is drawn from the level's range; tests that set both ends to 3 get a fixed speed.
        Assert.InRange(b.speed, 3f, 4f);
    }

    [Fact]
    public void A_bot_that_decides_to_strike_waits_its_reaction_delay_then_strikes_ahead()
    {
        var p = Player(new Vector3(0, 0, 3));
        var b = Bot(Vector3.Zero, WeaponDataType.PISTOL);
        // Equal delays leave no randomness: after two frames and 0.25 s the bot is still waiting,
        // and the next 0.3 s takes it past the strike.
        b.Init(new MapEnemy { probKillPlayer = 100, minDelayToAttack = 0.3f, maxDelayToAttack = 0.3f, minSpeed = 3, maxSpeed = 3 });
        StartStill(p, b);
        Step(2);
        Assert.Equal(SurvialCharacterState.BEGIN_ATTACK, b.state);
        Seconds(0.25f);
        Assert.Equal(SurvialCharacterState.BEGIN_ATTACK, b.state);
        Seconds(0.3f);
        Assert.Equal(SurvialCharacterState.DIE, p.state);
        Assert.Equal(1, Game.overs);
        Assert.Equal(2, b.point);
    }

    [Fact]
    public void A_bot_never_strikes_a_shielded_or_allied_character()
    {
        var p = Player(new Vector3(0, 0, 3));
        var other = Bot(new Vector3(-3, 0, 0));
        var b = Bot(Vector3.Zero, WeaponDataType.PISTOL);
        // With full odds, chance cannot be why the bot stays idle.
        b.Init(new MapEnemy { probKillPlayer = 100, probKillEnemy = 100, minSpeed = 3, maxSpeed = 3 });
        StartStill(p, b);
        p.StartShield(5);
        b.DetectEnemy(p);
        other.aliance = b.aliance = 2;
        b.DetectEnemy(other);
        Assert.Equal(SurvialCharacterState.IDLE, b.state);
    }

    [Fact]
    public void Only_a_bot_with_the_hammer_heads_for_a_pick_up()
    {
        var item = new GameObject("Item") { tag = Tags.PICK_ITEM };
        item.transform.position = new Vector3(4, 0, 4);
        var hammer = Bot(Vector3.Zero, WeaponDataType.HAMMER);
        var pistol = Bot(new Vector3(10, 0, 0), WeaponDataType.PISTOL);
        StartStill(hammer, pistol);
        // Odds above 100 take the roll out of it, so the weapon decides.
        hammer.probMoveToPickItem = pistol.probMoveToPickItem = 101;
        hammer.DetectSomething(item);
        pistol.DetectSomething(item);
        Assert.Equal(SurvialCharacterState.RUN, hammer.state);
        // moveDirect is the offset from bot to target, not a unit vector; from the origin it
        // equals the item's position.
        Assert.Equal(new Vector3(4, 0, 4), hammer.moveDirect with { Y = 0 });
        Assert.Equal(SurvialCharacterState.IDLE, pistol.state);
    }

    [Fact]
    public void A_bot_blocked_by_something_moves_too_little_and_re_plans()
    {
        // An untagged block, so only the stuck check (not the wall contact) can notice.
        var block = new GameObject("Block");
        block.AddComponent<BoxCollider>().size = new Vector3(10, 3, 1);
        block.transform.position = new Vector3(6, 1.5f, 2);
        var b = Bot(new Vector3(6, 0, 0));
        StartStill(b);
        b.MoveToPos(new Vector3(6, 0, 30));
        Seconds(0.4f);
        // Still the first plan, as 0.4 s is too soon for the stuck check to act.
        Assert.Equal(new Vector3(0, 0, 30), b.moveDirect with { Y = 0, X = 0 });
        Seconds(1.2f);
        // Without a map every new destination is the origin.
        Assert.True(b.moveDirect.X < -1f, $"moveDirect {b.moveDirect}");
        Assert.Equal(1, b.numCheckMoveAble);
    }

    [Fact]
    public void When_every_destination_is_blocked_the_tenth_is_taken_anyway()
    {
        var b = Bot(new Vector3(6, 0, 0));
        var wall = new GameObject("Wall") { tag = Tags.WALL, layer = ArenaLayers.WALL };
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 3, 10);
        wall.transform.position = new Vector3(3, 1.5f, 0);
        StartStill(b);
        b.numCheckMoveAble = 0;
        // The wall stands between the bot and the origin, so each try fails until the counter
        // reaches its limit.
        b.MoveOneStep();
        Assert.Equal(SurvialBot.MAX_CHECK_MOVE, b.numCheckMoveAble);
        Assert.Equal(SurvialCharacterState.RUN, b.state);
        Assert.True(b.moveDirect.X < 0);
    }

    [Fact]
    public void A_destination_too_far_away_is_refused()
    {
        var b = Bot(Vector3.Zero);
        b.maxDistanceToMove = 10;
        Step(1);
        Assert.True(b.CheckMoveAble(new Vector3(0, 0, 9)));
        Assert.False(b.CheckMoveAble(new Vector3(0, 0, 11)));
    }

    [Fact]
    public void Bots_roam_on_play_freeze_on_pause_and_re_plan_after_a_star()
    {
        var b = Bot(new Vector3(5, 0, 5));
        Game.state = GameState.READY;
        StartMatch();
        Assert.True(b.weapon.gameObject.activeSelf);
        Assert.True(b.inShield);
        Assert.Equal(SurvialCharacterState.RUN, b.state);
        Seconds(0.3f);
        Assert.True(b.rigidbody.velocity.Length() > 1f);

        EventManager.PushEvent(new GameStateChangeEvent(GameState.PLAY, GameState.PAUSE));
        Assert.Equal(SurvialCharacterState.NON, b.state);
        Assert.Equal(0f, b.characterBody.animator!.speed);

        b.transform.position = new Vector3(-8, 0, 0);
        // Cleared so that the direction read below can only come from a new plan; from x = -8 the
        // origin lies towards +X.
        b.moveDirect = Vector3.Zero;
        EventManager.PushEvent(new StarDisplayEvent());
        Seconds(2.05f);
        Assert.Equal(SurvialCharacterState.RUN, b.state);
        Assert.True(b.moveDirect.X > 1f);
    }
}
