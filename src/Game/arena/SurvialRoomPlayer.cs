using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A player's character in a room on the server: driven by the commands its client sends, never by this
/// machine's devices. Runs while steering, stands when not, and strikes when the strike counter moves on
/// (a strike that comes while it cannot act is spent). Its death does not end the match: the
/// room brings it back.
/// </summary>
public class SurvialRoomPlayer : SurvialCharacter
{
    /// <summary>The player's slot in the room (0 to 15).</summary>
    public int slot = -1;
    public int startWeapon;
    /// <summary>Coins of this life; the room adds them up.</summary>
    public int coins;
    protected override void Awake()
    {
        base.Awake();
        isPlayer = true;
    }

    protected override void Start()
    {
        base.Start();
        InitWeapon(startWeapon);
        if (MatchState == GameState.PLAY)
        {
            weapon.gameObject.SetActive(true);
            StartShield(timeShield);
        }
    }

    private bool CanAct => MatchState == GameState.PLAY
                           && (state == SurvialCharacterState.IDLE || state == SurvialCharacterState.RUN);

    /// <summary>One frame's command, with the strikes its counter has moved on since the last one.</summary>
    public void Apply(in NetCommand command, int strikes)
    {
        if (state == SurvialCharacterState.DIE) return;
        if (strikes > 0 && CanAct)
        {
            Attack();
            return;
        }
        if (command.steering)
        {
            if (CanAct) Move(command.Direction);
        }
        else if (state == SurvialCharacterState.RUN)
        {
            ChangeState(SurvialCharacterState.IDLE);
        }
    }

    public override int HitByWeapon(bool byPlayer)
    {
        if (state == SurvialCharacterState.DIE || inShield) return 0;
        Die();
        return point;
    }

    public override void EatCoin(int dCoin) => coins += dCoin;

    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChangeEvent(GameStateChangeEvent e)
    {
        if (e.oldState == GameState.READY && e.newState == GameState.PLAY)
        {
            weapon.gameObject.SetActive(true);
            StartShield(timeShield);
        }
    }
}
