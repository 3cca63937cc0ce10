using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// What the player's character and the bots share: the state machine that also picks the animation,
/// running at a speed that grows with the points, growing with the points, the timed shield and
/// speed-up, striking with the carried weapon, dying, and the skin and weapon model shown.
/// </summary>
public class SurvialCharacter : BaseBehaviour
{
    /// <summary>Characters that fall this far below the arena are dead.</summary>
    public const float FALL_DEATH_HEIGHT = -100f;

    public int id;
    public Rigidbody rigidbody = null!;
    public CapsuleCollider collider = null!;
    public float speed = 5f;
    public float upSpeedExtra = 1f;
    public int aliance;
    public SurvialWeapon weapon = null!;
    public SurvialCharacterState state = SurvialCharacterState.IDLE;
    public ParticleEffect? fxDead, fxRun, fxRunUpSpeed;
    /// <summary>The shield bubble; its animation state is "FxShield".</summary>
    public Animator? fxShield;
    public bool isPlayer;

    /// <summary>The player's character this machine shows: the camera, the HUD and the sound follow it alone.</summary>
    public bool IsLocalPlayer => isPlayer && ReferenceEquals(GameManager.player, this);
    public float timeShield = 2f;
    public float timeShieldPick = 5f;
    public float timeUpSpeedPick = 5f;
    public int weaponEquiped;
    public SurvialCharacterBody characterBody = null!;
    public SurvialWeaponFx? weaponFx;
    public GameObject body = null!;
    public int point = 1;
    public Vector3 moveDirect;
    public bool inShield, inUpSpeed;
    /// <summary>Whose strike killed this character (null: none yet, or it fell). Its points come later, when the strike ends.</summary>
    public SurvialCharacter? killedBy;

    /// <summary>
    /// One handle per timed effect, so restarting one does not disturb the others.
    /// </summary>
    private ScheduleHandle _attackHandler, _shieldTimer, _upSpeedTimer;
    // Made once so timers and strike reports allocate nothing while playing.
    private Action? _attackTimeUp, _shieldOff, _upSpeedOff, _destroyLater;
    private Action<int, int>? _attackResponse;

    /// <summary>The match state, NON when there is no arena controller.</summary>
    protected static GameState MatchState
    {
        get
        {
            var g = GameManager.game;
            return g.Alive() ? g.state : GameState.NON;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        id = GenId.Get();
        _attackTimeUp = OnAttackTimeUp;
        _shieldOff = ShieldOff;
        _upSpeedOff = UpSpeedOff;
        _destroyLater = Destroy;
        _attackResponse = OnAttackResponse;
        // The weapon object stays hidden until other code shows it, as the bot does when the match
        // starts.
        if (weapon != null) weapon.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        ChangeState(SurvialCharacterState.IDLE);
        int first;
        if (isPlayer)
        {
            first = (int)GameManager.weaponSelected;
            // A selection of -1 falls back to the weapon stored in the player's data.
            if (first == -1) first = (int)GameManager.data.weaponEquiped;
        }
        else first = (int)GameManager.GetWeaponRandom();
        InitWeapon(first);
    }

    protected override void Update()
    {
        DampUnsteered(Time.deltaTime);
        if (MatchState != GameState.PLAY) return;
        rigidbody.angularVelocity = Vector3.Zero;
        if (moveDirect != Vector3.Zero) Rotate(moveDirect);
        if (transform.position.Y < FALL_DEATH_HEIGHT) HitByWeapon(false);
    }

    /// <summary>Horizontal damping per second of a character nobody steers (falls are not slowed).</summary>
    public float slideDamping = 6f;

    /// <summary>A character that is not running glides to a stop; running renews the velocity every frame.</summary>
    protected void DampUnsteered(float dt)
    {
        if (state == SurvialCharacterState.RUN || rigidbody.isKinematic) return;
        var v = rigidbody.velocity;
        if (v.X == 0 && v.Z == 0) return;
        // Exponential decay makes the slowdown independent of frame rate: with damping 6, about 55
        // percent of the speed is left after 0.1 seconds, however many frames that took.
        float k = MathF.Exp(-slideDamping * dt);
        rigidbody.velocity = new Vector3(v.X * k, v.Y, v.Z * k);
    }

    public virtual void EatCoin(int dCoin) { }

    public virtual void DetectEnemy(SurvialCharacter other) { }

    /// <summary>Kills this character; returns the points the killer gains (0 when dead already or shielded).</summary>
    public virtual int HitByWeapon(bool byPlayer)
    {
        if (state == SurvialCharacterState.DIE || inShield) return 0;
        Die();
        return point;
    }

    /// <summary>
    /// An alliance number of 0 means no side, so two characters that both have 0 are still enemies.
    /// </summary>
    public virtual bool IsAliance(SurvialCharacter other) => aliance > 0 && other.aliance > 0 && aliance == other.aliance;

    public virtual bool IsSameId(SurvialCharacter other) => id == other.id;

    public virtual void Jump() { }

    public virtual void AttackFinish() => ChangeState(SurvialCharacterState.IDLE);

    /// <summary>Removes the character from the arena.</summary>
    public virtual void Destroy() => Destroy(gameObject);

    public void InitBody(int bodyType)
    {
        characterBody.Init(bodyType);
        // The new body has to be given the carried weapon again, which also restarts the matching
        // animation.
        InitWeapon(weaponEquiped);
    }

    /// <summary>
    /// Makes, hidden, what carrying any weapon of the catalogue needs (its areas, its effect, its model in
    /// the shown skin's hand), and the settings of its skin's death burst, so that a pick-up, a swap or a
    /// death during play builds nothing. Called at level load.
    /// </summary>
    public void PrepareWeapons()
    {
        var list = RemoteConfig.CONFIG.weaponConfig.listWeapon;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            var data = list[i];
            if (data == null) continue;
            weapon?.Prepare(data);
            weaponFx?.Prepare((int)data.type);
        }
        characterBody.PrepareWeapons();
        FxArt.DeathBurstOf(characterBody.type); // its skin's burst, shared and made once
    }

