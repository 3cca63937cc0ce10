using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A character's weapon: a flat reach shape carried on the ground in front of it. The detection area is
/// live while the weapon is shown; the strike part switches its own area on for a moment per strike.
/// The weapon object's visibility is its on/off switch.
/// </summary>
public class SurvialWeapon : BaseBehaviour
{
    public SurvialWeaponAttack weaponAttack = null!;
    /// <summary>One detection area per <see cref="WeaponDataShapeType"/>, in that order.</summary>
    public WeaponCollider[] colliders = new WeaponCollider[SHAPE_COUNT];
    public SurvialCharacter? character;
    public WeaponData? data;
    public WeaponCollider? currentCollider;
    /// <summary>Makes the areas and drawing of a shape type the first time a weapon of it is carried.</summary>
    public Action<int>? buildShape;

    public const int SHAPE_COUNT = 8;

    public void InitWeapon(SurvialCharacter character, WeaponData weaponData, float scale)
    {
        this.character = character;
        data = weaponData;
        int k = (int)weaponData.shapeType;
        Prepare(weaponData);
        weaponAttack.Init(weaponData);
        currentCollider = null;
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            bool on = i == k;
            c.gameObject.SetActive(on);
            if (on)
            {
                currentCollider = c;
                c.transform.localScale = AreaScale(weaponData, 1f);
            }
        }
        SetScale(scale);
    }

    /// <summary>Makes the areas of the record's shape type now, hidden, if they were not made yet.</summary>
    public void Prepare(WeaponData weaponData)
    {
        int k = (int)weaponData.shapeType;
        if ((uint)k < SHAPE_COUNT && colliders[k] == null) buildShape?.Invoke(k);
    }

    public void SetScale(float scale)
    {
        weaponAttack.SetScale(scale);
        if (currentCollider != null && data != null) currentCollider.transform.localScale = AreaScale(data, scale);
    }

    /// <summary>Area shapes are built two units across, so half the record's size covers it whole.</summary>
    public static Vector3 AreaScale(WeaponData data, float scale) =>
        new(data.shapeWidth / 2f * scale, 0f, data.shapeHeight / 2f * scale);

    public virtual void Attack(Action<int, int> callback) => weaponAttack.Attack(callback);

    public virtual void StopAttack() => weaponAttack.StopAttack();
}

/// <summary>On each detection area: tells the owner that another character came within reach.</summary>
public class WeaponCollider : BaseBehaviour
{
    public SurvialWeapon weapon = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        var owner = weapon != null ? weapon.character : null;
        if (owner == null) return;
        var go = other.gameObject;
        if (go.tag != Tags.BOT && go.tag != Tags.PLAYER) return;
        var c = go.GetComponent<SurvialCharacter>();
        if (c == null || c.id == owner.id) return;
        owner.DetectEnemy(c);
    }
}

/// <summary>On each strike area: kills the characters and breaks the obstacles it touches.</summary>
public class WeaponAttackCollider : BaseBehaviour
{
    public SurvialWeaponAttack weaponAttack = null!;

    protected override void OnTriggerEnter(Collider other) => weaponAttack.OnStrikeEnter(other.gameObject);
}
