using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The shop: a live preview of the character on top, coin and skin tabs, and a grid of items.</summary>
public static class ShopLayout
{
    public static readonly Vector2 PanelSize = new(680, 1180);
    public static readonly Vector2 CellSize = new(196, 238);

    public static void Register() => UILayouts.Register("Prefabs/DialogShop", Build);

    /// <summary>Where row <paramref name="i"/> sits on its page: three to a line.</summary>
    public static Vector2 CellPosition(int i) => new((i % 3 - 1) * 210, -(i / 3) * 250);

    public static GameObject Build()
    {
        var view = DialogParts.Root<DialogShopPrefab>("DialogShopPrefab", out var root);
        var panel = UiKit.DialogFrame(root.transform, "SHOP", PanelSize, new Vector2(0, -30), out _);
        view.dialog = panel;
        view.btnClose = DialogParts.CloseButton(panel.transform, PanelSize);

        // Preview of the equipped character.
        var frame = UiKit.Panel(panel.transform, "ViewCharacterPreview", Color.Hex("#DDE8FF"), new Vector2(620, 270), new Vector2(0, 420), 32);
        frame.raycastTarget = false;
        view.viewCharacterPreview = frame.gameObject;
        view.spotLight = DialogParts.Glow(frame.transform, "SpotLight", 250, new Vector2(0, -10), new Color(1, 1, 1, 0.75f)).gameObject;
        LivePreview.Create(frame.transform, root.transform, "shop", new Vector2(270, 270), Vector2.Zero, stage =>
        {
            var body = FighterTemplates.PreviewBody(stage);
            body.transform.localRotation = MathX.Euler(0, 180, 0); // face the camera
            body.gameObject.AddComponent<Turntable>();
            view.characterBody = body;
            ModelStages.FrameCharacter(stage, FighterTemplates.MODEL_SCALE);
        }, out _);
        view.textCoin = UiKit.CoinCounter(frame.transform, "Coins", new Vector2(-110, -40), UiKit.TopRight, 190);

        Tab(panel.transform, "TabCoin", "COINS", ShopTabViewType.COIN, new Vector2(-150, 222));
        Tab(panel.transform, "TabSkin", "SKINS", ShopTabViewType.SKIN, new Vector2(150, 222));

        view.viewCoin = Page(panel.transform, "ViewCoin", out view.listCoin, out view.emptyCoin);
        view.viewSkin = Page(panel.transform, "ViewSkin", out view.listSkin, out view.emptySkin);
        view.viewWeapon = Page(panel.transform, "ViewWeapon", out view.listWeapon, out _);
        view.viewItem = Page(panel.transform, "ViewItem", out view.listItem, out _);
        view.shopItemPrefab = Cell;
        return root;
    }

    private static void Tab(Transform parent, string name, string caption, ShopTabViewType tab, Vector2 pos)
    {
        var go = UiKit.Node(parent, name, new Vector2(270, 86), pos);
        var tv = go.AddComponent<ShopTabView>();
        tv.tabView = (int)tab;
        var on = UiKit.Panel(go.transform, "TabSelect", ButtonStyles.Colors(ButtonStyle.Orange).face, new Vector2(270, 86), Vector2.Zero, 30);
        on.shadowOffset = new Vector2(0, -6);
        on.shadowColor = ButtonStyles.Colors(ButtonStyle.Orange).edge;
        on.raycastTarget = false;
        UiKit.Title(on.transform, "Text", caption, 38, new Vector2(250, 70), Vector2.Zero);
        var off = UiKit.Panel(go.transform, "TabUnSelect", UiTheme.PanelSoft, new Vector2(270, 86), Vector2.Zero, 30);
        off.raycastTarget = false;
        off.outlineWidth = 3;
        off.outlineColor = UiTheme.PanelLine;
        UiKit.Label(off.transform, "Text", caption, 36, UiTheme.Locked, new Vector2(250, 70), Vector2.Zero);
        var hit = go.AddComponent<Image>();
        hit.color = Color.Clear;
        tv.btnSelect = go.AddComponent<Button>();
        go.AddComponent<BaseButton>();
        tv.tabSelect = on.gameObject;
        tv.tabUnSelect = off.gameObject;
    }

