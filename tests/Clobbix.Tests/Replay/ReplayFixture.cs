namespace Clobbix.Tests.Replay;

/// <summary>Records autoplayed matches and plays them again, headless; collects the state hash of every frame.</summary>
internal static class ReplayFixture
{
    public static string BuiltInLevels => Arena.ArenaFixture.BuiltInLevels();

    /// <summary>Plays level <paramref name="level"/> with <paramref name="slots"/> autoplayed players for <paramref name="frames"/> frames, recording to <paramref name="file"/>.</summary>
    public static ulong[] Record(string file, int level, int slots, int frames, int seed = 5, bool hud = false)
    {
        var g = HeadlessGame.Start(new GameSetup
        {
            Seed = seed,
            Levels = BuiltInLevels,
            Options = new GameOptions { RecordFile = file, Level = level },
            Arena = new ArenaParts(Hud: hud, AutoPlay: true),
            Step = false,
        });
        try
        {
            var game = g.Game;
            if (slots > 1)
            {
                game.SetPlayerCount(slots);
                game.rules = new MultiplayerRules { roundSeconds = 600 };
                for (int i = 1; i < slots; i++) ArenaAutoPlay.Attach(game, i);
            }
            return Run(g, frames);
        }
        finally
        {
            ReplaySession.Stop();
            g.World.Shutdown();
        }
    }

    /// <summary>Plays the recording in <paramref name="file"/> in a fresh world to its end.</summary>
    public static Played Replay(string file, bool hud = false, int seed = 99)
    {
        var data = ReplayReader.Read(file, out var error) ?? throw new InvalidOperationException(error);
        return Replay(data, hud, seed);
    }

    /// <summary>What a replay run showed: the state hash at the end of each frame, and how its own check against the file went.</summary>
    public sealed record Played(ulong[] Hashes, int FirstDifferentFrame, int CheckedFrames, int LastFrame);

    public static Played Replay(ReplayData data, bool hud = false, int seed = 99)
    {
        var g = HeadlessGame.Start(new GameSetup
        {
            Seed = seed,
            Levels = BuiltInLevels,
            Options = new GameOptions { Replay = data },
            Arena = new ArenaParts(Hud: hud),
            Step = false,
        });
        try
        {
            var driver = ReplaySession.Driver!;
            var hashes = new List<ulong>();
            for (int i = 0; i < data.lastFrame + 10 && !driver.Done; i++)
            {
                g.Step();
                hashes.Add(ArenaStateHash.Of(GameManager.game));
            }
            Assert.True(driver.Done, "the replay came to its end");
            return new Played(hashes.ToArray(), driver.FirstDifferentFrame, driver.CheckedFrames, data.lastFrame);
        }
        finally
        {
            g.World.Shutdown();
        }
    }

    private static ulong[] Run(HeadlessGame g, int frames)
    {
        var hashes = new ulong[frames];
        for (int i = 0; i < frames; i++)
        {
            g.Step();
            hashes[i] = ArenaStateHash.Of(GameManager.game);
        }
        return hashes;
    }

    /// <summary>The first frame (from 1) where the two sequences differ over their common length; 0 when none does.</summary>
    public static int FirstDifference(ulong[] a, ulong[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++) if (a[i] != b[i]) return i + 1;
        return 0;
    }
}
