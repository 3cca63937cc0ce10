using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A coin thrown up from a dead bot, a broken obstacle or a chest: it lands, hovers at
/// <see cref="HOVER_HEIGHT"/> and is collected by touch; only the player's character profits.
/// </summary>
public class SurvialCoin : BaseBehaviour, ICollisionHandler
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

    /// <summary>The template this coin was built from and the pool it goes back to; none for a coin built by hand.</summary>
    public Template? prefab;
    public CoinPool? pool;
    /// <summary>Who took the coin, once it is taken.</summary>
    public SurvialCharacter? takenBy;
    /// <summary>How often this coin has been thrown: a pooled coin thrown again is another coin.</summary>
    public int throws;
    /// <summary>A coin someone else keeps the books of (a room server): a touch here takes nothing, it goes when that one says.</summary>
    public bool shownOnly;
    /// <summary>Where a coin taken elsewhere flies before it vanishes (none: the player's character, at victory).</summary>
    public SurvialCharacter? flyTarget;

    private bool _collected;
    private Action? _becomeCollectable;
    private Action? _release;
    private int _builtNumCoin;
    private bool _builtKinematic, _builtGravity;
    private float _builtAnimSpeed = 1f;

    protected override void Awake()
    {
        base.Awake();
        if (collider != null) collider.isTrigger = true;
        _becomeCollectable = () => collectAble = true;
        _release = Release;
        _builtNumCoin = numCoin;
        if (rigidbody != null) { _builtKinematic = rigidbody.isKinematic; _builtGravity = rigidbody.useGravity; }
        if (anim != null) _builtAnimSpeed = anim.speed;
        GameManager.game?.listCoin.Add(this);
    }

    /// <summary>
    /// Throws a coin from <paramref name="at"/>: one kept by the arena's pool when there is one, else a new one.
    /// Returns the object (it need not be a coin).
    /// </summary>
    public static GameObject? Throw(Template prefab, Transform? parent, Vector3 at)
    {
        var game = GameManager.game;
        // Where a server owns the coins, it throws them (see Show).
        if (game.Alive() && !game.rules.ThrowsCoins) return null;
        var go = Take(prefab, parent, at);
        go.GetComponent<SurvialCoin>()?.Explosive();
        return go;
    }

    /// <summary>
    /// A coin another side keeps the books of: <paramref name="thrown"/> it flies up from <paramref name="at"/>,
    /// else it hovers there already. A touch takes nothing; <see cref="FlyTo"/> takes it away.
    /// </summary>
    public static SurvialCoin? Show(Template prefab, Transform? parent, Vector3 at, bool thrown)
    {
        var coin = Take(prefab, parent, at).GetComponent<SurvialCoin>();
        if (coin == null) return null;
        coin.shownOnly = true;
        coin.numCoin = 0;
        if (thrown)
        {
            coin.Explosive();
            return coin;
        }
        if (coin.rigidbody != null)
        {
            coin.rigidbody.velocity = Vector3.Zero;
            coin.rigidbody.isKinematic = true;
            coin.rigidbody.useGravity = false;
        }
        coin.transform.position = new Vector3(at.X, HOVER_HEIGHT, at.Z);
        return coin;
    }

    // A coin of the pool when one is kept, else a new one, at its place and not yet thrown.
    private static GameObject Take(Template prefab, Transform? parent, Vector3 at)
    {
        var game = GameManager.game;
        var pool = game.Alive() && game.map.Alive() ? game.map.coinPool : null;
        var coin = pool?.Take(prefab, parent);
        if (coin != null)
        {
            coin.transform.position = at;
            coin.gameObject.SetActive(true);
            coin.Respawn();
        }
        else
        {
            var go = Instantiate(prefab, parent);
            go.transform.position = at;
            coin = go.GetComponent<SurvialCoin>();
            if (coin == null) return go;
            coin.prefab = prefab;
            coin.pool = pool;
        }
        return coin.gameObject;
    }

    // Out of the pool: as it was built, and counted among the coins lying in the arena again.
    private void Respawn()
    {
        _collected = false;
        collectAble = false;
        moveToPlayer = false;
        takenBy = null;
        shownOnly = false;
        flyTarget = null;
        numCoin = _builtNumCoin;
        if (rigidbody != null)
        {
            rigidbody.velocity = Vector3.Zero;
            rigidbody.angularVelocity = Vector3.Zero;
            rigidbody.isKinematic = _builtKinematic;
            rigidbody.useGravity = _builtGravity;
        }
        if (collider != null)
        {
            collider.enabled = true;
            collider.isTrigger = true;
        }
        body?.SetActive(true);
        fxCollect?.Stop(true);
        if (anim != null)
        {
            anim.speed = _builtAnimSpeed;
            if (anim.currentState.Length > 0) anim.Play(anim.currentState);
        }
        GameManager.game?.listCoin.Add(this);
    }

    // Done with: back to the pool, or removed when there is none.
    private void Release()
    {
        if (pool != null && pool.Return(this)) return;
        Destroy(gameObject);
    }

    public virtual void Explosive()
    {
        throws++;
        if (anim != null) anim.speed = AppUtils.UiRandom.Float(0.5f, 1f); // a spin of its own: only looks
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
                if (collectAble && !shownOnly) Collect(go.GetComponentInParent<SurvialCharacter>());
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

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        var go = collision.gameObject;
        if (collectAble && !shownOnly && (go.tag == Tags.BOT || go.tag == Tags.PLAYER)) Collect(go.GetComponentInParent<SurvialCharacter>());
    }

    /// <summary>Taken by a character: the player's gets the coins, a bot's touch only removes the coin.</summary>
    public virtual void Collect(SurvialCharacter? c)
    {
        if (_collected || !c.Alive() || c.state == SurvialCharacterState.DIE) return;
        _collected = true;
        takenBy = c;
        if (numCoin > 0) c.EatCoin(numCoin);
        Vanish(c.IsLocalPlayer);
    }

    /// <summary>True once the coin is taken (or lost off the arena).</summary>
    public bool Collected => _collected;

    /// <summary>Taken elsewhere: the coin flies to <paramref name="target"/> (or vanishes where it is without one) and is gone; worth nothing here.</summary>
    public void FlyTo(SurvialCharacter? target, bool mine)
    {
        if (_collected) return;
        numCoin = 0;
        if (!target.Alive())
        {
            _collected = true;
            Vanish(mine);
            return;
        }
        flyTarget = target;
        _flyMine = mine;
        if (rigidbody != null) rigidbody.isKinematic = true;
        moveToPlayer = true;
    }

    private bool _flyMine;

    // Out of sight with its burst, back to the pool a little later.
    private void Vanish(bool mine)
    {
        fxCollect?.Play();
        if (rigidbody != null) rigidbody.isKinematic = true;
        if (collider != null) collider.enabled = false;
        body?.SetActive(false);
        moveToPlayer = false;
        GameManager.game?.listCoin.Remove(this);
        if (pool != null) Invoke(_release!, 2.0f);
        else Destroy(gameObject, 2.0f);
        if (mine) SoundManager.PlaySound(ESound.COIN);
    }

    /// <summary>Victory: the coin's worth goes to the player at once and the coin flies to it.</summary>
    public virtual void MoveToPlayer()
    {
        var player = GameManager.player;
        if (player.Alive()) player.EatCoin(numCoin);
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
                Release();
            }
            return;
        }
        if (flyTarget != null)
        {
            // Taken elsewhere: it flies to the taker and goes; a taker gone meanwhile leaves it to vanish here.
            bool there = !flyTarget.Alive();
            if (!there)
            {
                var to = flyTarget.transform.position + new Vector3(0, 1, 0);
                transform.position = Vector3.Lerp(transform.position, to, MathF.Min(1f, speedMoveToPlayer * Time.deltaTime));
                there = Vector3.DistanceSquared(transform.position, to) < 0.25f;
            }
            if (there && !_collected)
            {
                _collected = true;
                moveToPlayer = false;
                Vanish(_flyMine);
            }
            return;
        }
        var player = GameManager.player;
        if (!player.Alive()) return;
        var target = player.transform.position + new Vector3(0, 1, 0);
        transform.position = Vector3.Lerp(transform.position, target, MathF.Min(1f, speedMoveToPlayer * Time.deltaTime));
        // Arriving counts as touching, also when the physics step misses the overlap at this speed.
        if (Vector3.DistanceSquared(transform.position, target) < 0.25f) Collect(player);
    }
}
