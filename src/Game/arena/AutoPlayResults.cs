using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// How the autoplayer leaves the win and game-over screens: through their real buttons, as a person
/// would, choosing with the seeded random draw between the video offer and going on (win: the reward
/// video or NEXT; game over: the revive, free or for a video, or "No, thanks"). So long runs show the
/// rewarded and interstitial ads those buttons ask for, and report them.
/// </summary>
public sealed class AutoPlayResults
{
    /// <summary>Chance (percent) of taking the video offer of a result screen.</summary>
    public const float VIDEO_CHANCE = 50f;
    /// <summary>A result screen that has not let go by then (an ad that never closes) is left by preparing the level directly.</summary>
    public const float GIVE_UP_TIME = 30f;

    private float _time, _sinceAction;
    private bool _decided, _wantsVideo, _triedVideo;

    /// <summary>A new result: a new choice.</summary>
    public void Reset()
    {
        _time = _sinceAction = 0;
        _decided = _wantsVideo = _triedVideo = false;
    }

    /// <summary>One frame on a result screen; <paramref name="dt"/> is real time (a full-screen ad stops the game clock).</summary>
    public void Update(SurvialController game, float dt)
    {
        _time += dt;
        _sinceAction += dt;
        if (_sinceAction < ArenaAutoPlay.THINK_TIME) return;
        if (AdOverlayCloser.CloseWhenAllowed()) { _sinceAction = 0; return; }
        // A rating prompt after the reward, or another dialog, is turned down first.
        if (DialogDismisser.DismissOne()) { _sinceAction = 0; return; }
        if (GetRewardPrefab.IsAwake) return; // the reward closes itself and prepares the next level
        if (_time > GIVE_UP_TIME)
        {
            Log.Warn("Autoplayer: the result screen did not let go; preparing the level directly.");
            _time = -1000f;
            game.GameReady();
            return;
        }
        if (!_decided)
        {
            _decided = true;
            _wantsVideo = AppUtils.AutoPlayRandom.Prob(VIDEO_CHANCE);
        }
        bool acted = game.state == SurvialController.GameState.WIN ? OnWin(game.viewGameWin) : OnOver(game.viewGameOver);
        if (acted) _sinceAction = 0;
    }

    private bool OnWin(ViewWin? view)
    {
        if (view == null || !view.gameObject.activeInHierarchy) return false;
        if (_wantsVideo && !_triedVideo && Press(view.btnReward))
        {
            _triedVideo = true;
            return true;
        }
        return Press(view.btnCollect); // NEXT
    }

    private bool OnOver(ViewGameOver? view)
    {
        if (view == null || !view.gameObject.activeInHierarchy) return false;
        if (_wantsVideo && !_triedVideo)
        {
            if (Press(view.btnFreeRevive) || Press(view.btnRevive))
            {
                _triedVideo = true;
                return true;
            }
        }
        return Press(view.btnNothank);
    }

    /// <summary>Presses a button a person could press now: shown, grown to full size and usable.</summary>
    internal static bool Press(Button? b)
    {
        if (b == null || !b.isActiveAndEnabled || !b.gameObject.activeInHierarchy || !b.interactable) return false;
        if (b.transform.localScale.X < 0.95f) return false; // still popping in
        b.onClick.Invoke();
        return true;
    }
}

/// <summary>Closes a full-screen house ad in the window once its close control shows (headless ads end by themselves).</summary>
internal static class AdOverlayCloser
{
    public static bool CloseWhenAllowed()
    {
        var ad = GameObject.Find("HouseAd");
        if (ad == null) return false;
        var close = ad.transform.Find("Close");
        return close != null && AutoPlayResults.Press(close.gameObject.GetComponent<Button>());
    }
}
