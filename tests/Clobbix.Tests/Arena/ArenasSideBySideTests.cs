using Clobbix.Tests.Arena;

namespace Clobbix.Tests.Arena;

/// <summary>
/// Many arenas in one process (what a room server does): an arena started after another leaves the first
/// one's run alone, so both go on playing with their own progress, controller, level and random draws.
/// </summary>
public sealed class ArenasSideBySideTests
{
    private static HeadlessGame Start(int seed, int bots, int coins)
    {
        var g = HeadlessGame.Start(new GameSetup { Seed = seed, Levels = ArenaFixture.Rect(9, 10, bots), Options = new GameOptions { TestGame = true } });
        g.In(() => GameManager.data.coin = coins);
        return g;
    }

    [Fact]
    public void An_arena_started_after_another_keeps_the_first_ones_state_and_both_play_on()
    {
        var a = Start(seed: 3, bots: 2, coins: 111);
        var aGame = a.Game;
        var aData = a.In(() => GameManager.data);
        var aPlayer = a.In(() => GameManager.player);
        a.Step(30);

        var b = Start(seed: 4, bots: 5, coins: 222);
        Assert.NotSame(aGame, b.Game);

        for (int i = 0; i < 60; i++) { a.Step(); b.Step(); }

        Assert.Same(aGame, a.Game);
        Assert.Same(aData, a.In(() => GameManager.data));
        Assert.Same(aPlayer, a.In(() => GameManager.player));
        Assert.Equal((111, 222), (a.In(() => GameManager.data.coin), b.In(() => GameManager.data.coin)));
        Assert.Equal((2, 5), (a.Game.map.totalEnemy, b.Game.map.totalEnemy));
        Assert.Equal((GameState.PLAY, GameState.PLAY), (a.Game.state, b.Game.state));
        // The run each world was made in is the one its frames read, whichever was stepped or made last.
        Assert.NotSame(a.World.Run, b.World.Run);
        a.Stop();
        b.Stop();
    }
}
