using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The win screen: coins picked up, a multiplied reward for a video, then the go-on button.</summary>
public class ViewWin : BaseBehaviour
{
    public GameObject? title;
    /// <summary>The stars in the order they pop, the "Level N complete" line and the confetti (our additions).</summary>
    public GameObject[] stars = [];
    public Text? textLevelComplete;
    public UiConfetti? confetti;
    public const float FIRST_STAR = 0.25f, STAR_GAP = 0.22f;
    public Text? textCoinRewad, textCoinCollect;
    public Button? btnReward, btnCollect;
    public int rewardCoin;
    private ScheduleHandle _delayed;

    protected override void Awake()
    {
        base.Awake();
        btnReward?.onClick.AddListener(OnRewardClick);
        btnCollect?.onClick.AddListener(OnCollectClick);
    }

    private BaseButton? RewardFeedback => btnReward != null ? btnReward.GetComponent<BaseButton>() : null;

    public virtual void Show(int collectCoin, int rewardCoin)
    {
        SetRewardCoin(rewardCoin);
        if (textCoinRewad != null) textCoinRewad.text = "+" + AppUtils.FormatNumber(rewardCoin);
        if (textCoinCollect != null) textCoinCollect.text = AppUtils.FormatNumber(collectCoin);
        RewardFeedback?.SetEnable(true);
        btnCollect?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        var tw = gameObject.World!.Tweens;
        if (title != null)
        {
            title.transform.localScale = Vector3.Zero;
            tw.ScaleTo(title.transform, Vector3.One, 0.3f, Ease.OutBack);
        }
        // The stars pop one after another once the headline is up, each with a chime.
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            star.transform.localScale = Vector3.Zero;
            float at = FIRST_STAR + i * STAR_GAP;
            tw.ScaleTo(star.transform, Vector3.One, 0.35f, Ease.OutBack, delay: at);
            DelayToCallFunc(at, () => SoundManager.PlaySound(ESound.COLLECT_ITEM));
        }
        var game = GameManager.game;
        if (textLevelComplete != null && game.Alive()) textLevelComplete.text = "Level " + AppUtils.FormatNumber(game.levelPrepared) + " complete";
        confetti?.Burst();
        _delayed.Cancel();
        _delayed = DelayToCallFunc(1.5f, () =>
        {
            if (btnCollect == null) return;
            // Shown before it is shrunk: its press feedback takes the scale it has when it first wakes.
            btnCollect.gameObject.SetActive(true);
            btnCollect.transform.localScale = Vector3.Zero;
            tw.ScaleTo(btnCollect.transform, Vector3.One, 0.5f, Ease.OutBack);
        });
        if (RemoteConfig.CONFIG.showInterMode == 1) AdsManager.ShowInterstitial("Display_DialogWin");
    }

    /// <summary>
    /// The configured minimum is a floor for the payout: with a minimum of 50, a reward of 35 is
    /// stored as 50, and one of 80 stays 80.
    /// </summary>
    public void SetRewardCoin(int reward) => rewardCoin = Math.Max(reward, RemoteConfig.CONFIG.minRewardCoinWin);

    public void OnRewardClick()
    {
        // Disabled before the video is requested, to keep a second tap from claiming the reward
        // twice. Only a failed video enables it again here.
        RewardFeedback?.SetEnable(false);
        AdsManager.ShowRewarded(ok =>
        {
            if (ok)
            {
                GameManager.data?.UpdateCoin(rewardCoin);
                DataSave.Save(); // a granted reward is kept at once, not at the next save
                // GoToGameReady is handed over as the callback, so moving on is left to the reward
                // screen and this method does not call it.
                new GetReward(GoToGameReady, null).SetTypeCoin(rewardCoin).Show();
            }
            else
            {
                RewardFeedback?.SetEnable(true);
                AppUtils.Log("Reward fail");
                new Toast("Get rewarded fail", 0).Show();
            }
        }, "BtnReward_DialogWin");
    }

    public void OnCollectClick()
    {
        if (RemoteConfig.CONFIG.showInterMode == 0) AdsManager.ShowInterstitial("BtnCollect_DialogWin");
        GoToGameReady();
    }

    public void GoToGameReady()
    {
        if (AppUtils.NeedShowRate())
        {
            // The answer is ignored: rating and cancelling both lead on to Ready, so the game does
            // not get stuck behind the dialog.
            new DialogRate(_ => Ready()).Show();
            return;
        }
        Ready();
    }

    private static void Ready()
    {
        if (GameManager.game.Alive()) GameManager.game.GameReady();
    }
}
