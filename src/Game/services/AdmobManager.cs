/*
 * Runs one banner, one interstitial and one rewarded ad, and passes each ad's outcome back through
 * polled state. A show method clears the pending state, stores its callback in the single shared
 * slot and then shows the ad. The close handlers, which may run on another thread, only record the
 * close time and the reward and raise a flag. Update sees that flag on a later frame and runs the
 * callback. InitAdmob starts the first loads, and later loads come from a close or from a show
 * that finds nothing ready.
 */
using Clobbix.Platform;
using Clobbix.Platform.Services;

namespace Clobbix.Game;

/// <summary>
/// Owns the ad objects of the advertising SDK, loads and reloads them, and turns the SDK's events
/// (which may come on any thread) into one result per rewarded request, delivered from the
/// per-frame update on the game thread.
/// </summary>
public sealed class AdmobManager : Singleton<AdmobManager>
{
    public enum BannerPosition { Bottom, Top }

    // Ad units of the house network; a deployer with a real network puts theirs here.
    public const string BANNER_ID = "ca-app-pub-3940256099942544/6300978111";
    public const string INTERSTITIAL_ID = "ca-app-pub-3940256099942544/1033173712";
    public const string REWARDED_ID = "ca-app-pub-3940256099942544/5224354917";

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public long lastTimeShowInterSecond;
    /// <summary>
    /// One slot serves both interstitials and rewarded videos, so a newer show replaces a callback
    /// still waiting here.
    /// </summary>
    public Action<bool>? rewardedAdCallback;
    public volatile bool getReward;
    /// <summary>
    /// The close handlers set this last. As it is volatile, an Update that reads true also sees the
    /// close time and reward written before it.
    /// </summary>
    public volatile bool rewaredClose;
    /// <summary>
    /// C# does not allow a volatile long, so the close handlers and Update go through Interlocked
    /// to exchange a whole 64-bit value.
    /// </summary>
    public long timeCloseRewardedAd;

    private IAdNetwork Network => ServiceHub.Ads;

    private static AdRequest CreateRequest() => new AdRequest().AddExtra("max_ad_content_rating", "G");

    public void InitAdmob()
    {
        if (Constant.FREE_ADS) return;
        // A failed start is only logged, and both loads below are still attempted.
        try { Network.Initialize(null); }
        catch (Exception ex) { AppUtils.LogError("Ads init failed: " + ex.Message); }
        HandleLoadInterstitial();
        HandleLoadVideoReward();
    }

    // ---------------- banner ----------------

    public void ShowBanner(BannerPosition position)
    {
        _ = position; // the banner always sits at the bottom
        // The previous banner goes first, so repeated calls leave a single banner on screen.
        bannerView?.Destroy();
        bannerView = Network.CreateBanner(BANNER_ID, AdPosition.Bottom);
        bannerView.LoadAd(CreateRequest());
    }

    public void HideBanner()
    {
        if (bannerView == null) return;
        bannerView.Hide();
        bannerView.Destroy();
        // Null makes BannerShowing false and a second hide harmless; the next ShowBanner builds a
        // new banner.
        bannerView = null;
    }

    public void HideAllAds() => HideBanner();

    /// <summary>A banner has loaded and is on screen.</summary>
    public bool BannerShowing => bannerView != null && bannerView.IsShowing;

    // ---------------- interstitial ----------------

    public void LoadInterstitial() => HandleLoadInterstitial();

    /// <summary>
    /// Each interstitial load replaces the object, whereas the rewarded ad is kept and loaded
    /// again.
    /// </summary>
    private void HandleLoadInterstitial()
    {
        interstitialAd?.Destroy();
        var ad = Network.CreateInterstitial(INTERSTITIAL_ID);
        // Handlers are attached before LoadAd so that an event raised during the load is not
        // missed.
        ad.OnAdLoaded += HandleOnAdInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleFailedToReceiveAd;
        ad.OnAdClosed += HandleOnAdInterstitialClosed;
        interstitialAd = ad;
        AppUtils.Log("LoadInterstitial: interstitialId=" + INTERSTITIAL_ID);
        ad.LoadAd(CreateRequest());
    }

    public bool CheckCanShowInterstitial() => interstitialAd != null && interstitialAd.IsLoaded();

    /// <summary>
    /// The callback is stored only once an ad is ready to show; the earlier returns leave it
    /// uncalled.
    /// </summary>
    public void ShowInterstitial(Action<bool>? callback, Action? cancel)
    {
        _ = cancel;
        AppUtils.Log("ShowInterstitial");
        if (Constant.FREE_ADS) return;
        long now = AppUtils.CurrentTimeSeconds();
        // Nothing is shown in the first 120 seconds: with timeInstall at 1000, a call at 1119
        // returns and one at 1120 goes on.
        if (now - MyBaseScene.timeInstall < 120) return;
        if (!CheckCanShowInterstitial())
        {
            AppUtils.Log("Cannot load interstitial");
            // This load serves a later call; the present one shows nothing.
            HandleLoadInterstitial();
            return;
        }
        // Clearing must come before Show, or it could wipe the events of the new ad, and a close
        // left from an earlier ad would answer the new callback.
        ClearPending();
        rewardedAdCallback = callback;
        interstitialAd!.Show();
        lastTimeShowInterSecond = now;
    }

