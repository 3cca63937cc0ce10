/*
 * Pins the catalogues built into the game: the names derived from enumeration members, the
 * complete shop and bonus tables, and the JSON each item is written as. The name and JSON tests
 * construct single items themselves, while the table test reads RemoteConfig.CONFIG, which
 * RemoteConfig.Init must have filled first. A deliberate change to a price or a row has to be made
 * here as well.
 */
namespace Clobbix.Tests.Data;

public sealed class CatalogueTests
{
    /// <summary>
    /// The name is the enumeration member with its first letter kept and the rest in lower case;
    /// underscores stay, so HAMMER_THOR gives "Hammer_thor" below. The price arguments play no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(SurvialCharacterType.BOY1, "Boy1")]
    [InlineData(SurvialCharacterType.GIRL3, "Girl3")]
    public void Character_names(SurvialCharacterType t, string name) => Assert.Equal(name, new ShopSkinItemConfig(t, false, 0, 0).Name());

    [Theory]
    [InlineData(WeaponDataType.HAMMER_THOR, "Hammer_thor")]
    [InlineData(WeaponDataType.SPRAY_BOTTLE, "Spray_bottle")]
    [InlineData(WeaponDataType.BAZOKA, "Bazoka")]
    public void Weapon_names(WeaponDataType t, string name) => Assert.Equal(name, new ShopWeaponItemConfig(t, false, 0, 0).Name());

    [Fact]
    public void Coin_pack_name_and_the_built_in_tables()
    {
        // Whole rows, in order: a swapped row or a wrong column anywhere fails.
        RemoteConfig.Init();
        var shop = RemoteConfig.CONFIG.shopConfig;
        // A coin pack has no enumeration to be named after; its name is the amount followed by
        // "Coin", here 50.
        Assert.Equal("50Coin", shop.coinConfig.items[0].Name());
        Assert.Equal(50, shop.coinConfig.items[0].GetNum());
        Assert.Equal([(0, 50, 1)], shop.coinConfig.items.Select(i => (i.type, i.numCoin, i.priceVideo)));
        // Columns are type, free, price in coins and price in videos. The first entry is free, and
        // every other one has a price in just one of the two: BOY2 costs one video, GIRL1 1000
        // coins.
        Assert.Equal(
        [
            (SurvialCharacterType.BOY1, true, 0, 0), (SurvialCharacterType.BOY2, false, 0, 1), (SurvialCharacterType.BOY3, false, 0, 1),
            (SurvialCharacterType.BOY4, false, 500, 0), (SurvialCharacterType.GIRL1, false, 1000, 0), (SurvialCharacterType.GIRL2, false, 2000, 0),
            (SurvialCharacterType.GIRL3, false, 4000, 0),
        ], shop.skinConfig.items.Select(i => (i.characterType, i.free, i.priceCoin, i.priceVideo)));
        Assert.Equal(
        [
            (WeaponDataType.HAMMER, true, 0, 0), (WeaponDataType.BASEBALL, false, 0, 1), (WeaponDataType.AXE, false, 0, 1),
            (WeaponDataType.HAND, false, 0, 1), (WeaponDataType.PISTOL, false, 400, 0), (WeaponDataType.HAMMER_THOR, false, 800, 0),
            (WeaponDataType.RIFLE, false, 1600, 0), (WeaponDataType.SPRAY_BOTTLE, false, 3200, 0), (WeaponDataType.BAZOKA, false, 6400, 0),
        ], shop.weaponConfig.items.Select(i => (i.weaponType, i.free, i.priceCoin, i.priceVideo)));
        // UNKNOWN fills the column a bonus does not use; its number is -1, not 0, because 0 is a
        // real character and a real weapon.
        const SurvialCharacterType noCharacter = SurvialCharacterType.UNKNOWN;
        const WeaponDataType noWeapon = WeaponDataType.UNKNOWN;
        // Seven rows, the least number a received bonus table may have too. Weapon and character
        // rows carry a coin amount as well.
        Assert.Equal(
        [
            (BonusType.COIN, 100, 0, noCharacter, noWeapon), (BonusType.COIN, 200, 1, noCharacter, noWeapon),
            (BonusType.WEAPON, 300, 2, noCharacter, WeaponDataType.PISTOL), (BonusType.COIN, 400, 2, noCharacter, noWeapon),
            (BonusType.COIN, 800, 2, noCharacter, noWeapon), (BonusType.WEAPON, 1200, 2, noCharacter, WeaponDataType.HAMMER_THOR),
            (BonusType.CHARACTER, 1600, 2, SurvialCharacterType.BOY3, noWeapon),
        ], RemoteConfig.CONFIG.bonusConfig.itemConfigs.Select(b => (b.bonusType, b.numCoin, b.typeCoin, b.characterType, b.weaponType)));
    }

    [Fact]
    public void Catalogues_write_their_json_form()
    {
        Assert.Equal("{\"type\":0,\"numCoin\":50,\"priceVideo\":1}", GameJson.ToJson(new ShopCoinItemConfig(0, 50, 1)));
        // Enumerations are written as their numbers, HAMMER_THOR as 5, and members in a fixed
        // order without spaces. Renumbering an enumeration would therefore change the meaning of
        // JSON already written.
        Assert.Equal("{\"weaponType\":5,\"free\":false,\"priceCoin\":800,\"priceVideo\":0}", GameJson.ToJson(new ShopWeaponItemConfig(WeaponDataType.HAMMER_THOR, false, 800, 0)));
        Assert.Equal("{\"bonusType\":1,\"numCoin\":1600,\"typeCoin\":2,\"characterType\":2,\"weaponType\":-1}",
            GameJson.ToJson(new BonusItemConfig(BonusType.CHARACTER, 1600, 2, SurvialCharacterType.BOY3, WeaponDataType.UNKNOWN)));
    }
}
