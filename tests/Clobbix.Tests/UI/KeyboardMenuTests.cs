namespace Clobbix.Tests.UI;

/// <summary>Every screen used with keys alone: the focus starts on the main action, moves where the arrow points and presses with Enter.</summary>
[Collection("Arena")]
public sealed class KeyboardMenuTests
{
    private static void Press(UiFlow f, Key k, bool shift = false)
    {
        if (shift) f.Finger.Feed.SetKey(Key.LeftShift, true);
        f.Finger.Feed.SetKey(k, true);
        f.Step();
        f.Finger.Feed.SetKey(k, false);
        f.Finger.Feed.SetKey(Key.LeftShift, false);
        f.Step();
    }

    private static Button? Focused(UiFlow f) => f.World.UI.focused;

    private static string FocusName(UiFlow f) => Focused(f)?.gameObject.name ?? "(none)";

    [Fact]
    public void The_whole_journey_ready_shop_bonus_win_and_next_with_the_keyboard_only()
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        var ready = f.Game.viewReady!;
        f.StepSeconds(0.4f); // the ready screen fades in

        // The ready screen starts on TAP TO PLAY, with no ring until a key is used; the arrows walk the side buttons.
        Assert.Same(ready.btnTapToPlay, Focused(f));
        Assert.False(f.World.UI.focusVisible);
        Press(f, Key.LeftArrow); // the first key only shows where focus is
        Assert.True(f.World.UI.focusVisible);
        Assert.Same(ready.btnTapToPlay, Focused(f));
        Press(f, Key.LeftArrow);
        Assert.Same(ready.btnSkin, Focused(f));
        Press(f, Key.UpArrow);
        Assert.Same(ready.btnShop, Focused(f));
        Press(f, Key.UpArrow);
        Assert.Same(f.Game.viewCommon!.btnSetting, Focused(f));
        Press(f, Key.DownArrow);
        Assert.Same(ready.btnShop, Focused(f));
        Press(f, Key.RightArrow);
        Assert.Same(ready.btnBonus, Focused(f));
        Press(f, Key.DownArrow); // "ONLINE" below
        Assert.Same(ready.btnRank, Focused(f));
        Press(f, Key.DownArrow);
        Assert.Same(ready.btnTapToPlay, Focused(f));
        Press(f, Key.Tab, shift: true); // reading order backwards: the row above
        Assert.Same(ready.btnRank, Focused(f));
        Press(f, Key.Tab);
        Assert.Same(ready.btnTapToPlay, Focused(f));
        Press(f, Key.Tab); // wraps to the top
        Assert.Same(f.Game.viewCommon!.btnSetting, Focused(f));
        Press(f, Key.DownArrow);
        Press(f, Key.RightArrow);
        Assert.Same(ready.btnBonus, Focused(f));

        // The daily bonus: focus starts on COLLECT, the reward on "GREAT!", Escape closes, focus is back on BONUS.
        Press(f, Key.Enter);
        Assert.True(DialogBonusPrefab.IsAwake);
        f.StepSeconds(0.5f);
        Assert.Same(DialogBonusPrefab.Instance.btnGet, Focused(f));
        int coins = f.Data.coin;
        Press(f, Key.Enter);
        Assert.Equal(1, DialogBonusPrefab.GetNumGetBonus());
        Assert.True(GetRewardPrefab.IsAwake);
        f.StepSeconds(0.4f);
        Assert.Same(GetRewardPrefab.Instance.btnClose, Focused(f));
        Press(f, Key.Space);
        f.StepSeconds(0.4f);
        Assert.False(GetRewardPrefab.IsAwake);
        f.Back();
        f.StepSeconds(0.4f);
        Assert.False(DialogBonusPrefab.IsAwake);
        Assert.Same(ready.btnBonus, Focused(f));
        Press(f, Key.LeftArrow);
        Press(f, Key.DownArrow);
        Assert.Same(ready.btnSkin, Focused(f));

