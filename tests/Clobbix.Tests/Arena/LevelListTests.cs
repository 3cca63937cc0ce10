using System.Numerics;

namespace Clobbix.Tests.Arena;

/// <summary>Level lists as designers write them and what a player meets when playing through them.</summary>
[Collection("Arena")]
public sealed class LevelListTests : IDisposable
{
    public void Dispose() => GameReset.All();

    private static readonly string A = ArenaFixture.Rect(5, 6, bots: 0);
    private static readonly string B = ArenaFixture.Rect(6, 7, bots: 0);
    private static readonly string C = ArenaFixture.Rect(7, 7, bots: 0);

    /// <summary>The autoplayer goes through the list from level 1; each match's level and how it ended, until <paramref name="matches"/> ended.</summary>
    private static List<(int level, GameState end)> Autoplay(string levels, int matches)
    {
        var f = ArenaFixture.Start(levels);
        ArenaAutoPlay.Attach(f.Game);
        var ended = new List<(int, GameState)>();
        var last = f.Game.state;
        for (int frame = 0; frame < 60 * 60 * 3 && ended.Count < matches; frame++)
        {
            f.Step();
            var s = f.Game.state;
            if (s != last && s is GameState.WIN or GameState.OVER) ended.Add((f.Game.levelPrepared, s));
            last = s;
        }
        f.Detach();
        return ended;
    }

    public static TheoryData<string, string, int[]> Lists => new()
    {
        // A final line feed makes no empty last level: the last level repeats.
        { "a final line feed", A + "\n" + B + "\n", [1, 2, 2] },
        { "\\r\\n line ends", A + "\r\n" + B + "\r\n", [1, 2, 2] },
        // A line that cannot be played is skipped: level 3 is played in place of level 2, then level 3 again.
        { "an empty line", A + "\n\n" + C, [1, 3, 3] },
        { "a line that is not JSON", A + "\n{\"enemy\":{\"num\":1},\"platform\":[[1,1\n" + C, [1, 3, 3] },
        { "a ragged grid", A + "\n{\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1],[1,1,1]]}\n" + C, [1, 3, 3] },
        // No playable line follows: the last playable one before it.
        { "a bad last line", A + "\n" + B + "\nnot json", [1, 2, 2, 2] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_autoplayer_plays_through_every_list_and_every_match_ends(string kind, string levels, int[] played)
    {
        var ended = Autoplay(levels, played.Length);
        Assert.True(played.Length == ended.Count, $"{kind}: {ended.Count} of {played.Length} matches ended ({string.Join(", ", ended)})");
        Assert.Equal(played, ended.Select(e => e.level));
        Assert.All(ended, e => Assert.True(e.end is GameState.WIN or GameState.OVER));
    }

    [Fact]
    public void A_skipped_line_is_logged_once_with_its_number_and_its_reason()
    {
        var f = ArenaFixture.Start(A + "\n\n" + C + "\n[1]\n" + B, level: 2);
        Assert.Equal(3, f.Game.levelPrepared);
        f.Game.ReloadLevel(2);
        f.Game.ReloadLevel(4);
        Assert.Equal(5, f.Game.levelPrepared);
        Assert.Single(f.Logs, l => l.Contains("Level 2 cannot be played") && l.Contains("an empty line"));
        Assert.Single(f.Logs, l => l.Contains("Level 4 cannot be played") && l.Contains("not a JSON object"));
        f.Detach();
    }

    [Fact]
    public void A_list_of_many_bad_lines_names_the_first_few_and_counts_the_rest_in_one_line()
    {
        const int bad = 500;
        var f = ArenaFixture.Start(string.Join("\n", Enumerable.Repeat("x", bad).Append(A)), level: 1);
        Assert.Equal(bad + 1, f.Game.levelPrepared);
        Assert.Equal(GameManager.SKIPS_LOGGED, f.Logs.Count(l => l.Contains("cannot be played, so it is skipped")));
        Assert.Single(f.Logs, l => l.Contains($"{bad - GameManager.SKIPS_LOGGED} more levels of the list cannot be played"));
        f.Detach();
    }

    [Fact]
    public void The_level_option_chooses_what_this_run_plays_and_only_a_win_raises_the_record()
    {
        var six = string.Join("\n", Enumerable.Repeat(A, 6));
        // A player at level 5 tries level 2: the record stays at 5.
        var f = ArenaFixture.Start(six, level: 5, hud: true, beforeBuild: () => GameOptions.Current.Level = 2);
        Assert.Equal(2, f.Game.levelPrepared);
        Assert.Equal("Level 2", f.Game.viewCommon!.textLevel!.text); // the badge names the level played
        DataSave.Save(); // as at any save of the run
        Assert.Equal(5, StoredLevel());
        f.Game.showWeaponOffer = null; // at level 5 a loaded video would bring the weapon offer first
        f.Play();
        f.Game.KillOneEnemy();
        Assert.Equal(5, GameManager.data.levelPlay);
        f.Game.GameReady();
        Assert.Equal(3, f.Game.levelPrepared); // the run goes on from the level it played
        f.Detach();

        // A player at level 2 tries level 4 and wins it: the record rises to 5.
        f = ArenaFixture.Start(six, level: 2, beforeBuild: () => GameOptions.Current.Level = 4);
        Assert.Equal(4, f.Game.levelPrepared);
        f.Play();
        f.Game.KillOneEnemy();
        Assert.Equal((5, 5), (GameManager.data.levelPlay, StoredLevel()));
        f.Game.GameReady();
        Assert.Equal(5, f.Game.levelPrepared);
        f.Detach();
    }

    private static int StoredLevel() =>
        System.Text.Json.JsonDocument.Parse(AntiCheatPref.GetString(DataSave.PREF_DATA, null)!).RootElement.GetProperty("levelPlay").GetInt32();

    [Fact]
    public void Bots_with_no_speed_stand_and_plan_their_way_once()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8, bots: 4, extra: "").Replace("\"minSpeed\":3,\"maxSpeed\":4", "\"minSpeed\":0,\"maxSpeed\":0"));
        f.Play();
        f.Step(5);
        var bots = f.All<SurvialBot>();
        Assert.Equal(4, bots.Count);
        var ways = bots.Select(b => b.moveDirect).ToList();
        var places = bots.Select(b => b.transform.position).ToList();
        f.StepSeconds(3);
        for (int i = 0; i < bots.Count; i++)
        {
            Assert.Equal(ways[i], bots[i].moveDirect);
            Assert.True(Vector3.Distance(places[i], bots[i].transform.position) < 0.01f);
        }
        f.Detach();
    }
}
