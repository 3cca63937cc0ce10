/*
 * Feeds the shop, bonus and weapon-offer dialogs entries with art indexes out of range, no entries
 * at all, or negative prices and amounts, and checks what the player sees and owns. Each test
 * starts a UiFlow, edits the shared RemoteConfig.CONFIG and then taps a menu button, because the
 * dialogs take their rows from the config when they open. The Arena collection stops these tests
 * running in parallel with others in it, which matters because the config and the dialog instances
 * are static.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.UI;

/// <summary>Catalogue entries that slipped past the remote checks: the screens show them safely and never hand out coins.</summary>
[Collection("Arena")]
public sealed class CatalogueInputTests
{
    /// <summary>
    /// Needs a list with at least one row. Callers set one-entry catalogues first, so the first row
    /// is the edited entry.
    /// </summary>
    private static ShopItem FirstRow(Transform list) => list.GetChild(0).gameObject.GetComponent<ShopItem>()!;

    /// <summary>
    /// The same number is cast to whatever each entry wants, so every value goes through skins,
    /// coins, weapons and bonuses. A negative index must also end at the last sprite: -4 is not
    /// clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-4)]
    [InlineData(9)] // one past the last weapon (and skin)
    public void Entries_outside_the_art_show_the_last_sprite(int index)
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        var shop = RemoteConfig.CONFIG.shopConfig;
        shop.coinConfig.items = [new ShopCoinItemConfig(index, 100, 1)];
        shop.skinConfig.items = [new ShopSkinItemConfig((SurvialCharacterType)index, false, 10, 1)];
        f.Tap(f.Game.viewReady!.btnSkin!);
        var view = DialogShopPrefab.Instance;
        var skin = FirstRow(view.listSkin!);
        Assert.Same(skin.spriteCharacters[^1], skin.iconCharacter!.sprite);
        // Opening the shop on skins fills the coin list too, so its row can be read without
        // changing tab.
        var coin = FirstRow(view.listCoin!);
        Assert.Same(coin.spriteCoins[^1], coin.iconCoin!.sprite);
        // The row is told to draw a weapon directly, as no weapon entry was put in the config
        // here. DisplaySkin then turns it back into a skin row.
        skin.DisplayWeapon(new ShopWeaponItemConfig((WeaponDataType)index, false, 10, 0));
        Assert.Same(skin.spriteWeapons[^1], skin.iconWeapon!.sprite);
        skin.DisplaySkin(shop.skinConfig.items[0]);
        view.Close();
        f.StepSeconds(0.3f);

        var days = RemoteConfig.CONFIG.bonusConfig.itemConfigs;
        // The first three days each carry a different kind of reward, so three cells cover the
        // three sprite arrays.
        days[0] = new BonusItemConfig(BonusType.CHARACTER, 10, index, (SurvialCharacterType)index, WeaponDataType.UNKNOWN);
        days[1] = new BonusItemConfig(BonusType.COIN, 10, index, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN);
        days[2] = new BonusItemConfig(BonusType.WEAPON, 10, index, SurvialCharacterType.UNKNOWN, (WeaponDataType)index);
        f.Tap(f.Game.viewReady!.btnBonus!);
        var cells = DialogBonusPrefab.Instance.bonusItems;
        Assert.Same(cells[0].spriteCharacters[^1], cells[0].iconCharacter!.sprite);
        Assert.Same(cells[1].spriteCoins[^1], cells[1].iconCoin!.sprite);
        Assert.Same(cells[2].spriteWeapons[^1], cells[2].iconWeapon!.sprite);
        f.StepSeconds(0.4f);
        f.Tap(DialogBonusPrefab.Instance.btnGet!); // the reward shows the last model
        var reward = GetRewardPrefab.Instance;
        f.Step();
        Assert.True(reward.characterBody!.currentBody!.gameObject.activeInHierarchy);
        // NUM stands one past the last character, so NUM - 1 is the model that an index such as 99
        // falls back to.
        Assert.Equal((int)SurvialCharacterType.NUM - 1, reward.characterBody.type);

        // The offer gets its weapons directly, not from the config. The bad one comes first and so
        // lands in imgIcon1.
        new DialogSelectWeapon([(WeaponDataType)index, WeaponDataType.BAZOKA], null).Show();
        var offer = DialogSelectWeaponPrefab.Instance;
        Assert.Same(offer.listWeapon[^1], offer.imgIcon1!.sprite);
        f.StepSeconds(2.5f);
    }

    [Fact]
    public void An_empty_catalogue_shows_a_short_message_on_its_page()
    {
        using var f = UiFlow.Start();
        var shop = RemoteConfig.CONFIG.shopConfig;
        shop.coinConfig.items = [];
        shop.skinConfig.items = [];
        f.Tap(f.Game.viewReady!.btnShop!);
        var view = DialogShopPrefab.Instance;
        Assert.True(f.Shown(view.emptyCoin));
        Assert.Equal(0, view.listCoin!.childCount);
        Assert.Contains("Nothing here yet", view.emptyCoin!.GetComponent<Text>()!.text);
        // Lets the opening animation finish before the tab is tapped.
        f.StepSeconds(0.35f);
        f.Tap(f.Finger.Get("TabSkin"));
        Assert.True(f.Shown(view.emptySkin));
        Assert.False(f.Shown(view.emptyCoin));
        Assert.Equal(0, view.listSkin!.childCount);

        // A full catalogue again: the message goes.
        view.Close();
        f.StepSeconds(0.3f);
        // Swapped while the shop is closed, so reopening has to rebuild the rows. The expected
        // count below is read from this config, so a change to the default stock does not break
        // the test.
        RemoteConfig.CONFIG.shopConfig = new ShopConfig();
        f.Tap(f.Game.viewReady!.btnSkin!);
        Assert.False(f.Shown(DialogShopPrefab.Instance.emptySkin));
        f.Step();
        Assert.Equal(RemoteConfig.CONFIG.shopConfig.skinConfig.items.Length, DialogShopPrefab.Instance.listSkin!.childCount);
    }

    [Fact]
    public void Negative_prices_and_amounts_never_give_coins()
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        var shop = RemoteConfig.CONFIG.shopConfig;
        shop.coinConfig.items = [new ShopCoinItemConfig(0, -300, 1)];
        shop.skinConfig.items = [new ShopSkinItemConfig(SurvialCharacterType.GIRL2, false, -500, 0)];
        // UpdateCoin takes a difference, so this leaves exactly 40 coins whatever the balance was
        // before.
        f.Data.UpdateCoin(40 - f.Data.coin);
        f.Tap(f.Game.viewReady!.btnSkin!);
        var view = DialogShopPrefab.Instance;
        var skin = FirstRow(view.listSkin!);
        Assert.False(f.Shown(skin.btnBuyCoin)); // no coin offer for a price below one coin
        // Goes straight to the handler, past the hidden button. Subtracting a price of -500 would
        // turn 40 coins into 540.
        skin.OnBuyCoinClick(); // even when called
        Assert.Equal(40, f.Data.coin);

        f.StepSeconds(0.35f);
        f.Tap(f.Finger.Get("TabCoin"));
        var coin = FirstRow(view.listCoin!);
        // The ad result is queued before the tap that asks for it. The -300 pack then pays 0, so
        // the balance stays at 40 and does not drop to -260.
        f.Presenter.Enqueue(AdOutcome.Completed);
        f.Tap(coin.btnWatchVideo!);
        f.Until(() => f.ToastText == "You get 0 coins");
        Assert.Equal(40, f.Data.coin);
        view.Close();
        f.StepSeconds(0.3f);

        RemoteConfig.CONFIG.bonusConfig.itemConfigs[0] = new BonusItemConfig(BonusType.COIN, -1000, 0, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN);
        f.Tap(f.Game.viewReady!.btnBonus!);
        f.StepSeconds(0.35f);
        f.Tap(DialogBonusPrefab.Instance.btnGet!);
        Assert.Equal(40, f.Data.coin);
        // The day still counts as collected although its -1000 coins became nothing.
        Assert.Equal(1, DialogBonusPrefab.GetNumGetBonus());
        Assert.False(f.Shown(GetRewardPrefab.Instance.textNum)); // a gift of nothing shows no amount
    }
}
