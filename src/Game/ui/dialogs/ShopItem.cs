/*
 * Draws one shop entry and carries out what its buttons offer: equip, buy with coins, or earn by
 * watching a video. A Display method must run first, as it stores the entry and sets tabType,
 * which the click handlers use to choose what to act on. Coin purchases and video rewards for
 * skins and weapons both end in Grant, while coin packs are paid inside the video callback.
 * Ownership is asked of GameManager at each redraw, so calling a Display method again is how a row
 * is refreshed.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A row of the shop: a coin pack, a skin or a weapon, with what the entry allows.</summary>
public sealed class ShopItem : BaseBehaviour
{
    public Image? iconCoin, iconCharacter, iconWeapon;
    /// <summary>
    /// Indexed by the entry's type number. The last sprite of each array doubles as the fallback in
    /// Pick, so order matters when art is added.
    /// </summary>
    public Sprite[] spriteCoins = [], spriteCharacters = [], spriteWeapons = [];
    public Button? btnSelect, btnSelected, btnWatchVideo, btnBuyCoin;
    public Text? textCoin, textName;
    /// <summary>
    /// Indexed by the number of the ShopTabViewType, so the order of this array must match that
    /// enum.
    /// </summary>
    public GameObject[] viewItems = [];
    /// <summary>
    /// A Display method sets its own entry field and does not clear the other two, so tabType
    /// decides which one counts.
    /// </summary>
    public ShopCoinItemConfig? coinItem;
    public ShopSkinItemConfig? skinItem;
    public ShopWeaponItemConfig? weaponItem;
    /// <summary>
    /// The starting -1 matches no kind, so a row not yet displayed ignores change events and has an
    /// empty EntryName.
    /// </summary>
    public int tabType = -1;

    protected override void Start()
    {
        base.Start();
        btnSelect?.onClick.AddListener(OnSelectClick);
        btnBuyCoin?.onClick.AddListener(OnBuyCoinClick);
        btnWatchVideo?.onClick.AddListener(OnWatchVideoClick);
    }

    private void ShowKind(ShopTabViewType kind)
    {
        tabType = (int)kind;
        for (int i = 0; i < viewItems.Length; i++) viewItems[i]?.SetActive(i == tabType);
    }

    /// <summary>The sprite at <paramref name="index"/>; any index outside the art (a bad remote catalogue) takes the last one.</summary>
    internal static Sprite? Pick(Sprite[] sprites, int index) =>
        sprites.Length == 0 ? null : sprites[index >= 0 && index < sprites.Length ? index : sprites.Length - 1];

    private void ShowIcon(Image? which, Sprite? sprite)
    {
        // At most one icon stays on, the one passed in. With a null argument the comparison holds
        // only for icons that are themselves missing, so each existing icon is hidden.
        iconCoin?.gameObject.SetActive(which == iconCoin);
        iconCharacter?.gameObject.SetActive(which == iconCharacter);
        iconWeapon?.gameObject.SetActive(which == iconWeapon);
        if (which != null) which.sprite = sprite;
    }

    private static void Set(Button? b, bool on) => b?.gameObject.SetActive(on);

    public void DisplayCoin(ShopCoinItemConfig entry)
    {
        ShowKind(ShopTabViewType.COIN);
        coinItem = entry;
        if (textName != null)
        {
            textName.text = AppUtils.FormatNumber(entry.numCoin);
            textName.gameObject.SetActive(true);
        }
        ShowIcon(iconCoin, Pick(spriteCoins, entry.type));
        Set(btnSelect, false);
        Set(btnSelected, false);
        Set(btnBuyCoin, false);
        // A coin pack is offered for videos alone; with a video price of 0 it shows no button.
        Set(btnWatchVideo, entry.priceVideo > 0);
        Place(btnWatchVideo, -80);
    }

    public void DisplaySkin(ShopSkinItemConfig entry)
    {
        ShowKind(ShopTabViewType.SKIN);
        skinItem = entry;
        textName?.gameObject.SetActive(false);
        ShowIcon(iconCharacter, Pick(spriteCharacters, (int)entry.characterType));
        ShowOffer(GameManager.IsMyCharacter(entry), GameManager.IsCharacterSelected(entry), entry.priceVideo, entry.priceCoin);
    }

    public void DisplayWeapon(ShopWeaponItemConfig entry)
    {
        ShowKind(ShopTabViewType.WEAPON);
        weaponItem = entry;
        textName?.gameObject.SetActive(false);
        ShowIcon(iconWeapon, Pick(spriteWeapons, (int)entry.weaponType));
        ShowOffer(GameManager.IsMyWeapon(entry), GameManager.IsWeaponSelected(entry), entry.priceVideo, entry.priceCoin);
    }

    /// <summary>
    /// Owning the entry outranks its prices: an owned row shows select or selected, never an offer.
    /// For an entry not owned, prices of 2 videos and 500 coins show both buttons, at -104 and -52.
    /// With 0 videos and 500 coins only the buy button shows, at -80. If both prices are 0, no
    /// button is left.
    /// </summary>
    private void ShowOffer(bool owned, bool equipped, int priceVideo, int priceCoin)
    {
        if (owned)
        {
            Set(btnSelect, !equipped);
            Set(btnSelected, equipped);
            Set(btnWatchVideo, false);
            Set(btnBuyCoin, false);
            return;
        }
        Set(btnSelect, false);
        Set(btnSelected, false);
        Set(btnWatchVideo, priceVideo > 0);
        Set(btnBuyCoin, priceCoin > 0);
        if (textCoin != null) textCoin.text = AppUtils.FormatNumber(priceCoin);
        // One offer sits where the select button would; two share the space.
        bool both = priceVideo > 0 && priceCoin > 0;
        Place(btnBuyCoin, both ? -52 : -80);
        Place(btnWatchVideo, both ? -104 : -80);
    }

    private static void Place(Button? b, float y)
    {
        var rt = b != null ? b.GetComponent<RectTransform>() : null;
        // Only the height changes; the horizontal position set by the layout is kept.
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, y);
    }

    [HandlesEvent(EventConstant.CHANGE_CHARACTER)]
    public void OnChangeCharacter(ChangeCharacterEvent e)
    {
        _ = e;
        // Every skin row redraws itself, because the row that lost the equipped mark must change
        // as well as the one that gained it.
        if (tabType == (int)ShopTabViewType.SKIN && skinItem != null) DisplaySkin(skinItem);
    }

    [HandlesEvent(EventConstant.CHANGE_WEAPON)]
    public void OnChangeWeapon(ChangeWeaponEvent e)
    {
        _ = e;
        if (tabType == (int)ShopTabViewType.WEAPON && weaponItem != null) DisplayWeapon(weaponItem);
    }

    /// <summary>"500Coin", "Boy1", "Hammer_thor"; empty for a row of another kind.</summary>
    public string EntryName() => (ShopTabViewType)tabType switch
    {
        ShopTabViewType.COIN => coinItem?.Name() ?? "",
        ShopTabViewType.SKIN => skinItem?.Name() ?? "",
        ShopTabViewType.WEAPON => weaponItem?.Name() ?? "",
        _ => "",
    };

    public void OnSelectClick()
    {
        var d = GameManager.data!;
        // Only the player's data changes here; the row's buttons are redrawn when a change event
        // reaches it.
        if (tabType == (int)ShopTabViewType.WEAPON && weaponItem != null) d.SetWeaponEquiped(weaponItem.weaponType);
        else if (tabType == (int)ShopTabViewType.SKIN && skinItem != null) d.SetCharacterEquiped(skinItem.characterType);
    }

    public void OnBuyCoinClick()
    {
        var d = GameManager.data!;
        // The price comes from the entry and not from the label. A coin row, or a row without its
        // entry, yields 0.
        int price = tabType switch
        {
            (int)ShopTabViewType.WEAPON => weaponItem?.priceCoin ?? 0,
            (int)ShopTabViewType.SKIN => skinItem?.priceCoin ?? 0,
            _ => 0,
        };
        // A price below zero from a bad catalogue must never hand out coins.
        if (price < 0) price = 0;
        // The balance is checked before anything is taken, so a refused purchase leaves both coins
        // and items as they were.
        if (!d.EnoughCoin(price))
        {
            new Toast("Not enough coin", 0).Show();
            return;
        }
        // The amount is negated to take coins away, which is why a price of -50 would have added
        // 50 without the floor above.
        d.UpdateCoin(-price);
        GrantItem(d);
    }

    /// <summary>Unlocks a weapon or skin row's entry and says so; false for a row of another kind.</summary>
    private bool GrantItem(DataSave d) => Grant(this, d, tabType, weaponItem, skinItem);

    // Works from the entry alone: a video's reward can arrive after its row (or the whole shop) is gone,
    // and must still be credited. Only the row's own display needs the row.
    private static bool Grant(ShopItem row, DataSave d, int tabType, ShopWeaponItemConfig? weapon, ShopSkinItemConfig? skin)
    {
        // The reward does not depend on this flag; it only guards the redraw of a row that may
        // have been destroyed.
        bool alive = row.Alive();
        if (tabType == (int)ShopTabViewType.WEAPON && weapon != null)
        {
            // The item is added before the redraw, since DisplayWeapon asks GameManager about
            // ownership and would otherwise still show the offer.
            d.AddWeapon(weapon.weaponType);
            SoundManager.PlaySound(ESound.REWARD);
            if (alive) row.DisplayWeapon(weapon);
            new Toast("You get new weapon", 0).Show();
            return true;
        }
        if (tabType == (int)ShopTabViewType.SKIN && skin != null)
        {
            d.AddCharacter(skin.characterType);
            SoundManager.PlaySound(ESound.REWARD);
            if (alive) row.DisplaySkin(skin);
            new Toast("You get new character", 0).Show();
            return true;
        }
        // False tells the video callback that nothing was unlocked, so it goes on to the coin pack
        // case.
        return false;
    }

    public void OnWatchVideoClick()
    {
        // The kind and entries are copied at the click, so the reward matches what was offered
        // even if the row is redrawn with something else before the video ends.
        int tab = tabType;
        var coin = coinItem;
        var weapon = weaponItem;
        var skin = skinItem;
        AdsManager.ShowRewarded(ok =>
        {
            // An unsuccessful video ends here, before any item or coin is credited.
            if (!ok)
            {
                new Toast("Watch rewarded fail", 0).Show();
                return;
            }
            var d = GameManager.data!;
            AppUtils.Log("tabType=" + (ShopTabViewType)tab);
            // A skin or weapon is finished at this point; going on is meant for coin packs only.
            if (Grant(this, d, tab, weapon, skin)) return;
            if (tab == (int)ShopTabViewType.COIN && coin != null)
            {
                // A pack of no or negative coins from a bad catalogue gives nothing.
                int n = Math.Max(0, coin.numCoin);
                d.UpdateCoin(n);
                DataSave.Save(); // a granted reward is kept at once, not at the next save
                SoundManager.PlaySound(ESound.REWARD);
                if (this.Alive()) DisplayCoin(coin);
                new Toast("You get " + AppUtils.FormatNumber(n) + " coins", 0).Show();
            }
        }, "BtnWatchVideo_ShopItem_" + EntryName());
    }
}
