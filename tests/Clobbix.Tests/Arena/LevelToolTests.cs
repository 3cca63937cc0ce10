/*
 * Checks the level tool and the built-in level list against each other and against MapDataReader.
 * The list is text with one JSON level per line; it must pass LevelChecker, equal what LevelSource
 * builds from levels.src, and get harder from line to line. Other tests turn a drawn LevelMask
 * into a level line and back, and give LevelChecker broken lines to see which line, cell and
 * message it reports.
 */
using Clobbix.Game;
using Clobbix.LevelTool;

namespace Clobbix.Tests.Arena;

public sealed class LevelToolTests
{
    private static string BuiltIn() => ArenaFixture.BuiltInLevels();

    [Fact]
    public void The_built_in_levels_pass_the_check_and_end_without_a_line_feed()
    {
        var text = BuiltIn();
        Assert.Empty(LevelChecker.Check(text));
        Assert.False(text.EndsWith('\n'));
        Assert.True(text.Split('\n').Length >= 30);
    }

    [Fact]
    public void The_built_in_levels_are_the_source_built_by_the_tool()
    {
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "LevelTool", "levels.src"));
        // Fails when either side is changed alone, so an edit of levels.src must be followed by
        // building the list again.
        Assert.Equal(LevelSource.Join(LevelSource.Build(source)), BuiltIn());
    }

    [Fact]
    public void Levels_get_harder_and_vary_in_shape()
    {
        var levels = BuiltIn().Split('\n').Select(l => { Assert.True(MapDataReader.TryRead(l, out var d, out _)); return d; }).ToList();
        // Each level is compared with the one before it, and equal values pass. The check after
        // the loop makes sure the bot count really grows, to at least three times that of the
        // first level.
        for (int i = 1; i < levels.Count; i++)
        {
            var a = levels[i - 1].enemy;
            var b = levels[i].enemy;
            Assert.True(b.num >= a.num, $"level {i + 1} has fewer bots");
            Assert.True(b.maxSpeed >= a.maxSpeed && b.probKillPlayer >= a.probKillPlayer && b.maxDelayToAttack <= a.maxDelayToAttack, $"level {i + 1} is easier");
            Assert.True(levels[i].pickItem.maxItem >= levels[i - 1].pickItem.maxItem);
        }
        Assert.True(levels[^1].enemy.num >= 3 * levels[0].enemy.num);
        // Shapes: some levels have water inside their bounding box (holes, L, cross), some are plain rectangles.
        int withWater = levels.Count(d => d.platform.Any(row => row.Any(k => k == 0)));
        // At least half the levels must have water and at least two must have none; with 30 levels
        // that allows 15 to 28.
        Assert.InRange(withWater, levels.Count / 2, levels.Count - 2);
    }

    [Fact]
    public void A_mask_becomes_a_level_line_with_borders_from_its_neighbours()
    {
        // The top line of the drawing is the far side (+Z): column 1 of grid row 0 is the top-left land cell.
        var mask = LevelMask.Parse(["##.", "###"]);
        var line = mask.ToLevelLine("{\"enemy\":{\"num\":1},\"decorStep\":0}");
        Assert.True(MapDataReader.TryRead(line, out var d, out _));
        // The first index is the drawing's column and the second counts its lines from the bottom
        // up. The third column has land below and a dot above, which gives [LAND_E3R, 0].
        Assert.Equal([[SurvialLand.LAND_EBL, SurvialLand.LAND_ETL], [SurvialLand.LAND_EB_DTR, SurvialLand.LAND_ETR], [SurvialLand.LAND_E3R, 0]], d.platform);
        Assert.StartsWith("{\"enemy\":{\"num\":1},\"platform\":", line);
        Assert.Equal("##.\n###", LevelMask.FromPlatform(d.platform).Draw());
    }

    /// <summary>
    /// Row and column count from 0, and -1 stands for a problem that belongs to no single cell. In
    /// the first case row 1 has one cell, so the report points at column 1, the first one missing.
    /// </summary>
    [Theory]
    [InlineData("{\"platform\":[[9,6],[8]]}", 1, 1, "row 1 has 1 cells")]
    [InlineData("{\"platform\":[[9,6],[8,47]]}", 1, 1, "value 47 is outside")]
    [InlineData("{\"platform\":[[9,6],[8,7]],\"decorStep\":1}", -1, -1, "no start tiles")]
    [InlineData("{\"enemy\":{\"num\":2},\"platform\":[[9,6],[8,7]],\"decorStep\":0}", 0, 0, "no start tile farther")]
    [InlineData("{\"platform\":[[1,6],[8,7]],\"decorStep\":0}", 0, 0, "neighbours call for 9")]
    [InlineData("{\"platform\":[[0,0,0],[0,1,0]],\"decorStep\":0}", 1, 1, "no land on any side")]
    [InlineData("{\"enemy\":{\"num\":-3},\"platform\":[[9,6],[8,7]]}", -1, -1, "negative")]
    [InlineData("nope", -1, -1, "not JSON")]
    public void The_check_names_the_line_and_cell_of_each_problem(string bad, int row, int column, string what)
    {
        var good = BuiltIn().Split('\n')[0];
        var problems = LevelChecker.Check(good + "\n" + bad);
        var p = Assert.Single(problems);
        Assert.Equal(2, p.line);
        Assert.Equal((row, column), (p.row, p.column));
        Assert.Contains(what, p.message);
    }

    [Fact]
    public void A_trailing_line_feed_is_a_problem()
    {
        var problems = LevelChecker.Check(BuiltIn().Split('\n')[0] + "\n");
        Assert.Contains("line feed", Assert.Single(problems).message);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding Clobbix.slnx. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Clobbix.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
