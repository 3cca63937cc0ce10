using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A computer-driven character: wanders between random points of the arena, may chase what it senses
/// and may strike at characters within its weapon's reach. Its odds come from the level and grow with
/// its size, so bots that have killed become bolder.
/// </summary>
public class SurvialBot : SurvialCharacter, ICollisionHandler
{
    /// <summary>Candidate destinations per planning; the last one is taken unchecked.</summary>
    public const int MAX_CHECK_MOVE = 10;
    public const float STUCK_CHECK_PERIOD = 0.5f;
    public const float STUCK_DISTANCE = 0.5f;
    /// <summary>Below this a bot does not move at all.</summary>
    public const float MIN_MOVING_SPEED = 1e-4f;

    public float maxDistanceToMove = 100f;
    public AppRangeFloat delayMoveToStar = new(0f, 2f);
    public AppRangeFloat delayToAttackEnemy = new(0f, 0.1f);
    public int numCoin;
    public Template? coinPrefab;
    public float probAttackEnemy = 100f;
    public float probAttackPlayer = 100f;
    /// <summary>Layers that block a wander path.</summary>
    public int ignoreMove;
    public float probMoveToEnemy = 20f;
    public float probMoveToPlayer = 100f;
    public float probMoveToPickItem = 50f;
    public int numCheckMoveAble;
    public Vector3 lastPos;

    private ScheduleHandle _attackTimer, _movingTimer;
    /// <summary>
    /// Made once in Awake and reused, so scheduling a timer needs no new delegate each time.
    /// </summary>
    private Action? _delayedAttack, _rePlan, _stuckCheck, _starCheck;

    /// <summary>
    /// These four odds are percentages capped at 100, and the bonus already counts at scale 1. With
    /// a base of 20, a one-point bot gets 20 + 15 = 35, and a six-point bot, at scale 2, gets 20 +
    /// 30 = 50.
    /// </summary>
    public float GetProbAttackPlayer() => MathF.Min(probAttackPlayer + 15f * GetScale(), 100f);
    public float GetProbAttackEnemy() => MathF.Min(probAttackEnemy + 20f * GetScale(), 100f);
    public float GetProbMoveToPlayer() => MathF.Min(probMoveToPlayer + 10f * GetScale(), 100f);
    public float GetProbMoveToEnemy() => MathF.Min(probMoveToEnemy + 20f * GetScale(), 100f);

    private bool Dead => state == SurvialCharacterState.DIE;

    /// <summary>
    /// Copies the level's settings over the field defaults and draws this bot's own base speed from
    /// the level's range.
    /// </summary>
    public void Init(MapEnemy mapEnemy)
    {
        probAttackEnemy = mapEnemy.probKillEnemy;
        probAttackPlayer = mapEnemy.probKillPlayer;
        probMoveToEnemy = mapEnemy.probMoveToEnemy;
        probMoveToPlayer = mapEnemy.probMoveToPlayer;
        probMoveToPickItem = mapEnemy.probMoveToPickItem;
        delayToAttackEnemy = new AppRangeFloat(mapEnemy.minDelayToAttack, mapEnemy.maxDelayToAttack);
        speed = AppUtils.RandomFloat(mapEnemy.minSpeed, mapEnemy.maxSpeed);
    }

    protected override void Awake()
    {
        base.Awake();
        _delayedAttack = DelayedAttack;
        _rePlan = RePlan;
        _stuckCheck = StuckCheck;
        _starCheck = BotCheckToMove;
        InitBody(AppUtils.RandomInt(0, (int)SurvialCharacterType.NUM - 1));
    }

    protected override void Start()
    {
        base.Start();
        lastPos = transform.position;
        Invoke(_stuckCheck!, STUCK_CHECK_PERIOD);
        Rotate(new Vector3(AppUtils.RandomFloat(-1f, 1f), 0f, AppUtils.RandomFloat(-1f, 1f)));
        var g = GameManager.game;
        if (g.Alive() && g.viewRada.Alive()) g.viewRada!.CreateArrow(this);
    }

    /// <summary>
    /// Does not call the base version, because a bot also keeps moving in the OVER state. Velocity
    /// has to be renewed here each frame while running, since MoveToPos only sets the direction. A
    /// fall goes through HitByWeapon, so it scores as a death but waits until a running shield
    /// ends.
    /// </summary>
    protected override void Update()
    {
        DampUnsteered(Time.deltaTime);
        var s = MatchState;
        if (s != GameState.PLAY && s != GameState.OVER) return;
        rigidbody.angularVelocity = Vector3.Zero;
        if (moveDirect != Vector3.Zero) Rotate(moveDirect);
        if (state == SurvialCharacterState.RUN) Move(moveDirect);
        if (transform.position.Y < FALL_DEATH_HEIGHT) HitByWeapon(false);
    }

    /// <summary>Plans a new wander destination: up to ten random points, the first reachable one wins.</summary>
    public void MoveOneStep()
    {
        if (Dead) return;
        while (true)
        {
            var p = GetNewPos();
            // Holds the count before this try, so k runs from 0 to 9 after a reset and the tenth
            // point is accepted without a check. That bounds the loop even where no point is
            // reachable. Only RePlan resets the counter, so plan through it to get all ten tries.
            int k = numCheckMoveAble;
            numCheckMoveAble++;
            if (k >= MAX_CHECK_MOVE - 1 || CheckMoveAble(p))
            {
                MoveToPos(p);
                return;
            }
        }
    }

