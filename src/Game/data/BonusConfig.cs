namespace Clobbix.Game;

public enum BonusType
{
    COIN = 0,
    CHARACTER = 1,
    WEAPON = 2,
}

/// <summary>The daily bonus table: entry k is the gift of day k + 1 of the seven-day cycle.</summary>
public sealed class BonusConfig
{
    public const int DAYS = 7;

    public BonusItemConfig[] itemConfigs =
    [
        new(BonusType.COIN, 100, 0, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN),
        new(BonusType.COIN, 200, 1, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN),
        new(BonusType.WEAPON, 300, 2, SurvialCharacterType.UNKNOWN, WeaponDataType.PISTOL),
        new(BonusType.COIN, 400, 2, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN),
        new(BonusType.COIN, 800, 2, SurvialCharacterType.UNKNOWN, WeaponDataType.UNKNOWN),
        new(BonusType.WEAPON, 1200, 2, SurvialCharacterType.UNKNOWN, WeaponDataType.HAMMER_THOR),
        new(BonusType.CHARACTER, 1600, 2, SurvialCharacterType.BOY3, WeaponDataType.UNKNOWN),
    ];

    public BonusConfig() { }

    public BonusConfig(BonusItemConfig[] itemConfigs) { this.itemConfigs = itemConfigs; }
}

/// <summary>One day's gift.</summary>
public sealed class BonusItemConfig
{
    public BonusType bonusType;
    /// <summary>Coins of a coin gift; for the other kinds, what the gift is worth once turned into coins.</summary>
    public int numCoin;
    /// <summary>Which coin picture the day cell shows.</summary>
    public int typeCoin;
    public SurvialCharacterType characterType;
    public WeaponDataType weaponType;

    public BonusItemConfig() { }

    public BonusItemConfig(BonusType bonusType, int numCoin, int typeCoin, SurvialCharacterType characterType, WeaponDataType weaponType)
    {
        this.bonusType = bonusType;
        this.numCoin = numCoin;
        this.typeCoin = typeCoin;
        this.characterType = characterType;
        this.weaponType = weaponType;
    }
}
