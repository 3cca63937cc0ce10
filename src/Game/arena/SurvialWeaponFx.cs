using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The attack effects of a character, one per kind of weapon, each made when first needed.</summary>
public class SurvialWeaponFx : BaseBehaviour
{
    public ParticleEffect? fxHammerAttack, fxBaseballAttack, fxThorAttack, fxPistolAttack, fxRifleAttack, fxPrayAttack, fxBazokaAttack;
    /// <summary>
    /// Makes the effect of a weapon type and puts it in its field: a crowd of bots, each carrying one weapon,
    /// would otherwise make all seven each.
    /// </summary>
    public Action<SurvialWeaponFx, WeaponDataType>? build;

    /// <summary>The effect a weapon type plays; the axe and the hand share the hammer's.</summary>
    public ParticleEffect? FxOf(int type)
    {
        var fx = Slot(type);
        if (fx != null || build == null || !HasEffect(type)) return fx;
        build(this, Owner(type));
        return Slot(type);
    }

    /// <summary>Makes the weapon type's effect at a weapon change, so that a strike makes nothing.</summary>
    public void Prepare(int type) => FxOf(type);

    private static bool HasEffect(int type) => type >= 0 && Owner(type) != WeaponDataType.NON;

    /// <summary>The weapon type whose effect a type plays.</summary>
    private static WeaponDataType Owner(int type) => (WeaponDataType)type switch
    {
        WeaponDataType.HAMMER or WeaponDataType.AXE or WeaponDataType.HAND => WeaponDataType.HAMMER,
        WeaponDataType.BASEBALL or WeaponDataType.PISTOL or WeaponDataType.HAMMER_THOR or WeaponDataType.RIFLE
            or WeaponDataType.SPRAY_BOTTLE or WeaponDataType.BAZOKA => (WeaponDataType)type,
        _ => WeaponDataType.NON,
    };

    private ParticleEffect? Slot(int type) => (WeaponDataType)type switch
    {
        WeaponDataType.HAMMER or WeaponDataType.AXE or WeaponDataType.HAND => fxHammerAttack,
        WeaponDataType.BASEBALL => fxBaseballAttack,
        WeaponDataType.PISTOL => fxPistolAttack,
        WeaponDataType.HAMMER_THOR => fxThorAttack,
        WeaponDataType.RIFLE => fxRifleAttack,
        WeaponDataType.SPRAY_BOTTLE => fxPrayAttack,
        WeaponDataType.BAZOKA => fxBazokaAttack,
        _ => null,
    };

    public void PlayFx(int type) => FxOf(type)?.Play();
}
