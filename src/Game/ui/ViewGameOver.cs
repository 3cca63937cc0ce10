using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game-over screen: a revive (free on early levels, for a video later), then a give-up button.</summary>
public class ViewGameOver : BaseBehaviour
{
    public GameObject? title;
    public Button? btnRevive, btnFreeRevive, btnNothank;
    /// <summary>Names who knocked the player out (our addition).</summary>
    public Text? killerText;
    private ScheduleHandle _delayed;

    protected override void Awake()
    {
        base.Awake();
        btnRevive?.onClick.AddListener(OnReviveClick);
        btnFreeRevive?.onClick.AddListener(OnFreeReviveClick);
        btnNothank?.onClick.AddListener(OnNoThankClick);
    }

    public virtual void Show()
    {
        // The free revive eases the level being played, so it follows that level, not the stored progress.
        var game = GameManager.game;
        int level = game.Alive() ? game.LevelPlayed : GameManager.data?.levelPlay ?? int.MaxValue;
        bool free = level <= RemoteConfig.CONFIG.maxLevelToFreeRevive;
        btnFreeRevive?.gameObject.SetActive(free);
        btnRevive?.gameObject.SetActive(!free);
        if (killerText != null) killerText.text = KillerLine(GameManager.game.Alive() ? GameManager.game.feel : null);
        var tw = gameObject.World!.Tweens;
        if (title != null)
        {
            title.transform.localScale = Vector3.Zero;
            tw.ScaleTo(title.transform, Vector3.One, 0.3f, Ease.OutBack);
        }
        btnNothank?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        _delayed.Cancel();
        _delayed = DelayToCallFunc(1.5f, () =>
        {
            if (btnNothank == null) return;
            // Shown before it is shrunk: its press feedback takes the scale it has when it first wakes.
            btnNothank.gameObject.SetActive(true);
            btnNothank.transform.localScale = Vector3.Zero;
            tw.ScaleTo(btnNothank.transform, Vector3.One, 0.5f, Ease.OutBack);
        });
        if (RemoteConfig.CONFIG.showInterMode == 1) AdsManager.ShowInterstitial("Display_DialogGameOver");
    }

    /// <summary>"A BOT WITH HAMMER, 12 POINTS", or a fall when no strike did it.</summary>
    public static string KillerLine(MatchFeel? feel)
    {
        if (feel?.knockedOutBy is not { } who) return "A FALL";
        return feel.knockedOutByPoints > 0 ? who + ", " + feel.knockedOutByPoints + " POINTS" : who;
    }

    public void OnReviveClick()
    {
        AdsManager.ShowRewarded(ok =>
        {
            if (ok)
            {
                if (GameManager.game.Alive()) GameManager.game.RequestRevive();
            }
            else
            {
                AppUtils.Log("Revive fail");
                new Toast("Get rewarded fail", 0).Show();
            }
        }, "BtnRevive_DialogGameOver");
    }

    public void OnFreeReviveClick()
    {
        if (GameManager.game.Alive()) GameManager.game.RequestRevive();
        if (RemoteConfig.CONFIG.showInterMode == 0) AdsManager.ShowInterstitial("BtnFreeRevive_DialogGameOver");
    }

    public void OnNoThankClick()
    {
        if (GameManager.game.Alive()) GameManager.game.GameReady();
        if (RemoteConfig.CONFIG.showInterMode == 0) AdsManager.ShowInterstitial("BtnNoThank_DialogGameOver");
    }
}
