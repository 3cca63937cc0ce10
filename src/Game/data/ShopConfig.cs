/*
 * Holds the shop's catalogue as plain data: one root object with three sections, each wrapping an
 * array of entries. A section made without arguments fills itself, coins from a fixed pack and
 * skins and weapons from the game's own kind records, so a new ShopConfig is complete at once.
 * Constructors that take arrays or sections store them unchecked; RemoteGuards.Check is where
 * nulls, unknown types and outsized prices are refused. Entries derive their names from their own
 * fields through CatalogueNames or the coin count.
 */
namespace Clobbix.Game;

/// <summary>The shop catalogue: coin packs, characters and weapons, listed in array order.</summary>
public sealed class ShopConfig
{
    /// <summary>
    /// These initialisers run before either constructor's body, so a section that is never assigned
    /// keeps its built-in content, while an explicit null replaces it.
    /// </summary>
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
    /// A single pack: picture 0, 50 coins, one video.
    /// </summary>
    public ShopCoinItemConfig[] items = [new(0, 50, 1)];

    public ShopCoinConfig() { }

    public ShopCoinConfig(ShopCoinItemConfig[] items) { this.items = items; }
}

public sealed class ShopSkinConfig
{
    public ShopSkinItemConfig[] items = BuiltIn();

    public ShopSkinConfig() { }

    public ShopSkinConfig(ShopSkinItemConfig[] items) { this.items = items; }

    /// <summary>Every skin in type order, priced by its record.</summary>
    public static ShopSkinItemConfig[] BuiltIn()
    {
        var items = new List<ShopSkinItemConfig>(SkinKinds.Count);
        // A type without a record is skipped, so the result can be shorter than Count and an
        // entry's index need not equal its type; look entries up by characterType.
        for (int t = 0; t < SkinKinds.Count; t++)
            if (SkinKinds.Of(t) is { } k) items.Add(new(k.type, k.free, k.priceCoin, k.priceVideo));
        return items.ToArray();
    }
}

public sealed class ShopWeaponConfig
{
    public ShopWeaponItemConfig[] items = BuiltIn();

    public ShopWeaponConfig() { }

    public ShopWeaponConfig(ShopWeaponItemConfig[] items) { this.items = items; }

    /// <summary>Every weapon in type order, priced by its record.</summary>
    public static ShopWeaponItemConfig[] BuiltIn()
    {
        var items = new List<ShopWeaponItemConfig>(WeaponKinds.Count);
        // Types without a record leave no gap here either, so find an entry by weaponType, not by
        // position.
        for (int t = 0; t < WeaponKinds.Count; t++)
            if (WeaponKinds.Of(t) is { } k) items.Add(new(k.Type, k.Free, k.Price, k.PriceVideo));
        return items.ToArray();
    }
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
    /// The invariant culture keeps the text the same on every machine: 50 gives "50Coin".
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
    public int priceCoin;
    public int priceVideo;

    /// <summary>
    /// Leaves the fields at their defaults, which makes the entry BOY1 (value 0), not free, with
    /// both prices 0. Such an entry passes RemoteGuards.Check.
    /// </summary>
    public ShopSkinItemConfig() { }

    public ShopSkinItemConfig(SurvialCharacterType characterType, bool free, int priceCoin, int priceVideo)
    {
        this.characterType = characterType;
        this.free = free;
        this.priceCoin = priceCoin;
        this.priceVideo = priceVideo;
    }

    /// <summary>
    /// A value without an enum name turns into its digits, so 9 would give "9".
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

internal static class CatalogueNames
{
    /// <summary>BOY1 gives Boy1, HAMMER_THOR gives Hammer_thor.</summary>
    public static string Of(string enumName)
    {
        // An empty name has no first character, so indexing it below would throw.
        if (enumName.Length == 0) return enumName;
        // Invariant casing matters for names with an I: under Turkish rules GIRL1 would get a
        // dotless i instead of becoming Girl1.
        return char.ToUpperInvariant(enumName[0]) + enumName[1..].ToLowerInvariant();
    }
}
