using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The attack effects of a character, one per weapon that has its own, each made when first needed.</summary>
public class SurvialWeaponFx : BaseBehaviour
{
    // One slot per weapon type; a weapon that shares another's effect plays that weapon's slot.
    private readonly ParticleEffect?[] _effects = new ParticleEffect?[WeaponKinds.Count];

    public ParticleEffect? fxHammerAttack { get => _effects[(int)WeaponDataType.HAMMER]; set => _effects[(int)WeaponDataType.HAMMER] = value; }
    public ParticleEffect? fxBaseballAttack { get => _effects[(int)WeaponDataType.BASEBALL]; set => _effects[(int)WeaponDataType.BASEBALL] = value; }
    public ParticleEffect? fxThorAttack { get => _effects[(int)WeaponDataType.HAMMER_THOR]; set => _effects[(int)WeaponDataType.HAMMER_THOR] = value; }
    public ParticleEffect? fxPistolAttack { get => _effects[(int)WeaponDataType.PISTOL]; set => _effects[(int)WeaponDataType.PISTOL] = value; }
    public ParticleEffect? fxRifleAttack { get => _effects[(int)WeaponDataType.RIFLE]; set => _effects[(int)WeaponDataType.RIFLE] = value; }
    public ParticleEffect? fxPrayAttack { get => _effects[(int)WeaponDataType.SPRAY_BOTTLE]; set => _effects[(int)WeaponDataType.SPRAY_BOTTLE] = value; }
    public ParticleEffect? fxBazokaAttack { get => _effects[(int)WeaponDataType.BAZOKA]; set => _effects[(int)WeaponDataType.BAZOKA] = value; }

    /// <summary>
    /// Makes the effect of a weapon type (one that has its own): a crowd of bots, each carrying one weapon,
    /// would otherwise make all of them each.
    /// </summary>
    public Func<SurvialWeaponFx, WeaponDataType, ParticleEffect?>? build;

    /// <summary>The effect a weapon type plays (the axe and the hand play the hammer's); null outside the weapons.</summary>
    public ParticleEffect? FxOf(int type)
    {
        int owner = Owner(type);
        if (owner < 0) return null;
        if (_effects[owner] is { } fx) return fx;
        if (build == null) return null;
        return _effects[owner] = build(this, (WeaponDataType)owner);
    }

    /// <summary>Makes the weapon type's effect at a weapon change, so that a strike makes nothing.</summary>
    public void Prepare(int type) => FxOf(type);

    /// <summary>The weapon type whose effect a type plays; -1 for none.</summary>
    private static int Owner(int type) => WeaponKinds.Of(type) is { } k && k.FxOf != WeaponDataType.NON ? (int)k.FxOf : -1;

    public void PlayFx(int type) => FxOf(type)?.Play();
}
