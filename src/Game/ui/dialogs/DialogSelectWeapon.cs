/*
 * Offers two weapons, each for a rewarded video, and reports the outcome through
 * actionWeaponSelected. Prepare fills in both offers and hides the refusal button, which Init
 * brings in after 1.5 seconds. A finished video opens a GetReward screen that carries the callback
 * and closes this dialog; refusing answers with UNKNOWN at once.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Offers one of two stronger weapons for the next match, for a rewarded video.</summary>
public sealed class DialogSelectWeapon : AbstractDialogData
{
    public Action<WeaponDataType>? actionWeaponSelected;
    /// <summary>
    /// Needs at least two entries, since Prepare reads the first two without a check; further ones
    /// are not shown.
    /// </summary>
    public List<WeaponDataType> listWeapon;

    public DialogSelectWeapon(List<WeaponDataType> listWeapon, Action<WeaponDataType>? actionWeaponSelected)
    {
        this.listWeapon = listWeapon;
        this.actionWeaponSelected = actionWeaponSelected;
        ignoreEffectClose = true;
    }

    public override void ShowDialog() => DialogSelectWeaponPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogSelectWeapon", 100, "ui")]
public sealed class DialogSelectWeaponPrefab : BaseDialog<DialogSelectWeapon, DialogSelectWeaponPrefab>
{
    public Button? btnSelect1, btnSelect2, btnNoThank;
    public Image? imgIcon1, imgIcon2;
    /// <summary>
    /// Holds the icons, indexed by the weapon's enum number; the list of the same name in the
    /// dialog data holds the weapons on offer.
    /// </summary>
    public Sprite[] listWeapon = [];
    /// <summary>Weapon names under the icons (our layout's addition).</summary>
    public Text? textName1, textName2;
    private ScheduleHandle _delayed;

    protected override void Awake()
    {
        base.Awake();
        btnSelect1?.onClick.AddListener(OnSelect1Click);
        btnSelect2?.onClick.AddListener(OnSelect2Click);
        btnNoThank?.onClick.AddListener(OnNoThankClick);
    }

    private static BaseButton? Feedback(Button? b) => b != null ? b.GetComponent<BaseButton>() : null;

    public override void Prepare()
    {
        Feedback(btnSelect1)?.SetEnable(true);
        Feedback(btnSelect2)?.SetEnable(true);
        Feedback(btnNoThank)?.SetEnable(true);
        btnSelect1?.gameObject.SetActive(true);
        btnSelect2?.gameObject.SetActive(true);
        btnNoThank?.gameObject.SetActive(false);
        var d = data!;
        if (imgIcon1 != null) imgIcon1.sprite = SpriteOf(d.listWeapon[0]);
        if (imgIcon2 != null) imgIcon2.sprite = SpriteOf(d.listWeapon[1]);
        if (textName1 != null) textName1.text = WeaponName(d.listWeapon[0]);
        if (textName2 != null) textName2.text = WeaponName(d.listWeapon[1]);
    }

    private Sprite? SpriteOf(WeaponDataType t) => ShopItem.Pick(listWeapon, (int)t);

    /// <summary>
    /// A weapon without a configured name is shown by its enum name, such as RIFLE.
    /// </summary>
    private static string WeaponName(WeaponDataType t) => RemoteConfig.CONFIG.weaponConfig.GetWeaponData(t).name ?? t.ToString();

    public override void Init()
    {
        // Stops a timer from an earlier showing, which could reveal the refusal button before its
        // 1.5 seconds are up.
        _delayed.Cancel();
        _delayed = DelayToCallFunc(1.5f, () =>
        {
            if (btnNoThank == null) return;
            // Shown before it is shrunk: its press feedback takes the scale it has when it first wakes.
            btnNoThank.gameObject.SetActive(true);
            btnNoThank.transform.localScale = Vector3.Zero;
            gameObject.World!.Tweens.ScaleTo(btnNoThank.transform, Vector3.One, 0.5f, Ease.OutBack);
        });
    }

    public void OnSelect1Click() => Select(0);

    public void OnSelect2Click() => Select(1);

    private void Select(int index)
    {
        // The offer and the weapon are taken now and captured, so the video's callback uses what
        // was tapped even if the dialog's data has changed since.
        var d = data!;
        var type = d.listWeapon[index];
        AdsManager.ShowRewarded(ok =>
        {
            // After a failed video the dialog stays open with both offers, and the timer for the
            // refusal button is not cancelled, so the player still gets a way out.
            if (!ok)
            {
                new Toast("Get weapon fail", 0).Show();
                return;
            }
            _delayed.Cancel();
            // The choice is not reported here but handed to the reward screen as its callback. It
            // relies on the captured values because this dialog is closed right after.
            var reward = new GetReward(() => d.actionWeaponSelected?.Invoke(type), WeaponName(type)).SetTypeWeapon(type);
            reward.ignoreEffectClose = true;
            reward.Show();
            Close();
        }, "BtnSelect_DialogSelectWeapon");
    }

    public void OnNoThankClick()
    {
        // UNKNOWN tells the caller that no weapon was chosen, so it gets an answer on this path
        // too.
        data?.actionWeaponSelected?.Invoke(WeaponDataType.UNKNOWN);
        Close();
    }

    protected override void Update()
    {
        // Works from the start, even while the refusal button is still hidden.
        if (BackKey()) OnNoThankClick();
    }
}
