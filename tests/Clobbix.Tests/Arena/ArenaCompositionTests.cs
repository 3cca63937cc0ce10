namespace Clobbix.Tests.Arena;

/// <summary>The arena's scene builder composes the arena and, when asked, its HUD and autoplayer; nothing else adds to it.</summary>
public sealed class ArenaCompositionTests
{
    private static readonly string Levels = ArenaFixture.Rect(5, 6, bots: 2);

    private static (int objects, bool hud, bool autoplay) Build(ArenaParts parts)
    {
        var g = HeadlessGame.Start(new GameSetup { Levels = Levels, Arena = parts });
        return (g.World.CountObjects(), g.Game.viewReady != null, g.World.FindFirst<ArenaAutoPlay>() != null);
    }

    [Fact]
    public void The_arena_is_the_same_whatever_ran_before_and_has_a_hud_or_autoplayer_only_when_asked()
    {
        var bare = Build(new ArenaParts(Hud: false));
        var withHud = Build(new ArenaParts(Hud: true));
        // Starting the whole game once (which registers every layout) must not change what a bare arena is.
        HeadlessGame.Start(new GameSetup { Levels = Levels, Options = new GameOptions { TestGame = true } });
        var bareAgain = Build(new ArenaParts(Hud: false));
        var auto = Build(new ArenaParts(Hud: false, AutoPlay: true));

        Assert.Equal(bare, bareAgain);
        Assert.False(bare.hud);
        Assert.False(bare.autoplay);
        Assert.True(withHud.hud);
        Assert.True(withHud.objects > bare.objects);
        Assert.True(auto.autoplay);
    }
}
