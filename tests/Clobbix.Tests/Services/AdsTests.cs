/*
 * Drives the ad path from AdsManager through AdmobManager to a HouseAdNetwork whose presenter is
 * scripted, so a test sets fill, outcome and time itself. The constructor resets the static game
 * state and installs the network before any ad is asked for; the tests then change statics such as
 * GameManager.data and MyBaseScene.timeInstall directly. Loads and ad events finish on worker
 * threads and reach the game when frames are stepped, so tests wait with Until before they assert
 * on them. AdsManager.Init has to run before AdmobManager.Instance is used, which StartAds takes
 * care of.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.Services;

public sealed class AdsTests : IDisposable
{
    private readonly World _world;
    private readonly ManualClock _clock = new();
    private readonly ScriptedAdPresenter _presenter = new();
    private readonly HouseAdNetwork _net;
    private readonly LogCapture _log;

    public AdsTests()
    {
        // The reset comes first because everything below writes into the static state it clears.
        GameReset.All();
        _world = new World();
        AppUtils.Clock = _clock;
        _net = new HouseAdNetwork(_presenter, AdFill.Always, loadDelayMs: 0);
        ServiceHub.Ads = _net;
        DataSave.Load();
        _log = new LogCapture(ownRun: false);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The clock is static and would otherwise stay frozen for whichever test runs next.
        AppUtils.Clock = TimeProvider.System;
    }

    private int Count(string line)
    {
        // Compares whole lines, so a message with anything added before or after it is not
        // counted.
        return _log.Lines.Count(l => l == line);
    }

    /// <summary>Steps frames until the condition holds (SDK events come on worker threads).</summary>
    private void Until(Func<bool> condition)
    {
        // Generous: the SDK's workers share the machine with every other test.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            Thread.Sleep(2);
            // Waiting also moves game time: 100 passes are 1 s and the full 5000 are 50 s. Pacing
            // tests have to leave room for this between their own Advance calls.
            _clock.Advance(0.01);
            _world.Step(1f / 60f);
        }
        // The condition is evaluated once more, so it must be repeatable without side effects. A
        // wait that ran out of passes fails here.
        Assert.True(condition());
    }

    private AdmobManager StartAds()
    {
        AdsManager.Init();
        var admob = AdmobManager.Instance!;
        // With false the rewarded check does not count a loaded interstitial, as the fallback test
        // below shows; both formats are therefore really loaded when this returns.
        Until(() => admob.CheckCanShowInterstitial() && admob.CheckCanShowVideoReward(false));
        return admob;
    }

    [Fact]
    public void Interstitials_start_after_the_min_level_and_are_paced()
    {
        StartAds();
        // Puts the install in 1970, so the wait after an install cannot be what holds the ad back.
        // Level 4 is then refused and level 5 passes.
        MyBaseScene.timeInstall = 0;
        GameManager.data!.levelPlay = 4;
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(0, _presenter.FullScreenShown);

        GameManager.data.levelPlay = 5;
        _net.Fill = AdFill.Never;
        AdmobManager.Instance!.LoadInterstitial(); // nothing loaded now
        Until(() => !AdmobManager.Instance.CheckCanShowInterstitial());
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        // The count covers the whole test, so 1 also shows that the refused call at level 4 never
        // got as far as looking for an ad.
        Assert.Equal(1, Count("Cannot load interstitial"));

        _net.Fill = AdFill.Always;
        AdmobManager.Instance.LoadInterstitial();
        Until(() => AdmobManager.Instance.CheckCanShowInterstitial());
        // The empty request started the pacing: about 10 s after it is refused, about 35 s after
        // it passes. The Until above adds 0.01 s a pass, which the 20 s of slack absorbs.
        _clock.Advance(10);
        AdsManager.ShowInterstitial("BtnCollect_DialogWin"); // within 30 s of the first request, although it found nothing
        Assert.Equal(0, _presenter.FullScreenShown);
        _clock.Advance(25);
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(1, _presenter.FullScreenShown);
    }

    /// <summary>
    /// Times are seconds since 1970 in 64 bits: cut to 32 they turned negative on 19 January 2038, the install
    /// time was taken anew at every start and no interstitial was ever shown again.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T12:00:00Z")]
    [InlineData("2038-01-19T03:14:08Z")] // one second past the last 32-bit second
    [InlineData("2041-06-01T00:00:00Z")]
    [InlineData("2106-02-08T00:00:00Z")] // past unsigned 32 bits as well
    public void Install_time_interstitials_and_the_rating_prompt_keep_their_pacing_past_2038(string date)
    {
        var at = DateTimeOffset.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        // The install is recorded one hour before the date under test. In the 2038 row that is
        // second 2147480048, which still fits 32 bits, while the clock later stands at 2147483648,
        // so the row crosses the limit between install and use.
        _clock.Now = at.AddHours(-1);
        long installed = MyBaseScene.ReadTimeInstall();
        Assert.Equal(at.AddHours(-1).ToUnixTimeSeconds(), installed);
        StartAds();
        _clock.Now = at;
        Assert.Equal(installed, MyBaseScene.ReadTimeInstall()); // the next start reads it back
        MyBaseScene.timeInstall = installed;
        GameManager.data!.levelPlay = 20;

        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(1, _presenter.FullScreenShown);
        // The next ad must be loaded before pacing is tested, or the refusal below could come from
        // having nothing to show.
        Until(() => AdmobManager.Instance!.CheckCanShowInterstitial());
        _clock.Advance(10);
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(1, _presenter.FullScreenShown);
        _clock.Advance(25);
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(2, _presenter.FullScreenShown);

        // A true answer starts the wait for the next prompt, so 60 s later the answer is false,
        // and a full interval on top of those 60 s is past the wait.
        Assert.True(AppUtils.NeedShowRate());
        _clock.Advance(60);
        Assert.False(AppUtils.NeedShowRate());
        _clock.Advance(RemoteConfig.CONFIG.timeBetweenShowRateSecond);
        Assert.True(AppUtils.NeedShowRate());
    }

    [Fact]
    public void No_interstitial_within_two_minutes_of_the_install()
    {
        StartAds();
        GameManager.data!.levelPlay = 9;
        // The install is 100 s old at the first call. Moving it back 30 s and the clock on 40 s
        // makes it 170 s old, past the 120 s wait; the 40 s also exceed the 30 s pacing, so
        // neither gate holds the second call.
        MyBaseScene.timeInstall = AppUtils.CurrentTimeSeconds() - 100;
        AdsManager.ShowInterstitial("Display_DialogWin");
        Assert.Equal(0, _presenter.FullScreenShown);
        MyBaseScene.timeInstall -= 30;
        _clock.Advance(40);
        AdsManager.ShowInterstitial("Display_DialogWin");
        Assert.Equal(1, _presenter.FullScreenShown);
    }

    [Theory]
    [InlineData(AdOutcome.Completed, true)]
    [InlineData(AdOutcome.ClosedEarly, false)]
    public void Rewarded_result_arrives_once_on_the_game_thread(AdOutcome outcome, bool expected)
    {
        var admob = StartAds();
        AdsManager.ShowBanner();
        Until(() => _presenter.BannerVisible);
        // The outcome is queued before the ad is shown, because the presenter needs it by the time
        // the ad plays.
        _presenter.Enqueue(outcome);
        var results = new List<(bool ok, bool main)>();
        AdsManager.ShowRewarded(ok => results.Add((ok, MainThreadDispatcher.IsMainThread)), "BtnReward_DialogWin");
        Assert.Equal(AdFormat.Rewarded, _presenter.LastFormat);
        Assert.Null(admob.bannerView); // a rewarded ad takes the banner away
        Assert.False(_presenter.BannerVisible);
        Until(() => results.Count > 0);
        // The extra frames give a second callback time to arrive; the comparison with a one-item
        // list would then fail.
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);
        Assert.Equal([(expected, true)], results);
        Assert.Equal("G", G(_net.LastRequest));
    }

    private static string? G(AdRequest? r) => r != null && r.Extras.TryGetValue("max_ad_content_rating", out var v) ? v : null;

    [Fact]
    public void Rewarded_falls_back_to_an_interstitial_whose_close_earns_the_reward()
    {
        var admob = StartAds();
        _net.Fill = AdFill.Never;
        // Dropping the loaded ad by hand and reloading with no fill leaves no rewarded ad, while
        // the interstitial loaded by StartAds stays ready to take its place.
        admob.rewardedAd = null;
        admob.LoadVideoReward();
        Until(() => !admob.CheckCanShowVideoReward(false));
        // Closing early costs the reward on a rewarded ad, but on the interstitial standing in for
        // it the same outcome pays.
        _presenter.Enqueue(AdOutcome.ClosedEarly);
        bool? got = null;
        AdsManager.ShowRewarded(ok => got = ok, "BtnRevive_DialogGameOver");
        Assert.Equal(AdFormat.Interstitial, _presenter.LastFormat);
        Until(() => got != null);
        Assert.True(got);
    }

    [Fact]
    public void Nothing_loaded_answers_false_at_once_and_starts_a_load()
    {
        var admob = StartAds();
        _net.Fill = AdFill.Never;
        admob.rewardedAd = null;
        admob.LoadVideoReward();
        admob.LoadInterstitial();
        Until(() => !admob.CheckCanShowVideoReward(true));
        int loads = _net.LoadRequests;
        bool? got = null;
        admob.ShowVideoReward(ok => got = ok);
        // No frame is stepped after the call, so the answer has to come within it. A null, meaning
        // no callback, fails this assert as well.
        Assert.False(got);
        Assert.True(_net.LoadRequests > loads);
        got = null;
        AdsManager.ShowRewarded(ok => got = ok, "BtnReward_DialogWin");
        Assert.False(got);
        Assert.Equal(0, _presenter.FullScreenShown);
    }

    [Fact]
    public void Free_ads_grants_every_reward_without_showing_anything()
    {
        // Set before Init, so that Init itself requests no load. StartAds cannot be used here,
        // since it waits for ads that are not going to be loaded.
        Constant.FREE_ADS = true;
        AdsManager.Init();
        bool? got = null;
        AdsManager.ShowRewarded(ok => got = ok, "");
        Assert.True(got);
        GameManager.data!.levelPlay = 20;
        AdsManager.ShowInterstitial("other");
        AdsManager.ShowBanner();
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
        Assert.Equal(0, _presenter.FullScreenShown);
        Assert.False(_presenter.BannerVisible);
        Assert.Equal(0, _net.LoadRequests);
    }

    [Fact]
    public void A_paced_interstitial_close_is_not_counted_as_a_reward()
    {
        var admob = StartAds();
        GameManager.data!.levelPlay = 9;
        MyBaseScene.timeInstall = 0;
        AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        Assert.Equal(1, _presenter.FullScreenShown);
        // The close arrives on a worker thread; look before any frame delivers it.
        for (int i = 0; i < 500 && !admob.rewaredClose; i++) Thread.Sleep(2);
        // The loop gives up after about a second without failing, so this assert tells a close
        // that did not arrive from one that wrongly set the reward.
        Assert.True(admob.rewaredClose);
        Assert.False(admob.getReward);
    }
}
