/*
 * Checks that coins are reused: a coin leaves the map's pool when thrown and returns to it after
 * being collected or lost over the water. Each test starts a small arena, enters play, and
 * compares coinPool.Count and Game.listCoin before and after. Detach comes last, once nothing more
 * is read from the arena.
 */
using System.Numerics;
using Xunit;

namespace Clobbix.Tests.Arena;

public class CoinPoolTests
{
    [Fact]
    public void A_taken_coin_comes_back_from_the_pool_as_a_new_one_and_counts_again()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8));
        f.Play();
        var player = GameManager.player!;
        int balance = GameManager.data.coin;
        // The level keeps as many coins ready as it can throw at once: its bots' three each, a chest's eight per pick-up.
        int kept = f.Map.coinPool.Count;
        Assert.True(kept >= f.Map.totalEnemy * FighterTemplates.BOT_COINS, $"{kept} coins kept");
        var first = SurvialCoin.Throw(CoinTemplate.Build, f.Map.transform, new Vector3(-40, 1, -40))!.GetComponent<SurvialCoin>()!;
        first.numCoin = 3; // changed while out: must not stick to the next throw
        // Collect pays and takes the coin off the list at once, but the coin goes back to the pool
        // only after a delay, hence the 2.1 seconds.
        first.Collect(player);
        Assert.Equal(balance + 3, GameManager.data.coin);
        Assert.DoesNotContain(first, f.Game.listCoin);
        f.StepSeconds(2.1f);
        Assert.True(first.Alive()); // kept, not removed
        Assert.False(first.gameObject.activeInHierarchy);
        Assert.Equal(kept, f.Map.coinPool.Count);

        var at = player.transform.position + new Vector3(4, 1, 0);
        var again = SurvialCoin.Throw(CoinTemplate.Build, f.Map.transform, at)!.GetComponent<SurvialCoin>()!;
        // The same object comes back, so whatever its first life changed must be reset: its worth,
        // body, collider, physics and collectAble, which turns true again only a little after the
        // throw.
        Assert.Same(first, again);
        Assert.Equal(kept - 1, f.Map.coinPool.Count);
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.True(again.body!.activeSelf);
        Assert.True(again.collider!.enabled);
        Assert.False(again.rigidbody!.isKinematic);
        Assert.False(again.collectAble);
        Assert.Equal(1, again.numCoin);
        Assert.Contains(again, f.Game.listCoin);
        f.StepSeconds(0.4f);
        Assert.True(again.collectAble);
        again.Collect(player);
        // Three from the first life plus one from the second, so the changed worth of 3 was not
        // carried over.
        Assert.Equal(balance + 4, GameManager.data.coin);

        // A rebuilt arena removes what the pool kept and fills it afresh.
        f.StepSeconds(2.1f);
        Assert.Equal(kept, f.Map.coinPool.Count);
        f.Game.GameReady();
        f.Step(2);
        Assert.False(again.Alive());
        // If the coins in the world, inactive ones included, equal the pool's count, no coin of
        // the former arena is left over.
        Assert.Equal(f.World.FindAll<SurvialCoin>(includeInactive: true).Count, f.Map.coinPool.Count);
        f.Detach();
    }

    [Fact]
    public void A_coin_lost_over_the_water_goes_back_to_the_pool()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8));
        f.Play();
        int kept = f.Map.coinPool.Count;
        var coin = SurvialCoin.Throw(CoinTemplate.Build, f.Map.transform, new Vector3(-40, 1, -40))!.GetComponent<SurvialCoin>()!;
        Assert.Contains(coin, f.Game.listCoin);
        Assert.Equal(kept - 1, f.Map.coinPool.Count);
        // Nobody collects this coin; it must leave the list and return to the pool by itself
        // within eight seconds.
        f.StepSeconds(8);
        Assert.DoesNotContain(coin, f.Game.listCoin);
        Assert.Equal(kept, f.Map.coinPool.Count);
        f.Detach();
    }
}