        // The shop: a row's buy button is pressed with Enter, Escape closes, focus is back on SHOP.
        var entry = Array.Find(RemoteConfig.CONFIG.shopConfig.skinConfig.items, e => !e.free && e.priceCoin > 0)!;
        f.Data.UpdateCoin(entry.priceCoin * 3);
        Press(f, Key.Enter);
        Assert.True(DialogShopPrefab.IsAwake);
        f.StepSeconds(0.5f);
        var first = Focused(f);
        Assert.NotNull(first);
        Assert.True(first!.transform.IsChildOf(DialogShopPrefab.Instance.transform));
        Assert.NotEqual("BtnClose", first.gameObject.name);
        // Walk to a row that sells for coins and buy it.
        ShopItem? bought = null;
        for (int i = 0; i < 20 && bought == null; i++)
        {
            var b = Focused(f)!;
            var row = b.GetComponentInParent<ShopItem>();
            if (row != null && b == row.btnBuyCoin && row.skinItem != null && !f.Data.IsMyCharacter(row.skinItem.characterType))
                bought = row;
            else Press(f, Key.Tab);
        }
        Assert.NotNull(bought);
        int before = f.Data.coin;
        Press(f, Key.Enter);
        Assert.True(f.Data.IsMyCharacter(bought!.skinItem!.characterType));
        Assert.True(f.Data.coin < before);
        f.Step();
        Assert.True(Focused(f) != null && Focused(f)!.isActiveAndEnabled); // the buy button went, focus moved on
        f.Back();
        f.StepSeconds(0.5f);
        Assert.False(DialogShopPrefab.IsAwake);
        Assert.Same(ready.btnSkin, Focused(f));

