/*
 * Sends each value down two routes, the serialiser in use and JsonSerializer with reflection, and
 * compares the texts they give. ByReflection copies the options in use and swaps only the
 * resolver, so a difference points to the member metadata and not to a setting. For the same
 * reason a changed option alters both sides alike and passes here; literal texts are pinned in
 * DataSaveTests and CatalogueTests. The report test builds its options by hand, as ValueJson is a
 * writer of its own.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Clobbix.Tests.Shell;

namespace Clobbix.Tests.Data;

/// <summary>
/// The serialiser's code made at compile time writes and reads exactly what the reflection-based serialiser did:
/// stored progress records, catalogues, replay headers, server messages and run reports stay byte for byte the same.
/// </summary>
public sealed class JsonFormTests : ShellFixture
{
    /// <summary>
    /// The configuration has to be in place before any DataSave is made, because a new record takes
    /// its defaults from it.
    /// </summary>
    public JsonFormTests()
    {
        RemoteConfig.Init();
        GameManager.builtInLevelText = () => "{}\n{}\n{}";
        GameManager.LoadAllLevel();
    }

    // The former way: the same options, members found by reflection at run time.
    private static JsonSerializerOptions ByReflection(JsonSerializerOptions options) =>
        new(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// Kept in static fields because JsonSerializerOptions caches the metadata it has built; a new
    /// copy for each call would build it again.
    /// </summary>
    private static readonly JsonSerializerOptions OldGame = ByReflection(GameJson.Options);
    private static readonly JsonSerializerOptions OldMessages = ByReflection(MessageJson.Options);

    /// <summary>
    /// A record with values at the edges: an id full of characters an encoder may escape, the
    /// largest coin balance, and lists longer than those a new record starts with.
    /// </summary>
    private static DataSave PlayedRecord()
    {
        var d = new DataSave
        {
            playerId = "PID_<&\"é\u2603>",
            coin = int.MaxValue,
            levelPlay = 47,
            characterEquiped = SurvialCharacterType.GIRL2,
            weaponEquiped = WeaponDataType.BAZOKA,
        };
        d.listCharacter.Add(new CharacterDataSave(SurvialCharacterType.GIRL2));
        d.listWeapon.Add(new WeaponDataSave(WeaponDataType.BAZOKA));
        d.listWeapon.Add(new WeaponDataSave(WeaponDataType.AXE));
        return d;
    }

    [Fact]
    public void Records_and_catalogues_are_written_as_before()
    {
        // Takes the declared type of each value as T, which is the type the reflection route then
        // serialises by.
        void Same<T>(T value) => Assert.Equal(JsonSerializer.Serialize(value, OldGame), GameJson.ToJson(value));
        Same(new DataSave());
        Same(PlayedRecord());
        Same(new RemoteConfig());
        Same(RemoteConfig.CONFIG.weaponConfig);
        Same(RemoteConfig.CONFIG.maxConfig);
        Same(RemoteConfig.CONFIG.shopConfig);
        Same(RemoteConfig.CONFIG.bonusConfig);
        Same(new ReplayHeader { game = "1.0.0", seed = 7, level = 12, levelLine = "{\"a\":1}", roundSeconds = 90.5f, weapon = 3 });
        Same(new[] { "leveldata", "more" });
    }

    /// <summary>
    /// The second round reads what the first one wrote, so both routes must also append alike. A
    /// text with 3 entries read into a list that starts with 1 gives 4, and 5 the next time;
    /// dropping the repeats is the work of DataSave.Load, not of the serialiser.
    /// </summary>
    [Theory]
    // Stored by earlier versions: all fields; fields missing; unknown keys; lists to append to the new record's; nulls.
    [InlineData("{\"playerId\":\"PID_ABCDEFGHIJ\",\"characterEquiped\":0,\"levelPlay\":1,\"coin\":75,\"weaponEquiped\":-1,\"listCharacter\":[{\"type\":0}],\"listWeapon\":[{\"type\":-1},{\"type\":5}]}")]
    [InlineData("{\"levelPlay\":9,\"coin\":3}")]
    [InlineData("{\"playerId\":\"P\",\"future\":{\"x\":[1,2]},\"coin\":5,\"listWeapon\":[{\"type\":2,\"extra\":true}]}")]
    [InlineData("{\"listCharacter\":[{\"type\":3},{\"type\":3},{\"type\":6}],\"characterEquiped\":6}")]
    [InlineData("{\"playerId\":null,\"listCharacter\":null,\"listWeapon\":[]}")]
    [InlineData("{}")]
    public void Stored_records_read_as_before(string stored)
    {
        // The stored text, then what is stored after reading it (lists are appended to the new record's on reading).
        for (int round = 0; round < 2; round++)
        {
            var now = GameJson.FromJson<DataSave>(stored);
            var before = JsonSerializer.Deserialize<DataSave>(stored, OldGame)!;
            Assert.Equal(JsonSerializer.Serialize(before, OldGame), GameJson.ToJson(now));
            stored = GameJson.ToJson(now);
        }
    }

    /// <summary>
    /// A quoted number, a fraction for a whole number, an object for a list and an array for the
    /// record. Both routes are tried, so the one in use is neither stricter nor more lenient on
    /// these; the exception is left to the caller.
    /// </summary>
    [Theory]
    [InlineData("{\"coin\":\"12\"}")]
    [InlineData("{\"coin\":1.5}")]
    [InlineData("{\"listWeapon\":{\"type\":1}}")]
    [InlineData("[1,2]")]
    public void Records_of_the_wrong_shape_are_refused_as_before(string stored)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<DataSave>(stored, OldGame));
        Assert.ThrowsAny<JsonException>(() => GameJson.FromJson<DataSave>(stored));
    }

    [Fact]
    public void Messages_are_written_and_read_as_before()
    {
        GameManager.data = PlayedRecord();
        var info = GameManager.data.GetPlayerInfo();
        object[] outgoing =
        [
            new CSInitSession { playerInfo = info }, new CSUpdateInfo { playerInfo = null }, CSLogLevel.CreateLevelFail(3, 2),
            CSLogAds.Create(CSLogAdsType.REWARD, "revive", "<b>", 4), new CSLogEvent { name = "n", des = "\u00e9" },
        ];
        foreach (var m in outgoing)
        {
            // The loop variable is an object, so the reflection route is told the run-time type.
            // The envelope is then compared too, because there the message is written as a member
            // of another object.
            Assert.Equal(JsonSerializer.Serialize(m, m.GetType(), OldMessages), MessageJson.Serialize(m));
            var envelope = new MessageData(((MessageBase)m).messageName, m);
            Assert.Equal(JsonSerializer.Serialize(envelope, OldMessages), MessageJson.Serialize(envelope));
        }
        const string body = "{\"status\":3,\"msg\":\"<x>\",\"accessToken\":\"t\",\"unknown\":[1],\"messageName\":\"X\"}";
        using var doc = JsonDocument.Parse(body);
        // The target type is known only at run time here, and the body carries a member it lacks,
        // "unknown", which must be skipped and not refused.
        var now = (SCInitSession)MessageJson.Deserialize(doc.RootElement, typeof(SCInitSession))!;
        var before = JsonSerializer.Deserialize<SCInitSession>(body, OldMessages)!;
        Assert.Equal((before.status, before.msg, before.accessToken, before.messageName), (now.status, now.msg, now.accessToken, now.messageName));
        // Writing both results out again also catches a difference in members the tuple above does
        // not list.
        Assert.Equal(JsonSerializer.Serialize(before, OldMessages), MessageJson.Serialize(now));
        Assert.IsType<CSLogEvent>(MessageJson.Create(typeof(CSLogEvent)));
    }

    [Fact]
    public void Report_values_are_written_as_before()
    {
        // One entry for each kind of value, nested two deep to test the indentation. The float has
        // its own entry because widening it to double would write 0.10000000149011612 instead of
        // 0.1.
        var bag = new Dictionary<string, object?>
        {
            ["frames"] = 300, ["headless"] = true, ["seed"] = null, ["big"] = long.MaxValue, ["ms"] = 12.3456, ["f"] = 0.1f,
            ["text"] = "<&>é\u2603\n", ["owned"] = new List<int> { 0, 3 }, ["names"] = new[] { "a", "b" },
            ["nested"] = new Dictionary<string, object?> { ["median"] = 1.5, ["inner"] = new Dictionary<string, object?> { ["x"] = -1 } },
        };
        var oldIndented = new JsonSerializerOptions { WriteIndented = true };
        var oldCompact = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        Assert.Equal(JsonSerializer.Serialize(bag, oldIndented), ValueJson.Write(bag, ValueJson.Indented));
        Assert.Equal(JsonSerializer.Serialize(bag, oldCompact), ValueJson.Write(bag, ValueJson.Compact));
        Assert.Equal(JsonSerializer.Serialize("a\"b\u2603"), ValueJson.Quote("a\"b\u2603"));
        // A kind of value the report does not know is refused, not looked into.
        Assert.Throws<NotSupportedException>(() => ValueJson.Write(new() { ["x"] = new Uri("http://a/") }, ValueJson.Compact));
    }
}
