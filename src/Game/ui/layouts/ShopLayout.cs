using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The shop: a live preview of the character on top, coin and skin tabs, and a grid of items.</summary>
public static class ShopLayout
{
    public static readonly Vector2 PanelSize = new(680, 1180);
    /// <summary>
    /// Tied to the steps in CellPosition: 196 wide on a 210 step leaves a gap of 14, and 238 high
    /// on a 250 step leaves 12. Index 5, for example, lands in column 2, row 1, at (210, -250). A
    /// larger cell needs larger steps there too.
    /// </summary>
    public static readonly Vector2 CellSize = new(196, 238);

    public static void Register() => UILayouts.Register<DialogShopPrefab>(Build);

    public const int Columns = 3;
    public const float ColumnStep = 210, RowStep = 250, ListPad = 16;
    /// <summary>The scrolling part of a page, below the tabs down to the panel's foot: three full lines of items fit,
    /// so the built-in skins show whole and only a longer list scrolls.</summary>
    public static readonly Vector2 PageSize = new(664, 775);
    public static readonly Vector2 PagePos = new(0, -187.5f);

    /// <summary>Where item <paramref name="i"/> of <paramref name="count"/> sits on its list, from the list's top:
    /// three to a line, and a line with fewer items centred, so a short page looks laid out on purpose.</summary>
    public static Vector2 CellPosition(int i, int count)
    {
        int row = i / Columns, col = i % Columns;
        int inRow = Math.Min(Columns, count - row * Columns);
        float x = (col - (inRow - 1) / 2f) * ColumnStep;
        return new Vector2(x, -(ListPad + CellSize.Y / 2 + row * RowStep));
    }

    /// <summary>Height of a list of <paramref name="count"/> items; the page scrolls when it is taller than the page.</summary>
    public static float ListHeight(int count)
    {
        int rows = (count + Columns - 1) / Columns;
        return rows == 0 ? 0 : 2 * ListPad + (rows - 1) * RowStep + CellSize.Y;
    }

    public static GameObject Build()
    {
        var view = DialogParts.Root<DialogShopPrefab>("DialogShopPrefab", out var root);
        var panel = UiKit.DialogFrame(root.transform, "SHOP", PanelSize, new Vector2(0, -30), out _);
        view.dialog = panel;
        view.btnClose = DialogParts.CloseButton(panel.transform, PanelSize);

        // Preview of the equipped character.
        var frame = UiKit.Panel(panel.transform, "ViewCharacterPreview", Color.Hex("#DDE8FF"), new Vector2(620, 240), new Vector2(0, 435), 32);
        frame.raycastTarget = false;
        view.viewCharacterPreview = frame.gameObject;
        view.spotLight = DialogParts.Glow(frame.transform, "SpotLight", 226, new Vector2(0, -8), new Color(1, 1, 1, 0.75f)).gameObject;
        LivePreview.Create(frame.transform, root.transform, "shop", new Vector2(240, 240), Vector2.Zero, stage =>
        {
            var body = CharacterModels.PreviewBody(stage);
            body.transform.localRotation = MathX.Euler(0, 180, 0); // face the camera
            body.gameObject.AddComponent<Turntable>();
            view.characterBody = body;
            ModelStages.FrameCharacter(stage, CharacterModels.MODEL_SCALE);
        }, out _);
        view.textCoin = UiKit.CoinCounter(frame.transform, "Coins", new Vector2(-110, -40), UiKit.TopRight, 190);

        Tab(panel.transform, "TabCoin", "COINS", ShopTabViewType.COIN, new Vector2(-150, 252));
        Tab(panel.transform, "TabSkin", "SKINS", ShopTabViewType.SKIN, new Vector2(150, 252));

        view.viewCoin = Page(panel.transform, "ViewCoin", out view.listCoin, out view.emptyCoin);
        view.noteCoin = CoinNote(view.viewCoin.transform);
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
        // The selected and unselected faces have the same size and position. Both are left active
        // here, so a tab looks right once one of tabSelect and tabUnSelect has been switched off.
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
        // Both faces ignore the pointer, so this clear image over the whole node is what the
        // button is hit through. It keeps working whichever face is showing.
        var hit = go.AddComponent<Image>();
        hit.color = Color.Clear;
        tv.btnSelect = go.AddComponent<Button>();
        go.AddComponent<BaseButton>();
        tv.tabSelect = on.gameObject;
        tv.tabUnSelect = off.gameObject;
    }