    /// <summary>
    /// Closing the interstitial is what earns here: the close handler counts a reward when a
    /// callback is waiting.
    /// </summary>
    public void ShowInterstitialReward(Action<bool>? callback)
    {
        AppUtils.Log("ShowInterstitialReaward");
        if (!CheckCanShowInterstitial())
        {
            AppUtils.Log("Cannot load interstitial");
            HandleLoadInterstitial();
            return;
        }
        ClearPending();
        rewardedAdCallback = callback;
        interstitialAd!.Show();
    }

    // ---------------- rewarded ----------------

    public void LoadVideoReward() => HandleLoadVideoReward();

    private void HandleLoadVideoReward()
    {
        if (rewardedAd == null)
        {
            var ad = Network.CreateRewarded(REWARDED_ID);
            ad.OnAdLoaded += HandleRewardBasedVideoLoaded;
            ad.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            ad.OnAdOpening += HandleRewardBasedVideoOpened;
            ad.OnUserEarnedReward += HandleRewardBasedVideoRewarded;
            ad.OnAdClosed += HandleRewardBasedVideoClosed;
            // The object is created once, so its handlers are attached once; later loads reuse it
            // and would otherwise report each event several times.
            rewardedAd = ad;
        }
        else if (rewardedAd.IsLoaded()) return;
        rewardedAd.LoadAd(CreateRequest());
        AppUtils.Log("LoadVideoReward: videoRewardId=" + REWARDED_ID);
    }

    public bool CheckCanShowVideoReward(bool includeInter)
    {
        // Matches ShowVideoReward, which grants the reward at once when FREE_ADS is set.
        if (Constant.FREE_ADS) return true;
        if (rewardedAd != null && rewardedAd.IsLoaded()) return true;
        // True here means only that an interstitial is ready. ShowVideoReward does not show one,
        // so the caller must use ShowInterstitialReward.
        return includeInter && CheckCanShowInterstitial();
    }

    public void ShowVideoReward(Action<bool>? callback)
    {
        if (Constant.FREE_ADS)
        {
            callback?.Invoke(true);
            return;
        }
        ClearPending();
        rewardedAdCallback = callback;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            HideBanner();
            rewardedAd.Show();
        }
        else
        {
            HandleLoadVideoReward();
            // The slot is emptied before the false answer, so a later close cannot run this
            // callback a second time.
            rewardedAdCallback = null;
            callback?.Invoke(false);
        }
    }

    private void ClearPending()
    {
        timeCloseRewardedAd = 0;
        getReward = false;
        rewaredClose = false;
    }

    // ---------------- SDK events (any thread: fields, log lines, loads and reports only) ----------------

    private void HandleOnAdInterstitialLoaded()
    {
        Log.Info("HandleOnAdInterstitialLoaded event received");
        GameLog.LogInterAds(LogAdsType.LOADED, "other");
    }

    /// <summary>
    /// A failure is only logged and reported; no retry starts from here.
    /// </summary>
    private void HandleFailedToReceiveAd(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        GameLog.LogInterAds(LogAdsType.FAIL, "other");
    }

    private void HandleOnAdInterstitialClosed()
    {
        Interlocked.Exchange(ref timeCloseRewardedAd, AppUtils.CurrentTimeMiliseconds());
        // A paced interstitial has nobody waiting for a reward, so its close is not counted as one.
        getReward = rewardedAdCallback != null;
        rewaredClose = true;
        HandleLoadInterstitial();
    }

    private void HandleRewardBasedVideoLoaded()
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        GameLog.LogRewardAds(LogAdsType.LOADED, "other");
    }

    private void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        GameLog.LogRewardAds(LogAdsType.FAIL, "other");
    }

    private void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount + " " + reward.Type);
        // Only recorded here; the callback waits until the close has been seen by Update.
        getReward = true;
    }

    private void HandleRewardBasedVideoClosed()
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        Interlocked.Exchange(ref timeCloseRewardedAd, AppUtils.CurrentTimeMiliseconds());
        rewaredClose = true;
        HandleLoadVideoReward();
    }

    // ---------------- delivery ----------------

    protected override void Update()
    {
        if (!rewaredClose) return;
        // Holds delivery until 2 ms after the close, so a reward event arriving in that gap still
        // counts. A close at 5000 is skipped at 5001 and delivered at 5002.
        if (AppUtils.CurrentTimeMiliseconds() - Interlocked.Read(ref timeCloseRewardedAd) < 2) return;
        rewaredClose = false;
        var cb = rewardedAdCallback;
        // Emptied before the call, so a callback that shows another ad can store its own without
        // losing it.
        rewardedAdCallback = null;
        // After a paced interstitial without a callback this is false, so nothing is invoked and
        // no completion is logged.
        bool earned = getReward;
        cb?.Invoke(earned);
        if (getReward) GameLog.LogRewardAds(LogAdsType.COMPLETE, "other");
        getReward = false;
    }
}
