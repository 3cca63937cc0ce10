/*
 * Checks the level tool's library on the built-in level list and on small hand-made grids.
 * LevelMask turns a drawing into a level line with border values, LevelChecker reports what is
 * wrong with a list, and LevelSource builds the list from its source text. Lines are read back
 * through MapDataReader, the reader side of the same format, so writer and reader are tested
 * against each other. The built-in list also has to meet rules of difficulty and shape.
 */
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
        // Editing levels.src without rebuilding the list, or the built list by hand, makes this
        // comparison fail.
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "LevelTool", "levels.src"));
        Assert.Equal(LevelSource.Join(LevelSource.Build(source)), BuiltIn());
    }

    [Fact]
    public void The_ladder_climbs_to_bigger_arenas_and_more_bots_and_varies_in_shape()
    {
        // The assertion sits inside the projection so that a line that cannot be read stops the
        // test before its data is used.
        var levels = BuiltIn().Split('\n').Select(l => { Assert.True(MapDataReader.TryRead(l, out var d, out _)); return d; }).ToList();
        Assert.True(levels.Count >= 50, $"{levels.Count} levels");
        // Land is counted as cells above 0; 0 is water.
        static int Land(MapData d) => d.platform.Sum(row => row.Count(k => k > 0));
        // Neighbouring levels may have equally many bots, but a level may never have fewer than
        // the one before it.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].enemy.num >= levels[i - 1].enemy.num, $"level {i + 1} has fewer bots than level {i}");
        // The lesson is the smallest and tamest; the last ten are several times its size and crowd.
        var first = levels[0];
        // Each later level needs strictly more bots than the first, while its probKillPlayer may
        // be equal.
        Assert.All(levels.Skip(1), d => Assert.True(d.enemy.num > first.enemy.num && d.enemy.probKillPlayer >= first.enemy.probKillPlayer));
        var lastTen = levels.TakeLast(10).ToList();
        Assert.True(lastTen.Min(Land) > 3 * Land(first), "the last arenas are not much bigger than the first");
        Assert.True(lastTen.Min(d => d.enemy.num) > 4 * first.enemy.num);
        // Averages over levels 1 to 10, 21 to 30 and the last ten are compared, so a single small
        // arena may still sit high on the ladder.
        Assert.True(levels.Take(10).Average(Land) < levels.Skip(20).Take(10).Average(Land)
            && levels.Skip(20).Take(10).Average(Land) < lastTen.Average(Land), "arenas do not grow as the ladder climbs");
        // Shapes: some levels have water inside their bounding box (lakes, a cross, a ring, islands), some are plain fields.
        int withWater = levels.Count(d => d.platform.Any(row => row.Any(k => k == 0)));
        // With 50 levels this allows 16 to 45 with water, so both kinds must be present.
        Assert.InRange(withWater, levels.Count / 3, levels.Count - 5);
    }

    [Fact]
    public void A_mask_becomes_a_level_line_with_borders_from_its_neighbours()
    {
        // The top line of the drawing is the far side (+Z): column 1 of grid row 0 is the top-left land cell.
        var mask = LevelMask.Parse(["##.", "###"]);
        var line = mask.ToLevelLine("{\"enemy\":{\"num\":1},\"decorStep\":0}");
        Assert.True(MapDataReader.TryRead(line, out var d, out _));
        // The outer index is the drawing's column from the left and the inner one runs from the
        // bottom line up. The last entry is thus the right column: land at the bottom, then 0 for
        // the dot above it. The middle bottom cell has that water at its upper right corner, hence
        // a border value of its own.
        Assert.Equal([[SurvialLand.LAND_EBL, SurvialLand.LAND_ETL], [SurvialLand.LAND_EB_DTR, SurvialLand.LAND_ETR], [SurvialLand.LAND_E3R, 0]], d.platform);
        // The comma after the given num shows that further enemy fields were filled in behind it.
        Assert.StartsWith("{\"enemy\":{\"num\":1,", line);
        Assert.Contains("},\"platform\":[[", line);
        // Drawing the grid back drops the border values and must give the mask that went in.
        Assert.Equal("##.\n###", LevelMask.FromPlatform(d.platform).Draw());
    }

    /// <summary>
    /// Row and column count from 0, and -1 for both marks a problem of the whole level. In the
    /// first row the column is 1, the place of the missing cell. Four bots on four land cells fail
    /// because the player needs a fifth. A cell of 1 at the end of a strip is refused as its
    /// neighbours call for 15, the value that the strip in the maxItem row has.
    /// </summary>
    [Theory]
    [InlineData("{\"platform\":[[9,6],[8]]}", 1, 1, "row 1 has 1 cells")]
    [InlineData("{\"platform\":[[9,6],[8,47]]}", 1, 1, "value 47 is outside")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[9,6],[8,7]],\"decorStep\":1}", -1, -1, "no start tile")]
    [InlineData("{\"enemy\":{\"num\":2},\"platform\":[[9,6],[8,7]],\"decorStep\":0}", 0, 0, "no start tile farther")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[1],[10],[10],[13]],\"decorStep\":0}", 0, 0, "neighbours call for 15")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[9,6,0,0],[8,7,0,0],[0,0,0,0],[0,0,0,1]],\"decorStep\":0}", 3, 3, "no land on any side")]
    [InlineData("{\"platform\":[[9,6],[8,7]]}", -1, -1, "no bots")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[0,0],[0,0]]}", -1, -1, "no land cell")]
    [InlineData("{\"enemy\":{\"num\":4},\"platform\":[[9,6],[8,7]],\"decorStep\":0}", -1, -1, "need 5 land cells")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[15],[10],[10],[13]],\"decorStep\":0,\"pickItem\":{\"maxItem\":999}}", -1, -1, "capped at 20")]
    [InlineData("{\"enemy\":{\"num\":-3},\"platform\":[[9,6],[8,7]]}", -1, -1, "negative")]
    [InlineData("nope", -1, -1, "not JSON")]
    public void The_check_names_the_line_and_cell_of_each_problem(string bad, int row, int column, string what)
    {
        var good = BuiltIn().Split('\n')[0];
        var problems = LevelChecker.Check(good + "\n" + bad);
        // One problem is expected for each bad line. The two rows with a broken grid also lack
        // bots, yet only the grid is reported.
        var p = Assert.Single(problems);
        Assert.Equal(2, p.line);
        Assert.Equal((row, column), (p.row, p.column));
        Assert.Contains(what, p.message);
    }

    [Fact]
    public void Line_ends_and_a_trailing_line_feed_are_no_problem()
    {
        var line = BuiltIn().Split('\n')[0];
        Assert.Empty(LevelChecker.Check(line + "\r\n" + line + "\r\n"));
        // An empty line in the middle is still a level, one the game skips.
        var p = Assert.Single(LevelChecker.Check(line + "\n\n" + line));
        // The empty line keeps its number, so the levels after it are not renumbered.
        Assert.Equal(2, p.line);
        Assert.Contains("empty line", p.message);
    }

    [Fact]
    public void Make_writes_a_complete_enemy_record_that_the_check_passes()
    {
        var mask = LevelMask.Parse(["######", "######", "######", "######", "######"]);
        // Settings that give nothing, only a bot count, or only a top speed; the tool has to fill
        // in the rest.
        foreach (var settings in new[] { "{}", "{\"enemy\":{\"num\":5}}", "{\"decorStep\":3,\"enemy\":{\"maxSpeed\":6}}" })
        {
            var line = mask.ToLevelLine(settings);
            Assert.Empty(LevelChecker.Check(line));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var enemy = doc.RootElement.GetProperty("enemy");
            // The fields are taken from MapEnemy by reflection, so a public field added there is
            // required in the written line without a change here.
            foreach (var field in typeof(MapEnemy).GetFields()) Assert.True(enemy.TryGetProperty(field.Name, out _), $"{settings}: no {field.Name}");
            Assert.True(MapDataReader.TryRead(line, out var d, out _));
            // A filled-in minimum speed must also fit the given maximum of 6.
            Assert.True(d.enemy.num >= 1 && d.enemy.minSpeed > 0 && d.enemy.maxSpeed >= d.enemy.minSpeed, settings);
        }
        // Filling in the defaults must not overwrite a value the settings give.
        Assert.Contains("\"num\":5", mask.ToLevelLine("{\"enemy\":{\"num\":5}}"));
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding Clobbix.slnx, and
    /// throws when it runs out of parents.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Clobbix.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
