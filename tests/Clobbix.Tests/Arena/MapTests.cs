/*
 * Checks how a level line of JSON becomes an arena: how MapDataReader reads or refuses it, how
 * tiles and decorations are laid, which pieces a tile shows, and where bots and the player start.
 * Tests that need a running arena start one through ArenaFixture, step frames, compare tiles, bots
 * and logs with expected values, and end with Detach. Tests of the reader, of LandShape and of a
 * single tile call that code directly. Cell turns a tile's position back into its grid row and
 * column, which the layout tests rely on.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because part of what
/// they set and read is static, such as GameManager.player and GameManager.diePos, and belongs to
/// whichever arena was started last.
/// </summary>
[Collection("Arena")]
public sealed class MapTests
{
    private static List<SurvialLand> Tiles(ArenaFixture f) => f.All<SurvialLand>();

    /// <summary>
    /// Rows run along X and columns along Z. Rounding before the cast matters: a cast alone
    /// truncates, so a quotient of 1.9999 would land in row 1 instead of 2.
    /// </summary>
    private static (int r, int c) Cell(SurvialLand land)
    {
        var p = land.transform.localPosition;
        return ((int)MathF.Round(p.X / SurvialMap.CELL_SIZE), (int)MathF.Round(p.Z / SurvialMap.CELL_SIZE));
    }

    /// <summary>
    /// A tile may have no decoration slot, or a slot whose decorations are all switched off; both
    /// count as undecorated.
    /// </summary>
    private static bool Decorated(SurvialLand land) => land.landDecor != null && land.landDecor.decos.Any(d => d.activeSelf);

    /// <summary>
    /// With step 3, a cell whose row and column both divide by 3, such as (3, 6), can be decorated,
    /// and one where neither does, such as (1, 2), is a start tile. Cell (0, 1) is neither. Step 0
    /// turns decorations off and makes all 56 tiles start tiles, even at probability 101.
    /// </summary>
    [Theory]
    [InlineData(3f, 101f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 101f)]
    public void Decorations_and_start_tiles_follow_the_decoration_step(float step, float prob)
    {
        // The interpolated values are whole numbers, so they print without a decimal separator and
        // the JSON stays valid under any culture.
        var level = ArenaFixture.Rect(7, 8, bots: 0, extra: $",\"decorStep\":{step},\"probAddDecor\":{prob}");
        var f = ArenaFixture.Start(level);
        var tiles = Tiles(f);
        Assert.Equal(56, tiles.Count);
        foreach (var t in tiles)
        {
            var (r, c) = Cell(t);
            // The 3 is written out rather than taken from step, so a new data row with another
            // non-zero step needs this expectation and the one for start tiles changed too.
            bool decorCell = step != 0 && r % 3 == 0 && c % 3 == 0;
            Assert.Equal(decorCell && prob > 100, Decorated(t));
            bool start = step == 0 || (r % 3 != 0 && c % 3 != 0);
            Assert.Equal(start, f.Map.listLand.Contains(t));
        }
        f.Detach();
    }

    [Fact]
    public void Cells_outside_1_to_46_are_water_and_ground_variants_alternate_like_a_chessboard()
    {
        // Holds the three sorts of water value: 47 just past the top of the range, -1 and 0. That
        // leaves six of the nine cells as land.
        const string level = "{\"enemy\":{\"num\":1},\"platform\":[[1,1,47],[1,-1,1],[0,1,1]],\"decorStep\":0}";
        var f = ArenaFixture.Start(level);
        var tiles = Tiles(f);
        // Tuples sort by row, then column, which gives the order of the expected list. As
        // duplicates are kept, two tiles built on one cell would fail the comparison as well.
        var cells = tiles.Select(Cell).OrderBy(x => x).ToList();
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 2), (2, 1), (2, 2)], cells);
        foreach (var t in tiles)
        {
            var (r, c) = Cell(t);
            // FindIndex stops at the first visible ground, so the Single check below is what
            // catches a second one left on. Cell (0, 1) must show ground 1, cell (1, 1) would show
            // ground 0.
            int shown = t.grounds.FindIndex(g => g != null && g.activeSelf);
            Assert.Equal((r + c) % 2, shown);
            Assert.Single(t.grounds, g => g != null && g.activeSelf);
        }
        f.Detach();
    }

    /// <summary>
    /// Each mask holds one bit per slot, bit i for index i. For LAND_ETL, sides 0b1001 means
    /// sides[0] and sides[3] are shown, corners 0b0001 means corners[0], and no diagonal is. Kind
    /// 47 lies past the land range and must show nothing.
    /// </summary>
    [Theory]
    [InlineData(SurvialLand.LAND_ALL, 0, 0, 0)]
    [InlineData(SurvialLand.LAND_ETL, 0b1001, 0b0001, 0)]
    [InlineData(SurvialLand.LAND_E3R, 0b0111, 0b1010, 0)]
    [InlineData(SurvialLand.LAND_D3BR, 0, 0, 0b1110)]
    [InlineData(SurvialLand.LAND_ER_D2, 0b0010, 0, 0b0101)]
    [InlineData(SurvialLand.LAND_EBL_DTR, 0b1100, 0b0100, 0b0010)]
    [InlineData(SurvialLand.LAND_D2TRBL, 0, 0, 0b0110)]
    [InlineData(47, 0, 0, 0)]
    public void A_tile_shows_the_pieces_of_its_kind(int kind, int sides, int corners, int diagonals)
    {
        // A bare World is enough here, as the tile is built from its template and no arena runs,
        // so there is nothing to detach.
        var w = new World();
        var land = w.Instantiate(LandTemplate.Build, null).GetComponent<SurvialLand>()!;
        land.SetLandId(SurvialLand.LAND_E3T, 0, false); // an earlier kind's pieces must go
        land.SetLandId(SurvialLand.LAND_D4, 0, false);
        land.SetLandId(kind, 0, false);
        for (int i = 0; i < 4; i++)
        {
            // An empty slot reads as hidden, so it passes where the mask has 0 and fails where it
            // has 1. The parentheses are needed because == binds tighter than & in C#.
            Assert.Equal((sides >> i & 1) == 1, land.sides[i]?.activeSelf ?? false);
            Assert.Equal((corners >> i & 1) == 1, land.corners[i]?.activeSelf ?? false);
            Assert.Equal((diagonals >> i & 1) == 1, land.corner2s[i]?.activeSelf ?? false);
        }
    }

    /// <summary>
    /// Eight neighbours, each land or water, give 256 neighbourhoods, and the loop feeds them all
    /// to KindFor. Comparing the whole set with 1 to LAND_NUM proves two things: no kind is
    /// unreachable, and no neighbourhood yields a number without a kind.
    /// </summary>
    [Fact]
    public void Every_kind_is_what_some_neighbourhood_calls_for()
    {
        var kinds = new HashSet<int>();
        for (int m = 0; m < 256; m++)
        {
            // Neighbour i is land when bit i of m is set; m = 5, for example, sets the first and
            // third arguments.
            bool B(int i) => (m >> i & 1) == 1;
            kinds.Add(LandShape.KindFor(B(0), B(1), B(2), B(3), B(4), B(5), B(6), B(7)));
        }
        kinds.Remove(0); // a tile alone in the water
        Assert.Equal(Enumerable.Range(1, SurvialLand.LAND_NUM), kinds.Order());
    }

    /// <summary>
    /// Each row pairs a line with a part of the message it must produce. A missing enemy object and
    /// a count of 0 both read as no bots. With decorStep 1 every row and column divides by the
    /// step, so no start tile is left. Nine bots plus the player need 10 cells, one more than a 3
    /// by 3 grid has. The speed limit holds for both signs, and 100.5 is just past it.
    /// </summary>
    [Theory]
    [InlineData("{\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "no bots")]
    [InlineData("{\"enemy\":{\"num\":0},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "no bots")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[0,0,0],[0,47,0],[0,-1,0]]}", "no land cell")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[]}", "no land cell")]
    [InlineData("{\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]],\"decorStep\":1}", "no start tile")]
    [InlineData("{\"enemy\":{\"num\":9},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "need 10 land cells, the grid has 9")]
    // Bots this fast overflow their distances within frames and end up at no place at all, never struck.
    [InlineData("{\"enemy\":{\"num\":1,\"minSpeed\":1e30,\"maxSpeed\":1e30},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "\"minSpeed\" is 1E+30, beyond the 100 units")]
    [InlineData("{\"enemy\":{\"num\":1,\"minSpeed\":-3e38,\"maxSpeed\":-3e38},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "\"minSpeed\" is -3E+38")]
    [InlineData("{\"enemy\":{\"num\":1,\"minSpeed\":2,\"maxSpeed\":100.5},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", "\"maxSpeed\" is 100.5")]
    public void Lines_that_could_never_be_won_are_refused(string line, string reason)
    {
        Assert.False(MapDataReader.TryRead(line, out _, out var error));
        Assert.Contains(reason, error);
        // One bot fewer, or a step that leaves start tiles, and the same land is played.
        Assert.True(MapDataReader.TryRead("{\"enemy\":{\"num\":8},\"platform\":[[1,1,1],[1,1,1],[1,1,1]],\"decorStep\":3}", out _, out _));
    }

    /// <summary>
    /// Takes both ends of the range the reader accepts, the counterpart of the refused speeds
    /// above.
    /// </summary>
    [Theory]
    [InlineData(MapDataReader.MAX_BOT_SPEED)]
    [InlineData(-MapDataReader.MAX_BOT_SPEED)]
    public void Bots_at_the_fastest_allowed_speed_stay_where_they_can_be_struck(float speed)
    {
        // The replacement depends on Rect writing the two speeds exactly like this. Replace leaves
        // the text unchanged when it finds no match, so a change of the fixture's default speeds
        // or member order must be repeated here.
        var f = ArenaFixture.Start(ArenaFixture.Rect(12, 12, bots: 6).Replace("\"minSpeed\":3,\"maxSpeed\":4",
            FormattableString.Invariant($"\"minSpeed\":{speed},\"maxSpeed\":{speed}")));
        f.Play();
        // The length checked next is finite only if no coordinate has overflowed to infinity or
        // become NaN, so one test covers all three axes.
        f.StepSeconds(5);
        // Each bot is still somewhere: on the land, or fallen off it and dead.
        Assert.All(f.All<SurvialBot>(), b => Assert.True(float.IsFinite(b.transform.position.Length()), b.transform.position.ToString()));
        f.Detach();
    }

    /// <summary>
    /// Unlike too many bots or too high a speed, an oversized maxItem does not refuse the level:
    /// the value is lowered to the cap, the level loads, and one log line names the level and the
    /// number it asked for.
    /// </summary>
    [Fact]
    public void Pick_ups_are_capped_with_a_log_line()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(6, 6, bots: 1, extra: ",\"pickItem\":{\"maxItem\":1000000}"));
        Assert.Equal(MapDataReader.MAX_PICK_ITEM, f.Map.mapData!.pickItem.maxItem);
        Assert.Single(f.Logs, l => l.Contains("Level 1") && l.Contains("\"maxItem\" 1000000 is capped at " + MapDataReader.MAX_PICK_ITEM));
        f.Play();
        f.StepSeconds(60);
        // The lower bound of 1 shows that waves did arrive in the minute played; an empty arena
        // would satisfy the cap without testing it.
        Assert.InRange(f.All<SurvialPickItem>().Count, 1, MapDataReader.MAX_PICK_ITEM);
        f.Detach();
    }

    [Fact]
    public void Bots_start_away_from_the_player_and_a_cramped_level_still_loads()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(8, 8, bots: 6));
        f.Step();
        var p = GameManager.player!.transform.position;
        var bots = f.All<SurvialBot>();
        Assert.Equal(6, bots.Count);
        Assert.All(bots, b => Assert.True(Vector3.Distance(b.transform.position, p) > SurvialMap.MIN_BOT_DISTANCE));
        f.Detach();

        // A large arena keeps its bots farther off still: a share of its shorter side.
        var big = ArenaFixture.Start(ArenaFixture.Rect(30, 28, bots: 12));
        big.Step();
        // The shorter side is 28 tiles, turned into world units by CELL_SIZE. The share of it is
        // cut off at MAX_BOT_DISTANCE, so the required distance stops growing with the arena.
        float room = Math.Min(SurvialMap.START_ROOM_SHARE * 28 * SurvialMap.CELL_SIZE, SurvialMap.MAX_BOT_DISTANCE);
        Assert.Equal(room, big.Map.BotStartDistance, 3);
        // Read again, because starting the big arena has put a new player in the static field.
        var start = GameManager.player!.transform.position;
        Assert.All(big.All<SurvialBot>(), b => Assert.True(Vector3.Distance(b.transform.position, start) > room));
        big.Detach();

        // Two start tiles side by side: no tile is more than 6 from the other, the placement gives up and takes the farthest.
        var cramped = ArenaFixture.Start("{\"enemy\":{\"num\":1},\"platform\":[[5],[3]],\"decorStep\":0}");
        cramped.Step();
        var bot = Assert.Single(cramped.All<SurvialBot>());
        Assert.Equal(1, cramped.Map.numEnemy);
        // One cell apart means the bot took the other tile and not the player's own, where the
        // distance would be 0.
        Assert.Equal(SurvialMap.CELL_SIZE, Vector3.Distance(bot.transform.position, GameManager.player!.transform.position), 0.01f);
        cramped.Detach();
    }

    /// <summary>
    /// The lines fail at different depths: text that is no JSON, a missing platform, a row that is
    /// no array, rows of unequal length, a fractional cell, bot counts below zero or over the cap,
    /// and members of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"enemy\":{\"num\":2}}")]
    [InlineData("{\"platform\":[[1,1],\"x\"]}")]
    [InlineData("{\"platform\":[[1,1,1],[1,1]]}")]
    [InlineData("{\"platform\":[[1,1.5]]}")]
    [InlineData("{\"platform\":[[1,1]],\"enemy\":{\"num\":-1}}")]
    [InlineData("{\"platform\":[[1,1]],\"enemy\":{\"num\":100000}}")]
    [InlineData("{\"platform\":[[1,1]],\"enemy\":7}")]
    [InlineData("{\"platform\":[[1,1]],\"pickItem\":{\"probShow\":[1,\"a\"]}}")]
    public void A_bad_level_line_is_reported_once_and_the_level_before_it_is_played_instead(string bad)
    {
        // Levels are separated by line breaks, so the good arena is level 1 and the bad line is
        // level 2.
        var f = ArenaFixture.Start(ArenaFixture.Rect(5, 6, bots: 2) + "\n" + bad);
        var tiles = Tiles(f).Count;
        // Drops what was logged during the start, so that the single report expected below is
        // counted over the two reloads alone.
        f.ClearLogs();
        for (int i = 0; i < 2; i++)
        {
            f.Game.ReloadLevel(2);
            f.Step();
            // Asking for level 2 must end with level 1 prepared, with its tiles and bots. Since a
            // playable line was loaded in the end, lastLoadFailed stays false.
            Assert.Equal(1, f.Game.levelPrepared);
            Assert.Equal(tiles, Tiles(f).Count);
            Assert.Equal(2, f.Map.numEnemy);
            Assert.False(f.Map.lastLoadFailed);
        }
        Assert.Single(f.Logs, l => l.Contains("Level 2") && l.Contains("cannot be played"));

        // Handed such a line anyway, the map keeps the arena it has.
        var player = GameManager.player;
        // Calling LoadMap directly skips the fallback to an earlier level. The player object and
        // tiles must survive untouched, and the flag is how a caller learns of the failure.
        f.Map.LoadMap(bad, "Level 2");
        f.Step();
        Assert.Same(player, GameManager.player);
        Assert.Equal(tiles, Tiles(f).Count);
        Assert.True(f.Map.lastLoadFailed);
        f.Detach();
    }

    /// <summary>
    /// Goes one past each cap in turn with the other values at or under theirs, so the message can
    /// only come from the cap under test. The last read has all three exactly at the cap and must
    /// pass.
    /// </summary>
    [Fact]
    public void A_level_over_the_caps_is_refused_naming_the_cap_and_one_at_the_caps_is_played()
    {
        const int cap = MapDataReader.MAX_GRID_SIZE, bots = MapDataReader.MAX_ENEMY;
        Assert.False(MapDataReader.TryRead(Square(cap, cap + 1, 1), out _, out var error));
        Assert.Contains($"{cap + 1} columns, more than {cap}", error);
        Assert.False(MapDataReader.TryRead(Square(cap + 1, cap, 1), out _, out error));
        Assert.Contains($"{cap + 1} rows, more than {cap}", error);
        Assert.False(MapDataReader.TryRead(Square(cap, cap, bots + 1), out _, out error));
        Assert.Contains($"{bots + 1}, more than the {bots} bots", error);
        Assert.True(MapDataReader.TryRead(Square(cap, cap, bots), out var d, out error), error);
        Assert.Equal((cap, cap, bots), (d.platform.Length, d.Columns, d.enemy.num));
    }

    /// <summary>
    /// Writes a grid that is land throughout: Square(2, 3, 1) gives
    /// {"enemy":{"num":1},"platform":[[1,1,1],[1,1,1]]}.
    /// </summary>
    private static string Square(int rows, int columns, int bots)
    {
        var row = "[" + string.Join(",", Enumerable.Repeat("1", columns)) + "]";
        return "{\"enemy\":{\"num\":" + bots + "},\"platform\":[" + string.Join(",", Enumerable.Repeat(row, rows)) + "]}";
    }

    /// <summary>
    /// Also shows that an unknown member is ignored rather than refused. The default maxItem of 0
    /// means that a level has no pick-ups unless it asks for them.
    /// </summary>
    [Fact]
    public void Members_left_out_keep_their_defaults()
    {
        Assert.True(MapDataReader.TryRead("{\"platform\":[[1,1,1],[1,1,1],[1,1,1]],\"enemy\":{\"num\":1},\"unknown\":3}", out var d, out _));
        Assert.Equal([60f, 10, 10, 10, 10], d.pickItem.probShow);
        Assert.Equal(0, d.pickItem.maxItem);
        Assert.Equal((5f, 8f), (d.pickItem.rangeChestCoin.min, d.pickItem.rangeChestCoin.max));
        Assert.Equal(3f, d.decorStep);
        Assert.Equal(50f, d.probAddDecor);
        Assert.Equal((1, 50f, 20f, 80f), (d.enemy.num, d.enemy.probKillEnemy, d.enemy.probKillPlayer, d.enemy.probMoveToPickItem));
    }

    /// <summary>
    /// The first nine calls must give nine different tiles and the tenth the first one again, so
    /// asking for more places than there are start tiles still yields a tile.
    /// </summary>
    [Fact]
    public void Start_tiles_are_handed_out_in_turn_and_reused()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(5, 5, bots: 0));
        int n = f.Map.listLand.Count;
        Assert.Equal(9, n); // rows and columns 1, 2 and 4
        var handed = new List<SurvialLand>();
        for (int i = 0; i < n; i++) handed.Add(f.Map.GetFreeLandInMap()!);
        Assert.Equal(n, handed.Distinct().Count());
        Assert.Same(handed[0], f.Map.GetFreeLandInMap());
        f.Detach();
    }

    [Fact]
    public void A_revived_player_comes_back_where_it_died_with_its_points()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(6, 6, bots: 1));
        f.Play();
        // The place and points of the death are set by hand instead of playing one out, so the
        // revive has known values to restore.
        GameManager.diePos = new Vector3(8, 0, 12);
        GameManager.diePoint = 7;
        var old = GameManager.player;
        f.Game.GameRevive();
        f.Step();
        var p = GameManager.player!;
        // Reviving creates a new player object, so a reference taken before it goes stale and
        // GameManager.player must be read again.
        Assert.NotSame(old, p);
        Assert.Equal(new Vector3(8, 0, 12), TestFlat(p.transform.position));
        Assert.Equal(7, p.point);
        Assert.True(p.inShield);
        f.Detach();
    }

    /// <summary>
    /// Drops the height and rounds to a tenth, so a small shift during the step does not matter:
    /// (8.04, 0.3, 11.98) becomes (8, 0, 12).
    /// </summary>
    private static Vector3 TestFlat(Vector3 v) => new(MathF.Round(v.X, 1), 0, MathF.Round(v.Z, 1));

    /// <summary>
    /// Looks for objects that pile up when a level is rebuilt. Each round plays, rebuilds through
    /// GameReady and counts the objects whose number should not vary. Two objects left behind per
    /// round would spread the four counts by 6, over the 5 allowed.
    /// </summary>
    [Fact]
    public void Preparing_the_level_again_and_again_leaves_nothing_behind()
    {
        var f = ArenaFixture.Start(ArenaFixture.Rect(7, 7, bots: 4, extra: ",\"pickItem\":{\"maxItem\":6},\"probAddDecor\":101"));
        var counts = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            f.Play();
            f.StepSeconds(12); // pick-ups, fights, coins
            f.Game.GameReady();
            f.Step(2);
            // Decorations are drawn afresh each time and differ in size, and a character holds the areas and
            // effects of the weapons carried so far (drawn afresh too): they are counted apart.
            int decor = f.All<SurvialLandDecor>().Sum(d => AppUtils.SearchAllChild(d.gameObject).Count);
            // Hidden weapons and effects are included, since they are part of the total from which
            // this sum is taken.
            int weapons = f.World.FindAll<SurvialWeapon>(includeInactive: true).Sum(w => AppUtils.SearchAllChild(w.gameObject).Count)
                + f.World.FindAll<SurvialWeaponFx>(includeInactive: true).Sum(w => AppUtils.SearchAllChild(w.gameObject).Count);
            // The coins kept ready depend on the obstacles drawn; right after a build every coin is a kept one.
            var coins = f.World.FindAll<SurvialCoin>(includeInactive: true);
            // Must hold before the coins are subtracted: a coin outside the pool would be one left
            // over from play, and subtracting it would hide it.
            Assert.Equal(f.Map.coinPool.Count, coins.Count);
            int coinObjects = coins.Sum(c => AppUtils.SearchAllChild(c.gameObject).Count);
            counts.Add(f.World.CountObjects() - decor - weapons - coinObjects);
        }
        // The same level built afresh: the same number of objects every time (give or take an effect still fading).
        Assert.True(counts.Max() - counts.Min() <= 5, string.Join(",", counts));
        f.Detach();
    }
}
