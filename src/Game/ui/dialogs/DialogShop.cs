/*
 * Fills the shop's coin and skin pages from the remote catalogue and keeps the coin counter and
 * character preview in step with the player's data. Prepare rebuilds the rows through Refill, then
 * pushes a ChangeShopTabEvent for the page asked for. The dialog and every ShopTabView handle that
 * same event, so opening on a page and clicking a tab take one path. Init relies on Prepare having
 * shrunk the preview first. Character, weapon and coin events refresh the preview and counter
 * while the dialog is open.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The shop: coin and skin pages, a coin counter and a live preview of the player's character.</summary>
public sealed class DialogShop : AbstractDialogData
{
    /// <summary>
    /// Holds a ShopTabViewType as a number; Prepare casts it back when it picks the first page.
    /// </summary>
    public int tabType;

    public DialogShop(int tabType, Action<int?>? callbackAction)
    {
        this.tabType = tabType;
        this.callbackAction = callbackAction;
    }

    public override void ShowDialog() => DialogShopPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogShop", 100, "ui")]
public sealed class DialogShopPrefab : BaseDialog<DialogShop, DialogShopPrefab>
{
    public Button? btnClose;
    public Template? shopItemPrefab;
    public Transform? listCoin, listSkin, listWeapon, listItem;
    public GameObject? viewCoin, viewSkin, viewWeapon, viewItem;
    public Text? textCoin;
    public SurvialCharacterBody? characterBody;
    public GameObject? spotLight;
    public GameObject? viewCharacterPreview;
    /// <summary>Shown on a page whose catalogue is empty (our layout's addition).</summary>
    public GameObject? emptyCoin, emptySkin;
    /// <summary>Fills the coin page under a list of one line (our layout's addition).</summary>
    public GameObject? noteCoin;

    protected override void Start()
    {
        base.Start();
        btnClose?.onClick.AddListener(OnCloseClick);
    }

    public override void Prepare()
    {
        // The player's data must be loaded before the shop opens, since nothing below handles a
        // null here.
        var d = GameManager.data!;
        if (textCoin != null) textCoin.text = AppUtils.FormatSortNumber(d.coin);
        if (characterBody != null)
        {
            characterBody.Init((int)d.characterEquiped);
            // The preview opens with the NON weapon whatever is equipped; a CHANGE_WEAPON event
            // puts another on it.
            characterBody.InitWeapon((int)WeaponDataType.NON);
            characterBody.PlayAnim(CharacterAnimations.IDLE_NORMAL);
        }
        // Init grows the preview from this zero scale, and the light stays off until that growth
        // ends. Without the reset, a second opening would have nothing to animate.
        if (viewCharacterPreview != null) viewCharacterPreview.transform.localScale = Vector3.Zero;
        spotLight?.SetActive(false);

        var shop = RemoteConfig.CONFIG.shopConfig;
        // A missing coin section or item list becomes an empty array, so the page shows its empty
        // note instead of failing.
        var coins = shop.coinConfig?.items ?? [];
        Refill(listCoin, coins.Length, (row, i) => row.DisplayCoin(coins[i]));
        emptyCoin?.SetActive(coins.Length == 0);
        if (noteCoin != null)
        {
            // The note needs one to ShopLayout.Columns entries, which is a single line of cells;
            // one entry more starts a second line and hides it. It hangs 8 units below the list,
            // so a list 300 high puts it at y = -308.
            noteCoin.SetActive(coins.Length > 0 && coins.Length <= ShopLayout.Columns);
            if (noteCoin.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, -ShopLayout.ListHeight(coins.Length) - 8);
        }
        var skins = shop.skinConfig?.items ?? [];
        Refill(listSkin, skins.Length, (row, i) => row.DisplaySkin(skins[i]));
        emptySkin?.SetActive(skins.Length == 0);
        // Pushed last, so the rows already exist when the page becomes visible.
        EventManager.PushEvent(new ChangeShopTabEvent((ShopTabViewType)data!.tabType));
    }

    private void Refill(Transform? list, int count, Action<ShopItem, int> display)
    {
        if (list == null || shopItemPrefab == null) return;
        // Going from the last child down means a removal cannot shift the index of a child still
        // to be visited.
        for (int i = list.childCount - 1; i >= 0; i--) Destroy(list.GetChild(i).gameObject);
        for (int i = 0; i < count; i++)
        {
            var row = Instantiate<ShopItem>(shopItemPrefab, list);
            // Rows fill the page as a grid, left to right, top to bottom, hanging from the list's top.
            var rt = row.GetComponent<RectTransform>();
            if (rt != null)
            {
                // Both anchors sit at the top middle of the list, so the cell position is an
                // offset from that point and the row does not stretch with its parent.
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                rt.anchoredPosition = ShopLayout.CellPosition(i, count);
            }
            display(row, i);
        }
        // The content takes the full height of its rows and keeps its width, which gives the
        // scroll view its range.
        if (list.gameObject.GetComponent<RectTransform>() is { } content)
            content.sizeDelta = new Vector2(content.sizeDelta.X, ShopLayout.ListHeight(count));
        // The scroll view is looked for on the list's direct parent; a list placed elsewhere is
        // filled but gets no scroll handling. Content exactly as tall as the page does not scroll.
        if (list.parent?.gameObject.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.ScrollToTop();
            // A page that fits does not scroll, so a finger that wobbles on a button still presses it.
            scroll.enabled = ShopLayout.ListHeight(count) > ShopLayout.PageSize.Y;
        }
    }

    public override void Init()
    {
        if (viewCharacterPreview == null) return;
        // Unscaled time lets the preview grow even while game time is stopped. The light comes on
        // in the completion callback, once the preview has its full size.
        gameObject.World!.Tweens.ScaleTo(viewCharacterPreview.transform, Vector3.One, 0.3f, Ease.OutBack, () => spotLight?.SetActive(true), unscaled: true);
    }

    public override void OnCloseClick()
    {
        data?.callbackAction?.Invoke(0);
        Close();
    }

    [HandlesEvent(EventConstant.CHANGE_SHOP_TAB)]
    public void OnChangeShopTab(ChangeShopTabEvent e) => ShowTab(e.tabType);

    public void ShowTab(ShopTabViewType tab)
    {
        // Each view is compared with the tab on its own, so showing one hides the others, and a
        // value that matches none hides all four.
        viewCoin?.SetActive(tab == ShopTabViewType.COIN);
        viewSkin?.SetActive(tab == ShopTabViewType.SKIN);
        viewWeapon?.SetActive(tab == ShopTabViewType.WEAPON);
        viewItem?.SetActive(tab == ShopTabViewType.ITEM);
        // Keys and the gamepad start on the page's first row.
        var scope = GetComponent<FocusScope>();
        if (scope != null)
            scope.startIn = tab switch
            {
                ShopTabViewType.COIN => viewCoin,
                ShopTabViewType.SKIN => viewSkin,
                ShopTabViewType.WEAPON => viewWeapon,
                _ => viewItem,
            };
    }

    [HandlesEvent(EventConstant.CHANGE_CHARACTER)]
    public void OnChangeCharacter(ChangeCharacterEvent e)
    {
        if (characterBody == null) return;
        characterBody.Init((int)e.characterType);
        characterBody.PlayAnim(CharacterAnimations.IDLE_NORMAL);
    }

    [HandlesEvent(EventConstant.CHANGE_WEAPON)]
    public void OnChangeWeapon(ChangeWeaponEvent e) => characterBody?.InitWeapon((int)e.weaponType);

    [HandlesEvent(EventConstant.UPDATE_COIN)]
    public void OnUpdateCoin(UpdateCoinEvent e)
    {
        // The event serves only as a signal: the total is read again from the player's data, so
        // the counter cannot drift from it.
        _ = e;
        if (textCoin != null && GameManager.data != null) textCoin.text = AppUtils.FormatSortNumber(GameManager.data.coin);
    }

    protected override void Update()
    {
        if (BackKey()) OnCloseClick();
    }
}

/// <summary>A tab button of the shop.</summary>
public sealed class ShopTabView : BaseBehaviour
{
    public GameObject? tabSelect, tabUnSelect;
    public Button? btnSelect;
    public int tabView;

    protected override void Awake()
    {
        base.Awake();
        // The click only announces the tab; the highlight changes when the event comes back
        // through OnChangeShopTab, as it does for the other tab buttons.
        btnSelect?.onClick.AddListener(() => EventManager.PushEvent(new ChangeShopTabEvent((ShopTabViewType)tabView)));
    }

    [HandlesEvent(EventConstant.CHANGE_SHOP_TAB)]
    public void OnChangeShopTab(ChangeShopTabEvent e)
    {
        bool on = (int)e.tabType == tabView;
        tabSelect?.SetActive(on);
        tabUnSelect?.SetActive(!on);
    }
}