    private static GameObject Page(Transform parent, string name, out Transform list, out GameObject empty)
    {
        // The page is the viewport of its list: it clips the items and scrolls them when they do not fit.
        var page = UiKit.Node(parent, name, PageSize, PagePos);
        var hit = page.AddComponent<Image>();
        hit.color = Color.Clear; // a drag between items still scrolls
        page.AddComponent<RectMask>();
        var scroll = page.AddComponent<ScrollRect>();
        var listGo = UiKit.Node(page.transform, "List", new Vector2(PageSize.X, 0), Vector2.Zero, UiKit.Top, UiKit.Top);
        scroll.content = listGo.GetComponent<RectTransform>();
        list = listGo.transform;
        var msg = UiKit.Label(page.transform, "Empty", "Nothing here yet - come back soon!", UiTheme.BodySize, UiTheme.Locked, new Vector2(600, 80), Vector2.Zero);
        empty = msg.gameObject;
        empty.SetActive(false);
        page.SetActive(false);
        return page;
    }

    /// <summary>Under a short coin list: what the packs are for, so a page of one or two packs still looks full.</summary>
    private static GameObject CoinNote(Transform page)
    {
        var card = UiKit.Panel(page, "CoinNote", Color.Hex("#FFF8E6"), new Vector2(616, 300), Vector2.Zero, 28, UiKit.Top);
        card.GetComponent<RectTransform>()!.pivot = UiKit.Top;
        card.raycastTarget = false;
        card.outlineWidth = 3;
        card.outlineColor = Color.Hex("#F6DFA4");
        UiKit.Icon(card.transform, "Pile", ItemIcons.CoinPack(3), new Vector2(190, 190), new Vector2(-190, 0));
        UiKit.Label(card.transform, "Title", "Free coins, any time", 40, Color.Hex("#E09A12"), new Vector2(380, 60), new Vector2(95, 70), TextAnchor.MiddleLeft, 0);
        var body = UiKit.Label(card.transform, "Body", "Watch a short video on a pack to collect it, as often as you like. Spend coins on new skins!",
            28, UiTheme.TextDark, new Vector2(380, 150), new Vector2(95, -30), TextAnchor.UpperLeft, 0);
        body.wrap = true;
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>One shop item: icon, amount, and the buttons the entry allows.</summary>
    public static GameObject Cell()
    {
        // No parent is given, so the caller has to attach the cell and place it.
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
        // The position in kinds is the index into viewItems, so reordering the colours changes
        // which backdrop an index selects. All backdrops are left active here.
        item.viewItems = new GameObject[kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
        {
            // 16 less than the cell's width leaves a margin of 8 on either side.
            var tint = UiKit.Panel(go.transform, "Kind" + k, Color.Hex(kinds[k]), new Vector2(CellSize.X - 16, 124), new Vector2(0, 48), 22);
            tint.raycastTarget = false;
            item.viewItems[k] = tint.gameObject;
        }

        // The three icons lie over one another and start without a sprite. The sprite sets
        // assigned below are what the item can pick from, and the icons that do not apply have to
        // be hidden.
        item.iconCoin = UiKit.Icon(go.transform, "IconCoin", null, new Vector2(116, 116), new Vector2(0, 54));
        item.iconCharacter = UiKit.Icon(go.transform, "IconCharacter", null, new Vector2(128, 128), new Vector2(0, 52));
        item.iconWeapon = UiKit.Icon(go.transform, "IconWeapon", null, new Vector2(128, 128), new Vector2(0, 52));
        item.spriteCoins = ItemIcons.CoinPacks();
        item.spriteCharacters = ItemIcons.Skins();
        item.spriteWeapons = ItemIcons.Weapons();
        item.textName = UiKit.Label(go.transform, "TextName", "", 30, Color.Hex("#E09A12"), new Vector2(180, 40), new Vector2(0, -22), TextAnchor.MiddleCenter, 0);

        // BtnSelect and BtnSelected fill the same rectangle, and the buy and video buttons below
        // cut into it. Nothing is hidden here, so whoever fills the cell must switch off the
        // buttons its entry does not allow.
        item.btnSelect = UiKit.Button(go.transform, "BtnSelect", "SELECT", ButtonStyle.Blue, new Vector2(172, 62), new Vector2(0, -84), out _, fontSize: 30);
        item.btnSelected = UiKit.Button(go.transform, "BtnSelected", "IN USE", ButtonStyle.Green, new Vector2(172, 62), new Vector2(0, -84), out _, fontSize: 30, icon: Icons.Check);
        item.btnSelected.GetComponent<BaseButton>()!.soundButton = ESound.NON;
        item.btnBuyCoin = UiKit.Button(go.transform, "BtnBuyCoin", "0", ButtonStyle.Orange, new Vector2(172, 54), new Vector2(0, -58), out var price, fontSize: 28, icon: Icons.Coin);
        // This is the buy button's own caption, so writing the price to textCoin replaces the "0"
        // on the button.
        item.textCoin = price;
        item.btnWatchVideo = UiKit.Button(go.transform, "BtnWatchVideo", "FREE", ButtonStyle.Purple, new Vector2(172, 54), new Vector2(0, -108), out _, fontSize: 28, icon: Icons.Video);
        return go;
    }
}
