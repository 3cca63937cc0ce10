/*
 * Plays through the game's screens as a player would, from the shop and the weapon offer to
 * winning, losing, the daily bonus, rating and settings. UiFlow starts a game at a chosen level;
 * the tests then tap buttons, step time past animations and delays, and check what is shown
 * together with the saved data and the game state. Video results are queued on f.Presenter before
 * the tap that asks for one. Dialogs, GameManager and RemoteConfig are reached through static
 * members, so the flow is disposed at the end of a test, and the shared collection keeps its tests
 * from running in parallel.
 */
using System.Numerics;
using Clobbix.Platform.Services;

namespace Clobbix.Tests.UI;

/// <summary>What a player meets, pressed through the real buttons of the arena's screens.</summary>
[Collection("Arena")]
public sealed class PlayerFlowTests
{
    /// <summary>
    /// Finds the shop row that sells a character by scanning the list in order. The shop must be
    /// open already, since the list comes from its Instance. A missing row throws with the
    /// character's name, which reads better than a null failure later in the test.
    /// </summary>
    private static ShopItem RowOf(SurvialCharacterType type)
    {
        var list = DialogShopPrefab.Instance.listSkin!;
        for (int i = 0; i < list.childCount; i++)
        {
            var row = list.GetChild(i).gameObject.GetComponent<ShopItem>()!;
            // Alive is asked first, so the item of a destroyed row is not read.
            if (row.Alive() && row.skinItem?.characterType == type) return row;
        }
        throw new InvalidOperationException("no row for " + type);
    }

    [Fact]
    public void Skin_bought_with_exactly_enough_coins_is_equipped_then_the_match_starts()
    {
        using var f = UiFlow.Start();
        var ready = f.Game.viewReady!;
        var common = f.Game.viewCommon!;
        // The first paid skin is taken from the config, so the test does not depend on a
        // particular character or price.
        var entry = Array.Find(RemoteConfig.CONFIG.shopConfig.skinConfig.items, e => !e.free && e.priceCoin > 0)!;
        // UpdateCoin takes a change and not a new total: with 120 coins and a price of 500 it adds
        // 380, leaving exactly the price.
        f.Data.UpdateCoin(entry.priceCoin - f.Data.coin);
        Assert.Equal(AppUtils.FormatSortNumber(entry.priceCoin), common.textCoin!.text);

        f.Tap(ready.btnSkin!);
        Assert.True(DialogShopPrefab.IsAwake);
        var shop = DialogShopPrefab.Instance;
        Assert.False(f.Shown(common.btnSetting));
        Assert.True(f.Shown(shop.viewSkin));
        Assert.False(f.Shown(shop.viewCoin));
        Assert.True(f.Shown(f.Finger.Get("TabSkin/TabSelect")));
        // Both tabs have a child called TabSelect. The one that should be hidden has to be looked
        // up with inactive objects included, or the lookup itself would fail before the check.
        Assert.False(f.Shown(f.Finger.Get("TabCoin/TabSelect", includeInactive: true)));
        f.StepSeconds(0.4f); // open animation

        // The same row object is used before and after the purchase, so the shop must update its
        // buttons in place.
        var row = RowOf(entry.characterType);
        Assert.True(f.Shown(row.btnBuyCoin));
        Assert.False(f.Shown(row.btnSelect));
        Assert.Equal(AppUtils.FormatNumber(entry.priceCoin), row.textCoin!.text);
        f.Tap(row.btnBuyCoin!);
        // The price equals the balance, so this is the boundary case: the purchase goes through
        // and leaves zero, both in the data and on the two coin labels.
        Assert.Equal(0, f.Data.coin);
        Assert.Equal("0", shop.textCoin!.text);
        Assert.Equal("0", common.textCoin.text);
        Assert.Equal("You get new character", f.ToastText);
        Assert.True(f.Data.IsMyCharacter(entry.characterType));
        Assert.NotEqual(entry.characterType, f.Data.characterEquiped); // owned, not equipped
        Assert.False(f.Shown(row.btnBuyCoin));
        Assert.True(f.Shown(row.btnSelect));

        // Looked up before the tap, because characterEquiped names the new character afterwards
        // and the old row could no longer be found this way.
        var before = RowOf(f.Data.characterEquiped);
        Assert.True(f.Shown(before.btnSelected));
        f.Tap(row.btnSelect!);
        Assert.Equal(entry.characterType, f.Data.characterEquiped);
        Assert.True(f.Shown(row.btnSelected));
        Assert.False(f.Shown(before.btnSelected));
        Assert.True(f.Shown(before.btnSelect));
        // Equipping has to reach the shop's preview and the player standing in the arena, not just
        // the saved data.
        Assert.Equal((int)entry.characterType, shop.characterBody!.type);
        Assert.True(shop.characterBody.currentBody!.gameObject.activeSelf);
        Assert.Equal((int)entry.characterType, GameManager.player!.characterBody.type);

        f.Tap(shop.btnClose!);
        // Closing is animated, so the dialog counts as awake until this time has passed. The
        // settings button hidden by the shop comes back with it.
        f.StepSeconds(0.3f);
        Assert.False(DialogShopPrefab.IsAwake);
        Assert.True(f.Shown(common.btnSetting));

        f.TapToPlay();
        Assert.False(f.Shown(ready));
        Assert.True(f.Shown(f.Game.viewInGame));
        // Checked again because starting the match must not put the earlier skin back.
        Assert.Equal((int)entry.characterType, GameManager.player!.characterBody.type);
    }

