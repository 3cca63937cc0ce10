using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tests.Arena;

/// <summary>The stress benchmark's arena takes the bot count it is given, past what one level may name.</summary>
[Collection("Arena")]
public sealed class StressArenaTests
{
    [Fact]
    public void The_stress_arena_plays_with_more_bots_than_a_level_may_name()
    {
        var world = StressArena.Build(MapDataReader.MAX_ENEMY + 60);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        var bots = world.FindAll<SurvialBot>();
        Assert.Equal(MapDataReader.MAX_ENEMY + 60, bots.Count);
        Assert.Equal(MapDataReader.MAX_ENEMY + 60, GameManager.game!.map.totalEnemy);
        Assert.Equal(GameState.PLAY, GameManager.game.state);
        Assert.Contains(bots, b => b.state == SurvialCharacterState.RUN); // the added ones saw play start too
        Assert.All(bots, b => Assert.True(b.weapon.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("2001")]
    [InlineData("-3")]
    [InlineData("12x")]
    public void A_count_it_cannot_take_is_refused_with_the_reason(string count)
    {
        Assert.Equal($"the bot count must be a whole number from 0 to {StressArena.MaxBots}, not '{count}'.", StressArena.ParseBots(count, out _));
    }
}
