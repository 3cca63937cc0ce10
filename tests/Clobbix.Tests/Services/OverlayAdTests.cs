/*
 * Plays house ads through OverlayAdPresenter, which builds a HouseAd object whose buttons a test
 * driver taps. Start resets the game, installs the network, and returns once a rewarded ad is
 * loaded. Watch time is given in frames, 60 to the second, while the result comes from ad workers,
 * so the tests sleep and step until it is there.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.Services;

/// <summary>The house ads as the window shows them, watched and closed with the pointer.</summary>
public sealed class OverlayAdTests
{
    private static (World w, UITestDriver finger, OverlayAdPresenter presenter) Start()
    {
        GameReset.All();
        var w = new World();
        var presenter = new OverlayAdPresenter();
        ServiceHub.Ads = new HouseAdNetwork(presenter, AdFill.Always, loadDelayMs: 0);
        DataSave.Load();
        AdsManager.Init();
        var finger = new UITestDriver(w);
        var admob = AdmobManager.Instance!;
        // Generous: the ad workers share the machine with every other test.
        for (int i = 0; i < 5000 && !admob.CheckCanShowVideoReward(false); i++) { Thread.Sleep(2); finger.Step(); }
        Assert.True(admob.CheckCanShowVideoReward(false));
        return (w, finger, presenter);
    }

    /// <summary>
    /// Finds inactive children too, which is what lets a test check that Close exists but is still
    /// hidden. It throws when no ad is on screen.
    /// </summary>
    private static GameObject Control(string name) => GameObject.Find("HouseAd")!.transform.Find(name)!.gameObject;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_counts_down_pays_only_when_watched_and_the_game_resumes(bool watch)
    {
        var (w, finger, _) = Start();
        // Gives the time scale a known value, so the asserts can tell that the ad stopped it and
        // put it back.
        Time.timeScale = 1f;
        bool? result = null;
        AdsManager.ShowRewarded(ok => result = ok, "BtnReward_DialogWin");
        Assert.Equal(0f, Time.timeScale); // the match stands still behind the ad
        Assert.False(Control("Close").activeSelf);
        if (watch)
        {
            // Five seconds and 5 spare frames, 305 in all. The countdown runs on although the time
            // scale is 0, so it does not depend on scaled time.
            finger.Step(60 * 5 + 5);
            Assert.True(Control("Close").activeSelf);
            finger.Tap(Control("Close"));
        }
        else
        {
            // One second in, well before the countdown ends, Skip can already be tapped and the
            // reward is refused.
            finger.Step(60);
            finger.Tap(Control("Skip"));
        }
        for (int i = 0; i < 5000 && result == null; i++) { Thread.Sleep(2); finger.Step(); }
        Assert.Equal(watch, result);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameObject.Find("HouseAd"));
        _ = w;
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_two_seconds()
    {
        var (_, finger, _) = Start();
        var admob = AdmobManager.Instance!;
        for (int i = 0; i < 5000 && !admob.CheckCanShowInterstitial(); i++) { Thread.Sleep(2); finger.Step(); }
        bool? result = null;
        // Asks AdmobManager directly, so the level and pacing rules met through AdsManager play no
        // part.
        admob.ShowInterstitialReward(ok => result = ok);
        // After 60 frames Close is still hidden; 65 more make 125, just past the 120 frames of two
        // seconds.
        finger.Step(60);
        Assert.False(Control("Close").activeSelf);
        finger.Step(65);
        finger.Tap(Control("Close"));
        for (int i = 0; i < 5000 && result == null; i++) { Thread.Sleep(2); finger.Step(); }
        Assert.True(result);
        Assert.Equal(1f, Time.timeScale);
    }
}