    [Theory]
    [InlineData("video", 0)]
    [InlineData("video", 1)]
    [InlineData("decline", -1)]
    [InlineData("failed video, then decline", -1)]
    public void Weapon_offer_from_level_five(string how, int pick)
    {
        using var f = UiFlow.Start(level: 5);
        // Two values are kept: the saved weapon, which must survive every case here, and the
        // weapon selected for play, which must be unchanged after a decline.
        var equipped = f.Data.weaponEquiped;
        var inHand = GameManager.weaponSelected;
        f.Tap(f.Game.viewReady!.btnTapToPlay!);
        // At this level the play button leads to the offer first, and the game stays in READY
        // behind it.
        f.Until(() => DialogSelectWeaponPrefab.IsAwake);
        var offer = DialogSelectWeaponPrefab.Instance;
        var weapons = offer.data!.listWeapon;
        Assert.Equal(2, weapons.Count);
        Assert.NotEqual(weapons[0], weapons[1]);
        // Weapons are compared by their enum order: both offers must rank above the equipped one
        // and no higher than BAZOKA.
        Assert.All(weapons, w => Assert.True(w > equipped && w <= WeaponDataType.BAZOKA));
        Assert.Equal(GameState.READY, f.Game.state);
        f.StepSeconds(0.4f);
        Assert.False(f.Shown(offer.btnNoThank));

        if (how.StartsWith("failed"))
        {
            // The outcome has to be queued before the tap, which starts the video. A video closed
            // early must leave the offer open, so that the player can still choose or decline.
            f.Presenter.Enqueue(AdOutcome.ClosedEarly);
            f.Tap(offer.btnSelect1!);
            f.Until(() => f.ToastText == "Get weapon fail");
            Assert.True(DialogSelectWeaponPrefab.IsAwake);
            Assert.True(f.Shown(offer.btnSelect1));
        }
        if (pick >= 0)
        {
            f.Presenter.Enqueue(AdOutcome.Completed);
            // The pick is an index into listWeapon: 0 goes with the first button and 1 with the
            // second. The decline cases carry -1 and skip this branch.
            f.Tap(pick == 0 ? offer.btnSelect1! : offer.btnSelect2!);
            f.Until(() => GetRewardPrefab.IsAwake);
            // One more frame lets the offer finish closing after the reward has appeared.
            f.Step();
            Assert.False(DialogSelectWeaponPrefab.IsAwake);
            var reward = GetRewardPrefab.Instance;
            Assert.True(f.Shown(reward.weaponBody));
            Assert.Equal(RemoteConfig.CONFIG.weaponConfig.GetWeaponData(weapons[pick]).name, reward.textContent!.text);
            Assert.Equal(GameState.READY, f.Game.state); // play waits for the reward to be dismissed
            f.Tap(reward.btnClose!);
            f.Until(() => f.Game.state == GameState.PLAY);
            Assert.Equal(weapons[pick], GameManager.weaponSelected);
            Assert.Equal((int)weapons[pick], GameManager.player!.weaponEquiped);
        }
        else
        {
            // The decline button comes in late: it is still hidden after 0.4 s and must be there
            // 2.1 s later, before it can be tapped.
            f.StepSeconds(2.1f);
            Assert.True(f.Shown(offer.btnNoThank));
            f.Tap(offer.btnNoThank!);
            f.Until(() => f.Game.state == GameState.PLAY);
            Assert.Equal(inHand, GameManager.weaponSelected);
            Assert.Equal((int)inHand, GameManager.player!.weaponEquiped);
        }
        Assert.Equal(equipped, f.Data.weaponEquiped); // the offered weapon is for this match only
        Assert.False(DialogSelectWeaponPrefab.IsAwake);
    }

