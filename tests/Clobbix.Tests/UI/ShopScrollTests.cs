/*
 * Opens the shop with a catalogue of a chosen size and checks whether its page scrolls, what the
 * pointer can reach and whether a pack's video starts. The coin tests replace the items in
 * RemoteConfig.CONFIG after the flow starts but before the shop opens, so the rows they look up
 * match the new catalogue. The skin test keeps the configured items and compares screen rectangles
 * instead. That config is static, which is why the class shares the "Arena" collection and does
 * not run in parallel with its other tests.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.UI;

/// <summary>A long remote catalogue stays buyable: the shop's page scrolls to its last pack; the built-in skins fit it whole.</summary>
[Collection("Arena")]
public sealed class ShopScrollTests
{
    [Fact]
    public void Twelve_coin_packs_scroll_into_view_and_the_last_one_is_collected()
    {
        using var f = UiFlow.Start();
        var packs = new ShopCoinItemConfig[12];
        // Each pack gives a different amount, 100 to 111 coins, so the sum credited at the end
        // tells which pack was bought.
        for (int i = 0; i < packs.Length; i++) packs[i] = new ShopCoinItemConfig(i / 3, 100 + i, 1);
        RemoteConfig.CONFIG.shopConfig.coinConfig.items = packs;
        f.Tap(f.Game.viewReady!.btnShop!);
        f.StepSeconds(0.4f);
        var view = DialogShopPrefab.Instance;
        var scroll = view.viewCoin!.GetComponent<ScrollRect>()!;
        Assert.True(scroll.scrolls);
        Assert.False(f.Shown(view.noteCoin));
        var last = view.listCoin!.GetChild(11).gameObject.GetComponent<ShopItem>()!;
        // Below the page's foot it is cut away: the pointer finds something else there, or nothing.
        var centre = f.World.UI.CenterOf(last.btnWatchVideo!.gameObject);
        // A null hit is accepted too, since nothing need lie at that spot; only a hit inside the
        // last row is wrong.
        var hit = f.Finger.HitAt(centre);
        Assert.True(hit == null || !hit.transform.IsChildOf(last.transform), $"hit {hit?.name}");

        // Drag the page up by a row and a half twice, starting on a pack's button: no video starts.
        int shown = f.Presenter.FullScreenShown;
        var firstButton = view.listCoin.GetChild(1).gameObject.GetComponent<ShopItem>()!.btnWatchVideo!.gameObject;
        // The button moves with the page, so its centre is read anew for each of the three drags.
        for (int i = 0; i < 3; i++)
            f.Finger.Drag(f.World.UI.CenterOf(firstButton), f.World.UI.CenterOf(firstButton) + new System.Numerics.Vector2(0, 380), frames: 12);
        // The glide has to end first, or the offset would still be changing while it is compared
        // and the last row would move under the tap.
        f.Until(() => scroll.velocity == 0);
        Assert.Equal(scroll.maxOffset, scroll.offset, 1);
        Assert.Equal(shown, f.Presenter.FullScreenShown);

        int coins = f.Data.coin;
        f.Presenter.Enqueue(AdOutcome.Completed);
        f.Tap(last.btnWatchVideo!);
        // The twelfth pack has index 11, so it pays 100 + 11 = 111 coins.
        f.Until(() => f.Data.coin == coins + 111);
    }

    [Fact]
    public void A_short_page_does_not_scroll_and_a_wobbling_press_on_a_pack_still_starts_its_video()
    {
        using var f = UiFlow.Start();
        RemoteConfig.CONFIG.shopConfig.coinConfig.items = [new ShopCoinItemConfig(0, 50, 1)];
        f.Tap(f.Game.viewReady!.btnShop!);
        f.StepSeconds(0.4f);
        var view = DialogShopPrefab.Instance;
        Assert.False(view.viewCoin!.GetComponent<ScrollRect>()!.enabled);
        Assert.True(f.Shown(view.noteCoin));
        var button = view.listCoin!.GetChild(0).gameObject.GetComponent<ShopItem>()!.btnWatchVideo!.gameObject;
        int shown = f.Presenter.FullScreenShown;
        var at = f.World.UI.CenterOf(button);
        f.Presenter.Enqueue(AdOutcome.Completed);
        // The finger wanders about 17 units over four frames. With the ScrollRect disabled this
        // must still count as a press on the button.
        f.Finger.Drag(at, at + new System.Numerics.Vector2(14, 10), frames: 4);
        f.Until(() => f.Presenter.FullScreenShown == shown + 1);
    }

    [Fact]
    public void The_built_in_skins_show_whole_on_a_page_that_does_not_scroll_below_the_tabs()
    {
        using var f = UiFlow.Start();
        f.Tap(f.Game.viewReady!.btnSkin!);
        f.StepSeconds(0.8f);
        var view = DialogShopPrefab.Instance;
        var page = view.viewSkin!;
        Assert.False(page.GetComponent<ScrollRect>()!.enabled);
        var pageRect = f.World.UI.RectOf(page);
        var panel = f.World.UI.RectOf(view.dialog!);
        Assert.True(pageRect.y >= panel.y && pageRect.max.Y <= panel.max.Y, $"page {pageRect} leaves the panel {panel}");
        foreach (var tab in new[] { "TabCoin", "TabSkin" })
        {
            // In these rectangles y is the lower edge and max.Y the upper one, so a tab clears the
            // page when its y is at or above the page's max.Y.
            var r = f.World.UI.RectOf(f.Finger.Get(tab));
            Assert.True(r.y >= pageRect.max.Y, $"{tab} {r} reaches into the page {pageRect}");
        }
        var list = view.listSkin!;
        // Ties the number of cells to the config, so the loop below checks one cell for each
        // configured skin.
        Assert.Equal(RemoteConfig.CONFIG.shopConfig.skinConfig.items.Length, list.childCount);
        for (int i = 0; i < list.childCount; i++)
        {
            var cell = f.World.UI.RectOf(list.GetChild(i).gameObject);
            Assert.True(cell.x >= pageRect.x && cell.y >= pageRect.y && cell.max.X <= pageRect.max.X && cell.max.Y <= pageRect.max.Y,
                $"skin {i} at {cell} is cut by the page {pageRect}");
        }
    }
}
