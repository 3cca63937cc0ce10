using System.Numerics;
using System.Text.Json;

namespace Clobbix.Tests.Arena;

[Collection("Arena")]
public sealed class AutoPlayPathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-autoplay-path-").FullName;

    public void Dispose()
    {
        GameReset.All();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One autoplayed match of a built-in level, to its result, as the game runs it with --autoplay.</summary>
    private JsonElement Run(int level, int seed)
    {
        GameReset.All(seed);
        Constant.UPDATE_ASSET_BUNDLE = false;
        Constant.LOAD_REMOTE_CONFIG = false;
        var report = Path.Combine(_dir, $"r{level}-{seed}.json");
        var game = new GameOptions { Autoplay = true, Level = level, Seed = seed, UntilResult = true, ServerUrl = "http://127.0.0.1:9/socket.io/" };
        var host = new HostOptions { Headless = true, Seed = seed, ReportPath = report, Frames = 60 * 60 * 5 };
        Assert.Equal(0, new HeadlessHost().Run(new ClobbixApp(game), host));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void The_first_built_in_level_is_a_short_lesson_the_autoplayer_wins()
    {
        // The ladder's figures come from LevelTool curve over 30 seeds (README); a few seeds here keep the lesson honest.
        var seconds = new List<double>();
        int wins = 0;
        for (int seed = 1; seed <= 5; seed++)
        {
            var report = Run(1, seed);
            Assert.Equal(1, report.GetProperty("matchLevel").GetInt32());
            if (report.GetProperty("matchState").GetString() == "WIN") wins++;
            seconds.Add(report.GetProperty("timePlayed").GetDouble());
        }
        seconds.Sort();
        Assert.True(wins >= 4, $"{wins} of 5 won");
        Assert.InRange(seconds[2], 8.0, 22.0);
    }

    // Two rooms side by side with water between them, joined only by a one-tile corridor that goes down,
    // across and up again. Rows run along +X, columns along +Z.
    private static readonly string[] _corridor =
    [
        "###.###",
        "###.###",
        "###.###",
        ".#...#.",
        ".#...#.",
        ".#...#.",
        ".#####.",
    ];

    private static string Level(string[] rows, string enemy) => LevelLines.Of(LevelLines.Mask(rows), enemy, ",\"decorStep\":0");

    [Fact]
    public void The_autoplayer_finds_the_one_tile_corridor_round_the_water_to_a_bot_it_cannot_reach_straight()
    {
        // A bot that never moves and never strikes, in the other room: only the way round reaches it.
        var f = ArenaFixture.Start(Level(_corridor, "{\"num\":1,\"probKillPlayer\":0,\"probKillEnemy\":0,\"probMoveToPlayer\":0,\"probMoveToEnemy\":0,\"minSpeed\":0,\"maxSpeed\":0}"));
        var auto = ArenaAutoPlay.Attach(f.Game);
        var player = GameManager.player!;
        var bot = f.All<SurvialBot>().Single();
        player.transform.position = new Vector3(1 * 4, 0, 1 * 4);
        bot.transform.position = new Vector3(1 * 4, 0, 5 * 4);
        for (int i = 0; i < 60 * 10 && f.Game.state != GameState.PLAY; i++) f.Step();
        Assert.Equal(GameState.PLAY, f.Game.state);
        // Even a bot with no odds of its own strikes at a player in reach now and then (its size adds some).
        GameManager.player!.StartShield(60f);

        int frames = 0;
        var cellsVisited = new HashSet<int>();
        for (; frames < 60 * 45 && f.Game.state == GameState.PLAY; frames++)
        {
            f.Step();
            if (GameManager.player.Alive()) cellsVisited.Add(auto.Navigator.CellAt(GameManager.player.transform.position));
        }
        Assert.Equal(GameState.WIN, f.Game.state);
        // It went the whole way round: the bottom of the corridor is on its track.
        Assert.Contains(6 * 7 + 3, cellsVisited);
        Assert.True(frames < 60 * 45, $"took {frames} frames");
    }

    [Fact]
    public void The_autoplayer_knows_only_the_tiles_it_has_had_on_screen()
    {
        var rows = new string[30];
        for (int r = 0; r < rows.Length; r++) rows[r] = new string('#', 30);
        var f = ArenaFixture.Start(Level(rows, "{\"num\":1,\"probKillPlayer\":0,\"minSpeed\":0,\"maxSpeed\":0}"));
        var auto = ArenaAutoPlay.Attach(f.Game);
        GameManager.player!.transform.position = new Vector3(2 * 4, 0, 2 * 4);
        f.All<SurvialBot>().Single().transform.position = new Vector3(27 * 4, 0, 27 * 4);
        for (int i = 0; i < 60 * 10 && f.Game.state != GameState.PLAY; i++) f.Step();
        f.Step(2);
        Assert.True(auto.Navigator.Seen(2, 2));
        Assert.False(auto.Navigator.Seen(27, 27));
        Assert.False(auto.Navigator.Seen(29, 0));
    }
}
