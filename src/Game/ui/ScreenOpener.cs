using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Opens one screen by name once the ready screen is up (the --open option, for looking at screens).</summary>
public sealed class ScreenOpener : Behaviour
{
    public string screen = "";
    private bool _done;

    /// <summary>One screen that can be opened by name: the view it shows (null for the arena's own views and the ads) and how.</summary>
    public sealed record Entry(string name, Type? view, Action<SurvialController> open);

    /// <summary>Every screen --open knows; the dialog tests walk the same list.</summary>
    public static readonly Entry[] Screens =
    [
        new("shop", typeof(DialogShopPrefab), _ => new DialogShop((int)ShopTabViewType.COIN, null).Show()),
        new("shop-end", typeof(DialogShopPrefab), _ =>
        {
            // The coin page scrolled to its last line, once the dialog has laid its list out.
            new DialogShop((int)ShopTabViewType.COIN, null).Show();
            DialogShopPrefab.Instance.DelayToCallFunc(0.1f, () =>
            {
                if (DialogShopPrefab.Instance.viewCoin?.GetComponent<ScrollRect>() is { } s) s.offset = s.maxOffset;
            });
        }),
        new("skins", typeof(DialogShopPrefab), _ => new DialogShop((int)ShopTabViewType.SKIN, null).Show()),
        new("bonus", typeof(DialogBonusPrefab), _ => new DialogBonus().Show()),
        new("reward", typeof(GetRewardPrefab), _ => new GetReward(null, "Reward").SetTypeCoin(35).Show()),
        new("reward-skin", typeof(GetRewardPrefab), _ => new GetReward(null, "").SetTypeCharacter(SurvialCharacterType.GIRL2).Show()),
        new("reward-weapon", typeof(GetRewardPrefab), _ => new GetReward(null, "Rifle").SetTypeWeapon(WeaponDataType.RIFLE).Show()),
        new("weapon", typeof(DialogSelectWeaponPrefab), _ => new DialogSelectWeapon([WeaponDataType.RIFLE, WeaponDataType.BAZOKA], null).Show()),
        new("rate", typeof(DialogRatePrefab), _ => new DialogRate(null).Show()),
        new("settings", typeof(DialogSettingPrefab), _ => new DialogSetting().Show()),
        new("confirm", typeof(DialogConfirmPrefab), _ => new DialogConfirm("Start again from level 1?", null).Show()),
        new("online", typeof(DialogPlayOnlinePrefab), _ => OnlineEntry.Open()),
        new("toast", typeof(ToastPrefab), _ => new Toast("You get new character").Show()),
        new("win", null, game =>
        {
            game.viewReady?.gameObject.SetActive(false);
            game.viewGameWin?.Show(7, 35);
        }),
        new("over", null, game =>
        {
            game.viewReady?.gameObject.SetActive(false);
            game.viewGameOver?.Show();
        }),
        new("video", null, _ => AdsManager.ShowRewarded(ok => Log.Info("Video reward: " + ok), "")),
        new("interstitial", null, _ => AdmobManager.Instance?.ShowInterstitialReward(null)),
    ];

    public static readonly string[] Names = Array.ConvertAll(Screens, e => e.name);

    protected override void Update()
    {
        if (_done) return;
        var game = GameManager.game;
        if (!game.Alive() || game.viewReady == null || !game.viewReady.gameObject.activeSelf) return;
        _done = true;
        Log.Info($"Opening screen '{screen}' at frame {Time.frameCount}");
        Open(screen, game);
    }

    public static bool Open(string name, SurvialController game)
    {
        foreach (var e in Screens)
        {
            if (e.name != name) continue;
            e.open(game);
            return true;
        }
        Log.Warn($"No screen called '{name}'; try one of: {string.Join(", ", Names)}.");
        return false;
    }
}
