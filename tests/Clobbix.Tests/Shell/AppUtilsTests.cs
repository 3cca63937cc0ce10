/*
 * Checks the static helpers of AppUtils and their neighbours: number formats, random draws, ids,
 * the rating prompt, UTC time, delayed calls and child lists. Most random tests are unseeded and
 * rely on many draws with wide bounds. Several tests set static state such as AppUtils.Clock,
 * GenId.lastId or Application.version before the call they check. Frames comes from the base
 * fixture and moves the world on where a result is due later.
 */
namespace Clobbix.Tests.Shell;

public sealed class AppUtilsTests : ShellFixture
{
    /// <summary>
    /// The short form starts above 10,000 with K and above 1,000,000 with M; the limits themselves
    /// stay in full. It cuts and does not round, so 15,500 gives 15K and 999,999 gives 999K.
    /// Negative numbers are written in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(999, "999", "999")]
    [InlineData(1234, "1,234", "1,234")]
    [InlineData(10000, "10,000", "10,000")]
    [InlineData(10001, "10,001", "10K")]
    [InlineData(15500, "15,500", "15K")]
    [InlineData(999999, "999,999", "999K")]
    [InlineData(1000000, "1,000,000", "1,000,000")]
    [InlineData(1000001, "1,000,001", "1M")]
    [InlineData(2500000, "2,500,000", "2M")]
    [InlineData(1234567890123, "1,234,567,890,123", "1,234,567M")]
    [InlineData(-15500, "-15,500", "-15,500")]
    public void Number_formats(long n, string full, string sort)
    {
        Assert.Equal(full, AppUtils.FormatNumber(n));
        Assert.Equal(sort, AppUtils.FormatSortNumber(n));
    }

