/*
 * Checks how values from the remote service reach RemoteConfig.CONFIG: the built-in defaults, the
 * key each value goes by, and the rule that an unusable value is logged and leaves the current one
 * in place. The constructor calls RemoteConfig.Init so that a test starts from the defaults; Apply
 * then hands LoadConfigFromFirebaseRemote two getters that answer from a JSON map. Catalogues and
 * the bundle list arrive as JSON inside a string, which is why those inputs are escaped twice.
 */
using System.Text.Json;
using Clobbix.Tests.Shell;

namespace Clobbix.Tests.Data;

public sealed class RemoteConfigTests : ShellFixture
{
    public RemoteConfigTests() => RemoteConfig.Init();

    /// <summary>
    /// Looked up at each use rather than kept, so it follows CONFIG if another object is put there.
    /// </summary>
    private static RemoteConfig C => RemoteConfig.CONFIG;

    /// <summary>Applies a JSON map of remote values the way the service's getters answer.</summary>
    private static void Apply(string json)
    {
        // Each value becomes text: a JSON string gives its content, anything else its raw form, so
        // 3 becomes "3". The getters return the default the caller passes when the key is absent
        // or its text empty, and the number getter also when the text is no whole number.
        var map = new Dictionary<string, string>();
        foreach (var p in JsonDocument.Parse(json).RootElement.EnumerateObject())
            map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        RemoteConfig.LoadConfigFromFirebaseRemote(
            (k, d) => map.TryGetValue(k, out var v) && v.Length > 0 ? v : d,
            (k, d) => map.TryGetValue(k, out var v) && long.TryParse(v, out var n) ? (int)n : d);
    }

    [Fact]
    public void Built_in_defaults()
    {
        Assert.Equal((true, true, SurvialCharacterType.BOY1, WeaponDataType.UNKNOWN, 0), (C.enableLogServer, C.enableRewardInter, C.characterDef, C.weaponDef, C.showInterMode));
        // The last one, 28800 seconds, is eight hours.
        Assert.Equal((4, 4, 5, 30, 3, 3, 20, 28800), (C.minLevelToShowBanner, C.minLevelToShowInter, C.minLevelToSelectWeapon,
            C.timeBetweenShowInterSecond, C.maxLevelToFreeRevive, C.minLevelToRate, C.minRewardCoinWin, C.timeBetweenShowRateSecond));
        Assert.Equal("http://localhost:6689/socket.io/", C.serverUrl);
        Assert.Equal("https://localhost/bundles/zorvanti/Android/", C.bundleUrl);
        Assert.Equal(["leveldata"], C.bundleArr);
        Assert.Equal("market://details?id=kestro.casual.zorvanti.clobbix", C.storeUrl);
    }

    /// <summary>
    /// Both switches start on, so the rows that expect false show a real change; 2 is there to rule
    /// out a test for "not zero".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Switches_are_on_only_for_1(int v, bool on)
    {
        Apply($"{{\"enable_log_server\":{v},\"enable_reward_inter\":{v}}}");
        Assert.Equal(on, C.enableLogServer);
        Assert.Equal(on, C.enableRewardInter);
    }

    [Fact]
    public void Values_apply_by_their_keys_and_absent_keys_keep_theirs()
    {
        Apply("""
            {"character_def":3,"weapon_def":4,"show_inter_mode":1,"min_level_to_show_banner":2,"min_level_to_show_inter":6,
             "time_between_show_inter":45,"min_level_to_select_weapon":8,"max_level_to_free_revive":1,"min_level_to_rate":9,
             "time_between_show_rate":60,"server_url":"https://game.example:6689/socket.io/","bundle_url":"https://cdn.example/b/",
             "store_url":"https://store.example/app","bundle_arr":"[\"leveldata\",\"extra_1\"]"}
            """);
        // All sent numbers differ from their defaults, and the seven compared next differ from
        // each other, so a key tied to the wrong field shows up.
        Assert.Equal((SurvialCharacterType.BOY4, WeaponDataType.PISTOL, 1), (C.characterDef, C.weaponDef, C.showInterMode));
        Assert.Equal((2, 6, 45, 8, 1, 9, 60), (C.minLevelToShowBanner, C.minLevelToShowInter, C.timeBetweenShowInterSecond,
            C.minLevelToSelectWeapon, C.maxLevelToFreeRevive, C.minLevelToRate, C.timeBetweenShowRateSecond));
        Assert.Equal(("https://game.example:6689/socket.io/", "https://cdn.example/b/", "https://store.example/app"), (C.serverUrl, C.bundleUrl, C.storeUrl));
        Assert.Equal(["leveldata", "extra_1"], C.bundleArr);
        // The one number not sent keeps its default.
        Assert.Equal(20, C.minRewardCoinWin);

        DataSave.Load(); // a record made after the values arrive takes them as its defaults
        // Nothing is stored in this test, so the character and the weapon can only come from the
        // configured defaults.
        Assert.Equal(SurvialCharacterType.BOY4, GameManager.data.characterEquiped);
        Assert.Equal([WeaponDataType.PISTOL], GameManager.data.listWeapon.Select(w => w.type));
    }