    public void InitWeapon(int type)
    {
        weaponEquiped = type;
        var data = RemoteConfig.CONFIG.weaponConfig.GetWeaponData(type);
        if (data != null && weapon != null) weapon.InitWeapon(this, data, GetScale());
        characterBody.InitWeapon(type);
        weaponFx?.Prepare(type);
        ChangeState(state, forceChange: true);
    }

    public void Move(Vector3 direct)
    {
        var s = MatchState;
        if (s != GameState.PLAY && s != GameState.OVER) return;
        ChangeState(SurvialCharacterState.RUN);
        moveDirect = direct;
        var flat = direct;
        float len = flat.Length();
        // Normalised so that the length of the direction has no effect on speed; a near-zero
        // direction gives no horizontal movement.
        var n = len > 1e-6f ? flat / len : Vector3.Zero;
        float sp = GetSpeed();
        // The vertical speed is kept, so running does not cancel a fall.
        rigidbody.velocity = new Vector3(n.X * sp, rigidbody.velocity.Y, n.Z * sp);
    }

    /// <summary>Turns the character so that it faces <paramref name="direct"/> on the ground.</summary>
    public void Rotate(Vector3 direct)
    {
        var flat = new Vector3(direct.X, 0, direct.Z);
        // Without a horizontal part there is no heading to face, so the present rotation stays.
        if (flat.LengthSquared() < 1e-10f) return;
        transform.rotation = MathX.LookRotation(flat, Vector3.UnitY);
    }

    public void Attack()
    {
        // Forced so that a strike begun while still in ATTACK plays its animation again.
        ChangeState(SurvialCharacterState.ATTACK, forceChange: true);
        weaponFx?.PlayFx(weaponEquiped);
        // Stops the previous strike's timer from ending this one early.
        _attackHandler.Cancel();
        weapon.Attack(_attackResponse!);
        float reload = weapon.data?.timeReload ?? 0.5f;
        _attackHandler = Invoke(_attackTimeUp!, reload);
    }

    private void OnAttackTimeUp()
    {
        // If the character has run, died or been paused since the strike, the state has changed
        // and the strike is no longer its business to finish.
        if (state == SurvialCharacterState.ATTACK) AttackFinish();
    }

    private void OnAttackResponse(int numKill, int pointAttack)
    {
        // Points from a strike make the character grow at once; a strike that earned none skips
        // the resizing.
        if (pointAttack > 0) UpdatePoint(pointAttack);
        if (isPlayer) OnPlayerKill(numKill);
    }

    /// <summary>A player's kills count for its slot; the local player's are cheered by the in-game view.</summary>
    protected virtual void OnPlayerKill(int numKill) { }

    public void UpdatePoint(int dPoint)
    {
        point += dPoint;
        weapon.SetScale(GetScale());
        ReloadScale();
    }

    public void SetPoint(int p)
    {
        point = p;
        weapon.SetScale(GetScale());
        ReloadScale();
    }

    public void ReloadScale()
    {
        float s = GetScale();
        // Growing overshoots a little and settles, so a kill's gain shows as it happens.
        bool grows = s > body.transform.localScale.X + 1e-4f;
        gameObject.World?.Tweens.ScaleTo(body.transform, new Vector3(s, s, s), grows ? 0.45f : 0.5f, grows ? Ease.OutBack : Ease.OutQuad);
        collider.radius = 0.5f * s;
        collider.height = 1f * s;
        collider.center = new Vector3(0, 0.5f * s, 0);
        if (IsLocalPlayer)
        {
            var cam = GameManager.game.Alive() ? GameManager.game.camera : null;
            if (cam.Alive()) cam.SetFar(point);
        }
    }

    /// <summary>1 at one point, growing by 1 every 5 points up to 5.</summary>
    public float GetScale() => ScaleOf(point);