    private static GameObject Page(Transform parent, string name, out Transform list, out GameObject empty)
    {
        var page = UiKit.Node(parent, name, new Vector2(640, 790), new Vector2(0, -185));
        var listGo = UiKit.Node(page.transform, "List", new Vector2(640, 10), new Vector2(0, 225));
        list = listGo.transform;
        var msg = UiKit.Label(page.transform, "Empty", "Nothing here yet - come back soon!", UiTheme.BodySize, UiTheme.Locked, new Vector2(600, 80), Vector2.Zero);
        empty = msg.gameObject;
        empty.SetActive(false);
        page.SetActive(false);
        return page;
    }

    /// <summary>One shop item: icon, amount, and the buttons the entry allows.</summary>
    public static GameObject Cell()
    {
        var go = UiKit.Node(null, "ShopItem", CellSize, Vector2.Zero);
        var item = go.AddComponent<ShopItem>();
        var bg = go.AddComponent<Image>();
        bg.color = Color.White;
        bg.cornerRadius = 28;
        bg.outlineWidth = 3;
        bg.outlineColor = UiTheme.PanelLine;
        bg.shadowOffset = new Vector2(0, -6);
        bg.shadowColor = new Color(0, 0, 0, 0.12f);

        // One tinted backdrop per kind of row; the row shows its own.
        var kinds = new[] { "#FFF4D6", "#EFE6FF", "#E3F1FF", "#E8F8EE" };
        item.viewItems = new GameObject[kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
        {
            var tint = UiKit.Panel(go.transform, "Kind" + k, Color.Hex(kinds[k]), new Vector2(CellSize.X - 16, 124), new Vector2(0, 48), 22);
            tint.raycastTarget = false;
            item.viewItems[k] = tint.gameObject;
        }

        item.iconCoin = UiKit.Icon(go.transform, "IconCoin", null, new Vector2(116, 116), new Vector2(0, 54));
        item.iconCharacter = UiKit.Icon(go.transform, "IconCharacter", null, new Vector2(128, 128), new Vector2(0, 52));
        item.iconWeapon = UiKit.Icon(go.transform, "IconWeapon", null, new Vector2(128, 128), new Vector2(0, 52));
        item.spriteCoins = ItemIcons.CoinPacks();
        item.spriteCharacters = ItemIcons.Skins();
        item.spriteWeapons = ItemIcons.Weapons();
        item.textName = UiKit.Label(go.transform, "TextName", "", 30, Color.Hex("#E09A12"), new Vector2(180, 40), new Vector2(0, -22), TextAnchor.MiddleCenter, 0);

        item.btnSelect = UiKit.Button(go.transform, "BtnSelect", "SELECT", ButtonStyle.Blue, new Vector2(172, 62), new Vector2(0, -84), out _, fontSize: 30);
        item.btnSelected = UiKit.Button(go.transform, "BtnSelected", "IN USE", ButtonStyle.Green, new Vector2(172, 62), new Vector2(0, -84), out _, fontSize: 30, icon: Icons.Check);
        item.btnSelected.GetComponent<BaseButton>()!.soundButton = ESound.NON;
        item.btnBuyCoin = UiKit.Button(go.transform, "BtnBuyCoin", "0", ButtonStyle.Orange, new Vector2(172, 54), new Vector2(0, -58), out var price, fontSize: 28, icon: Icons.Coin);
        item.textCoin = price;
        item.btnWatchVideo = UiKit.Button(go.transform, "BtnWatchVideo", "FREE", ButtonStyle.Purple, new Vector2(172, 54), new Vector2(0, -108), out _, fontSize: 28, icon: Icons.Video);
        return go;
    }
}
