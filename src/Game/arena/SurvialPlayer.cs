using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A player's character: driven by its slot's commands (steering, and a strike for each one asked for),
/// it ends the match when it dies (single-player rules), credits coins and follows skin and weapon changes.
/// The local player's character registers itself as the game's player, which the camera, HUD and sound follow.
/// </summary>
public class SurvialPlayer : SurvialCharacter
{
    /// <summary>The player slot this character plays for; none outside an arena.</summary>
    public PlayerSlot? slot;

    protected override void Awake()
    {
        base.Awake();
        isPlayer = true;
        var g = GameManager.game;
        slot = g.Alive() ? g.TakeJoiningSlot() : null;
        bool local = slot == null || slot.index == g!.localSlot;
        if (slot != null)
        {
            slot.character = this;
            slot.SkipStrikes();
        }
        InitBody(local || slot!.skin < 0 ? (int)GameManager.data.characterEquiped : slot.skin);
        if (local) GameManager.player = this;
    }

    protected override void Start()
    {
        base.Start();
        if (slot is { weapon: >= 0 } s) InitWeapon(s.weapon);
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
        if (slot != null && ReferenceEquals(slot.character, this)) FollowCommand(slot);
    }

    /// <summary>This frame's command: a strike asked for strikes, else steering runs.</summary>
    private void FollowCommand(PlayerSlot s)
    {
        if (s.TakeStrike()) TouchStop();
        else if (s.command.steering) TouchDrag(s.command.Direction);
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
        var g = GameManager.game;
        bool endsMatch = !g.Alive() || g!.rules.PlayerDeathEndsMatch && IsLocalPlayer;
        if (endsMatch)
        {
            GameManager.diePos = transform.position;
            GameManager.diePoint = point;
        }
        Die();
        if (g.Alive())
        {
            if (endsMatch) g!.GameOver();
            else g!.rules.PlayerDied(g, this);
        }
        return point;
    }

    public override void EatCoin(int dCoin)
    {
        if (slot != null) slot.coins += dCoin;
        if (!IsLocalPlayer) return;
        var g = GameManager.game;
        if (!g.Alive() || g!.rules.CreditsCoins) GameManager.data.UpdateCoin(dCoin);
        if (g.Alive()) g!.CollectCoin(dCoin);
    }

    protected override void OnPlayerKill(int numKill)
    {
        if (slot != null) slot.kills += numKill;
        if (!IsLocalPlayer) return;
        var g = GameManager.game;
        if (g.Alive() && g.viewInGame.Alive()) g.viewInGame!.PlayerKillEnemy(numKill);
    }

    public void PlayerWin()
    {
        rigidbody.velocity = Vector3.Zero;
        rigidbody.angularVelocity = Vector3.Zero;
        ChangeState(SurvialCharacterState.WIN);
    }

    /// <summary>
    /// Called on the new player after SetPoint; a revive does not depend on the READY to PLAY event
    /// for its weapon and shield.
    /// </summary>
    public void Revive()
    {
        weapon.gameObject.SetActive(true);
        StartShield(timeShield);
    }

    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChangeEvent(GameStateChangeEvent e)
    {
        // Only the step from READY counts, so entering PLAY from another state grants no new
        // shield.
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
