namespace Clobbix.Tests.Arena;

/// <summary>
/// What play needs is made at level load: a weapon taken up, a strike or a wave of pick-ups during the match
/// builds no object, so play allocates nothing for them and has no first-time stall.
/// </summary>
[Collection("Arena")]
public sealed class ReadyMadePartsTests
{
    private static int Objects(ArenaFixture f) => f.World.FindAll<Transform>(includeInactive: true).Count;

    [Fact(Timeout = 60_000)]
    public async Task Every_weapon_taken_up_by_a_bot_or_the_player_builds_nothing()
    {
        await Task.Yield();
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8, bots: 3));
        try
        {
            f.Play();
            f.Step(5);
            var characters = f.All<SurvialCharacter>();
            Assert.Equal(4, characters.Count);
            int before = Objects(f);
            var catalogue = RemoteConfig.CONFIG.weaponConfig.listWeapon;
            foreach (var c in characters)
                foreach (var data in catalogue)
                {
                    c.InitWeapon((int)data.type);
                    c.weaponFx?.PlayFx((int)data.type);
                    f.Step();
                    Assert.Equal((int)data.type, c.weaponEquiped);
                    Assert.True(before == Objects(f), $"{c.name} taking up {data.type} built {Objects(f) - before} objects");
                }
        }
        finally { f.Detach(); }
    }

    [Fact(Timeout = 120_000)]
    public async Task Pick_ups_are_laid_out_from_those_made_at_load_and_taken_ones_come_back()
    {
        await Task.Yield();
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8, extra: ",\"pickItem\":{\"maxItem\":4}"));
        try
        {
            var manager = f.Game.pickItemManager;
            var made = manager.GetComponentsInChildren<SurvialPickItem>(true);
            Assert.Equal(4 * SurvialPickItemManager.POOL_PER_ITEM, made.Length);
            Assert.All(made, p => Assert.False(p.gameObject.activeSelf)); // hidden until laid out
            f.Play();
            var player = GameManager.player!;
            var shown = new HashSet<SurvialPickItem>();
            for (int i = 0; i < 60 * 60 && f.Game.state == GameState.PLAY; i++)
            {
                f.Step();
                foreach (var p in manager.GetComponentsInChildren<SurvialPickItem>(false)) shown.Add(p);
                // The player runs over one now and then, so taken ones go back to the pool and waves come again.
                if (i % 90 == 0 && f.All<SurvialPickItem>().Find(p => !p.collected) is { } lying)
                {
                    var at = lying.transform.position;
                    player.transform.position = new System.Numerics.Vector3(at.X, 0, at.Z);
                    player.rigidbody.velocity = System.Numerics.Vector3.Zero;
                }
            }
            Assert.True(shown.Count >= 2, $"only {shown.Count} were laid out");
            Assert.All(shown, p => Assert.Contains(p, made));
            var now = manager.GetComponentsInChildren<SurvialPickItem>(true);
            Assert.Equal(made.Length, now.Length);
            Assert.All(now, p => Assert.Contains(p, made));

            // A new match lays out the same ones again.
            f.Game.GameReady();
            f.Step();
            Assert.Equal(made.Length, manager.GetComponentsInChildren<SurvialPickItem>(true).Length);
        }
        finally { f.Detach(); }
    }
}
