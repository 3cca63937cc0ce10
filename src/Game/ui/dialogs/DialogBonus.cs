/*
 * Runs a repeating seven-day gift calendar from two saved numbers: how many gifts were taken and
 * the date of the last one. DisplayData turns them into ticks and a highlighted cell, and Init
 * pops up the collect panel when a gift is waiting. OnGetClick grants the gift that the count
 * points at, then raises the count, stores today's date and redraws. The gifts come from the
 * remote configuration, and each BonusItem paints one cell from what DisplayData passes to it.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The seven-day bonus calendar: one gift per calendar day, the cycle repeating every seven.</summary>
public sealed class DialogBonus : AbstractDialogData
{
    public override void ShowDialog() => DialogBonusPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogBonus", 100, "ui")]
public sealed class DialogBonusPrefab : BaseDialog<DialogBonus, DialogBonusPrefab>
{
    public const string PREF_NUM_GET_BONUS = "pref_num_get_bonus";
    public const string PREF_LAST_DAY_GET_BONUS = "pref_last_day_get_bonus";

    public Button? btnClose;
    public BonusItem[] bonusItems = [];
    public Button? btnGet;
    public GameObject? tabToCollect;

    /// <summary>
    /// The strict comparison allows one gift per date: once today is stored the result is false
    /// until the date number rises. With nothing saved the last day reads as 0, so the first gift
    /// is open at once.
    /// </summary>
    public static bool GetBonusAble() => AntiCheatPref.GetInt(PREF_LAST_DAY_GET_BONUS, 0) < AppUtils.CurrentDateInt();

    public static int GetNumGetBonus() => AntiCheatPref.GetInt(PREF_NUM_GET_BONUS, 0);

    /// <summary>
    /// Days count from 1: with 0 gifts taken it is day 1, with 6 it is day 7, and with 7 it is day
    /// 1 again.
    /// </summary>
    public static int GetBonusDay() => GetNumGetBonus() % 7 + 1;

    protected override void Awake()
    {
        base.Awake();
        // The close button closes; the backdrop (bound to OnCloseClick by the base) does nothing here.
        btnClose?.onClick.AddListener(Close);
        btnGet?.onClick.AddListener(OnGetClick);
    }

    public override void Prepare() => DisplayData();

    public override void Init()
    {
        // DisplayData switches this panel off, so it has to run before Init; without a waiting
        // gift the panel simply stays off.
        if (!GetBonusAble() || tabToCollect == null) return;
        tabToCollect.transform.localScale = Vector3.Zero;
        tabToCollect.SetActive(true);
        gameObject.World!.Tweens.ScaleTo(tabToCollect.transform, Vector3.One, 0.5f, Ease.OutBack);
    }

    [HandlesEvent(EventConstant.BONUS_UPDATE)]
    public void OnBonusUpdate(BonusUpdateEvent e)
    {
        _ = e;
        DisplayData();
    }

    private static BonusItemConfig[] Catalogue => RemoteConfig.CONFIG.bonusConfig.itemConfigs;

    public void DisplayData()
    {
        // Hidden on each redraw, which is also how the panel goes away after a claim.
        tabToCollect?.SetActive(false);
        bool a = GetBonusAble();
        int b = GetNumGetBonus();
        var items = Catalogue;
        // The count is of gifts already taken, so exactly 7 belongs to the second week only once
        // the next gift can be claimed; on the day of the seventh gift the entries stay as they
        // are. The loop changes the catalogue entries themselves, not copies made here.
        if (b > 7 || (b == 7 && a))
        {
            // From the second week on, gifts the player already owns turn into their coins.
            foreach (var e in items)
            {
                if (e.bonusType == BonusType.CHARACTER && GameManager.IsMyCharacter(e.characterType)) e.bonusType = BonusType.COIN;
                else if (e.bonusType == BonusType.WEAPON && GameManager.IsMyWeapon(e.weaponType)) e.bonusType = BonusType.COIN;
            }
        }
        // Stops at the shorter list, so extra cells or extra entries are left alone.
        for (int k = 0; k < bonusItems.Length && k < items.Length; k++)
        {
            var cell = bonusItems[k];
            // With 10 gifts taken, 10 % 7 is 3: days 1 to 3 are ticked, and day 4 is highlighted
            // if today's gift is still open.
            bool got = b % 7 >= cell.day;
            bool able = a && b % 7 + 1 == cell.day;
            cell.DisplayData(items[k], got, able);
        }
    }

    public void OnGetClick()
    {
        // Checked again at the tap, so a second tap on the same day ends here because the date was
        // stored by the first.
        if (!GetBonusAble()) return;
        var items = Catalogue;
        if (items.Length == 0) return;
        // The first remainder is the place in the week; the second keeps it inside a catalogue of
        // fewer than seven entries. With 12 gifts taken and 4 entries, 12 % 7 is 5 and 5 % 4 is 1.
        var entry = items[GetNumGetBonus() % 7 % items.Length];
        var d = GameManager.data!;
        switch (entry.bonusType)
        {
            case BonusType.WEAPON:
                d.AddWeapon(entry.weaponType);
                new GetReward(null, null).SetTypeWeapon(entry.weaponType).Show();
                break;
            case BonusType.CHARACTER:
                d.AddCharacter(entry.characterType);
                new GetReward(null, null).SetTypeCharacter(entry.characterType).Show();
                break;
            default:
                // A gift never takes coins away, whatever the catalogue says.
                int n = Math.Max(0, entry.numCoin);
                d.UpdateCoin(n);
                DataSave.Save(); // a granted reward is kept at once, not at the next save
                new GetReward(null, null).SetTypeCoin(n).Show();
                break;
        }
        // The count also selects the gift, so it may go up only after the entry has been read. The
        // date is stored with it to close today's claim, and both must be written before the
        // redraw that reads them.
        AntiCheatPref.SetInt(PREF_NUM_GET_BONUS, GetNumGetBonus() + 1);
        AntiCheatPref.SetInt(PREF_LAST_DAY_GET_BONUS, AppUtils.CurrentDateInt());
        DisplayData();
    }

    protected override void Update()
    {
        // Leaving this way grants nothing and stores nothing, so the gift can still be claimed
        // later.
        if (BackKey()) Close();
    }
}

/// <summary>One day of the bonus calendar.</summary>
public sealed class BonusItem : BaseBehaviour
{
    /// <summary>
    /// Counts from 1 and decides the tick and the highlight, while the gift shown comes from the
    /// cell's position in bonusItems. The layout must therefore list the cells in day order.
    /// </summary>
    public int day;
    public Text? textDay, textNumCoin;
    public Image? iconCoin, iconCharacter, iconWeapon;
    public Sprite[] spriteCoins = [], spriteCharacters = [], spriteWeapons = [];
    public GameObject? viewTick;
    public Image? imgBg;
    public Sprite? bgSpriteNormal, bgSpriteGetAble;
    public Color textColorNormal = UiTheme.TextDark, textColorGetAble = Color.White;
    /// <summary>Cell colours for layouts without background sprites.</summary>
    public Color bgColorNormal = UiTheme.PanelSoft, bgColorGetAble = Color.Hex("#3DD68C");
    public Color coinTextColor = Color.Hex("#E09A12");

    public void DisplayData(BonusItemConfig entry, bool get, bool getAble)
    {
        if (textDay != null)
        {
            textDay.text = "Day " + day;
            textDay.color = getAble ? textColorGetAble : textColorNormal;
        }
        viewTick?.SetActive(get);
        if (imgBg != null)
        {
            imgBg.sprite = getAble ? bgSpriteGetAble : bgSpriteNormal;
            // The colour is used only when the chosen background sprite is missing; otherwise the
            // image keeps its own tint.
            if (imgBg.sprite == null) imgBg.color = getAble ? bgColorGetAble : bgColorNormal;
        }
        bool coin = entry.bonusType == BonusType.COIN;
        if (textNumCoin != null)
        {
            textNumCoin.text = AppUtils.FormatNumber(entry.numCoin);
            textNumCoin.color = getAble ? textColorGetAble : coinTextColor;
            textNumCoin.gameObject.SetActive(coin);
        }
        Show(iconCoin, coin, spriteCoins, entry.typeCoin);
        Show(iconCharacter, entry.bonusType == BonusType.CHARACTER, spriteCharacters, (int)entry.characterType);
        Show(iconWeapon, entry.bonusType == BonusType.WEAPON, spriteWeapons, (int)entry.weaponType);
    }

    private static void Show(Image? img, bool on, Sprite[] sprites, int index)
    {
        if (img == null) return;
        img.gameObject.SetActive(on);
        // With no sprites supplied the icon keeps the one set in the layout. The index is read
        // only for the kind that is switched on, since the other two icons are just hidden.
        if (on && sprites.Length > 0) img.sprite = ShopItem.Pick(sprites, index);
    }
}
