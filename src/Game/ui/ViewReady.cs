using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The screen between matches: shop, skin and bonus buttons and the big tap-to-play area. Opens
/// the daily bonus by itself once a bonus waits, from the second level on.
/// </summary>
public class ViewReady : BaseBehaviour
{
    public Button? btnShop, btnRank, btnSkin, btnBonus, btnTapToPlay;
    public Animator? animator;
    public GameObject? warningBonus;
    public bool clickBonus;
    /// <summary>A slim bar shown while a level-bundle download runs (our layout's addition); play never waits for it.</summary>
    public GameObject? downloadBar;
    public Image? downloadFill;

    protected override void Awake()
    {
        base.Awake();
        btnShop?.onClick.AddListener(() => OpenShop(ShopTabViewType.COIN, "BtnShop_ViewRewady"));
        btnSkin?.onClick.AddListener(() => OpenShop(ShopTabViewType.SKIN, "BtnSkin_ViewRewady"));
        btnBonus?.onClick.AddListener(OnBonusClick);
        // The rank button's place plays online.
        btnRank?.onClick.AddListener(OnlineEntry.Open);
        btnTapToPlay?.onClick.AddListener(() =>
        {
            if (GameManager.game.Alive()) GameManager.game.TapToStartClick();
        });
    }

    private static void OpenShop(ShopTabViewType tab, string placement)
    {
        var common = GameManager.game.Alive() ? GameManager.game.viewCommon : null;
        common?.btnSetting?.gameObject.SetActive(false);
        new DialogShop((int)tab, _ => { if (common.Alive()) common.btnSetting?.gameObject.SetActive(true); }).Show();
        if (RemoteConfig.CONFIG.showInterMode == 0) AdsManager.ShowInterstitial(placement);
    }

    private void OnBonusClick()
    {
        clickBonus = true;
        warningBonus?.SetActive(false);
        new DialogBonus().Show();
        if (RemoteConfig.CONFIG.showInterMode == 0) AdsManager.ShowInterstitial("BtnBonus_ViewRewady");
    }

    public virtual void ShowView()
    {
        bool able = DialogBonusPrefab.GetBonusAble();
        warningBonus?.SetActive(!clickBonus && able);
        animator?.Play("ShowViewReady");
        var d = GameManager.data;
        if (d != null && d.levelPlay >= 2 && able && !clickBonus)
        {
            clickBonus = true;
            warningBonus?.SetActive(false);
            DelayToCallFunc(0.5f, () =>
            {
                // A tap on play within the wait starts the match; the calendar must not open over it.
                var g = GameManager.game;
                if (g.Alive() && (g.state != SurvialController.GameState.READY || g.noHandler))
                {
                    clickBonus = false; // it opens with the next ready screen instead
                    return;
                }
                new DialogBonus().Show();
            });
        }
    }

    protected override void Update()
    {
        if (downloadBar == null) return;
        float p = MyBaseScene.downloadProgress;
        bool on = p >= 0;
        if (downloadBar.activeSelf != on) downloadBar.SetActive(on);
        if (on && downloadFill != null) downloadFill.fillAmount = p;
    }

    public virtual void HideView() => animator?.Play("HideViewReady");

    /// <summary>Room left at the bottom for a banner advert, in canvas units.</summary>
    public virtual void SetBottomInset(float inset)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var o = rt.offsetMin;
        rt.offsetMin = new System.Numerics.Vector2(o.X, inset);
    }
}