    /// <summary>
    /// Growth is gradual: 3 points give 1.4, 6 give 2, and from 21 points on the result stays at 5.
    /// </summary>
    public static float ScaleOf(int point) => MathF.Min(1f + (point - 1) / 5f, 5f);

    /// <summary>
    /// Each extra unit of scale adds 40 percent of the base speed, so base 5 gives 7 at scale 2 and
    /// 13 at scale 5. The speed-up is added afterwards and does not grow with size.
    /// </summary>
    public float GetSpeed() => speed * (1f + (GetScale() - 1f) * 0.4f) + (inUpSpeed ? upSpeedExtra : 0f);

    public void Die()
    {
        if (state == SurvialCharacterState.DIE) return;
        ChangeState(SurvialCharacterState.DIE);
        if (weapon != null) weapon.gameObject.SetActive(false);
        rigidbody.useGravity = false;
        rigidbody.isKinematic = true;
        rigidbody.velocity = Vector3.Zero;
        collider.enabled = false;
        weapon?.StopAttack();
        body.SetActive(false);
        if (fxShield != null) fxShield.gameObject.SetActive(false);
        if (fxDead != null)
        {
            // The burst is the victim's own colours, as big as the victim.
            float s = GetScale();
            fxDead.settings = FxArt.DeathBurstOf(characterBody.type);
            fxDead.transform.localScale = new Vector3(s, s, s);
            fxDead.sizeScale = s;
            fxDead.Play();
        }
        Invoke(_destroyLater!, 3.0f);
    }

    public void PickItem(SurvialPickItem item)
    {
        // Other item types change nothing here.
        switch (item.type)
        {
            case SurvialPickItemType.WEAPON: InitWeapon(item.weaponType); break;
            case SurvialPickItemType.SHIELD: StartShield(timeShieldPick); break;
            case SurvialPickItemType.UP_SPEED: StartUpSpeed(timeUpSpeedPick); break;
        }
    }

    /// <summary>Shield for <paramref name="t"/> seconds; a new shield replaces what is left of the old one.</summary>
    public void StartShield(float t)
    {
        inShield = true;
        if (fxShield != null)
        {
            fxShield.gameObject.SetActive(true);
            fxShield.Play("FxShield");
        }
        // Otherwise the old timer would end the new shield too early.
        _shieldTimer.Cancel();
        _shieldTimer = Invoke(_shieldOff!, t);
    }

    private void ShieldOff()
    {
        if (fxShield != null) fxShield.gameObject.SetActive(false);
        inShield = false;
    }

    public void StartUpSpeed(float t)
    {
        inUpSpeed = true;
        // ChangeState picks the dust only on entering RUN, so a character already running has to
        // be switched here, and back again in UpSpeedOff.
        if (state == SurvialCharacterState.RUN) SwapDust(fxRun, fxRunUpSpeed);
        _upSpeedTimer.Cancel();
        _upSpeedTimer = Invoke(_upSpeedOff!, t);
    }

    private void UpSpeedOff()
    {
        inUpSpeed = false;
        if (state == SurvialCharacterState.RUN) SwapDust(fxRunUpSpeed, fxRun);
    }

    private static void SwapDust(ParticleEffect? from, ParticleEffect? to)
    {
        from?.Stop();
        // Dust that is already emitting is left to run on instead of being restarted.
        if (to != null && !to.isEmitting) to.Play();
    }

    public void ChangeState(SurvialCharacterState newState, bool forceChange = false)
    {
        if (!forceChange && newState == state) return;
        state = newState;
        characterBody.OnAnim(true);
        var w = characterBody.CurrentWeaponItem;
        switch (newState)
        {
            case SurvialCharacterState.IDLE:
            case SurvialCharacterState.BEGIN_ATTACK: if (w != null) PlayAnim(w.animIdle); break;
            case SurvialCharacterState.RUN: if (w != null) PlayAnim(w.animRun); break;
            case SurvialCharacterState.ATTACK: if (w != null) PlayAnim(w.animAttack); break;
            case SurvialCharacterState.DIE: if (w != null) PlayAnim(w.animDie); break;
            case SurvialCharacterState.WIN: if (w != null) PlayAnim(w.animWin); break;
            case SurvialCharacterState.NON: characterBody.OnAnim(false); break;
        }
        if (newState == SurvialCharacterState.RUN)
        {
            var dust = inUpSpeed ? fxRunUpSpeed : fxRun;
            if (dust != null && !dust.isEmitting) dust.Play();
            if (IsLocalPlayer && !SoundManager.IsPlaySound(ESound.PLAYER_RUN)) SoundManager.PlaySound(ESound.PLAYER_RUN, true);
        }
        else
        {
            fxRun?.Stop();
            fxRunUpSpeed?.Stop();
            if (IsLocalPlayer) SoundManager.StopSound(ESound.PLAYER_RUN);
        }
    }

    public void PlayAnim(string name)
    {
        // A weapon item without a name for this state leaves the current animation as it is.
        if (!string.IsNullOrEmpty(name)) characterBody.PlayAnim(name);
    }
}
