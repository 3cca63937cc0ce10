using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The hair styles a skin can wear (each drawn by <see cref="CharacterArt"/>).</summary>
internal enum Hair { Short, Spiky, Cap, Curly, Ponytail, Buns, Pigtails }

/// <summary>
/// Everything one skin is: its look (the colours of skin, shirt, trousers or skirt, shoes and hair, the hair
/// style, a boy's or a girl's cut, an accent) and its shop entry (free, a coin price or a number of videos).
/// </summary>
internal sealed record SkinKind(SurvialCharacterType type, string name, Color skin, Color shirt, Color pants, Color shoes, Color hair,
    Hair style, bool girl, Color accent, bool free = false, int priceCoin = 0, int priceVideo = 0);

/// <summary>The skins, one record each, in type order. To add a skin: a value before <c>NUM</c> in <see cref="SurvialCharacterType"/> and a record here.</summary>
internal static class SkinKinds
{
    public static readonly SkinKind[] All =
    [
        new(SurvialCharacterType.BOY1, "Boy1", Color.Hex("#F6C9A0"), Color.Hex("#E8413C"), Color.Hex("#2F5DA8"), Color.Hex("#2B2B33"), Color.Hex("#6B3F22"), Hair.Short, false, Color.Hex("#FFFFFF"), free: true),
        new(SurvialCharacterType.BOY2, "Boy2", Color.Hex("#D9A074"), Color.Hex("#3DB35A"), Color.Hex("#3A3F4A"), Color.Hex("#F2F2F2"), Color.Hex("#1F1B1A"), Hair.Spiky, false, Color.Hex("#FFD23F"), priceVideo: 1),
        new(SurvialCharacterType.BOY3, "Boy3", Color.Hex("#F8D2B0"), Color.Hex("#FF8F1F"), Color.Hex("#23376B"), Color.Hex("#C0392B"), Color.Hex("#F2C94C"), Hair.Cap, false, Color.Hex("#2D8CF0"), priceVideo: 1),
        new(SurvialCharacterType.BOY4, "Boy4", Color.Hex("#8D5A3B"), Color.Hex("#8E44AD"), Color.Hex("#22222A"), Color.Hex("#FFFFFF"), Color.Hex("#2A1A12"), Hair.Curly, false, Color.Hex("#F1C40F"), priceCoin: 500),
        new(SurvialCharacterType.GIRL1, "Girl1", Color.Hex("#F7CDAE"), Color.Hex("#FF6FA8"), Color.Hex("#FF6FA8"), Color.Hex("#FFFFFF"), Color.Hex("#7A4325"), Hair.Ponytail, true, Color.Hex("#FFE066"), priceCoin: 1000),
        new(SurvialCharacterType.GIRL2, "Girl2", Color.Hex("#E3B08A"), Color.Hex("#FFD23F"), Color.Hex("#1FB5A7"), Color.Hex("#1FB5A7"), Color.Hex("#17141A"), Hair.Buns, true, Color.Hex("#FF5D73"), priceCoin: 2000),
        new(SurvialCharacterType.GIRL3, "Girl3", Color.Hex("#FBDCC4"), Color.Hex("#5BC0F8"), Color.Hex("#F4F4F8"), Color.Hex("#5BC0F8"), Color.Hex("#FFDD77"), Hair.Pigtails, true, Color.Hex("#FF8FB1"), priceCoin: 4000),
    ];

    /// <summary>How many skins there are: every skin table is this long.</summary>
    public const int Count = (int)SurvialCharacterType.NUM;

    /// <summary>The record of a type; null outside the skins (or for one still without its record).</summary>
    public static SkinKind? Of(int type)
    {
        if (type < 0 || type >= Count) return null;
        foreach (var k in All) if ((int)k.type == type) return k;
        return null;
    }

    /// <summary>What the record of <paramref name="type"/> lacks, in words; empty when it is whole.</summary>
    public static List<string> Missing(int type) => Missing(Of(type), type);

    internal static List<string> Missing(SkinKind? k, int type)
    {
        var missing = new List<string>();
        if (k == null)
        {
            missing.Add("no record in SkinKinds.All");
            return missing;
        }
        if (string.IsNullOrWhiteSpace(k.name)) missing.Add("a name");
        if (!Enum.IsDefined(k.style)) missing.Add("a hair style");
        foreach (var (part, c) in new[] { ("skin", k.skin), ("shirt", k.shirt), ("pants", k.pants), ("shoes", k.shoes), ("hair", k.hair) })
            if (c.a <= 0) missing.Add($"a {part} colour");
        if (!k.free && k.priceCoin <= 0 && k.priceVideo <= 0) missing.Add("a shop price (free, coins or videos)");
        int dup = 0;
        foreach (var o in All) if (o.type == k.type) dup++;
        if (dup > 1) missing.Add($"one record only ({dup} name type {type})");
        return missing;
    }
}