    [Fact]
    public void A_partial_shop_merges_into_the_built_in_one_and_a_present_array_replaces()
    {
        // An array that is present replaces the built-in one even when empty, while the sections
        // left out keep theirs: one coin pack and nine weapons.
        Apply("""{"shop_config":"{\"skinConfig\":{\"items\":[]}}"}""");
        Assert.Empty(C.shopConfig.skinConfig.items);
        Assert.Single(C.shopConfig.coinConfig.items);
        Assert.Equal(9, C.shopConfig.weaponConfig.items.Length);

        Apply("""{"shop_config":"{\"weaponConfig\":{\"items\":[{\"weaponType\":5,\"free\":true},{\"weaponType\":8,\"priceCoin\":99,\"unknown\":1}]},\"other\":{}}"}""");
        Assert.Equal(7, C.shopConfig.skinConfig.items.Length); // parsing starts from the built-in record, not the current one
        // Items of a received array are made afresh and not laid over the built-in item of that
        // type: HAMMER_THOR costs 800 coins when built in, but 0 here because no price was sent.
        var w = C.shopConfig.weaponConfig.items;
        Assert.Equal(2, w.Length);
        Assert.Equal((WeaponDataType.HAMMER_THOR, true, 0, 0), (w[0].weaponType, w[0].free, w[0].priceCoin, w[0].priceVideo));
        Assert.Equal((WeaponDataType.BAZOKA, false, 99), (w[1].weaponType, w[1].free, w[1].priceCoin));
    }

