/*
 * Guards the weapon and skin records against gaps, and checks that the check itself works. Two
 * tests walk the type numbers from 0 up to NUM, ask Missing what a record lacks and look the type
 * up in the tables that depend on it. The other two take a whole record, spoil one part and expect
 * Missing to name that part.
 */
namespace Clobbix.Tests.Arena;

/// <summary>
/// Every weapon and skin type below its count has one whole record (what a newcomer adds a weapon or a skin
/// with), and every table the game keeps of them reads it: the catalogue, the shop, the models, the holds,
/// the strike sounds and effects, the icons.
/// </summary>
public sealed class WeaponAndSkinRecordTests
{
    [Fact]
    public void Every_weapon_type_has_a_whole_record_and_every_weapon_table_answers_it()
    {
        // Problems are gathered and asserted once after the loop, so one run lists what is lacking
        // for every type instead of stopping at the first.
        var problems = new List<string>();
        var shop = ShopWeaponConfig.BuiltIn();
        var catalogue = new WeaponConfig();
        for (int t = 0; t < (int)WeaponDataType.NUM; t++)
        {
            var name = (WeaponDataType)t + " (" + t + ")";
            foreach (var m in WeaponKinds.Missing(t)) problems.Add($"weapon {name}: {m}");
            // Without a record there is nothing to compare the tables with, so the type is left
            // after Missing has had its say.
            if (WeaponKinds.Of(t) is not { } k) continue;
            if (catalogue.GetWeaponData(t).type != k.Type) problems.Add($"weapon {name}: not in the catalogue");
            if (!shop.Any(i => i.weaponType == k.Type)) problems.Add($"weapon {name}: not in the shop");
            if (WeaponArt.MeshOf(t).vertices.Length == 0) problems.Add($"weapon {name}: its model is empty");
            if (SoundBank.Make(k.Sound).samples.Length == 0) problems.Add($"weapon {name}: its sound is silent");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The loop only visits numbers below NUM, so the length is compared too: a surplus record
        // would pass the loop unseen.
        Assert.Equal((int)WeaponDataType.NUM, WeaponKinds.All.Length);
    }

    [Fact]
    public void Every_skin_type_has_a_whole_record_and_every_skin_table_answers_it()
    {
        var problems = new List<string>();
        var shop = ShopSkinConfig.BuiltIn();
        for (int t = 0; t < (int)SurvialCharacterType.NUM; t++)
        {
            var name = (SurvialCharacterType)t + " (" + t + ")";
            foreach (var m in SkinKinds.Missing(t)) problems.Add($"skin {name}: {m}");
            if (SkinKinds.Of(t) is not { } k) continue;
            if (!shop.Any(i => i.characterType == k.type)) problems.Add($"skin {name}: not in the shop");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal((int)SurvialCharacterType.NUM, SkinKinds.All.Length);
        Assert.True(CharacterArt.Height > 0);
    }

    /// <summary>
    /// The first text picks the damage in the switch below, the second is a piece of the message
    /// expected for it. A new row needs a matching switch arm, or it falls to the null record.
    /// </summary>
    public static TheoryData<string, string> BrokenWeapons => new()
    {
        { "model", "a model" },
        { "sound", "a strike sound" },
        { "effect", "a strike effect" },
        { "price", "a shop price" },
        { "size", "width and length" },
        { "name", "a name" },
        { "record", "no record" },
    };

    /// <summary>The check names the part a record lacks, so the completeness test says what to add.</summary>
    [Theory]
    [MemberData(nameof(BrokenWeapons))]
    public void A_weapon_record_with_a_part_missing_is_named(string part, string named)
    {
        var whole = WeaponKinds.Of((int)WeaponDataType.BASEBALL)!;
        // The untouched record must be free of complaints, or a message found below might not come
        // from the damage.
        Assert.Empty(WeaponKinds.Missing(whole, 1));
        // With makes a changed copy, so the shared record stays whole for other tests. Some parts
        // can be supplied in more than one way, so those arms clear several fields: an effect may
        // be borrowed through SharesFxOf, and a price may be Free, coins or videos. "record" takes
        // the last arm and becomes null.
        WeaponKind? broken = part switch
        {
            "model" => whole with { Model = null },
            "sound" => whole with { Sound = ESound.NON },
            "effect" => whole with { Fx = null, SharesFxOf = null },
            "price" => whole with { Free = false, Price = 0, PriceVideo = 0 },
            "size" => whole with { Length = 0 },
            "name" => whole with { Name = " " },
            _ => null,
        };
        var missing = WeaponKinds.Missing(broken, 1);
        Assert.Contains(missing, m => m.Contains(named, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("price", "a shop price")]
    [InlineData("colour", "a shirt colour")]
    [InlineData("record", "no record")]
    public void A_skin_record_with_a_part_missing_is_named(string part, string named)
    {
        var whole = SkinKinds.Of((int)SurvialCharacterType.GIRL2)!;
        Assert.Empty(SkinKinds.Missing(whole, 5));
        // As with the weapons, the damage is done to a copy; "record" has no arm of its own and
        // ends as null.
        SkinKind? broken = part switch
        {
            "price" => whole with { priceCoin = 0 },
            "colour" => whole with { shirt = default },
            _ => null,
        };
        Assert.Contains(SkinKinds.Missing(broken, 5), m => m.Contains(named, StringComparison.Ordinal));
    }
}
