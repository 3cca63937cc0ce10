/*
 * Checks the start sequence that MyBaseScene runs, and its parts called one at a time: the bundle
 * download, the login count and the install time. StartupTrace.onCall reports the steps as they
 * happen, while a ManualClock moves the date without waiting. The last test runs two starts over
 * one store to show that progress survives.
 */
namespace Clobbix.Tests.Shell;

public sealed class StartupTests : ShellFixture
{
    /// <summary>
    /// Adds nothing of its own, so adding it to an object runs just the base class's start.
    /// </summary>
    private sealed class Root : MyBaseScene { }

    [Fact]
    public void The_first_root_controller_runs_every_step_once_in_order()
    {
        // Each step reports from inside its own call, so a call moved in the sequence moves here too.
        var calls = new List<string>();
        int frameRateAtFirstCall = 0;
        bool configBeforeRecord = false;
        StartupTrace.onCall = s =>
        {
            if (calls.Count == 0) frameRateAtFirstCall = Application.targetFrameRate;
            calls.Add(s);
            if (s == "GameManager") configBeforeRecord = RemoteConfig.CONFIG != null && EventManager.init;
        };
        // Set to a value other than the expected 60, so reading 60 at the first step proves the
        // rate was set before any step ran.
        Application.targetFrameRate = 30;
        new GameObject("a").AddComponent<Root>();
        // The second root and the later HomeController must add nothing: the comparison below is
        // with the exact list, so a repeated step would fail it.
        new GameObject("b").AddComponent<Root>();
        Frames(3);
        new GameObject("c").AddComponent<HomeController>();

        Assert.Equal(["RemoteConfig", "EventManager", "SoundManager", "GameManager", "SocialManager",
            "AdsManager", "ConnectionManager", "AssetBundle", "DayLogin", "TimeInstall", "Firebase"], calls);
        Assert.Equal(60, frameRateAtFirstCall);
        Assert.True(configBeforeRecord);
        Assert.NotNull(GameManager.data);
        Assert.True(Logged("Download AssetBundle: " + RemoteConfig.CONFIG.bundleUrl));
    }

    [Fact]
    public void Without_bundle_updates_no_download_is_started_and_no_callback_is_kept()
    {
        Constant.UPDATE_ASSET_BUNDLE = false;
        bool called = false;
        MyBaseScene.CheckAndDownloadAssetBundle(() => called = true, () => called = true, (_, _) => called = true);
        Assert.Null(MyBaseScene.downloadChallengeFinish);
        Assert.False(called);
    }

    [Fact]
    public void Download_reports_reach_the_callbacks_and_any_error_text_counts()
    {
        GameManager.builtInLevelText = () => "{}\n{}";
        var seen = new List<string>();
        MyBaseScene.downloadChallengeFinish = () => seen.Add("finish");
        MyBaseScene.downloadChallengeError = () => seen.Add("error");
        MyBaseScene.downloadChallengeProgress = (p, i) => seen.Add($"progress {p} {i}");
        MyBaseScene.OnDownloading(0.5f, 0, false, null);
        // An empty string is still an error while null is not, so this call reports its progress
        // and then the error. Only the call with the done flag set reports finish.
        MyBaseScene.OnDownloading(0f, 0, false, "");
        MyBaseScene.OnDownloading(1f, 1, true, null);
        Assert.Equal(["progress 0.5 0", "progress 0 0", "error", "progress 1 1", "finish"], seen);
        Assert.Equal(2, GameManager.GetMaxLevel()); // the level list was reloaded at completion
    }

    [Fact]
    public void Daily_login_counts_calendar_days_with_a_start_and_only_those()
    {
        var clock = new ManualClock(2026, 3, 9, 8);
        AppUtils.Clock = clock;
        // Reads 1 when the key is missing, so the first day counts as 1 with nothing stored.
        int Count() => AntiCheatPref.GetInt("pref_num_day_login", 1);

        MyBaseScene.CountDayLogin();
        Assert.False(AntiCheatPref.HasKey("pref_num_day_login")); // the count reads its default on the first day
        Assert.Equal(20260309, AntiCheatPref.GetInt("pref_last_day_login", 0)); // but the day is kept, or it could never rise
        Assert.Equal(1, Count());

        clock.Now = clock.Now.AddHours(15); // 23:00 the same day
        MyBaseScene.CountDayLogin();
        Assert.Equal(1, Count());

        clock.Now = clock.Now.AddHours(2); // just past midnight UTC
        MyBaseScene.CountDayLogin();
        Assert.Equal(2, Count());
        Assert.Equal(20260310, AntiCheatPref.GetInt("pref_last_day_login", 0));
        MyBaseScene.CountDayLogin();
        Assert.Equal(2, Count());

        // 22 days after the last start the count goes from 2 to 3, not up by the days between.
        clock.Now = new DateTimeOffset(2026, 4, 1, 9, 0, 0, TimeSpan.Zero); // days skipped, across a month
        MyBaseScene.CountDayLogin();
        Assert.Equal(3, Count());
        Assert.Equal(20260401, AntiCheatPref.GetInt("pref_last_day_login", 0));
    }

    [Fact]
    public void Install_time_is_the_first_start_and_is_read_back_later()
    {
        var clock = new ManualClock(2026, 3, 9);
        AppUtils.Clock = clock;
        long first = MyBaseScene.ReadTimeInstall();
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), first);
        // Three days on, a value computed afresh would be 259200 s higher, so equality shows the
        // stored one was read.
        clock.Now = clock.Now.AddDays(3);
        Assert.Equal(first, MyBaseScene.ReadTimeInstall());
    }

    [Fact]
    public void A_second_start_over_the_same_store_reads_the_first_ones_progress()
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(2026, 5, 1, 9);
        // Stands in for a new process. The reset comes first so that the store, clock and level
        // text set after it hold, and the root is added last because adding it runs the start that
        // reads them.
        void Start()
        {
            GameReset.All();
            Preferences.Store = store;
            AppUtils.Clock = clock;
            GameManager.builtInLevelText = () => "{}\n{}\n{}";
            new World();
            new GameObject("root").AddComponent<Root>();
        }

        Start();
        GameManager.data.UpdateCoin(120);
        GameManager.data.AddWeapon(WeaponData.WeaponDataType.PISTOL);
        GameManager.data.UpLevel();
        string id = GameManager.data.playerId;
        // From 09:00 to 14:00 on the same day, so the login count must stay at 1.
        clock.Now = clock.Now.AddHours(5);

        Start();
        Assert.Equal(2, GameManager.data.levelPlay);
        Assert.Equal(120, GameManager.data.coin);
        Assert.True(GameManager.data.IsMyWeapon(WeaponData.WeaponDataType.PISTOL));
        Assert.Equal(id, GameManager.data.playerId);
        Assert.Equal(1, AntiCheatPref.GetInt("pref_num_day_login", 1));
    }
}