    /// <summary>
    /// The rows cover broken JSON, wrong types, unknown enumeration numbers, null items, negative
    /// sizes and prices, and amounts or times far too large; 1e39 does not even fit a float. A
    /// bonus table needs seven entries. The row with 2147483647 coins has seven, so the amount
    /// alone is the reason there.
    /// </summary>
    [Theory]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"name\":\"X\",\"type\":")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"name\":\"X\",\"type\":\"two\"}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":42}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"shapeWidth\":-3}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"timeReload\":3e38}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"timeToAttack\":11}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"timeAttack\":1e30}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"shapeHeight\":1e9}]}")]
    [InlineData("weapon_config", "{\"listWeapon\":[{\"type\":1,\"timeReload\":1e39}]}")]
    [InlineData("shop_config", "{\"coinConfig\":{\"items\":[{\"numCoin\":2000000000,\"priceVideo\":1}]}}")]
    [InlineData("shop_config", "{\"skinConfig\":{\"items\":[{\"characterType\":1,\"priceVideo\":100000}]}}")]
    [InlineData("bonus_config", "{\"itemConfigs\":[{\"bonusType\":0,\"numCoin\":2147483647},{},{},{},{},{},{}]}")]
    [InlineData("shop_config", "{\"coinConfig\":{\"items\":[null]}}")]
    [InlineData("shop_config", "{\"skinConfig\":{\"items\":[{\"characterType\":9}]}}")]
    [InlineData("shop_config", "{\"weaponConfig\":{\"items\":[{\"weaponType\":1,\"priceCoin\":-100}]}}")]
    [InlineData("bonus_config", "{\"itemConfigs\":[{\"bonusType\":0,\"numCoin\":5}]}")]
    [InlineData("bonus_config", "{\"itemConfigs\":[]}")]
    [InlineData("bonus_config", "{\"itemConfigs\":null}")]
    [InlineData("max_config", "[]")]
    public void A_catalogue_that_is_malformed_or_unusable_is_logged_and_skipped_while_the_others_apply(string key, string bad)
    {
        // The object itself is remembered, so Assert.Same below proves that a bad catalogue leaves
        // the current instance in place and not an equal copy. The cast to object gives the arms
        // of the switch a common type.
        var before = key switch
        {
            "weapon_config" => (object)C.weaponConfig,
            "shop_config" => C.shopConfig,
            "bonus_config" => C.bonusConfig,
            _ => C.maxConfig,
        };
        // Two good values travel with the bad one to show that the rest still applies: 7 against a
        // default of 3, and a bonus table of 8 entries against the built-in 7. When the bonus
        // table is the bad one, only the number goes along.
        var map = new Dictionary<string, object> { [key] = bad, ["min_level_to_rate"] = 7 };
        if (key != "bonus_config") map["bonus_config"] = Bonus(8);
        Apply(JsonSerializer.Serialize(map));
        var after = key switch
        {
            "weapon_config" => (object)C.weaponConfig,
            "shop_config" => C.shopConfig,
            "bonus_config" => C.bonusConfig,
            _ => C.maxConfig,
        };
        Assert.Same(before, after);
        Assert.Equal(7, C.minLevelToRate);
        if (key != "bonus_config") Assert.Equal(8, C.bonusConfig.itemConfigs.Length);
        // The line has to begin with the key, so the log tells which of the values was refused.
        Assert.Contains(logs, l => l.level == Platform.LogLevel.Error && l.text.StartsWith(key + ": ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a bonus table of the given length with 10 coins more in each entry, so Bonus(3) gives
    /// 10, 20, 30. Only two members are written; the others are left to their defaults on reading.
    /// </summary>
    private static string Bonus(int days) =>
        "{\"itemConfigs\":[" + string.Join(",", Enumerable.Range(0, days).Select(i => $"{{\"bonusType\":0,\"numCoin\":{(i + 1) * 10}}}")) + "]}";

    [Fact]
    public void A_bonus_table_of_seven_days_replaces_all_of_them()
    {
        Apply(JsonSerializer.Serialize(new Dictionary<string, string> { ["bonus_config"] = Bonus(7) }));
        Assert.Equal([10, 20, 30, 40, 50, 60, 70], C.bonusConfig.itemConfigs.Select(b => b.numCoin));
        // Zero is BOY1 and not UNKNOWN, which is -1: an entry sent without a character differs
        // from a built-in coin bonus, though bonusType still makes it one of coins.
        Assert.All(C.bonusConfig.itemConfigs, b => Assert.Equal(SurvialCharacterType.BOY1, b.characterType)); // absent keys get zero
    }

    /// <summary>
    /// An empty list, an empty name, a path upwards, a name with a slash, an object for the list,
    /// and numbers for names. A plain name such as "extra_1" is accepted above.
    /// </summary>
    [Theory]
    [InlineData("""{"bundle_arr":"[]"}""")]
    [InlineData("""{"bundle_arr":"[\"\"]"}""")]
    [InlineData("""{"bundle_arr":"[\"../../etc/passwd\"]"}""")]
    [InlineData("""{"bundle_arr":"[\"a/b\"]"}""")]
    [InlineData("""{"bundle_arr":"{\"x\":1}"}""")]
    [InlineData("""{"bundle_arr":"[1,2]"}""")]
    public void A_bundle_list_that_is_empty_nameless_or_not_plain_names_keeps_the_previous_one(string json)
    {
        Apply(json);
        Assert.Equal(["leveldata"], C.bundleArr);
        Assert.True(Logged("bundle_arr: "));
    }

    /// <summary>
    /// The numbers 7 for the character and 9 for the weapon are the first beyond the last members,
    /// GIRL3 at 6 and BAZOKA at 8. A bundle address has to end in a slash, as the built-in one
    /// does, and a file address is refused for the server.
    /// </summary>
    [Theory]
    [InlineData("""{"min_level_to_show_inter":-1}""")]
    [InlineData("""{"time_between_show_rate":-5}""")]
    [InlineData("""{"time_between_show_inter":999999999}""")]
    [InlineData("""{"min_level_to_select_weapon":2000000000}""")]
    [InlineData("""{"show_inter_mode":7}""")]
    [InlineData("""{"character_def":7}""")]
    [InlineData("""{"weapon_def":9}""")]
    [InlineData("""{"server_url":"file:///etc/passwd"}""")]
    [InlineData("""{"bundle_url":"https://cdn.example/no-slash"}""")]
    [InlineData("""{"bundle_url":"not an address"}""")]
    [InlineData("""{"store_url":"javascript:alert(1)"}""")]
    public void Absurd_values_are_logged_and_the_previous_ones_kept(string json)
    {
        var fresh = new RemoteConfig();
        Apply(json);
        // Comparing the whole configuration as JSON shows that a refused value did not touch
        // another setting either.
        Assert.Equal(GameJson.ToJson(fresh), GameJson.ToJson(C));
        Assert.Contains(logs, l => l.level == Platform.LogLevel.Error);
    }

    [Fact]
    public void A_received_weapon_list_takes_effect_and_keeps_built_in_records_for_what_it_lacks()
    {
        // Lookup goes by type and not by position: Axe is second in the built-in list but has type
        // 2, and Baseball is third with type 1.
        Assert.Equal("Axe", C.weaponConfig.GetWeaponData(2).name);
        Assert.Equal("Baseball", C.weaponConfig.GetWeaponData(1).name);
        Apply("""{"weapon_config":"{\"listWeapon\":[{\"name\":\"Big Axe\",\"type\":2,\"shapeType\":6,\"shapeWidth\":4,\"shapeHeight\":5}]}"}""");
        var axe = C.weaponConfig.GetWeaponData(WeaponDataType.AXE);
        Assert.Equal(("Big Axe", WeaponDataShapeType.TRIANGLE_60, 4f, 5f), (axe.name, axe.shapeType, axe.shapeWidth, axe.shapeHeight));
        Assert.Equal((1, 0.5f, 0.15f, 0.05f), (axe.level, axe.timeReload, axe.timeToAttack, axe.timeAttack)); // left out: defaults
        // The list itself is replaced and now holds a single weapon; the lookup of type 8 below
        // still answers, from the built-in records.
        Assert.Single(C.weaponConfig.listWeapon);
        Assert.Equal("Bazoka", C.weaponConfig.GetWeaponData(8).name);
    }

    [Fact]
    public void A_weapon_type_outside_the_nine_answers_the_hammer_and_says_so_once()
    {
        Assert.Equal("Hammer", C.weaponConfig.GetWeaponData(9).name);
        Assert.Equal("Hammer", C.weaponConfig.GetWeaponData(-1).name);
        // Two different unknown types were asked for, yet one line is logged, so the notice is
        // given once and not once for each type.
        lock (logs) Assert.Single(logs, l => l.text.Contains("hammer stands in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_built_in_weapon_catalogue()
    {
        var list = C.weaponConfig.listWeapon;
        // The five lists are columns of one table in the same order. The second entry of each, for
        // example, makes up the Axe: type 2, shape 5, 2.4 wide and 3 high.
        Assert.Equal(["Hammer", "Axe", "Baseball", "Hand", "Pistol", "Thor's Hammer", "Rifle", "Spray", "Bazoka"], list.Select(w => w.name));
        Assert.Equal([0, 2, 1, 3, 4, 5, 6, 7, 8], list.Select(w => (int)w.type));
        Assert.Equal([5, 5, 6, 5, 1, 6, 1, 7, 1], list.Select(w => (int)w.shapeType));
        Assert.Equal([1.8f, 2.4f, 3.15f, 2.4f, 1f, 3.675f, 1f, 6f, 1f], list.Select(w => w.shapeWidth));
        Assert.Equal([2f, 3f, 3f, 3f, 5f, 3.5f, 6f, 4f, 8f], list.Select(w => w.shapeHeight));
    }
}
