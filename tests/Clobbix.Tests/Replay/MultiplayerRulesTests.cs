/*
 * Checks how a match treats death, points and coins under two sets of rules. Two tests go through
 * Start, which puts MultiplayerRules and a player count on a fresh arena before its first frame;
 * the third keeps the rules the fixture starts with. The tests then step the world by frames or
 * seconds and compare the slots with the static GameManager state. Each test detaches its fixture
 * in a finally block, so a failed assertion still cleans up.
 */
using System.Numerics;
using Clobbix.Tests.Arena;

namespace Clobbix.Tests.Replay;

/// <summary>Several players under the timed round's rules; one player under the ladder's as before.</summary>
public sealed class MultiplayerRulesTests
{
    /// <summary>
    /// The fixture is started with step: false so that the player count and the rules are in place
    /// before the first frame runs. Three frames then bring the match to PLAY, which is asserted
    /// here so that callers can rely on it.
    /// </summary>
    private static ArenaFixture Start(int players, float roundSeconds)
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8), testGame: true, step: false);
        f.Game.SetPlayerCount(players);
        f.Game.rules = new MultiplayerRules { roundSeconds = roundSeconds };
        f.Step(3);
        Assert.Equal(GameState.PLAY, f.Game.state);
        return f;
    }

    [Fact]
    public void A_killed_player_comes_back_shielded_and_the_match_goes_on()
    {
        var f = Start(3, 60);
        try
        {
            Assert.Equal(3, f.All<SurvialPlayer>().Count);
            Assert.All(f.Game.players, s => Assert.NotNull(s.character));
            var local = f.Game.LocalSlot;
            Assert.Same(GameManager.player, local.character);
            Assert.True(f.Game.players[1].character!.isPlayer);

            f.StepSeconds(2.5f); // the start shield is gone
            var first = local.character!;
            Assert.True(first.HitByWeapon(true) > 0);
            f.Step();
            Assert.Equal(GameState.PLAY, f.Game.state);
            Assert.Same(first, local.character);
            // One frame after the hit the slot still held the dead character; 3.1 seconds later it
            // must hold a new object, with its shield up and its points back at 1.
            f.StepSeconds(3.1f);
            var back = local.character!;
            Assert.NotSame(first, back);
            Assert.Same(back, GameManager.player);
            Assert.True(back.inShield);
            Assert.Equal(1, back.point);
            Assert.Equal(GameState.PLAY, f.Game.state);
        }
        finally { f.Detach(); }
    }

    [Fact]
    public void The_round_ends_on_time_with_the_most_points_winning_and_no_coin_credited()
    {
        var f = Start(2, 4);
        try
        {
            int coins = GameManager.data.coin;
            var other = f.Game.players[1].character!;
            other.SetPoint(9);
            GameManager.player!.EatCoin(5);
            Assert.Equal(coins, GameManager.data.coin);
            Assert.Equal(5, f.Game.LocalSlot.coins);
            // The round lasts 4 seconds, so 4.2 passes its end. Slot 1 leads with the 9 points set
            // above.
            f.StepSeconds(4.2f);
            var rules = (MultiplayerRules)f.Game.rules;
            Assert.Same(f.Game.players[1], rules.winner);
            Assert.Equal(GameState.OVER, f.Game.state); // the local player lost the round
            Assert.Equal(coins, GameManager.data.coin);
        }
        finally { f.Detach(); }
    }

    [Fact]
    public void Under_the_ladders_rules_the_players_death_ends_the_match_and_coins_are_credited()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8), testGame: true);
        try
        {
            f.Step(3);
            int coins = GameManager.data.coin;
            GameManager.player!.EatCoin(5);
            Assert.Equal(coins + 5, GameManager.data.coin);
            f.StepSeconds(2.5f);
            var p = GameManager.player!;
            // Position and points are noted before the hit, because the death copies them to
            // diePos and diePoint.
            var at = p.transform.position;
            p.SetPoint(4);
            p.HitByWeapon(true);
            Assert.Equal(GameState.OVER, f.Game.state);
            Assert.Equal(at, GameManager.diePos);
            Assert.Equal(4, GameManager.diePoint);
        }
        finally { f.Detach(); }
    }
}
