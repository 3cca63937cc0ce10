using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A coin thrown up from a dead bot, a broken obstacle or a chest: it lands, hovers at
/// <see cref="HOVER_HEIGHT"/> and is collected by touch; only the player's character profits.
/// </summary>
public class SurvialCoin : BaseBehaviour
{
    public const float HOVER_HEIGHT = 2.5f;

    public float jumpForce = 15f;
    public float speedMoveToPlayer = 10f;
    public AppRangeFloat rangerVelocityXZ = new(-0.1f, 0.1f);
    public Rigidbody? rigidbody;
    public Collider? collider;
    public GameObject? body;
    public int numCoin = 1;
    public ParticleEffect? fxCollect;
    public Animator? anim;
    public bool moveToPlayer;
    public bool collectAble;

    private bool _collected;
    private Action? _becomeCollectable;

    protected override void Awake()
    {
        base.Awake();
        if (collider != null) collider.isTrigger = true;
        _becomeCollectable = () => collectAble = true;
        GameManager.game?.listCoin.Add(this);
    }

    public virtual void Explosive()
    {
        if (anim != null) anim.speed = AppUtils.RandomFloat(0.5f, 1f);
        if (rigidbody != null)
            rigidbody.velocity = new Vector3(rangerVelocityXZ.Random(), jumpForce, rangerVelocityXZ.Random());
        Invoke(_becomeCollectable!, 0.3f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        switch (go.tag)
        {
            case Tags.BOT:
            case Tags.PLAYER:
                if (collectAble) Collect(go.GetComponentInParent<SurvialCharacter>());
                break;
            case Tags.WALL:
                if (rigidbody != null) rigidbody.velocity = new Vector3(0, rigidbody.velocity.Y, 0);
                break;
            case Tags.PLATFORM:
                // The coin's shape reaches down to the ground from its hover height, so it overlaps the
                // ground right where it is thrown from; only a falling coin lands.
                if (moveToPlayer || _collected || (rigidbody != null && (rigidbody.isKinematic || rigidbody.velocity.Y > 0))) break;
                if (rigidbody != null)
                {
                    rigidbody.velocity = Vector3.Zero;
                    rigidbody.isKinematic = true;
                    rigidbody.useGravity = false;
                }
                var p = transform.position;
                transform.position = new Vector3(p.X, HOVER_HEIGHT, p.Z);
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var go = collision.gameObject;
        if (collectAble && (go.tag == Tags.BOT || go.tag == Tags.PLAYER)) Collect(go.GetComponentInParent<SurvialCharacter>());
    }

    /// <summary>Taken by a character: the player's gets the coins, a bot's touch only removes the coin.</summary>
    public virtual void Collect(SurvialCharacter? c)
    {
        if (_collected || !c.Alive() || c!.state == SurvialCharacterState.DIE) return;
        _collected = true;
        if (numCoin > 0) c.EatCoin(numCoin);
        fxCollect?.Play();
        if (rigidbody != null) rigidbody.isKinematic = true;
        if (collider != null) collider.enabled = false;
        body?.SetActive(false);
        moveToPlayer = false;
        GameManager.game?.listCoin.Remove(this);
        Destroy(gameObject, 2.0f);
        if (c.isPlayer) SoundManager.PlaySound(ESound.COIN);
    }

    /// <summary>Victory: the coin's worth goes to the player at once and the coin flies to it.</summary>
    public virtual void MoveToPlayer()
    {
        var player = GameManager.player;
        if (player.Alive()) player!.EatCoin(numCoin);
        numCoin = 0;
        if (rigidbody != null) rigidbody.isKinematic = true;
        if (collider != null) collider.isTrigger = true;
        moveToPlayer = true;
    }

    /// <summary>A coin thrown where there is no ground falls for ever; below this it is gone.</summary>
    public const float LOST_HEIGHT = -100f;

    protected override void Update()
    {
        if (!moveToPlayer)
        {
            if (!_collected && transform.position.Y < LOST_HEIGHT)
            {
                _collected = true;
                GameManager.game?.listCoin.Remove(this);
                Destroy(gameObject);
            }
            return;
        }
        var player = GameManager.player;
        if (!player.Alive()) return;
        var target = player!.transform.position + new Vector3(0, 1, 0);
        transform.position = Vector3.Lerp(transform.position, target, MathF.Min(1f, speedMoveToPlayer * Time.deltaTime));
        // Arriving counts as touching, also when the physics step misses the overlap at this speed.
        if (Vector3.DistanceSquared(transform.position, target) < 0.25f) Collect(player);
    }
}
