using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Another character of an online room, as this machine shows it: placed, turned, dressed and sized from the
/// server's snapshots, never moved by physics or struck down here. It dies when the server says so.
/// </summary>
public class SurvialPuppet : SurvialCharacter
{
    public int slot = -1;
    private int _skin = -1, _weaponShown = -2;
    private bool _marked;

    /// <summary>The ring under another player's character is its seat's colour (as on the scoreboard); ours is yellow.</summary>
    public static Color RingOf(int slot) => PlayerColors.Of(slot, mine: false).WithAlpha(0.9f);

    protected override void Awake()
    {
        base.Awake();
        rigidbody.isKinematic = true;
        rigidbody.useGravity = false;
    }

    protected override void Start()
    {
        base.Start();
        weapon.gameObject.SetActive(true);
    }

    // Nothing moves it but the snapshots.
    protected override void Update() { }

    /// <summary>Shows the character as the server had it.</summary>
    public void Show(Vector3 position, float yawRadians, in NetCharacter c)
    {
        if (state == SurvialCharacterState.DIE) return;
        transform.position = position;
        Rotate(new Vector3(MathF.Sin(yawRadians), 0, MathF.Cos(yawRadians)));
        if (c.skin != _skin)
        {
            _skin = c.skin;
            InitBody(c.skin);
        }
        if (c.Weapon != _weaponShown && c.Weapon >= 0)
        {
            _weaponShown = c.Weapon;
            InitWeapon(c.Weapon);
        }
        if (c.points != point) SetPoint(c.points);
        if (c.IsPlayer && !_marked)
        {
            _marked = true;
            var ring = body.AddComponent<GroundShape>();
            ring.kind = GroundShapeKind.Ring;
            ring.size = new Vector2(0.72f, 0.58f);
            ring.color = RingOf(slot);
            ring.height = 0.035f;
        }
        var s = c.State;
        if (s == SurvialCharacterState.DIE) Die();
        else if (s == SurvialCharacterState.ATTACK && state != SurvialCharacterState.ATTACK) Attack();
        else if (s != SurvialCharacterState.ATTACK && s != state) ChangeState(s);
        if (c.Shield != inShield)
        {
            inShield = c.Shield;
            if (fxShield != null) fxShield.gameObject.SetActive(inShield);
        }
    }

    /// <summary>A strike here never kills: kills come from the server. Ours landing is noted, to be held against the server's word.</summary>
    public override int HitByWeapon(bool byPlayer)
    {
        if (byPlayer && state != SurvialCharacterState.DIE && !inShield) RoomPlay.Current?.FeltHit(slot);
        return 0;
    }

    public override void AttackFinish() => ChangeState(SurvialCharacterState.IDLE);
}
