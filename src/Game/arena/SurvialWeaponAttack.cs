/*
 * Runs one timed strike of a weapon. Init picks the shape and the collider that match the weapon's
 * data, and has to come before Attack, which does nothing without data. Attack then schedules
 * OpenStrike, which turns the collider on and schedules CloseStrike, which turns it off and
 * reports the totals. While the collider is on, OnStrikeEnter adds kills and points to the fields
 * that CloseStrike reads.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The strike part of a weapon: after <c>timeToAttack</c> it flashes the reach shape and switches the strike
/// area on for <c>timeAttack</c>, counting kills and their points, then reports them to the owner.
/// </summary>
public class SurvialWeaponAttack : BaseBehaviour
{
    /// <summary>Animation player of the shape drawing in use; plays "HitBox" at each strike.</summary>
    public Animator? hitBox;
    public SurvialWeapon weapon = null!;
    /// <summary>Strike sound per weapon type, indexed by <see cref="WeaponDataType"/>.</summary>
    public ESound[] sounds = new ESound[WeaponKinds.Count];
    /// <summary>
    /// Indexed by the weapon data's shapeType, like colliders; Init skips null slots.
    /// </summary>
    public GroundShape[] shapes = new GroundShape[SurvialWeapon.SHAPE_COUNT];
    public WeaponAttackCollider[] colliders = new WeaponAttackCollider[SurvialWeapon.SHAPE_COUNT];
    /// <summary>
    /// True from Attack until CloseStrike or StopAttack, so it covers the wait before the area
    /// opens too.
    /// </summary>
    public bool attack;
    public WeaponData? data;
    public int numKill;
    public int point;
    public Action<int, int>? attackResponse;
    public GroundShape? currentShape;
    public WeaponAttackCollider? currentCollider;

    /// <summary>
    /// Holds whichever step is pending, opening or closing, so one Cancel stops the strike in
    /// either phase.
    /// </summary>
    private ScheduleHandle _strike;
    /// <summary>
    /// Kept as delegates from Awake on, so a strike does not create new ones.
    /// </summary>
    private Action? _open, _close;

    protected override void Awake()
    {
        base.Awake();
        _open = OpenStrike;
        _close = CloseStrike;
    }

    public void Init(WeaponData data)
    {
        this.data = data;
        int k = (int)data.shapeType;
        currentShape = null;
        hitBox = null;
        for (int i = 0; i < shapes.Length; i++)
        {
            var s = shapes[i];
            if (s == null) continue;
            bool on = i == k;
            s.gameObject.SetActive(on);
            if (!on) continue;
            currentShape = s;
            hitBox = s.GetComponent<Animator>();
            Size(s, hitBox, data.shapeWidth, data.shapeHeight);
        }
        currentCollider = null;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            // The matching collider goes off as well: only OpenStrike turns it on, while the
            // matching shape stays active between strikes.
            c.gameObject.SetActive(false);
            if (i != k) continue;
            currentCollider = c;
            c.transform.localScale = SurvialWeapon.AreaScale(data, 1f);
        }
    }

    /// <summary>
    /// Scales from the sizes in data, not the current ones, so calls do not compound: width 2 at
    /// scale 1.5 gives 3 however often it is called.
    /// </summary>
    public void SetScale(float scale)
    {
        if (data == null) return;
        if (currentShape != null) Size(currentShape, hitBox, data.shapeWidth * scale, data.shapeHeight * scale);
        if (currentCollider != null) currentCollider.transform.localScale = SurvialWeapon.AreaScale(data, scale);
    }

    // The flash is posed only while a camera may see the shape: anywhere it reaches, from the character out.
    private static void Size(GroundShape shape, Animator? flash, float width, float height)
    {
        shape.size = new System.Numerics.Vector2(width, height);
        // Width plus height is never less than the diagonal: 3 by 4 gives 7 against 5.
        if (flash != null) flash.viewRadius = MathF.Max(1f, width + height);
    }

    public void Attack(Action<int, int> callback)
    {
        // A call during a strike is dropped together with its callback; the running strike keeps
        // its own.
        if (data == null || attack || !isActiveAndEnabled) return;
        numKill = 0;
        point = 0;
        attackResponse = callback;
        attack = true;
        var owner = weapon != null ? weapon.character : null;
        if (owner != null && owner.IsLocalPlayer)
        {
            int t = (int)data.type;
            if (t >= 0 && t < sounds.Length) SoundManager.PlaySound(sounds[t], false);
        }
        _strike.Cancel();
        _strike = Invoke(_open!, data.timeToAttack);
    }

    private void OpenStrike()
    {
        if (!attack || data == null) return;
        if (hitBox != null)
        {
            hitBox.enabled = true; // asleep while the shape rests
            hitBox.Play("HitBox");
        }
        if (currentCollider != null) currentCollider.gameObject.SetActive(true);
        // Counted from the opening: with 0.2 and 0.1 the strike closes about 0.3 after Attack.
        _strike = Invoke(_close!, data.timeAttack);
    }

    private void CloseStrike()
    {
        if (currentCollider != null) currentCollider.gameObject.SetActive(false);
        // Cleared before the report, so the callback can itself start the next Attack.
        attack = false;
        // A strike without kills makes no call, so the owner cannot take the callback as an end
        // signal.
        if (numKill > 0) attackResponse?.Invoke(numKill, point);
    }

    /// <summary>Cancels a running strike; it reports nothing.</summary>
    public void StopAttack()
    {
        if (!attack) return;
        attack = false;
        _strike.Cancel();
        if (currentCollider != null) currentCollider.gameObject.SetActive(false);
    }

    /// <summary>Something entered the live strike area.</summary>
    public void OnStrikeEnter(GameObject other)
    {
        var owner = weapon != null ? weapon.character : null;
        var tag = other.tag;
        if (tag == Tags.BOT || tag == Tags.PLAYER)
        {
            if (owner == null) return;
            var c = other.GetComponent<SurvialCharacter>();
            if (c == null || c.IsSameId(owner) || c.IsAliance(owner)) return;
            int gained = c.HitByWeapon(owner.isPlayer);
            // Only a hit that returns points counts as a kill.
            if (gained > 0)
            {
                c.killedBy = owner;
                numKill += 1;
                point += gained;
                var g = GameManager.game;
                if (g.Alive() && g.feel.Alive()) g.feel!.OnKill(owner, c, gained);
            }
        }
        else if (tag == Tags.OBSTACLE)
        {
            var o = other.GetComponent<SurvialObstacle>() ?? other.GetComponentInParent<SurvialObstacle>();
            o?.HitByCharacter();
        }
    }
}
