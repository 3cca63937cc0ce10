using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The player's character: steered by the stick (or the keyboard), strikes on release, registers itself
/// as the game's player, ends the match when it dies, credits coins and follows skin and weapon changes.
/// </summary>
public class SurvialPlayer : SurvialCharacter
{
    protected override void Awake()
    {
        base.Awake();
        isPlayer = true;
        InitBody((int)GameManager.data.characterEquiped);
        GameManager.player = this;
    }

    protected override void Start()
    {
        base.Start();
        Rotate(-Vector3.UnitZ);
    }

    protected override void Update()
    {
        base.Update();
        if (state == SurvialCharacterState.WIN)
        {
            rigidbody.velocity = Vector3.Zero;
            rigidbody.angularVelocity = Vector3.Zero;
        }
        var p = GameManager.player;
        if (!p.Alive()) return;
        // W A S D or the arrow keys run; letting go of the direction (or Space) strikes.
        if (Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow)) p!.TouchDrag(new Vector3(-1, 0, 0));
        else if (Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow)) p!.TouchDrag(new Vector3(1, 0, 0));
        else if (Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow)) p!.TouchDrag(new Vector3(0, 0, 1));
        else if (Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow)) p!.TouchDrag(new Vector3(0, 0, -1));
        else if (Input.GetKey(Key.Space) || Input.GetKeyUp(Key.A) || Input.GetKeyUp(Key.D)
                 || Input.GetKeyUp(Key.W) || Input.GetKeyUp(Key.S) || Input.GetKeyUp(Key.LeftArrow)
                 || Input.GetKeyUp(Key.RightArrow) || Input.GetKeyUp(Key.UpArrow) || Input.GetKeyUp(Key.DownArrow)) p!.TouchStop();
    }

    private bool CanAct => MatchState == GameState.PLAY
                           && (state == SurvialCharacterState.IDLE || state == SurvialCharacterState.RUN);

    /// <summary>Runs in the stick's direction; ignored while striking.</summary>
    public virtual void TouchDrag(Vector3 direct)
    {
        if (CanAct) Move(direct);
    }

    /// <summary>Lifting the finger strikes; the character keeps its speed and slows by damping.</summary>
    public virtual void TouchStop()
    {
        if (CanAct) Attack();
    }

    public override int HitByWeapon(bool byPlayer)
    {
        if (state == SurvialCharacterState.DIE || inShield) return 0;
        GameManager.diePos = transform.position;
        GameManager.diePoint = point;
        Die();
        if (GameManager.game.Alive()) GameManager.game!.GameOver();
        return point;
    }

    public override void EatCoin(int dCoin)
    {
        GameManager.data.UpdateCoin(dCoin);
        if (GameManager.game.Alive()) GameManager.game!.CollectCoin(dCoin);
    }

    protected override void OnPlayerKill(int numKill)
    {
        var g = GameManager.game;
        if (g.Alive() && g!.viewInGame.Alive()) g.viewInGame!.PlayerKillEnemy(numKill);
    }

    public void PlayerWin()
    {
        rigidbody.velocity = Vector3.Zero;
        rigidbody.angularVelocity = Vector3.Zero;
        ChangeState(SurvialCharacterState.WIN);
    }

    public void Revive()
    {
        weapon.gameObject.SetActive(true);
        StartShield(timeShield);
    }

    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChangeEvent(GameStateChangeEvent e)
    {
        if (e.oldState == GameState.READY && e.newState == GameState.PLAY)
        {
            weapon.gameObject.SetActive(true);
            StartShield(timeShield);
        }
    }

    [HandlesEvent(EventConstant.CHANGE_CHARACTER)]
    public void OnChangeCharacterEvent(ChangeCharacterEvent e) => InitBody((int)e.characterType);

    [HandlesEvent(EventConstant.CHANGE_WEAPON)]
    public void OnChangeWeaponEvent(ChangeWeaponEvent e) => InitWeapon((int)e.weaponType);
}
