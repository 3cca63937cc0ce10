/*
 * Plays short matches in a loaded arena to check what a fighter's death does to the game as a
 * whole: winning, coins, game over and revive. Both tests start the arena, wait 2.2 s for the
 * spawn shields to run out, switch the bots off and then cause the deaths themselves, so the
 * outcome does not hang on bot behaviour.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

/// <summary>The fighters inside a real arena: the controller, the map and its tiles.</summary>
public sealed class RealMatchFighterTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can detach the arena even when an assertion ends the test
    /// early.
    /// </summary>
    private ArenaFixture? _f;

    [Fact]
    public void One_strike_on_the_last_two_bots_wins_the_level_and_bursts_them_into_coins()
    {
        var f = _f = ArenaFixture.Start(ArenaFixture.Rect(6, 6, bots: 2), testGame: true);
        f.StepSeconds(2.2f); // spawn shields end
        var p = GameManager.player!;
        p.InitWeapon((int)WeaponDataType.SPRAY_BOTTLE);
        var bots = f.All<SurvialBot>();
        Assert.Equal(2, bots.Count);
        var at = new Vector3(10, 0, 8);
        p.transform.position = at;
        p.rigidbody.velocity = Vector3.Zero;
        p.Rotate(Vector3.UnitZ);
        for (int i = 0; i < 2; i++)
        {
            var b = bots[i];
            b.enabled = false; // hold them still for the set piece
            b.aliance = 1;
            // The bots stand at (8.8, 0, 10.5) and (11.2, 0, 10.5), ahead of a player facing +Z,
            // so one strike has to reach 2.5 forward and 1.2 to either side.
            b.transform.position = at + new Vector3(i == 0 ? -1.2f : 1.2f, 0, 2.5f);
            b.rigidbody.velocity = Vector3.Zero;
        }
        f.Step(2);
        p.TouchStop();
        f.StepSeconds(0.3f);

        Assert.All(bots, b => Assert.Equal(SurvialCharacterState.DIE, b.state));
        Assert.Equal(GameState.WIN, f.Game.state);
        Assert.Equal(0, f.Map.numEnemy);
        Assert.Equal(3, p.point);
        Assert.Equal(SurvialCharacterState.WIN, p.state);
        Assert.True(f.All<SurvialCoin>().Count >= 2 * FighterTemplates.BOT_COINS);
    }

    [Fact]
    public void The_players_death_in_a_real_match_goes_to_over_and_the_revive_brings_it_back_with_its_points()
    {
        var f = _f = ArenaFixture.Start(ArenaFixture.Rect(6, 6, bots: 1), testGame: true);
        f.StepSeconds(2.2f);
        var p = GameManager.player!;
        p.SetPoint(6);
        f.Step(2);
        var bot = f.All<SurvialBot>()[0];
        bot.enabled = false;
        // The hit returns 6, the points the player held when it died.
        Assert.Equal(6, p.HitByWeapon(false));
        Assert.Equal(GameState.OVER, f.Game.state);
        f.Game.GameRevive();
        f.Step(2);
        // The revive makes a new player object, so it must be read from GameManager again; p still
        // refers to the dead one.
        var again = GameManager.player!;
        Assert.NotSame(p, again);
        Assert.Equal(6, again.point);
        Assert.True(again.inShield);
        Assert.True(again.weapon.gameObject.activeSelf);
        Assert.Equal(GameState.PLAY, f.Game.state);
    }

    public void Dispose()
    {
        _f?.Detach();
        GameReset.All();
    }
}