    /// <summary>
    /// Collecting 7 coins makes the video worth five times that, 35. After a win with no coins the
    /// label reads +0, and the video pays 20.
    /// </summary>
    [Theory]
    [InlineData(7, "7", "+35", 35)]
    [InlineData(0, "0", "+0", 20)]
    public void A_win_offers_a_video_reward_then_prepares_the_next_level(int coins, string collected, string offered, int granted)
    {
        using var f = UiFlow.Start(level: 1);
        f.TapToPlay();
        f.Win(coins);
        var win = f.Game.viewGameWin!;
        Assert.Equal(collected, win.textCoinCollect!.text);
        Assert.Equal(offered, win.textCoinRewad!.text);
        // The plain collect button is held back at first, while the video button can be used at
        // once; 1.6 s is enough for it to appear.
        Assert.False(f.Shown(win.btnCollect));
        f.StepSeconds(1.6f);
        Assert.True(f.Shown(win.btnCollect));

        // Read after the win and before the video, so that the difference below is the video's
        // reward alone.
        int balance = f.Data.coin;
        f.Presenter.Enqueue(AdOutcome.Completed);
        f.Tap(win.btnReward!);
        f.Until(() => GetRewardPrefab.IsAwake);
        Assert.Equal(balance + granted, f.Data.coin);
        var reward = GetRewardPrefab.Instance;
        Assert.Equal("+" + granted, reward.textNum!.text);
        Assert.True(f.Shown(reward.iconCoin));
        Assert.False(win.btnReward!.interactable); // stays off after a success

        // After 2.25 s the reward is still open and after 2.45 s it has closed, which pins its
        // display time to about 2 s from the end of the animation.
        f.StepSeconds(0.35f + 1.9f); // open animation, then almost 2 s
        Assert.True(GetRewardPrefab.IsAwake);
        Assert.Equal(GameState.WIN, f.Game.state);
        f.StepSeconds(0.2f);
        Assert.False(GetRewardPrefab.IsAwake);
        // Closing the reward is what moves the game on from WIN, with no tap on collect.
        Assert.Equal(GameState.READY, f.Game.state);
        Assert.Equal(2, f.Game.levelPrepared);
        Assert.False(f.Shown(win));
        // levelPrepared changes before the level is ready to play, so the label is read after this
        // wait.
        f.UntilReady();
        Assert.Equal("Level 2", f.Game.viewCommon!.textLevel!.text);
    }

