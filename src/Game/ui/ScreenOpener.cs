using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Opens one screen by name once the ready screen is up (the --open option, for looking at screens).</summary>
public sealed class ScreenOpener : Behaviour
{
    public string screen = "";
    private bool _done;

    public static readonly string[] Names = ["shop", "shop-end", "skins", "bonus", "reward", "reward-skin", "reward-weapon", "weapon", "rate", "settings", "confirm", "toast", "win", "over", "video", "interstitial"];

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
        switch (name)
        {
            case "shop": new DialogShop((int)ShopTabViewType.COIN, null).Show(); return true;
            case "shop-end":
                // The coin page scrolled to its last line, once the dialog has laid its list out.
                new DialogShop((int)ShopTabViewType.COIN, null).Show();
                DialogShopPrefab.Instance.DelayToCallFunc(0.1f, () =>
                {
                    if (DialogShopPrefab.Instance.viewCoin?.GetComponent<ScrollRect>() is { } s) s.offset = s.maxOffset;
                });
                return true;
            case "skins": new DialogShop((int)ShopTabViewType.SKIN, null).Show(); return true;
            case "bonus": new DialogBonus().Show(); return true;
            case "reward": new GetReward(null, "Reward").SetTypeCoin(35).Show(); return true;
            case "reward-skin": new GetReward(null, "").SetTypeCharacter(SurvialCharacterType.GIRL2).Show(); return true;
            case "reward-weapon": new GetReward(null, "Rifle").SetTypeWeapon(WeaponDataType.RIFLE).Show(); return true;
            case "weapon": new DialogSelectWeapon([WeaponDataType.RIFLE, WeaponDataType.BAZOKA], null).Show(); return true;
            case "rate": new DialogRate(null).Show(); return true;
            case "settings": new DialogSetting().Show(); return true;
            case "confirm": new DialogConfirm("Start again from level 1?", null).Show(); return true;
            case "toast": new Toast("You get new character").Show(); return true;
            case "win":
                game.viewReady?.gameObject.SetActive(false);
                game.viewGameWin?.Show(7, 35);
                return true;
            case "over":
                game.viewReady?.gameObject.SetActive(false);
                game.viewGameOver?.Show();
                return true;
            case "video":
                AdsManager.ShowRewarded(ok => Log.Info("Video reward: " + ok), "");
                return true;
            case "interstitial":
                AdmobManager.Instance?.ShowInterstitialReward(null);
                return true;
            default:
                Log.Warn($"No screen called '{name}'; try one of: {string.Join(", ", Names)}.");
                return false;
        }
    }
}
