using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The attack effects of a character, one per kind of weapon.</summary>
public class SurvialWeaponFx : BaseBehaviour
{
    public ParticleEffect? fxHammerAttack, fxBaseballAttack, fxThorAttack, fxPistolAttack, fxRifleAttack, fxPrayAttack, fxBazokaAttack;

    /// <summary>The effect a weapon type plays; the axe and the hand share the hammer's.</summary>
    public ParticleEffect? FxOf(int type) => (WeaponDataType)type switch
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
