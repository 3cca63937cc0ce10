/*
 * Runs whole menu and game flows through UiFlow, with the ad network's fill and the ad presenter
 * chosen per test, and checks what screens, coins and the banner do around a video. Each test
 * drives the UI by taps, back presses and stepped time, then waits with Until for the state it
 * expects. The flows work through static state such as Preferences.Store, RemoteConfig.CONFIG and
 * DialogShopPrefab.Instance, so the class sits in the "Arena" collection, whose tests xUnit does
 * not run in parallel with one another.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.UI;

/// <summary>Rewarded videos where they meet the screens around them: loads, the back key, late rewards, the banner.</summary>
[Collection("Arena")]
public sealed class RewardedAdSeamTests
{
    [Fact]
    public void A_revive_that_finds_no_video_starts_a_load_so_the_next_press_revives()
    {
        using var f = UiFlow.Start(level: 4, fill: AdFill.Never);
        var admob = AdmobManager.Instance!;
        Assert.False(admob.CheckCanShowVideoReward(true));
        f.TapToPlay();
        f.Lose();
        var over = f.Game.viewGameOver!;

        f.Ads.Fill = AdFill.Always; // the network has ads again; nothing is loaded yet
        f.Tap(over.btnRevive!);
        Assert.Equal("Get rewarded fail", f.ToastText); // at once, not after a wait
        Assert.Equal(GameState.OVER, f.Game.state);
        // The test requests no load itself between the failed press and this wait, so the press
        // has to be what leads to a video being ready.
        f.Until(() => admob.CheckCanShowVideoReward(false));

        f.StepSeconds(3.5f); // the toast goes
        f.Tap(over.btnRevive!);
        f.Until(() => f.Game.state == GameState.PLAY);
        // One full-screen ad for the whole flow: the first press must not have shown any, only the
        // second.
        Assert.Equal(1, f.Presenter.FullScreenShown);
    }

    /// <summary>
    /// Returns the first live row that matches, and throws when there is none, so a wrong lookup
    /// fails here and not later on a null row.
    /// </summary>
    private static ShopItem Row(Transform list, Func<ShopItem, bool> which)
    {
        for (int i = 0; i < list.childCount; i++)
        {
            var row = list.GetChild(i).gameObject.GetComponent<ShopItem>()!;
            if (row.Alive() && which(row)) return row;
        }
        throw new InvalidOperationException("no such row");
    }

    private static GameObject? AdOverlay(UiFlow f) => f.Finger.Find("HouseAd");

    [Fact]
    public void The_back_key_during_a_video_closes_the_video_only()
    {
        using var f = UiFlow.Start(presenter: new OverlayAdPresenter());
        f.Tap(f.Game.viewReady!.btnShop!);
        f.StepSeconds(0.4f);
        var shop = DialogShopPrefab.Instance;
        var row = Row(shop.listCoin!, r => r.coinItem != null);
        // Taken before the video so the reward is checked as a difference, whatever the starting
        // balance is.
        int coins = f.Data.coin;
        f.Tap(row.btnWatchVideo!);
        Assert.NotNull(AdOverlay(f));

        // The extra 0.2 seconds puts the back press after the countdown, when closing earns the
        // reward.
        f.StepSeconds(OverlayAdPresenter.RewardedCountdown + 0.2f);
        f.Back(); // watched to the end: the back key closes the video and the reward is earned
        f.Until(() => f.Data.coin == coins + row.coinItem!.numCoin);
        Assert.Null(AdOverlay(f));
        f.StepSeconds(0.5f);
        Assert.True(DialogShopPrefab.IsAwake);
        Assert.True(f.Shown(shop.dialog));

        f.Back(); // the next press is the shop's again
        f.StepSeconds(0.4f);
        Assert.False(DialogShopPrefab.IsAwake);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("skin")]
    public void A_reward_that_arrives_after_its_row_is_gone_is_credited_and_saved(string tab)
    {
        // Not a using declaration: this flow has to be disposed in mid-test, before a second one
        // starts on the same store.
        var f = UiFlow.Start(presenter: new OverlayAdPresenter());
        var store = Preferences.Store;
        int coins = f.Data.coin;
        var skin = Array.Find(RemoteConfig.CONFIG.shopConfig.skinConfig.items, e => !e.free && e.priceVideo > 0)!;
        f.Tap(tab == "coin" ? f.Game.viewReady!.btnShop! : f.Game.viewReady!.btnSkin!);
        f.StepSeconds(0.4f);
        var shop = DialogShopPrefab.Instance;
        var row = tab == "coin"
            ? Row(shop.listCoin!, r => r.coinItem != null)
            : Row(shop.listSkin!, r => r.skinItem == skin);
        // Row picks the first coin row, so the expected amount is that of the first configured
        // pack. It comes from the config because the row itself is gone by the time of the check.
        int pack = RemoteConfig.CONFIG.shopConfig.coinConfig.items[0].numCoin;
        f.Tap(row.btnWatchVideo!);

        shop.Close(); // the shop goes while the video plays (a scene change would do the same)
        f.StepSeconds(0.5f);
        Assert.False(DialogShopPrefab.IsAwake);
        Assert.False(row.Alive());

        // Half a second has already passed since the shop closed, so a full countdown here leaves
        // the tap on Close about 0.5 seconds past its end.
        f.StepSeconds(OverlayAdPresenter.RewardedCountdown);
        f.Tap(f.Finger.Get("HouseAd/Close"));
        if (tab == "coin") f.Until(() => f.Data.coin == coins + pack);
        else f.Until(() => f.Data.IsMyCharacter(skin.characterType));
        f.Dispose();

        // A fresh flow on the same store can know of the reward only if the first one saved it.
        using var again = UiFlow.Start(store: store);
        if (tab == "coin") Assert.Equal(coins + pack, again.Data.coin);
        else Assert.True(again.Data.IsMyCharacter(skin.characterType));
    }

    [Fact]
    public void After_a_video_the_banner_strip_goes_with_the_banner_and_comes_back_whole()
    {
        using var f = UiFlow.Start(level: RemoteConfig.CONFIG.minLevelToShowBanner);
        var band = f.Game.viewBanner!;
        f.Until(() => f.Presenter.BannerVisible);
        f.Step();
        Assert.True(f.Shown(band));

        f.TapToPlay();
        f.Win(3);
        // The outcome is queued before the tap so that it is waiting when the video is asked for.
        f.Presenter.Enqueue(AdOutcome.Completed);
        f.Tap(f.Game.viewGameWin!.btnReward!);
        f.Until(() => GetRewardPrefab.IsAwake);
        Assert.False(f.Presenter.BannerVisible); // the video took the banner away ...
        Assert.False(f.Shown(band)); // ... and its dark strip with it

        f.Until(() => f.Game.state == GameState.READY || DialogRatePrefab.IsAwake);
        if (DialogRatePrefab.IsAwake) f.Back(); // a rating prompt may come first
        f.Until(() => f.Game.state == GameState.READY);
        f.Until(() => f.Presenter.BannerVisible);
        f.Step();
        Assert.True(f.Shown(band)); // the next level's banner brings both back
    }

    [Fact]
    public void With_no_banner_to_show_there_is_no_strip()
    {
        // Same level as the banner test above, so the missing fill and not the level is what keeps
        // the banner away.
        using var f = UiFlow.Start(level: RemoteConfig.CONFIG.minLevelToShowBanner, fill: AdFill.Never);
        f.StepSeconds(0.5f);
        Assert.False(f.Presenter.BannerVisible);
        Assert.False(f.Shown(f.Game.viewBanner));
    }
}
