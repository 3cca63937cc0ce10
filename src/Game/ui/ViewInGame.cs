using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The overlay of a running match: the move hint, enemies left, and a cheer when the player kills.</summary>
public class ViewInGame : BaseBehaviour
{
    public enum CheersEnum { GOOD = 0, GREAT = 1, PERFECT = 2, DOUBLE = 3, MULTI = 4, ULTRA = 5 }

    public GameObject[] cheerObs = [];
    public ESound[] cheerSounds = [];
    public GameObject? moveTip;
    public Image? progressNumEnemy;
    public Text? textNumEnemy;
    public bool playCheer;
    /// <summary>The round clock and scoreboard of online rounds; hidden in single play.</summary>
    public ViewRoomHud? roomHud;
    /// <summary>
    /// Starts at a value no real count has, so the first update is written even when it is 0; after
    /// that the text is rebuilt only on a change.
    /// </summary>
    private int _shownEnemies = int.MinValue;

    public virtual void ShowViewInGame() => moveTip?.SetActive(true);

    public virtual void HideMoveTip()
    {
        if (moveTip != null && moveTip.activeSelf) moveTip.SetActive(false);
    }

    public virtual void UpdateNumEnemy(int num, int total)
    {
        if (progressNumEnemy != null) progressNumEnemy.fillAmount = total == 0 ? 0f : num / (float)total;
        if (textNumEnemy != null && num != _shownEnemies)
        {
            // A new match's count appears as it is; a kill's count pops.
            bool kill = _shownEnemies != int.MinValue && num < _shownEnemies;
            _shownEnemies = num;
            textNumEnemy.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (kill) UiPop.Pop(textNumEnemy.transform);
        }
    }

    public virtual void PlayerKillEnemy(int numKill)
    {
        if (numKill <= 0) return;
        var cheer = numKill switch
        {
            1 => (CheersEnum)AppUtils.UiRandom.Int(0, 2),
            2 => CheersEnum.DOUBLE,
            3 => CheersEnum.MULTI,
            _ => CheersEnum.ULTRA,
        };
        PlayCheers(cheer);
    }

    public virtual void PlayCheers(CheersEnum cheers)
    {
        int i = (int)cheers;
        // The number indexes both arrays, so a cheer that lacks either an object or a sound is
        // skipped entirely.
        if (i < 0 || i >= cheerObs.Length || i >= cheerSounds.Length) return;
        SoundManager.PlaySound(cheerSounds[i]);
        // The sound has already played, so a cheer that arrives during another is heard but not
        // shown.
        if (playCheer) return;
        playCheer = true;
        var ob = cheerObs[i];
        ob.SetActive(true);
        var tw = gameObject.World!.Tweens;
        // Grows for 0.15 seconds and settles for 0.05; the last tween, from full size to full
        // size, only holds the cheer for 0.5 seconds before it is hidden.
        tw.ScaleTo(ob.transform, new Vector3(1.1f), 0.15f, Ease.Linear, () =>
            tw.ScaleTo(ob.transform, Vector3.One, 0.05f, Ease.Linear, () =>
                tw.ScaleTo(ob.transform, Vector3.One, 0.5f, Ease.Linear, () =>
                {
                    ob.SetActive(false);
                    playCheer = false;
                })));
    }

    protected override void OnDisable()
    {
        // A cheer cut short by the view hiding must not block the next one.
        base.OnDisable();
        if (!playCheer) return;
        playCheer = false;
        // Which cheer was showing is not stored, so the whole array is switched off.
        foreach (var ob in cheerObs) if (ob.Alive()) ob.SetActive(false);
    }
}
