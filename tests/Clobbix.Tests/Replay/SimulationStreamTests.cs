using Clobbix.Tests.Arena;

namespace Clobbix.Tests.Replay;

/// <summary>What is shown must not change what is simulated: the same seed plays the same match with the HUD or without it.</summary>
public sealed class SimulationStreamTests
{
    private static ulong[] Hashes(bool hud, int level, int seed, int frames)
    {
        var f = ArenaFixture.Start(ArenaFixture.BuiltInLevels(), level, testGame: true, seed: seed, hud: hud, autoPlay: true);
        try
        {
            var hashes = new ulong[frames];
            int ended = 0;
            for (int i = 0; i < frames; i++)
            {
                f.Step();
                hashes[i] = ArenaStateHash.Of(f.Game);
                // The result screens are the HUD's: after the match only its end is compared.
                if (f.Game.state is GameState.WIN or GameState.OVER && ended++ > 60) return hashes[..(i + 1)];
            }
            return hashes;
        }
        finally
        {
            f.Detach();
            f.World.Shutdown();
        }
    }

    [Theory(Timeout = 120_000)]
    [InlineData(3, 7)]
    [InlineData(30, 11)]
    public async Task The_hud_on_or_off_plays_the_same_match(int level, int seed)
    {
        await Task.Yield();
        var with = Hashes(hud: true, level, seed, 1800);
        var without = Hashes(hud: false, level, seed, 1800);
        Assert.Equal(with.Length, without.Length);
        for (int i = 0; i < with.Length; i++)
            Assert.True(with[i] == without[i], $"the HUD changed the match at frame {i + 1}");
        Assert.NotEqual(with[0], with[^1]); // the match moved at all
    }
}