    [Fact]
    public void Random_ints_cover_both_ends_and_nothing_outside()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = AppUtils.RandomInt(-2, 3);
            Assert.InRange(v, -2, 3);
            seen.Add(v);
        }
        // From -2 to 3 there are six values, and missing one of them in 2000 fair draws is
        // practically impossible.
        Assert.Equal(6, seen.Count);
        for (int i = 0; i < 200; i++) seen.Add(AppUtils.RandomInt(7, 8));
        Assert.Contains(7, seen);
        Assert.Contains(8, seen);
        // With both ends at the largest int, an upper bound made by adding 1 in 32 bits would
        // overflow.
        Assert.Equal(int.MaxValue, AppUtils.RandomInt(int.MaxValue, int.MaxValue));
    }

    [Fact]
    public void Percent_chances_and_weighted_picks()
    {
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A chance above 100 is a certainty and 0 is impossible, so both can be asserted in
            // every round.
            Assert.True(AppUtils.Prob(150));
            Assert.False(AppUtils.Prob(0));
            if (AppUtils.Prob(25)) hits++;
        }
        // About 1000 hits are expected with a standard deviation near 27, so a margin of 200 does
        // not fail by bad luck.
        Assert.InRange(hits, 800, 1200);

        Assert.Equal(0, AppUtils.Probs([5f]));
        // An empty list also answers 0, so a caller must check for it before using the result as
        // an index.
        Assert.Equal(0, AppUtils.Probs([]));
        var counts = new int[3];
        for (int i = 0; i < 6000; i++) counts[AppUtils.Probs([1f, 0f, 3f])]++;
        Assert.Equal(0, counts[1]); // a zero weight is never picked
        // Weights 1 and 3 share 6000 draws as about 1500 and 4500, a ratio of 3.
        Assert.InRange(counts[2] / (float)counts[0], 2.5f, 3.5f);
    }

    [Fact]
    public void Shuffle_keeps_every_item_and_reaches_every_order()
    {
        var orders = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            // A fresh array each round, so every shuffle starts from the same order and the six
            // possible orders are reached from there.
            int[] a = [1, 2, 3];
            AppUtils.Shuffle(a);
            Assert.Equal([1, 2, 3], a.Order());
            orders.Add(string.Join(",", a));
        }
        Assert.Equal(6, orders.Count);
    }

    [Fact]
    public void A_seed_makes_every_draw_repeat()
    {
        // Seeds first and then draws from each helper in a fixed order. Equal strings show that
        // all of them take their numbers from the seeded source; a helper with its own source
        // would differ.
        string Draws()
        {
            AppUtils.SeedRandom(42);
            return $"{AppUtils.RandomInt(0, 1000)} {AppUtils.RandomFloat(0, 1)} {AppUtils.RandomStr(10)} {AppUtils.Prob(50)} {new AppRangeFloat(3, 1).Random()}";
        }
        Assert.Equal(Draws(), Draws());
        var id = AppUtils.RandomStr(10);
        Assert.Matches("^[A-Z0-9]{10}$", id);
    }

    [Fact]
    public void Ranges_keep_the_smaller_value_as_min()
    {
        var r = new AppRangeInt(9, 4);
        Assert.Equal((4, 9), (r.min, r.max));
        for (int i = 0; i < 100; i++) Assert.InRange(r.Random(), 4, 9);
        var f = new AppRangeFloat(2.5f, -1f);
        Assert.Equal((-1f, 2.5f), (f.min, f.max));
    }

    [Fact]
    public void Ids_wrap_after_two_million()
    {
        // The next id is 2000000, the last one before the count starts again at 1; 0 is not handed
        // out at the wrap.
        GenId.lastId = 1999999;
        Assert.Equal(2000000, GenId.Get());
        Assert.Equal(1, GenId.Get());
        Assert.Equal(2, GenId.Get());
    }

    [Fact]
    public void Rating_prompt_waits_its_level_and_its_time_and_never_after_rating()
    {
        var clock = new ManualClock(2026, 1, 1);
        AppUtils.Clock = clock;
        RemoteConfig.Init();
        DataSave.Load();
        GameManager.data.levelPlay = 3; // not above minLevelToRate (3)
        Assert.False(AppUtils.NeedShowRate());

        GameManager.data.levelPlay = 4;
        Assert.True(AppUtils.NeedShowRate());
        Assert.False(AppUtils.NeedShowRate()); // the true answer started the wait
        // The wait is 28800 s, eight hours: one second short is refused, and the exact second is
        // accepted.
        clock.Now = clock.Now.AddSeconds(28799);
        Assert.False(AppUtils.NeedShowRate());
        clock.Now = clock.Now.AddSeconds(1);
        Assert.True(AppUtils.NeedShowRate());

        // Two days on, the time alone would allow the prompt, so the false below can come just
        // from the rating.
        clock.Now = clock.Now.AddDays(2);
        AppUtils.Rate(5);
        Assert.True(AppUtils.IsRated());
        Assert.Equal(5, AntiCheatPref.GetInt("pref_rate_star", 0));
        Assert.False(AppUtils.NeedShowRate());
    }

    [Fact]
    public void Clocks_and_dates_are_utc()
    {
        // At 23:00 UTC, local time in any zone east of UTC is already 10 March, so a date taken
        // from local time would show there.
        AppUtils.Clock = new ManualClock(2024, 3, 9, 23);
        Assert.Equal(20240309, AppUtils.CurrentDateInt());
        Assert.Equal(1710025200L * 1000, AppUtils.CurrentTimeMiliseconds());
        Assert.Equal(1710025200, AppUtils.CurrentTimeSeconds());
    }

    /// <summary>
    /// The part after the dot is read as a whole number, so 2.10 gives 10 and not 1. Without a
    /// second part the result is 0.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", 4)]
    [InlineData("2.10", 10)]
    [InlineData("7", 0)]
    public void App_version_is_its_second_number(string version, int expected)
    {
        var old = Application.version;
        Application.version = version;
        // The version is static, so it is put back even when the assert fails.
        try { Assert.Equal(expected, AppUtils.GetAppVersion()); }
        finally { Application.version = old; }
    }

    private sealed class Delayer : BaseBehaviour { }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time_unless_its_component_is_gone_first()
    {
        int ran = 0, ranDestroyed = 0;
        var a = new GameObject("a").AddComponent<Delayer>();
        var b = new GameObject("b").AddComponent<Delayer>();
        a.DelayToCallFunc(0.5f, () => ran++);
        b.DelayToCallFunc(0.5f, () => ranDestroyed++);
        Frames(20);
        // b goes after 20 frames, before its 0.5 s are over; the 40 frames that follow are enough
        // for a to run.
        GameObject.Destroy(b.gameObject);
        Frames(40);
        Assert.Equal(1, ran);
        Assert.Equal(0, ranDestroyed);
    }

    [Fact]
    public void Children_are_listed_depth_first_and_removed_at_the_end_of_the_frame()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform);
        new GameObject("a1", a.transform);
        new GameObject("b", root.transform);
        Assert.Equal(["root", "a", "a1", "b"], AppUtils.SearchAllChild(root).Select(g => g.name));
        AppUtils.RemoveAllChild(root);
        // Removal is put off to the end of the frame, so both direct children are still counted
        // here. The grandchild a1 is not part of childCount.
        Assert.Equal(2, root.transform.childCount);
        Frames(1);
        Assert.Equal(0, root.transform.childCount);
    }
}
