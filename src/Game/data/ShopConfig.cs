/*
 * Holds the shop's three lists of goods and the built-in entries they start with. Each section's
 * field initialiser supplies defaults, which stay unless a constructor argument or a later
 * assignment replaces the whole array; lists are not merged. Entries refer to goods by enum value
 * and carry separate prices in coins and in videos. Display names are not stored but derived: from
 * the amount for coin packs, and through CatalogueNames for characters and weapons.
 */
namespace Clobbix.Game;

/// <summary>The shop catalogue: coin packs, characters and weapons, listed in array order.</summary>
public sealed class ShopConfig
{
    public ShopCoinConfig coinConfig = new();
    public ShopSkinConfig skinConfig = new();
    public ShopWeaponConfig weaponConfig = new();

    public ShopConfig() { }

    public ShopConfig(ShopCoinConfig coinConfig, ShopSkinConfig skinConfig, ShopWeaponConfig weaponConfig)
    {
        this.coinConfig = coinConfig;
        this.skinConfig = skinConfig;
        this.weaponConfig = weaponConfig;
    }
}

public sealed class ShopCoinConfig
{
    /// <summary>
    /// One pack: picture 0, 50 coins, for one video.
    /// </summary>
    public ShopCoinItemConfig[] items = [new(0, 50, 1)];

    public ShopCoinConfig() { }

    public ShopCoinConfig(ShopCoinItemConfig[] items) { this.items = items; }
}

public sealed class ShopSkinConfig
{
    /// <summary>
    /// BOY1 is free, BOY2 and BOY3 cost one video each, and from BOY4 on the coin price doubles
    /// from 500 to 4000. Reordering the entries changes the shop's order, not which character each
    /// one means.
    /// </summary>
    public ShopSkinItemConfig[] items =
    [
        new(SurvialCharacterType.BOY1, true, 0, 0),
        new(SurvialCharacterType.BOY2, false, 0, 1),
        new(SurvialCharacterType.BOY3, false, 0, 1),
        new(SurvialCharacterType.BOY4, false, 500, 0),
        new(SurvialCharacterType.GIRL1, false, 1000, 0),
        new(SurvialCharacterType.GIRL2, false, 2000, 0),
        new(SurvialCharacterType.GIRL3, false, 4000, 0),
    ];

    public ShopSkinConfig() { }

    public ShopSkinConfig(ShopSkinItemConfig[] items) { this.items = items; }
}

public sealed class ShopWeaponConfig
{
    /// <summary>
    /// Same pattern as the characters: one free entry, three for a video each, then coin prices
    /// doubling from 400 to 6400. The weapon catalogue lists its records in another order, so match
    /// the two by weaponType, not by position.
    /// </summary>
    public ShopWeaponItemConfig[] items =
    [
        new(WeaponDataType.HAMMER, true, 0, 0),
        new(WeaponDataType.BASEBALL, false, 0, 1),
        new(WeaponDataType.AXE, false, 0, 1),
        new(WeaponDataType.HAND, false, 0, 1),
        new(WeaponDataType.PISTOL, false, 400, 0),
        new(WeaponDataType.HAMMER_THOR, false, 800, 0),
        new(WeaponDataType.RIFLE, false, 1600, 0),
        new(WeaponDataType.SPRAY_BOTTLE, false, 3200, 0),
        new(WeaponDataType.BAZOKA, false, 6400, 0),
    ];

    public ShopWeaponConfig() { }

    public ShopWeaponConfig(ShopWeaponItemConfig[] items) { this.items = items; }
}

/// <summary>A coin pack.</summary>
public sealed class ShopCoinItemConfig
{
    /// <summary>Which coin picture the shop shows.</summary>
    public int type;
    public int numCoin;
    /// <summary>Above 0: granted for one watched rewarded video.</summary>
    public int priceVideo;

    public ShopCoinItemConfig() { }

    public ShopCoinItemConfig(int type, int numCoin, int priceVideo)
    {
        this.type = type;
        this.numCoin = numCoin;
        this.priceVideo = priceVideo;
    }

    /// <summary>
    /// 50 gives "50Coin"; packs with equal amounts share a name.
    /// </summary>
    public string Name() => numCoin.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Coin";

    public int GetNum() => numCoin;
}

/// <summary>A character for sale.</summary>
public sealed class ShopSkinItemConfig
{
    public SurvialCharacterType characterType;
    /// <summary>Counts as owned without being in the progress record.</summary>
    public bool free;
    /// <summary>
    /// In the built-in list, an entry that is not free has just one of its two prices above 0.
    /// </summary>
    public int priceCoin;
    public int priceVideo;

    public ShopSkinItemConfig() { }

    public ShopSkinItemConfig(SurvialCharacterType characterType, bool free, int priceCoin, int priceVideo)
    {
        this.characterType = characterType;
        this.free = free;
        this.priceCoin = priceCoin;
        this.priceVideo = priceVideo;
    }

    /// <summary>
    /// Built from the enum member's name, so renaming a member changes this text: GIRL1 gives
    /// "Girl1".
    /// </summary>
    public string Name() => CatalogueNames.Of(characterType.ToString());
}

/// <summary>A weapon for sale.</summary>
public sealed class ShopWeaponItemConfig
{
    public WeaponDataType weaponType;
    public bool free;
    public int priceCoin;
    public int priceVideo;

    public ShopWeaponItemConfig() { }

    public ShopWeaponItemConfig(WeaponDataType weaponType, bool free, int priceCoin, int priceVideo)
    {
        this.weaponType = weaponType;
        this.free = free;
        this.priceCoin = priceCoin;
        this.priceVideo = priceVideo;
    }

    public string Name() => CatalogueNames.Of(weaponType.ToString());
}

/// <summary>
/// Shared by character and weapon entries so both are spelled by the same rule.
/// </summary>
internal static class CatalogueNames
{
    /// <summary>BOY1 gives Boy1, HAMMER_THOR gives Hammer_thor.</summary>
    public static string Of(string enumName)
    {
        // Without this, reading the first character of an empty string would throw.
        if (enumName.Length == 0) return enumName;
        // Invariant casing keeps the result the same in every system language; under Turkish rules
        // the "I" in PISTOL would become a dotless i.
        return char.ToUpperInvariant(enumName[0]) + enumName[1..].ToLowerInvariant();
    }
}
