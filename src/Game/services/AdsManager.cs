using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// What the screens call for ads: the banner, paced interstitials and rewarded videos. The pacing
/// rules and remote switches live here; <see cref="AdmobManager"/> owns the ad objects.
/// </summary>
public static class AdsManager
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public long lastTimeShowInter;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    /// <summary>Seconds since the epoch of the last interstitial request that passed the pacing rules.</summary>
    public static long lastTimeShowInter { get => _run.Value.lastTimeShowInter; set => _run.Value.lastTimeShowInter = value; }

    public static void Init()
    {
        StartupTrace.Called("AdsManager");
        AppUtils.Log("AdsManager Init");
        AdmobManager.Instance?.InitAdmob();
    }

    public static void ShowBanner()
    {
        AppUtils.Log("ShowBanner");
        if (Constant.FREE_ADS) return;
        AdmobManager.Instance?.ShowBanner(AdmobManager.BannerPosition.Bottom);
    }

    public static void ShowInterstitial(string where)
    {
        if (Constant.FREE_ADS) return;
        var data = GameManager.data;
        if (data == null || data.levelPlay <= RemoteConfig.CONFIG.minLevelToShowInter) return;
        long now = AppUtils.CurrentTimeSeconds();
        if (now - lastTimeShowInter < RemoteConfig.CONFIG.timeBetweenShowInterSecond) return;
        lastTimeShowInter = now;
        GameLog.LogInterAds(LogAdsType.ELIGIBLE, where);
        AppUtils.Log("ShowInterstitial");
        AdmobManager.Instance?.ShowInterstitial(null, null);
    }

    /// <summary>Asks for a rewarded video; <paramref name="callback"/> gets true once the reward is earned, false otherwise.</summary>
    public static void ShowRewarded(Action<bool>? callback, string where)
    {
        if (Constant.FREE_ADS)
        {
            callback?.Invoke(true);
            return;
        }
        AppUtils.Log("ShowRewarded");
        GameLog.LogRewardAds(LogAdsType.ELIGIBLE, where);
        var admob = AdmobManager.Instance;
        if (admob == null)
        {
            callback?.Invoke(false);
            return;
        }
        if (admob.CheckCanShowVideoReward(false)) admob.ShowVideoReward(r => callback?.Invoke(r));
        else if (RemoteConfig.CONFIG.enableRewardInter && admob.CheckCanShowInterstitial()) admob.ShowInterstitialReward(_ => callback?.Invoke(true));
        else
        {
            // Loads are only retried on a close or a show, so a show that finds nothing must start one,
            // or one failed load would leave every later video failing for the rest of the session.
            admob.LoadVideoReward();
            callback?.Invoke(false);
        }
    }

    public static bool CheckRewardedAvaiable() => true;
}