    [Fact]
    public void A_failed_win_video_gives_nothing_and_the_button_can_be_tried_again()
    {
        using var f = UiFlow.Start(level: 1);
        f.TapToPlay();
        f.Win(3);
        var win = f.Game.viewGameWin!;
        int balance = f.Data.coin;
        f.Presenter.Enqueue(AdOutcome.ClosedEarly);
        f.Tap(win.btnReward!);
        f.Until(() => f.ToastText == "Get rewarded fail");
        Assert.Equal(balance, f.Data.coin);
        // After a success the button stays off; after a failure it must come back, or the player
        // could not retry.
        Assert.True(win.btnReward!.interactable);
        Assert.Equal(1, f.Count("Reward fail"));
        // Long enough for the toast to go and for the delayed collect button to appear.
        f.StepSeconds(3.5f);
        Assert.False(ToastPrefab.IsAwake);
        f.Tap(win.btnCollect!);
        Assert.Equal(GameState.READY, f.Game.state);
        Assert.Equal(2, f.Game.levelPrepared);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_loss_offers_a_revive_free_on_early_levels_and_for_a_video_later(int level)
    {
        using var f = UiFlow.Start(level);
        f.TapToPlay();
        f.Lose();
        var over = f.Game.viewGameOver!;
        // The expected branch follows the configured limit. The two levels are meant to fall on
        // either side of it; if the limit moved past both, one branch would no longer be tested.
        bool free = level <= RemoteConfig.CONFIG.maxLevelToFreeRevive;
        Assert.Equal(free, f.Shown(over.btnFreeRevive));
        Assert.Equal(!free, f.Shown(over.btnRevive));
        Assert.False(f.Shown(over.btnNothank));
        if (free)
        {
            f.Tap(over.btnFreeRevive!);
        }
        else
        {
            // A failed video comes first, to show that the loss screen stays up and the same
            // button works a second time.
            f.Presenter.Enqueue(AdOutcome.ClosedEarly);
            f.Tap(over.btnRevive!);
            f.Until(() => f.ToastText == "Get rewarded fail");
            Assert.Equal(GameState.OVER, f.Game.state);
            Assert.Equal(1, f.Count("Revive fail"));
            f.StepSeconds(3.5f); // the toast goes
            f.Presenter.Enqueue(AdOutcome.Completed);
            f.Tap(over.btnRevive!);
            f.Until(() => f.Game.state == GameState.PLAY);
        }
        Assert.Equal(GameState.PLAY, f.Game.state);
        Assert.False(f.Shown(over));
        Assert.True(f.Shown(f.Game.viewInGame));
        // A revive continues the match: the player is alive, and the level being played has not
        // changed.
        var player = GameManager.player!;
        Assert.True(player.Alive());
        Assert.NotEqual(SurvialCharacterState.DIE, player.state);
        Assert.Equal(level, f.Data.levelPlay);
    }

    [Fact]
    public void Giving_up_after_a_loss_prepares_the_same_level()
    {
        using var f = UiFlow.Start(level: 2);
        f.TapToPlay();
        f.Lose();
        // The give-up button is delayed, as it is on the other screens, so time must pass before
        // it can be pressed.
        f.StepSeconds(2.1f);
        var nothank = f.Game.viewGameOver!.btnNothank!;
        // Press and release are separate here so that the enlarged scale can be read while the
        // finger is down.
        f.Finger.Press(nothank.gameObject);
        Assert.Equal(1.2f, nothank.transform.localScale.X, 3); // the press enlarges the popped-in button
        f.Finger.Release();
        Assert.Equal(GameState.READY, f.Game.state);
        // Still 2: a loss does not advance the level, where a win at this level would prepare 3.
        Assert.Equal(2, f.Game.levelPrepared);
    }

    [Fact]
    public void Daily_bonus_gives_one_gift_a_day_for_seven_days_then_starts_again_with_owned_gifts_as_coins()
    {
        using var f = UiFlow.Start(level: 1, bonusWaiting: true);
        var ready = f.Game.viewReady!;
        Assert.True(f.Shown(ready.warningBonus)); // level 1: the marker only
        f.StepSeconds(1f);
        Assert.False(DialogBonusPrefab.IsAwake);

        var catalogue = RemoteConfig.CONFIG.bonusConfig.itemConfigs;
        // A copy of the types is needed because the catalogue entries themselves change to coins
        // once their gift is owned.
        var original = catalogue.Select(e => e.bonusType).ToArray();
        // Fourteen days make two full cycles: the first hands out the gifts, the second meets them
        // already owned.
        for (int day = 1; day <= 14; day++)
        {
            // The first day's bonus is waiting from the start, so the clock moves by 24 hours from
            // the second day on.
            if (day > 1) f.Clock.Advance(24 * 3600);
            f.Tap(ready.btnBonus!);
            Assert.False(f.Shown(ready.warningBonus));
            var bonus = DialogBonusPrefab.Instance;
            // Turns the day into a cell index that wraps after a week: day 7 gives 6 and day 8
            // gives 0.
            int k = (day - 1) % 7;
            // A new cycle starts with no cell collected, and the day's cell collectable.
            for (int c = 0; c < 7; c++)
            {
                // Cells before today's are ticked, and today's alone has the highlight colour. On
                // day 3 that means ticks on cells 0 and 1, and the highlight on cell 2.
                Assert.Equal(c < k, f.Shown(bonus.bonusItems[c].viewTick));
                Assert.Equal(c == k ? Color.Hex("#3DD68C") : bonus.bonusItems[c].bgColorNormal, bonus.bonusItems[c].imgBg!.color);
            }
            var entry = catalogue[k];
            // From day 8 a weapon or character has been handed out a week earlier, so coins are
            // expected in its place. Coin days stay as they were.
            var expect = day > 7 && original[k] != BonusType.COIN ? BonusType.COIN : original[k];
            Assert.Equal(expect, entry.bonusType);
            // Taken just before the claim, as the balance grows from day to day.
            int coin = f.Data.coin;
            f.StepSeconds(0.4f);
            Assert.True(f.Shown(bonus.tabToCollect));
            f.Tap(bonus.btnGet!);
            Assert.True(GetRewardPrefab.IsAwake);
            var reward = GetRewardPrefab.Instance.data!;
            Assert.Equal((int)expect, reward.type);
            switch (expect)
            {
                case BonusType.COIN:
                    Assert.Equal(coin + entry.numCoin, f.Data.coin);
                    Assert.Equal(entry.numCoin, reward.num);
                    break;
                case BonusType.WEAPON:
                    Assert.True(f.Data.IsMyWeapon(entry.weaponType));
                    // A gift is added to what the player owns but must not replace what is
                    // equipped. The character case follows the same rule.
                    Assert.NotEqual(entry.weaponType, f.Data.weaponEquiped);
                    break;
                case BonusType.CHARACTER:
                    Assert.True(f.Data.IsMyCharacter(entry.characterType));
                    Assert.NotEqual(entry.characterType, f.Data.characterEquiped);
                    break;
            }
            // The count keeps running past a week and reaches 14 at the end; the wrapping is done
            // on the cell index.
            Assert.Equal(day, DialogBonusPrefab.GetNumGetBonus());
            // On days 7 and 14 this holds with or without the tick, since the week is complete at
            // that point.
            Assert.True(f.Shown(bonus.bonusItems[k].viewTick) || k == 6 && day % 7 == 0);
            Assert.False(f.Shown(bonus.tabToCollect));
            f.StepSeconds(2.5f); // the reward closes itself
            Assert.False(GetRewardPrefab.IsAwake);

            // Read again after the reward, so that a second payment on the same day would show up.
            coin = f.Data.coin;
            f.Tap(bonus.btnGet!); // the same day again: nothing
            Assert.False(GetRewardPrefab.IsAwake);
            Assert.Equal(coin, f.Data.coin);
            Assert.Equal(day, DialogBonusPrefab.GetNumGetBonus());
            // The dialog has to be closed before the next day, which starts by tapping the bonus
            // button behind it.
            f.Tap(bonus.btnClose!);
            f.StepSeconds(0.3f);
            Assert.False(DialogBonusPrefab.IsAwake);
        }
    }

    [Fact]
    public void From_the_second_level_a_waiting_bonus_opens_by_itself_once()
    {
        using var f = UiFlow.Start(level: 2, bonusWaiting: true);
        // No marker is needed at this level, because the dialog opens on its own shortly after the
        // start.
        Assert.False(f.Shown(f.Game.viewReady!.warningBonus));
        f.StepSeconds(0.6f);
        Assert.True(DialogBonusPrefab.IsAwake);
        // Dismissed without claiming, so the bonus is still waiting when the ready screen returns
        // below.
        f.Back();
        f.StepSeconds(0.3f);
        Assert.False(DialogBonusPrefab.IsAwake);
        // Entering the ready state again must not reopen the dialog, even though nothing was
        // collected.
        f.Game.GameReady();
        f.UntilReady();
        f.StepSeconds(0.6f);
        Assert.False(DialogBonusPrefab.IsAwake);
    }

    [Theory]
    [InlineData("4 stars")]
    [InlineData("5 stars")]
    [InlineData("cancel")]
    [InlineData("4 stars, then cancel")]
    public void Rate_prompt_after_a_win_when_due(string answer)
    {
        using var f = UiFlow.Start(level: 3);
        f.TapToPlay();
        f.Win(1);
        f.StepSeconds(1.6f);
        f.Tap(f.Game.viewGameWin!.btnCollect!);
        // The prompt comes between collecting and the next level, so the game remains in WIN until
        // it is answered.
        Assert.True(DialogRatePrefab.IsAwake);
        Assert.Equal(GameState.WIN, f.Game.state);
        var rate = DialogRatePrefab.Instance;
        f.StepSeconds(0.35f);
        switch (answer)
        {
            case "4 stars" or "4 stars, then cancel": f.Tap(rate.btnStar1To4!); break;
            case "5 stars": f.Tap(rate.btnStar5!); break;
            default: f.Tap(rate.btnCancel!); break;
        }
        bool rated = answer != "cancel";
        // Read right after the tap: the answer is stored at once and does not wait for the
        // thank-you message.
        Assert.Equal(rated ? 1 : 0, AntiCheatPref.GetInt("pref_rated", 0));
        // The star count follows the start of the case name: 5, 4, or 0 for a plain cancel, where
        // nothing is stored and the default comes back.
        Assert.Equal(answer.StartsWith("5") ? 5 : answer.StartsWith("4") ? 4 : 0, AntiCheatPref.GetInt("pref_rate_star", 0));
        // A snapshot for the last case, where exactly one more load must follow.
        int loads = f.CountStarting("Time load map");
        // Five stars alone opens the store page; four stars is thanked inside the game.
        Assert.Equal(answer == "5 stars" ? ["https://play.google.com/store/apps/details?id=kestro.casual.zorvanti.clobbix"] : Array.Empty<string>(), f.Opened);
        if (answer.EndsWith("then cancel"))
        {
            // Cancel still answers while the thank-you runs; the level is prepared once.
            f.StepSeconds(0.5f);
            f.Tap(rate.btnCancel!);
            Assert.Equal(GameState.READY, f.Game.state);
            // Outlasts the thank-you delay, so that a leftover callback would show itself as a
            // second load or a late toast.
            f.StepSeconds(3f);
            Assert.Equal(loads + 1, f.CountStarting("Time load map"));
            Assert.False(ToastPrefab.IsAwake && f.ToastText == "Thank you for rating");
        }
        else if (rated)
        {
            // Switched off after the answer, so a second tap cannot rate again during the
            // thank-you.
            Assert.False(rate.btnStar5!.interactable);
            Assert.Equal(GameState.WIN, f.Game.state);
            // The message appears about a second after the tap, and the dialog closes after it.
            // The cancel case skips this wait.
            f.StepSeconds(1.1f);
            Assert.Equal("Thank you for rating", f.ToastText);
            f.StepSeconds(1.5f);
        }
        f.StepSeconds(0.3f);
        Assert.False(DialogRatePrefab.IsAwake);
        Assert.Equal(GameState.READY, f.Game.state);
        Assert.Equal(4, f.Game.levelPrepared);
        Assert.False(AppUtils.NeedShowRate()); // not again within the interval
    }

    [Fact]
    public void Settings_switches_persist_across_a_restart()
    {
        // Declared outside both runs, because the store is what carries the settings from one to
        // the other.
        IPreferenceStore store;
        using (var f = UiFlow.Start())
        {
            // Taken while the first run is active. The second run is started on this same store
            // and must find both switches off.
            store = Preferences.Store;
            f.Tap(f.Game.viewCommon!.btnSetting!);
            var settings = DialogSettingPrefab.Instance;
            Assert.StartsWith("Version ", settings.textVersion!.text);
            Assert.True(f.Shown(settings.tickSound));
            Assert.True(f.Shown(settings.tickMusic));
            f.StepSeconds(0.35f);
            f.Tap(settings.btnSound!);
            f.Tap(settings.btnMusic!);
            Assert.False(f.Shown(settings.tickSound));
            Assert.False(f.Shown(settings.tickMusic));
            Assert.False(SoundManager.onSound);
            f.Tap(settings.btnClose!);
            f.StepSeconds(0.3f);
            Assert.False(DialogSettingPrefab.IsAwake);
        }
        // The first flow has been disposed by now, so the values below must have been read from
        // the store at start.
        using (var f = UiFlow.Start(store: store))
        {
            Assert.False(SoundManager.onSound);
            Assert.False(SoundManager.onMusic);
            f.Tap(f.Game.viewCommon!.btnSetting!);
            var settings = DialogSettingPrefab.Instance;
            Assert.False(f.Shown(settings.tickSound));
            Assert.False(f.Shown(settings.tickMusic));
            f.StepSeconds(0.35f);
            // Turning one switch back on shows that the saved state can be changed again after a
            // restart.
            f.Tap(settings.btnMusic!);
            Assert.True(f.Shown(settings.tickMusic));
            Assert.True(SoundManager.onMusic);
        }
    }

    /// <summary>
    /// Maps a test case name to the dialog's static flag. A name without its own arm falls through
    /// to settings, as it does in Open, so a new dialog needs an arm in both.
    /// </summary>
    private static bool Awake(string dialog) => dialog switch
    {
        "Toast" => ToastPrefab.IsAwake,
        "DialogConfirm" => DialogConfirmPrefab.IsAwake,
        "DialogShop" => DialogShopPrefab.IsAwake,
        "DialogSelectWeapon" => DialogSelectWeaponPrefab.IsAwake,
        "DialogBonus" => DialogBonusPrefab.IsAwake,
        "GetReward" => GetRewardPrefab.IsAwake,
        "DialogRate" => DialogRatePrefab.IsAwake,
        _ => DialogSettingPrefab.IsAwake,
    };

    /// <summary>Opens a dialog the way the player meets it; returns its result channel's answers.</summary>
    private static List<int?> Open(UiFlow f, string dialog)
    {
        // The callbacks fill this list later, when the dialog is answered, so it is empty on
        // return and the caller reads it after acting.
        var answers = new List<int?>();
        switch (dialog)
        {
            case "Toast": new Toast("Not enough coin").Show(); break;
            case "DialogConfirm": new DialogConfirm("Sure?", a => answers.Add(a)).Show(); break;
            case "DialogShop": f.Tap(f.Game.viewReady!.btnShop!); break;
            case "DialogSelectWeapon": f.Tap(f.Game.viewReady!.btnTapToPlay!); break;
            case "DialogBonus": f.Tap(f.Game.viewReady!.btnBonus!); break;
            // This callback has no answer to pass on, so a null is recorded to show that it ran.
            case "GetReward": new GetReward(() => answers.Add(null), null).SetTypeCoin(50).Show(); break;
            case "DialogRate": new DialogRate(a => answers.Add(a)).Show(); break;
            default: f.Tap(f.Game.viewCommon!.btnSetting!); break;
        }
        // One frame for the dialog to appear before the check.
        f.Step();
        Assert.True(Awake(dialog));
        return answers;
    }

    [Theory]
    // dialog, what the back key does, whether a tap on the dim backdrop closes it too
    [InlineData("Toast", "nothing", false)]
    [InlineData("DialogConfirm", "cancel", false)]
    [InlineData("DialogShop", "close", true)]
    [InlineData("DialogSelectWeapon", "decline", false)]
    [InlineData("DialogBonus", "close", false)]
    [InlineData("GetReward", "nothing", false)]
    [InlineData("DialogRate", "cancel", false)]
    [InlineData("DialogSetting", "close", true)]
    public void Back_key_and_backdrop_on_each_dialog(string dialog, string back, bool backdropCloses)
    {
        // The weapon offer needs level 5, where the play button opens it.
        using var f = UiFlow.Start(level: dialog == "DialogSelectWeapon" ? 5 : 1);
        var inHand = GameManager.weaponSelected;
        var answers = Open(f, dialog);
        if (dialog != "Toast" && dialog != "GetReward")
        {
            // A tap on the backdrop, clear of the panel.
            f.StepSeconds(0.35f);
            // Five units inside the bottom left corner of the canvas at (-360, -640), where no
            // panel reaches.
            f.Finger.Tap(new Vector2(-355, -635));
            f.StepSeconds(0.3f);
            Assert.Equal(!backdropCloses, Awake(dialog));
            // The dialog is opened again for the back key, with a new answer list in place of the
            // old one.
            if (backdropCloses) answers = Open(f, dialog);
        }
        f.Back(); // at once, during the open animation
        f.StepSeconds(0.3f);
        Assert.Equal(back == "nothing", Awake(dialog));
        switch (back)
        {
            // Back must give the same answer as the cancel button, 1, and give it once.
            case "cancel": Assert.Equal([1], answers); break;
            case "nothing": Assert.Empty(answers); break;
        }
        if (dialog == "DialogShop")
        {
            Assert.True(f.Shown(f.Game.viewCommon!.btnSetting)); // the shop reported its close
        }
        if (dialog == "DialogSelectWeapon")
        {
            // Declining with the back key starts the match, with the weapon the player already
            // had.
            f.Until(() => f.Game.state == GameState.PLAY);
            Assert.Equal(inHand, GameManager.weaponSelected);
        }
        if (dialog == "DialogRate") Assert.False(AppUtils.IsRated());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_download_shows_a_bar_on_the_ready_screen_and_play_does_not_wait(bool fails)
    {
        using var f = UiFlow.Start();
        var ready = f.Game.viewReady!;
        Assert.False(f.Shown(ready.downloadBar));
        MyBaseScene.OnDownloading(0.4f, 0, false, null);
        // The bar follows the report on the next frame, so a step comes before each check.
        f.Step();
        Assert.True(f.Shown(ready.downloadBar));
        Assert.Equal(0.4f, ready.downloadFill!.fillAmount, 3);
        MyBaseScene.OnDownloading(0.7f, 1, false, null);
        f.Step();
        Assert.Equal(0.7f, ready.downloadFill.fillAmount, 3);
        // Both endings must hide the bar, a finished download as well as one that stops with an
        // error.
        if (fails) MyBaseScene.OnDownloading(0.7f, 1, false, "connection lost");
        else MyBaseScene.OnDownloading(1f, 1, true, null);
        f.Step();
        Assert.False(f.Shown(ready.downloadBar));

        // Reports progress again without finishing it, so play is started while a download is
        // under way.
        MyBaseScene.OnDownloading(0.1f, 0, false, null); // a download that is still running
        f.Step();
        f.TapToPlay();
    }
}
