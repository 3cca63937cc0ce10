/*
 * Checks the things that lie in an arena to be taken: pick-ups, coins and the star. Level writes a
 * level whose pick-up settings decide what appears, and the tests either let the spawner run or
 * stop it and place an item themselves. Touches are staged by moving an item onto a character, or
 * the player onto an item, and stepping a few frames. Lifetimes are checked just before and just
 * after they should end.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

[Collection("Arena")]
public sealed class PickUpTests
{
    /// <summary>
    /// An empty string leaves the pickItem member out altogether, so the reader's defaults apply;
    /// otherwise the JSON object is appended as it is.
    /// </summary>
    private static string Level(string pickItem, int bots = 0) =>
        ArenaFixture.Rect(8, 8, bots, extra: pickItem.Length == 0 ? "" : ",\"pickItem\":" + pickItem);

    /// <summary>
    /// A collected item stays in the arena for about 3 seconds, so it has to be filtered out to
    /// count what can still be taken.
    /// </summary>
    private static List<SurvialPickItem> Lying(ArenaFixture f) =>
        f.All<SurvialPickItem>().FindAll(p => !p.collected);

    [Fact]
    public void Waves_bring_one_to_half_the_limit_and_never_more_than_the_limit_lies_at_once()
    {
        var f = ArenaFixture.Start(Level("{\"maxItem\":8}"));
        f.Play();
        var player = GameManager.player!;
        var manager = f.Game.pickItemManager;
        // Half of the limit of 8 gives waves of 1 to 4.
        Assert.Equal((1, 4), (manager.rangePickItemEachAdd.min, manager.rangePickItemEachAdd.max));
        int last = 0, most = 0;
        for (int i = 0; i < 60 * 90; i++)
        {
            f.Step();
            int n = Lying(f).Count;
            Assert.InRange(n, 0, 8);
            Assert.InRange(manager.numItemInMap, 0, 8);
            // The growth since the previous frame is the size of a wave, as an item taken in the
            // same frame could only make it smaller.
            Assert.True(n - last <= 4, $"a wave brought {n - last}");
            most = Math.Max(most, n);
            // Now and then the player runs over one, so the spawner has room again.
            if (i % 120 == 0 && n > 0)
            {
                var p = Lying(f)[0].transform.position;
                player.transform.position = new Vector3(p.X, 0, p.Z);
                // Without this, speed left from before could carry the player off the item before
                // the touch registers in the next step.
                player.rigidbody.velocity = Vector3.Zero;
            }
            last = Lying(f).Count;
        }
        // The limits above also hold for an arena in which nothing appears, so at least one item
        // must have been seen.
        Assert.True(most > 0);
        f.Detach();
    }

    /// <summary>
    /// Leaving the settings out and asking for 0 must come to the same thing, as the default limit
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"maxItem\":0}")]
    public void No_limit_means_no_pick_ups(string pickItem)
    {
        var f = ArenaFixture.Start(Level(pickItem));
        f.Play();
        f.StepSeconds(40);
        Assert.Empty(f.All<SurvialPickItem>());
        f.Detach();
    }

    /// <summary>
    /// The weights add up to 100, so 1000 draws should give about 600 of the first kind and 100 of
    /// each other. The bounds of 60 and 40 either way are some four standard deviations wide, which
    /// leaves room for chance but not for a wrong weight.
    /// </summary>
    [Fact]
    public void Kinds_follow_the_level_weights_and_a_weapon_is_never_the_hammer()
    {
        var f = ArenaFixture.Start(Level("{\"probShow\":[60,10,10,10,10],\"maxItem\":4}"));
        var counts = new int[5];
        var weapons = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            var item = GameObject.Instantiate(PickItemTemplate.Build, null).GetComponent<SurvialPickItem>()!;
            counts[(int)item.type]++;
            if (item.type == SurvialPickItemType.WEAPON)
            {
                weapons.Add(item.weaponType);
                Assert.True(item.listWeaponBody[item.weaponType]!.activeSelf);
            }
            Assert.True(item.listBody[(int)item.type]!.activeSelf);
            GameObject.Destroy(item.gameObject);
        }
        Assert.InRange(counts[0], 540, 660);
        for (int k = 1; k < 5; k++) Assert.InRange(counts[k], 60, 140);
        // About 600 weapon draws are plenty for all eight types from 1 to 8 to turn up, and
        // equality also rules out a type 0.
        Assert.Equal(Enumerable.Range(1, 8), weapons.Order());
        f.Detach();
    }

    /// <summary>
    /// A single non-zero weight makes each item a chest. The level asks for 40 to 50 coins, far
    /// from 5 to 8, so a count taken from the level's range would show at once.
    /// </summary>
    [Fact]
    public void A_chest_bursts_into_five_to_eight_coins_whatever_the_level_range_says()
    {
        var f = ArenaFixture.Start(Level("{\"probShow\":[0,0,0,0,1],\"rangeChestCoin\":{\"min\":40,\"max\":50},\"maxItem\":4}"));
        f.Play();
        f.Game.pickItemManager.Stop(); // only the chests of this test lie in the arena
        var seen = new HashSet<int>();
        for (int round = 0; round < 24; round++)
        {
            var manager = f.Game.pickItemManager;
            var item = GameObject.Instantiate(PickItemTemplate.Build, manager.transform).GetComponent<SurvialPickItem>()!;
            // The spawner did not make this item, so it is counted in by hand; taking it counts it
            // out again, which the check for 0 below relies on.
            manager.numItemInMap++;
            Assert.Equal(SurvialPickItemType.CHEST, item.type);
            var player = GameManager.player!;
            var at = player.transform.position + new Vector3(0, 0, 0.3f);
            item.transform.position = at;
            // Coins of earlier rounds may still lie about, so the burst is measured as a
            // difference.
            int before = f.All<SurvialCoin>().Count;
            for (int i = 0; i < 10 && !item.collected; i++) f.Step();
            Assert.True(item.collected);
            int coins = f.All<SurvialCoin>().Count - before;
            Assert.InRange(coins, 5, 8);
            seen.Add(coins);
            Assert.Equal(0, manager.numItemInMap);
            // Together the two waits bracket the 3 second stay: present after 2.9 seconds, gone
            // after 3.1.
            f.StepSeconds(2.9f);
            Assert.True(item.gameObject.activeInHierarchy);
            f.StepSeconds(0.2f);
            Assert.False(item.Alive() && item.gameObject.activeInHierarchy); // gone from the arena (kept by the spawner for later)
        }
        // At least three different counts out of 5, 6, 7 and 8 in 24 rounds show that the amount
        // is drawn and not fixed.
        Assert.True(seen.Count >= 3);
        f.Detach();
    }

    [Fact]
    public void A_broken_obstacle_bursts_into_coins_that_land_hover_and_are_removed_two_seconds_later()
    {
        var f = ArenaFixture.Start(Level(""));
        f.Play();
        // The slot gets the full set of decorations, from which the first breakable one is taken,
        // so the test does not depend on what a level happens to draw.
        var slot = new GameObject("Slot", f.Map.transform).AddComponent<SurvialLandDecor>();
        slot.transform.position = new Vector3(12, 0, 12);
        DecorTemplates.AddAll(slot);
        var crate = slot.decos.Select(d => d.GetComponent<SurvialObstacle>()).First(o => o != null)!;
        crate.gameObject.SetActive(true);
        int before = f.All<SurvialCoin>().Count;
        crate.HitByCharacter();
        crate.HitByCharacter(); // a second strike in the same moment pays nothing more
        var coins = f.All<SurvialCoin>();
        // Two paid strikes would give at least 10 coins, so the upper bound of 8 also proves that
        // the second paid nothing.
        Assert.InRange(coins.Count - before, 5, 8);
        Assert.All(coins, c => Assert.Same(slot.transform, c.transform.parent));
        // The broken obstacle must last 2 seconds: still alive at 1.9, gone at 2.1. The coins are
        // looked at two seconds later, when they have landed.
        f.StepSeconds(1.9f);
        Assert.True(crate.Alive());
        f.StepSeconds(0.2f);
        Assert.False(crate.Alive());
        f.StepSeconds(2f);
        Assert.All(coins, c =>
        {
            Assert.True(c.collectAble);
            Assert.Equal(SurvialCoin.HOVER_HEIGHT, c.transform.position.Y, 3);
            // Once kinematic, the coin is no longer moved by gravity or collisions, so it keeps
            // its hover height.
            Assert.True(c.rigidbody!.isKinematic);
        });
        f.Detach();
    }

    [Fact]
    public void The_player_collects_a_coin_by_touch_only_after_it_became_collectable()
    {
        var f = ArenaFixture.Start(Level(""));
        f.Play();
        var player = GameManager.player!;
        int balance = GameManager.data.coin;
        var coin = GameObject.Instantiate(CoinTemplate.Build, f.Map.transform).GetComponent<SurvialCoin>()!;
        coin.transform.position = player.transform.position + new Vector3(0, 1, 0);
        coin.rigidbody!.isKinematic = true;
        coin.Explosive();
        f.Step(6); // touching it during its first 0.3 s does nothing
        Assert.Equal(balance, GameManager.data.coin);
        Assert.Contains(coin, f.Game.listCoin);
        // Touch again once it is collectable.
        coin.transform.position = player.transform.position + new Vector3(4, 1, 0);
        // The wait is spent 4 units away, so the coin becomes collectable out of reach and the
        // move back is a fresh touch.
        f.StepSeconds(0.4f);
        coin.transform.position = player.transform.position + new Vector3(0, 1, 0);
        f.Step(3);
        Assert.Equal(balance + 1, GameManager.data.coin);
        Assert.Equal(1, f.Game.numCoinCollected);
        // The coin leaves the list as soon as it is taken, while its object lives on for up to
        // about 2 seconds, as the last check shows.
        Assert.DoesNotContain(coin, f.Game.listCoin);
        f.StepSeconds(2.1f);
        Assert.False(coin.Alive());
        f.Detach();
    }

    [Theory]
    [InlineData(0)] // a weapon: its weapon model floats beside the stand
    [InlineData(1)]
    [InlineData(4)]
    public void A_taken_pick_up_shows_nothing_at_once_and_a_word_pops_over_the_taker(int kind)
    {
        var weights = new float[5];
        // One weight is set and the rest stay 0, so the kind is certain: kind 1 gives
        // [0,100,0,0,0].
        weights[kind] = 100;
        var f = ArenaFixture.Start(Level("{\"probShow\":[" + string.Join(",", weights) + "],\"maxItem\":1}"));
        f.Play();
        var player = GameManager.player!;
        var item = GameObject.Instantiate(PickItemTemplate.Build, f.Game.pickItemManager.transform).GetComponent<SurvialPickItem>()!;
        item.transform.position = player.transform.position + new Vector3(5, 0, 0);
        f.Step(2);
        Assert.Equal((SurvialPickItemType)kind, item.type);
        // Shows that Drawn finds something while the item waits 5 units away; otherwise the empty
        // result after the pick-up would prove nothing.
        Assert.NotEmpty(Drawn(item.gameObject));
        item.transform.position = player.transform.position;
        f.Step(3);
        Assert.True(item.collected);
        // Still there for its 3 s, but nothing of it is drawn: no model, no weapon, no ring, no shadow.
        Assert.True(item.gameObject.activeInHierarchy);
        Assert.Empty(Drawn(item.gameObject));
        Assert.Equal(PickPops.WordFor(item.type, item.weaponType), f.Game.pickPops!.ShownWords());
        f.StepSeconds(PickPops.LIFE);
        Assert.Equal("", f.Game.pickPops.ShownWords());

        // A recycled one shows its new self whole again.
        f.StepSeconds(2.5f);
        // Calls for a wave directly instead of waiting for the spawner's next one; by now the
        // first item's 3 seconds are over.
        f.Game.pickItemManager.SpawnWave();
        var again = f.All<SurvialPickItem>().Find(p => !p.collected);
        if (again != null) Assert.Contains(again.GetComponent<BlobShadow>()!, Drawn(again.gameObject));
        f.Detach();
    }

    /// <summary>What the window would draw of an object: live renderers on shown objects.</summary>
    private static List<Renderer> Drawn(GameObject root) =>
        root.GetComponentsInChildren<Renderer>().Where(r => r.enabled && r.gameObject.activeInHierarchy).ToList();

    [Fact]
    public void The_star_shows_on_a_start_tile_calls_the_bots_and_moves_on_when_touched()
    {
        var f = ArenaFixture.Start(Level("", bots: 2));
        var star = f.All<SurvialStar>().Single();
        // Fixes the wait at one second, so the star's return can be timed below.
        star.timeToAddStar = new AppRangeFloat(1f, 1f);
        int shown = 0;
        // The test instance is the key of this subscription, and the same key must be used to
        // remove it at the end, or the handler would stay with the static EventManager.
        EventManager.AddEvent(EventConstant.STAR_DISPLAY, this, _ => shown++);
        f.Play();
        // The bots roam and strike; the player must live through the wait whatever the seed draws.
        GameManager.player!.StartShield(60f);
        for (int i = 0; i < 60 * 20 && !star.eatAble; i++) f.Step();
        Assert.True(star.eatAble);
        Assert.True(star.body!.activeSelf);
        Assert.Equal(1, shown);
        var p = star.transform.position;
        // Height is left out of the comparison, as the star floats at 1.6 above the tile.
        Assert.Contains(f.Map.listLand, l => MathF.Abs(l.transform.position.X - p.X) < 0.01f && MathF.Abs(l.transform.position.Z - p.Z) < 0.01f);
        Assert.Equal(1.6f, p.Y, 3);

        var player = GameManager.player!;
        player.transform.position = new Vector3(p.X, 0, p.Z);
        f.Step(3);
        Assert.False(star.eatAble);
        Assert.False(star.body.activeSelf);
        // Just over the one second wait set above, so the star has to be back, with a second event
        // sent.
        f.StepSeconds(1.1f);
        Assert.True(star.eatAble);
        Assert.Equal(2, shown);
        EventManager.RemoveEvent(EventConstant.STAR_DISPLAY, this);
        f.Detach();
    }

    [Fact]
    public void A_bot_touching_a_heart_uses_it_up_without_effect()
    {
        var f = ArenaFixture.Start(Level("{\"probShow\":[0,0,0,1,0],\"maxItem\":4}", bots: 1));
        f.Play();
        var manager = f.Game.pickItemManager;
        manager.Stop();
        var bot = f.All<SurvialBot>().Single();
        int weapon = bot.weaponEquiped;
        var item = GameObject.Instantiate(PickItemTemplate.Build, manager.transform).GetComponent<SurvialPickItem>()!;
        manager.numItemInMap = 1;
        Assert.Equal(SurvialPickItemType.HEART, item.type);
        // Swaps the shield worn at the start of play for one that runs out within the next two
        // frames. A shield seen after the touch could then only have come from the heart.
        bot.StartShield(0.01f);
        f.Step(2);
        item.transform.position = bot.transform.position;
        for (int i = 0; i < 10 && !item.collected; i++) f.Step();
        Assert.True(item.collected);
        Assert.Equal(0, manager.numItemInMap);
        Assert.Equal(weapon, bot.weaponEquiped);
        Assert.False(bot.inShield);
        Assert.False(bot.inUpSpeed);
        f.Detach();
    }

    [Fact]
    public void A_coin_thrown_over_the_water_is_dropped_once_it_has_fallen_away()
    {
        var f = ArenaFixture.Start(Level(""));
        f.Play();
        var coin = GameObject.Instantiate(CoinTemplate.Build, f.Map.transform).GetComponent<SurvialCoin>()!;
        // The grid grows from 0 towards positive X and Z, so this point is well outside it and
        // nothing stops the fall.
        coin.transform.position = new Vector3(-40, 1, -40);
        coin.Explosive();
        Assert.Contains(coin, f.Game.listCoin);
        f.StepSeconds(8);
        Assert.False(coin.Alive());
        // Both must go: the object, and its entry in the list, which would otherwise keep pointing
        // at a destroyed coin.
        Assert.DoesNotContain(coin, f.Game.listCoin);
        f.Detach();
    }
}