    public void MoveToPos(Vector3 newPos)
    {
        ChangeState(SurvialCharacterState.RUN);
        var pos = transform.position;
        moveDirect = newPos - pos;
        _movingTimer.Cancel();
        float sp = GetSpeed();
        // A bot the level gives no speed stands where it is; planning again each frame would change nothing.
        if (sp <= MIN_MOVING_SPEED) return;
        _movingTimer = Invoke(_rePlan!, Vector3.Distance(newPos, pos) / sp);
    }

    /// <summary>Near enough, and no wall or obstacle on the straight line to it.</summary>
    public bool CheckMoveAble(Vector3 newPos)
    {
        var pos = transform.position;
        if (Vector3.Distance(newPos, pos) > maxDistanceToMove) return false;
        // Raised a little so the line runs above the ground rather than along its surface.
        var lift = new Vector3(0, 0.5f, 0);
        return !Physics.Linecast(pos + lift, newPos + lift, ignoreMove);
    }

    public Vector3 GetNewPos()
    {
        var g = GameManager.game;
        if (!g.Alive() || !g.map.Alive()) return Vector3.Zero;
        var p = g.map.GetPosInMap();
        return new Vector3(p.X, transform.position.Y, p.Z);
    }

    public void BotCheckToMove() => RePlan();

    private void RePlan()
    {
        if (Dead) return;
        numCheckMoveAble = 0;
        MoveOneStep();
    }

    private void StuckCheck()
    {
        var s = MatchState;
        if ((s == GameState.PLAY || s == GameState.OVER) && state == SurvialCharacterState.RUN && GetSpeed() > MIN_MOVING_SPEED)
        {
            var pos = transform.position;
            if (Vector3.Distance(pos, lastPos) < STUCK_DISTANCE) RePlan();
            else lastPos = pos;
        }
        if (!Dead) Invoke(_stuckCheck!, STUCK_CHECK_PERIOD);
    }

    /// <summary>Something came into the sensing volume: maybe chase it.</summary>
    public void DetectSomething(GameObject ob)
    {
        bool go;
        switch (ob.tag)
        {
            case Tags.BOT: go = AppUtils.Prob(GetProbMoveToEnemy()); break;
            case Tags.PLAYER: go = AppUtils.Prob(GetProbMoveToPlayer()); break;
            case Tags.PICK_ITEM:
                // Items are chased only while the bot carries the HAMMER, whatever the odds say.
                go = AppUtils.Prob(probMoveToPickItem) && weaponEquiped == (int)WeaponDataType.HAMMER;
                break;
            default: return;
        }
        if (!go) return;
        var p = ob.transform.position;
        MoveToPos(new Vector3(p.X, transform.position.Y, p.Z));
    }

    /// <summary>A character entered the weapon's reach: maybe strike after the reaction delay.</summary>
    public override void DetectEnemy(SurvialCharacter other)
    {
        if (MatchState != GameState.PLAY) return;
        if (state != SurvialCharacterState.IDLE && state != SurvialCharacterState.RUN) return;
        if (other.inShield || IsAliance(other)) return;
        float odds = other.isPlayer ? GetProbAttackPlayer() : GetProbAttackEnemy();
        if (!AppUtils.Prob(odds)) return;
        ChangeState(SurvialCharacterState.BEGIN_ATTACK);
        // A soft warning the player can react to; it changes nothing in the match.
        if (other.isPlayer) SoundManager.PlaySound(ESound.BOT_WINDUP);
        _attackTimer.Cancel();
        _attackTimer = Invoke(_delayedAttack!, delayToAttackEnemy.Random());
    }

    private void DelayedAttack()
    {
        // The bot may have been killed during the reaction delay.
        if (!Dead) Attack();
    }

    public override int HitByWeapon(bool byPlayer)
    {
        if (Dead || inShield) return 0;
        Die();
        ExplosiveCoin();
        var g = GameManager.game;
        if (g.Alive()) g.KillOneEnemy();
        return point;
    }

    public void ExplosiveCoin()
    {
        if (coinPrefab == null) return;
        var at = transform.position + Vector3.UnitY;
        for (int i = 0; i < numCoin; i++)
        {
            SurvialCoin.Throw(coinPrefab, transform.parent, at);
        }
    }

    /// <summary>
    /// Called when the reload time is over; the bot sets off again instead of standing idle.
    /// </summary>
    public override void AttackFinish() => RePlan();

    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChangeEvent(GameStateChangeEvent e)
    {
        if (e.newState == GameState.PAUSE) ChangeState(SurvialCharacterState.NON, forceChange: true);
        if (e.oldState == GameState.READY && e.newState == GameState.PLAY)
        {
            // Awake hid the weapon, so it is shown when the match first starts, together with the
            // opening shield.
            weapon.gameObject.SetActive(true);
            StartShield(timeShield);
        }
        // Also runs on resuming from a pause, where the new plan takes the bot out of NON and back
        // to RUN.
        if (e.newState == GameState.PLAY) RePlan();
    }

    /// <summary>
    /// Each bot waits its own random time and then plans an ordinary wander destination; the
    /// event's content is not used.
    /// </summary>
    [HandlesEvent(EventConstant.STAR_DISPLAY)]
    public void OnEventStarDisplay(StarDisplayEvent e) => Invoke(_starCheck!, delayMoveToStar.Random());

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        var t = collision.gameObject.tag;
        if (t == Tags.WALL || t == Tags.OBSTACLE) RePlan();
    }
}
