using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Base of every scene's root controller. The first one created in the process brings every subsystem up, in a
/// fixed order; later ones return at once. It also hosts the callbacks of the level-data download.
/// </summary>
public abstract class MyBaseScene : BaseBehaviour
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public bool initAll;
        public long timeInstall;
        public Action? downloadChallengeFinish;
        public Action? downloadChallengeError;
        public Action<float, int>? downloadChallengeProgress;
        public volatile float downloadProgress = -1;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const string PREF_NUM_DAY_LOGIN = "pref_num_day_login";
    public const string PREF_LAST_DAY_LOGIN = "pref_last_day_login";
    /// <summary>When the game was first started, seconds since 1970 (our own key).</summary>
    public const string PREF_TIME_INSTALL = "pref_time_install";

    public static bool initAll { get => _run.Value.initAll; set => _run.Value.initAll = value; }
    /// <summary>Seconds; the interstitial pacing keeps ads away this long after the first start.</summary>
    public static long timeInstall { get => _run.Value.timeInstall; set => _run.Value.timeInstall = value; }
    public static Action? downloadChallengeFinish { get => _run.Value.downloadChallengeFinish; set => _run.Value.downloadChallengeFinish = value; }
    public static Action? downloadChallengeError { get => _run.Value.downloadChallengeError; set => _run.Value.downloadChallengeError = value; }
    public static Action<float, int>? downloadChallengeProgress { get => _run.Value.downloadChallengeProgress; set => _run.Value.downloadChallengeProgress = value; }
    /// <summary>Progress (0 to 1) of the level-bundle download while one runs, -1 when none does; screens poll it.</summary>
    public static float downloadProgress { get => _run.Value.downloadProgress; set => _run.Value.downloadProgress = value; }

    protected override void Awake()
    {
        base.Awake();
        InitGame();
    }

    protected void InitGame()
    {
        if (initAll) return;
        initAll = true;

        Application.targetFrameRate = 60;
        Application.identifier = Constant.PACKAGE_ID;
        RemoteConfig.Init();
        EventManager.InitEvent();
        SoundManager.InitSound();
        GameManager.Init();
        SocialManager.Instance?.InitSocial();
        AdsManager.Init();
        ConnectionManager.InitConnection();
        CheckAndDownloadAssetBundle(null, null, null);
        CountDayLogin();
        timeInstall = ReadTimeInstall();
        // Analytics and remote values start right after the sequence, so fetched values really apply.
        FirebaseManager.InitFirebase();
    }

    /// <summary>
    /// Counts the calendar days on which the game was started: 1 on the first day, one more on each later day.
    /// The first start stores its date; with nothing stored, every later day would look like the first one
    /// and the count would never rise.
    /// </summary>
    internal static void CountDayLogin()
    {
        StartupTrace.Called("DayLogin");
        int today = AppUtils.CurrentDateInt();
        if (!AntiCheatPref.HasKey(PREF_LAST_DAY_LOGIN))
        {
            AntiCheatPref.SetInt(PREF_LAST_DAY_LOGIN, today);
            return;
        }
        int n = AntiCheatPref.GetInt(PREF_NUM_DAY_LOGIN, 1);
        int last = AntiCheatPref.GetInt(PREF_LAST_DAY_LOGIN, -1);
        if (last < 0)
        {
            // Read as today, a stored date that cannot be read would never be rewritten and the count would stop for good.
            Log.Warn("Stored last day of login cannot be read; counting days of login again from today.");
            AntiCheatPref.SetInt(PREF_LAST_DAY_LOGIN, today);
            AntiCheatPref.SetInt(PREF_NUM_DAY_LOGIN, 1);
            return;
        }
        if (last < today)
        {
            AntiCheatPref.SetInt(PREF_LAST_DAY_LOGIN, today);
            AntiCheatPref.SetInt(PREF_NUM_DAY_LOGIN, n + 1);
        }
    }

    /// <summary>The time of the very first start: stored then, read back at every later start.</summary>
    internal static long ReadTimeInstall()
    {
        StartupTrace.Called("TimeInstall");
        long t = AntiCheatPref.GetLong(PREF_TIME_INSTALL, 0);
        if (t > 0) return t;
        t = AppUtils.CurrentTimeSeconds();
        AntiCheatPref.SetLong(PREF_TIME_INSTALL, t);
        return t;
    }

    public static void CheckAndDownloadAssetBundle(Action? downloadFinish, Action? downloadError, Action<float, int>? downloadProgress)
    {
        StartupTrace.Called("AssetBundle");
        AppUtils.Log("Download AssetBundle: " + RemoteConfig.CONFIG.bundleUrl);
        if (!Constant.UPDATE_ASSET_BUNDLE) return;
        downloadChallengeFinish = downloadFinish;
        downloadChallengeError = downloadError;
        downloadChallengeProgress = downloadProgress;
        MyBaseScene.downloadProgress = 0;
        AssetBundleManager.Initialize(RemoteConfig.CONFIG.bundleUrl, 1);
        AssetBundleManager.DownloadAssetBundle(RemoteConfig.CONFIG.bundleArr, OnDownloading);
    }

    public static void OnDownloading(float progress, int fileIndex, bool isComplete, string? error)
    {
        AppUtils.Log("OnDownloading: " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        downloadChallengeProgress?.Invoke(progress, fileIndex);
        downloadProgress = isComplete || error != null ? -1 : Math.Clamp(progress, 0, 1);
        if (isComplete)
        {
            downloadChallengeFinish?.Invoke();
            GameManager.LoadAllLevel();
            AppUtils.Log("Download Complete");
        }
        if (error != null)
        {
            downloadChallengeError?.Invoke();
            AppUtils.Log("Download Error: " + error);
        }
    }
}
