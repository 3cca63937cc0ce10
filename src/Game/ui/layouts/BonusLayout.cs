/*
 * Builds the daily bonus dialog in code and stores its parts in the fields of a DialogBonusPrefab.
 * Register hands Build to UILayouts. Build makes the root and the panel, calls Cell for each of
 * the seven days, then adds the collect button and the caption above it. Cells come out with no
 * icon sprite, a "0" amount and a hidden tick; how far the player has got in the calendar isn't
 * read here.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The seven-day calendar: six days in a grid and the big seventh day below.</summary>
public static class BonusLayout
{
    public static void Register() => UILayouts.Register<DialogBonusPrefab>(Build);

    public static GameObject Build()
    {
        var view = DialogParts.Root<DialogBonusPrefab>("DialogBonusPrefab", out var root);
        var size = new Vector2(680, 1060);
        var panel = UiKit.DialogFrame(root.transform, "DAILY BONUS", size, new Vector2(0, -10), out _);
        view.dialog = panel;
        view.btnClose = DialogParts.CloseButton(panel.transform, size);
        UiKit.Label(panel.transform, "Hint", "Come back every day for a gift!", 30, UiTheme.TextDark, new Vector2(600, 50), new Vector2(0, 420));

        var cells = new BonusItem[7];
        // d % 3 picks the column and d / 3 the row: d = 4 gives x = (1 - 1) * 206 = 0 and y = 250
        // - 250 = 0, the middle of the second row. Days count from 1, so cells[d] holds day d + 1.
        for (int d = 0; d < 6; d++)
            cells[d] = Cell(panel.transform, d + 1, new Vector2((d % 3 - 1) * 206, 250 - (d / 3) * 250), new Vector2(190, 230));
        // As wide as the grid above it: two column steps and one cell, 2 * 206 + 190 = 602.
        cells[6] = Cell(panel.transform, 7, new Vector2(0, -222), new Vector2(602, 190));
        view.bonusItems = cells;

        view.btnGet = UiKit.Button(panel.transform, "BtnGet", "COLLECT", ButtonStyle.Green, new Vector2(340, 106), new Vector2(0, -436), out _, fontSize: 46);
        var tab = UiKit.Title(panel.transform, "TabToCollect", "Your gift is waiting!", 34, new Vector2(520, 50), new Vector2(0, -352));
        tab.color = Color.Hex("#FF9F1C");
        tab.outlineColor = Color.Hex("#7A3B00");
        view.tabToCollect = tab.gameObject;
        DialogParts.FocusFirst(root, view.btnGet);
        tab.gameObject.SetActive(false);
        return root;
    }

    private static BonusItem Cell(Transform parent, int day, Vector2 pos, Vector2 size)
    {
        var go = UiKit.Node(parent, "Day" + day, size, pos);
        var item = go.AddComponent<BonusItem>();
        item.day = day;
        var bg = go.AddComponent<Image>();
        bg.cornerRadius = 26;
        bg.color = UiTheme.PanelSoft;
        bg.shadowOffset = new Vector2(0, -6);
        bg.shadowColor = new Color(0, 0, 0, 0.14f);
        bg.raycastTarget = false;
        item.imgBg = bg;
        item.textColorNormal = UiTheme.TextDark;
        item.textColorGetAble = Color.White;
        item.textDay = UiKit.Label(go.transform, "TextDay", "Day " + day, 32, UiTheme.TextDark, new Vector2(size.X - 20, 44), new Vector2(0, size.Y / 2 - 30));
        // The shorter side sets the icon size, so the wide seventh cell gets the same 95 units as
        // the rest: min(190, 230) and min(602, 190) are both 190.
        float iconSize = Math.Min(size.X, size.Y) * 0.5f;
        // The three icons share nearly the same centre, so they overlap if more than one shows at
        // a time.
        item.iconCoin = UiKit.Icon(go.transform, "IconCoin", null, new Vector2(iconSize, iconSize), new Vector2(0, -6));
        item.iconCharacter = UiKit.Icon(go.transform, "IconCharacter", null, new Vector2(iconSize * 1.15f, iconSize * 1.15f), new Vector2(0, -12));
        item.iconWeapon = UiKit.Icon(go.transform, "IconWeapon", null, new Vector2(iconSize * 1.15f, iconSize * 1.15f), new Vector2(0, -12));
        item.spriteCoins = ItemIcons.CoinPacks();
        item.spriteCharacters = ItemIcons.Skins();
        item.spriteWeapons = ItemIcons.Weapons();
        item.textNumCoin = UiKit.Label(go.transform, "TextNumCoin", "0", 32, Color.Hex("#E09A12"), new Vector2(size.X - 20, 40), new Vector2(0, -size.Y / 2 + 26), TextAnchor.MiddleCenter, 0);
        var tick = DialogParts.Tick(go.transform, "ViewTick", 64, new Vector2(size.X / 2 - 30, size.Y / 2 - 30));
        item.viewTick = tick;
        tick.SetActive(false);
        return item;
    }
}