        // Play, win, and NEXT is where the focus starts on the win screen.
        Press(f, Key.RightArrow);
        Press(f, Key.DownArrow);
        Assert.Same(ready.btnTapToPlay, Focused(f));
        Press(f, Key.Enter);
        f.Until(() => f.Game.state == GameState.PLAY);
        f.StepSeconds(0.5f);
        Assert.Null(Focused(f)); // in play the keys belong to the arena
        int level = f.Data.levelPlay;
        f.Win(5);
        f.Until(() => f.Shown(f.Game.viewGameWin));
        f.Until(() => f.Shown(f.Game.viewGameWin!.btnCollect)); // NEXT comes up after the reward button
        f.StepSeconds(0.5f);
        Assert.Same(f.Game.viewGameWin!.btnCollect, Focused(f));
        Press(f, Key.Enter);
        f.Until(() => f.Game.state == GameState.READY && f.Shown(ready));
        Assert.Equal(level + 1, f.Data.levelPlay);
    }

    [Fact]
    public void A_pointer_hides_the_ring_and_a_key_brings_it_back_without_moving()
    {
        using var f = UiFlow.Start();
        var ready = f.Game.viewReady!;
        Press(f, Key.DownArrow); // the first key only shows the ring
        Assert.True(f.World.UI.focusVisible);
        Assert.Same(ready.btnTapToPlay, Focused(f));
        f.Finger.Feed.PointerPosition = new System.Numerics.Vector2(100, 100);
        f.Step();
        f.Finger.Feed.PointerPosition = new System.Numerics.Vector2(140, 120);
        f.Step();
        Assert.False(f.World.UI.focusVisible);
        Press(f, Key.LeftArrow);
        Assert.True(f.World.UI.focusVisible);
        Assert.Same(ready.btnTapToPlay, Focused(f));
    }

    [Fact]
    public void Settings_full_screen_and_volume_are_reached_with_keys_and_the_volume_is_kept_across_a_restart()
    {
        var store = new MemoryPreferenceStore();
        using (var f = UiFlow.Start(store: null, beforeBuild: () => Preferences.Store = store))
        {
            f.StepSeconds(0.4f);
            Press(f, Key.UpArrow); // shows the ring on TAP TO PLAY
            Press(f, Key.Tab);     // wraps to the top: the settings button
            Assert.Same(f.Game.viewCommon!.btnSetting, Focused(f));
            Press(f, Key.Enter);
            Assert.True(DialogSettingPrefab.IsAwake);
            f.StepSeconds(0.4f);
            var view = DialogSettingPrefab.Instance;
            Assert.Same(view.btnSound, Focused(f));
            Press(f, Key.DownArrow);
            Assert.Same(view.btnMusic, Focused(f));
            Press(f, Key.DownArrow);
            Assert.Same(view.btnFullScreen, Focused(f));
            bool full = Display.fullScreen;
            Press(f, Key.Space);
            Assert.Equal(!full, Display.fullScreen);
            Assert.Equal(!full, view.tickFullScreen!.activeSelf);
            Press(f, Key.Space);
            Assert.Equal(full, Display.fullScreen);

            // Recording every match is off at first; the switch turns it on and off.
            Press(f, Key.DownArrow);
            Assert.Same(view.btnRecord, Focused(f));
            Assert.False(view.tickRecord!.activeSelf);
            Press(f, Key.Space);
            Assert.True(view.tickRecord.activeSelf);
            Assert.Equal(1, AntiCheatPref.GetInt(ReplaySession.PREF_RECORD_MATCHES, 0));
            Press(f, Key.Space);
            Assert.Equal(0, AntiCheatPref.GetInt(ReplaySession.PREF_RECORD_MATCHES, 0));

            Press(f, Key.DownArrow);
            Assert.Same(view.btnVolumeDown, Focused(f));
            Press(f, Key.Enter);
            Press(f, Key.Enter);
            Assert.Equal(80, SoundManager.masterVolume);
            Assert.Equal(0.8f, Audio.masterVolume, 3);
            Assert.Equal("80%", view.textVolume!.text);
            Press(f, Key.RightArrow);
            Assert.Same(view.btnVolumeUp, Focused(f));
            Press(f, Key.Escape);
            f.StepSeconds(0.4f);
            Assert.False(DialogSettingPrefab.IsAwake);
        }
        using (var again = UiFlow.Start(store: store))
        {
            Assert.Equal(80, SoundManager.masterVolume);
            Assert.Equal(0.8f, Audio.masterVolume, 3);
        }
    }

    [Fact]
    public void Keys_reach_every_row_of_a_long_shop_page_and_the_page_scrolls_to_the_focused_one()
    {
        using var f = UiFlow.Start();
        RemoteConfig.CONFIG.shopConfig.coinConfig.items =
            Enumerable.Range(0, 12).Select(i => new ShopCoinItemConfig(i % 6, 100 * (i + 1), i + 1)).ToArray();
        f.StepSeconds(0.4f);
        Press(f, Key.LeftArrow); // the ring shows on TAP TO PLAY
        Press(f, Key.LeftArrow); // SKINS
        Press(f, Key.UpArrow);   // SHOP: its coin page
        Assert.Same(f.Game.viewReady!.btnShop, Focused(f));
        Press(f, Key.Enter);
        f.StepSeconds(0.5f);
        var shop = DialogShopPrefab.Instance;
        var list = shop.viewCoin!.GetComponentInChildren<ScrollRect>()!;
        Assert.True(list.scrolls);
        Assert.Equal(0f, list.offset);
        var rows = new HashSet<ShopItem>();
        for (int i = 0; i < 30; i++)
        {
            var row = Focused(f)?.GetComponentInParent<ShopItem>();
            if (row != null && row.transform.IsChildOf(shop.viewCoin.transform)) rows.Add(row);
            Press(f, Key.Tab);
        }
        Assert.Equal(12, rows.Count); // every pack was reached, also those below the fold
        // Walking back up from the last row scrolls the page back.
        for (int i = 0; i < 8; i++) Press(f, Key.DownArrow);
        float low = list.offset;
        Assert.True(low > 0);
        for (int i = 0; i < 8; i++) Press(f, Key.UpArrow);
        Assert.True(list.offset < low);
    }
}
