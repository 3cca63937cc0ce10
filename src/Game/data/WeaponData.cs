/*
 * Describes one weapon as plain mutable data, along with the enums that other code uses as lookup
 * keys and range limits.
 */
namespace Clobbix.Game;

/// <summary>One weapon's reach shape and timings.</summary>
public sealed class WeaponData
{
    public enum WeaponDataType
    {
        HAMMER = 0,
        BASEBALL = 1,
        AXE = 2,
        HAND = 3,
        PISTOL = 4,
        HAMMER_THOR = 5,
        RIFLE = 6,
        SPRAY_BOTTLE = 7,
        BAZOKA = 8,
        /// <summary>
        /// Exclusive upper bound for range checks: a new weapon takes 9 and this moves to 10.
        /// </summary>
        NUM = 9,
        UNKNOWN = -1,
        NON = -2,
    }

    /// <summary>Kinds of reach shape; the value indexes the weapon's shape drawings and areas.</summary>
    public enum WeaponDataShapeType
    {
        CIRCLE = 0,
        RECTANGLE = 1,
        TRIANGLE = 2,
        TRIANGLE_20 = 3,
        TRIANGLE_30 = 4,
        TRIANGLE_45 = 5,
        TRIANGLE_60 = 6,
        TRIANGLE_90 = 7,
    }

    public string? name;
    /// <summary>
    /// Left unset, this is 0, which means HAMMER.
    /// </summary>
    public WeaponDataType type;
    public WeaponDataShapeType shapeType;
    public float shapeWidth;
    public float shapeHeight;
    public int level = 1;
    /// <summary>
    /// The timings must be finite and not negative to pass the remote check.
    /// </summary>
    public float timeReload = 0.5f;
    public float timeToAttack = 0.15f;
    public float timeAttack = 0.05f;

    public WeaponData() { }

    /// <summary>
    /// Level and the three timings keep their initial values, so the built-in weapons share them.
    /// </summary>
    public WeaponData(string name, WeaponDataType type, WeaponDataShapeType shapeType, float shapeWidth, float shapeHeight)
    {
        this.name = name;
        this.type = type;
        this.shapeType = shapeType;
        this.shapeWidth = shapeWidth;
        this.shapeHeight = shapeHeight;
    }
}
