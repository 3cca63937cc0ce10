namespace Clobbix.Tests.Data;

public sealed class CatalogueTests
{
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
        var shop = new ShopConfig();
        Assert.Equal("50Coin", shop.coinConfig.items[0].Name());
        Assert.Equal(50, shop.coinConfig.items[0].GetNum());
        Assert.Equal([0, 0, 0, 500, 1000, 2000, 4000], shop.skinConfig.items.Select(i => i.priceCoin));
        Assert.Equal([0, 1, 1, 0, 0, 0, 0], shop.skinConfig.items.Select(i => i.priceVideo));
        Assert.Equal([true, false, false, false, false, false, false], shop.skinConfig.items.Select(i => i.free));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], shop.weaponConfig.items.Select(i => (int)i.weaponType));
        Assert.Equal([0, 0, 0, 0, 400, 800, 1600, 3200, 6400], shop.weaponConfig.items.Select(i => i.priceCoin));
        var bonus = new BonusConfig().itemConfigs;
        Assert.Equal([100, 200, 300, 400, 800, 1200, 1600], bonus.Select(b => b.numCoin));
        Assert.Equal([0, 1, 2, 2, 2, 2, 2], bonus.Select(b => b.typeCoin));
        Assert.Equal([BonusType.COIN, BonusType.COIN, BonusType.WEAPON, BonusType.COIN, BonusType.COIN, BonusType.WEAPON, BonusType.CHARACTER], bonus.Select(b => b.bonusType));
        Assert.Equal([-1, -1, 4, -1, -1, 5, -1], bonus.Select(b => (int)b.weaponType));
        Assert.Equal([-1, -1, -1, -1, -1, -1, 2], bonus.Select(b => (int)b.characterType));
    }

    [Fact]
    public void Catalogues_write_their_json_form()
    {
        Assert.Equal("{\"type\":0,\"numCoin\":50,\"priceVideo\":1}", GameJson.ToJson(new ShopCoinItemConfig(0, 50, 1)));
        Assert.Equal("{\"weaponType\":5,\"free\":false,\"priceCoin\":800,\"priceVideo\":0}", GameJson.ToJson(new ShopWeaponItemConfig(WeaponDataType.HAMMER_THOR, false, 800, 0)));
        Assert.Equal("{\"bonusType\":1,\"numCoin\":1600,\"typeCoin\":2,\"characterType\":2,\"weaponType\":-1}",
            GameJson.ToJson(new BonusItemConfig(BonusType.CHARACTER, 1600, 2, SurvialCharacterType.BOY3, WeaponDataType.UNKNOWN)));
    }
}
