using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The overlay that stays around the arena: level and coins, the settings button, and a developer
/// panel that the third tap on the level badge reveals where the deployer has switched it on.
/// </summary>
public class ViewCommon : BaseBehaviour
{
    public Text? textLevel, textCoin;
    public Button? btnSetting, btnTest;
    public GameObject? viewTest;
    public Button? btnResetAll, btnNextLevel, btnPrevLevel, btnNext10Level, btnPrev10Level, btnMusic, btnPrevWeapon, btnNextWeapon,
        btnZoomIn, btnZoomOut, btnBanner, btnInterstitial, btnRewarded, btnNextChar, btnHideView, btnFreeAds;
    public GameObject? parentView;
    public int numTest;
    public bool hideView;
    // Coins earned in an online round and not yet granted: shown on top of the balance, never stored by this view.
    private int _pendingCoins;
    // Online, the badge names the mode, not the stored level: the room plays the server's level.
    private bool _online;

    protected override void Start()
    {
        base.Start();
        Reload();
        Bind(btnSetting, () => new DialogSetting().Show());
        Bind(btnTest, OnTestClick);
        Bind(btnResetAll, GameManager.Reset);
        Bind(btnMusic, () => SoundManager.SetOnMusic(!SoundManager.onMusic));
        Bind(btnZoomIn, () => Zoom(-1));
        Bind(btnZoomOut, () => Zoom(1));
        Bind(btnPrevWeapon, () => StepWeapon(-1));
        Bind(btnNextWeapon, () => StepWeapon(1));
        Bind(btnNextChar, NextCharacter);
        Bind(btnNextLevel, () => ChangeLevel(1));
        Bind(btnPrevLevel, () => ChangeLevel(-1));
        Bind(btnNext10Level, () => ChangeLevel(10));
        Bind(btnPrev10Level, () => ChangeLevel(-10));
        Bind(btnBanner, AdsManager.ShowBanner);
        Bind(btnInterstitial, () => AdsManager.ShowInterstitial("other"));
        Bind(btnRewarded, () => AdsManager.ShowRewarded(ok => AppUtils.Log(ok ? "Reward success" : "Reward fail"), ""));
        Bind(btnHideView, HideViews);
        Bind(btnFreeAds, () => Constant.FREE_ADS = true);
    }

    /// <summary>
    /// A button that the layout leaves out is null and is skipped, so no binding in Start needs its
    /// own check.
    /// </summary>
    private static void Bind(Button? b, Action a) => b?.onClick.AddListener(a);

    public virtual void Reload()
    {
        var d = GameManager.data;
        if (d == null) return;
        if (textCoin != null) textCoin.text = AppUtils.FormatSortNumber(d.coin + _pendingCoins);
        if (textLevel != null) textLevel.text = _online ? "Online" : "Level " + AppUtils.FormatNumber(LevelShown(d));
    }

    /// <summary>
    /// The level the arena plays: the stored one, unless --level chose another for this run, the list is
    /// shorter than the progress, or the line is skipped; the badge names what the player is playing.
    /// </summary>
    private static int LevelShown(DataSave d)
    {
        if (GameManager.GetMaxLevel() == 0) return d.levelPlay;
        int played = GameManager.PlayableLevel(SurvialController.LevelToPlay());
        return played > 0 ? played : d.levelPlay;
    }

    [HandlesEvent(EventConstant.UPDATE_COIN)]
    public void OnUpdateCoin(UpdateCoinEvent e)
    {
        _ = e;
        var d = GameManager.data;
        if (d == null || textCoin == null) return;
        ShowCoins(d);
    }

    /// <summary>The badge says "Online" while a room is played, and the level again after.</summary>
    public void ShowOnline(bool online)
    {
        _online = online;
        Reload();
    }

    /// <summary>
    /// Coins an online round has earned so far, shown on top of the balance until the round's end grants them
    /// (set 0 before the grant reaches the balance, and the counter stands still).
    /// </summary>
    public void ShowPendingCoins(int coins)
    {
        if (coins == _pendingCoins) return;
        _pendingCoins = Math.Max(0, coins);
        var d = GameManager.data;
        if (d != null && textCoin != null) ShowCoins(d);
    }

    private void ShowCoins(DataSave d)
    {
        var text = AppUtils.FormatSortNumber(d.coin + _pendingCoins);
        if (text == textCoin!.text) return;
        textCoin.text = text;
        UiPop.Pop(textCoin.transform);
    }

    public void OnTestClick()
    {
        if (!DeployerSettings.DevPanel) return;
        numTest++;
        if (numTest >= 3 && viewTest != null) viewTest.SetActive(!viewTest.activeSelf);
    }

    private static void Zoom(int dir)
    {
        var cam = GameManager.game.Alive() ? GameManager.game.camera : null;
        if (cam == null) return;
        cam.offset = new System.Numerics.Vector3(cam.offset.X, cam.offset.Y + dir, cam.offset.Z - dir);
        AppUtils.Log("zoom: " + cam.offset);
    }

    private static void StepWeapon(int dir)
    {
        var d = GameManager.data;
        if (d == null) return;
        int w = ((int)d.weaponEquiped + dir + WeaponKinds.Count) % WeaponKinds.Count;
        if (w < 0) w += WeaponKinds.Count;
        var type = (WeaponDataType)w;
        d.SetWeaponEquiped(type);
        if (GameManager.player.Alive()) GameManager.player.InitWeapon(w);
        GameManager.weaponSelected = type;
    }

    private static void NextCharacter()
    {
        var d = GameManager.data;
        if (d == null) return;
        int c = ((int)d.characterEquiped + 1) % SkinKinds.Count;
        if (c < 0) c = 0;
        d.SetCharacterEquiped((SurvialCharacterType)c);
        if (GameManager.player.Alive()) GameManager.player.InitBody(c);
    }

    private static void ChangeLevel(int steps)
    {
        var d = GameManager.data;
        if (d == null) return;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            if (steps > 0) d.UpLevel(); else d.DownLevel();
        }
        if (GameManager.game.Alive()) GameManager.game.GameReady();
    }

    private void HideViews()
    {
        hideView = !hideView;
        if (parentView == null) return;
        // Hides by alpha and leaves the objects active. Passing true below includes inactive
        // children, so a panel that is closed now is also invisible if it opens later.
        var white = new Color(1, 1, 1, hideView ? 0 : 1);
        foreach (var img in parentView.GetComponentsInChildren<Image>(true)) img.color = white;
        foreach (var t in parentView.GetComponentsInChildren<Text>(true)) t.color = white;
    }
}
