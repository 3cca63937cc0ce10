/*
 * Screens values received from outside before the game uses them, and refuses in two ways. Single
 * settings (Character, Weapon, InRange, Address, BundleFolder) take the new value and the one in
 * force: a bad value is logged and the previous one comes back, so the caller can assign the
 * result directly. Whole structures (BundleNames and the Check overloads) throw
 * RemoteValueException at the first bad entry, so nothing is repaired or partly accepted. The
 * weapon Check also rebuilds the catalogue's lookup index once all records have passed.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A remote value that would break a later step.</summary>
public sealed class RemoteValueException : Exception
{
    public RemoteValueException(string message) : base(message) { }
}

/// <summary>
/// Checks on remote values. Only what would break a later step is refused: a skin or weapon no model exists
/// for, negative thresholds, addresses that are not absolute http(s) (or the store's market) addresses, bundle
/// names that could step outside the bundle folder, fewer than seven bonus days, catalogue entries with
/// unknown types, and numbers outside a sane range (negative, or past the limits below: weapon sizes and
/// timings, prices, coin amounts, level and time thresholds).
/// </summary>
internal static class RemoteGuards
{
    public static SurvialCharacterType Character(string key, int v, SurvialCharacterType previous)
    {
        // NUM is a count, not a skin, so the upper bound is exclusive: 6 (GIRL3) passes, while 7
        // and UNKNOWN (-1) keep the previous value.
        if (v >= (int)SurvialCharacterType.BOY1 && v < (int)SurvialCharacterType.NUM) return (SurvialCharacterType)v;
        Log.Error($"{key}: {v} is not a character; keeping {(int)previous}.");
        return previous;
    }

    public static WeaponDataType Weapon(string key, int v, WeaponDataType previous)
    {
        // The lower bound is UNKNOWN, whereas the catalogue checks below start at HAMMER: a
        // setting may say UNKNOWN, a catalogue record may not.
        if (v >= (int)WeaponDataType.UNKNOWN && v < (int)WeaponDataType.NUM) return (WeaponDataType)v;
        Log.Error($"{key}: {v} is not a weapon; keeping {(int)previous}.");
        return previous;
    }

    // What a remote number may be. Past these a value is a mistake at the source (or an attack), not a setting:
    // a threshold of a billion levels, a delay of years, a strike that never ends.
    public const int MaxLevel = 1_000_000;
    /// <summary>
    /// One week, 604,800 seconds.
    /// </summary>
    public const int MaxSeconds = 7 * 24 * 3600;
    public const int MaxCoins = 1_000_000;
    public const int MaxVideos = 100;
    public const float MaxWeaponSize = 50f;
    public const float MaxWeaponSeconds = 10f;

    /// <summary>
    /// Both ends are inclusive. The previous value is returned as it stands, without being tested
    /// against the range.
    /// </summary>
    public static int InRange(string key, int v, int min, int max, int previous)
    {
        if (v >= min && v <= max) return v;
        Log.Error($"{key}: {v} is outside {min} to {max}; keeping {previous}.");
        return previous;
    }

    public static string Address(string key, string? v, string previous, params string[] schemes)
    {
        // Uri.Scheme is in lower case and the comparison is exact, so callers must pass lower-case
        // schemes. On success the received text itself is returned, not the normalised form of the
        // parsed Uri.
        if (!string.IsNullOrEmpty(v) && Uri.TryCreate(v, UriKind.Absolute, out var uri) && Array.IndexOf(schemes, uri.Scheme) >= 0) return v;
        Log.Error($"{key}: not a usable address; keeping the previous one.");
        return previous;
    }

    public static string BundleFolder(string? v, string previous)
    {
        var a = Address("bundle_url", v, previous, "http", "https");
        // Address hands back the very same previous object when it refuses, so comparing
        // references detects that case; the refusal has been logged by then and must not be logged
        // again.
        if (ReferenceEquals(a, previous)) return previous;
        // File names are appended to this text. Without the final slash, "bundles" and "a.bin"
        // would join into "bundlesa.bin"; after a "?" or "#" the name would land in the query or
        // fragment instead of the path.
        if (!a.EndsWith('/') || a.Contains('?') || a.Contains('#'))
        {
            Log.Error("bundle_url: the folder address must end with \"/\" and carry no query; keeping the previous one.");
            return previous;
        }
        return a;
    }

    /// <summary>At least one name; each a plain file name, since it is appended to the folder address.</summary>
    public static string[] BundleNames(string[]? names)
    {
        if (names == null || names.Length == 0) throw new RemoteValueException("the bundle list is empty");
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new RemoteValueException("a bundle has no name");
            // IsPlainName allows dots, so "." and ".." would get through it and point at the
            // folder itself or its parent; they are refused by name. "a..b" is still accepted.
            if (n == "." || n == ".." || !IsPlainName(n)) throw new RemoteValueException("a bundle name is not a plain file name");
        }
        return names;
    }

    private static bool IsPlainName(string n)
    {
        foreach (char ch in n)
        {
            // In the pattern "and" binds tighter than "or", so this reads as three ranges plus
            // three single characters. Only ASCII passes: slashes, backslashes, colons and "%" are
            // refused, which also rules out percent-encoded separators.
            bool ok = ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.';
            if (!ok) return false;
        }
        return true;
    }

    public static void Check(WeaponConfig w)
    {
        if (w.listWeapon == null) throw new RemoteValueException("listWeapon is missing");
        foreach (var d in w.listWeapon)
        {
            if (d == null) throw new RemoteValueException("a weapon record is null");
            // An enum field can hold any integer, named or not, so the range has to be tested
            // explicitly.
            if (d.type < WeaponDataType.HAMMER || d.type >= WeaponDataType.NUM) throw new RemoteValueException($"weapon type {(int)d.type} is unknown");
            // This upper bound is inclusive, unlike the NUM bounds: a shape added after
            // TRIANGLE_90 is refused until the bound moves.
            if (d.shapeType < WeaponDataShapeType.CIRCLE || d.shapeType > WeaponDataShapeType.TRIANGLE_90) throw new RemoteValueException($"shape {(int)d.shapeType} is unknown");
            if (!Usable(d.shapeWidth, MaxWeaponSize) || !Usable(d.shapeHeight, MaxWeaponSize))
                throw new RemoteValueException($"weapon {(int)d.type} has a size outside 0 to {MaxWeaponSize}");
            if (!Usable(d.timeReload, MaxWeaponSeconds) || !Usable(d.timeToAttack, MaxWeaponSeconds) || !Usable(d.timeAttack, MaxWeaponSeconds))
                throw new RemoteValueException($"weapon {(int)d.type} has a time outside 0 to {MaxWeaponSeconds} s");
        }
        // GetWeaponData reads the index, not the list, so the index must be rebuilt for the list
        // to count. When two records share a type, the later one wins.
        w.RebuildIndex();
    }

    /// <summary>
    /// Zero and the limit itself pass, so a size of 0 or 50 is accepted; NaN and the infinities are
    /// refused.
    /// </summary>
    private static bool Usable(float f, float max) => float.IsFinite(f) && f >= 0 && f <= max;

    private static bool Amount(int v, int max) => v >= 0 && v <= max;

    public static void Check(MaxConfig m)
    {
        // Only null is refused; an empty identifier passes.
        if (m.MAX_KEY == null || m.ADMOB_APP_ID == null || m.ADMOB_BANNER_ID == null || m.ADMOB_INTER_ID == null || m.ADMOB_REWARD_ID == null)
            throw new RemoteValueException("an identifier is null");
    }

    public static void Check(ShopConfig s)
    {
        // The "?." covers a null section and a null items array in one test. Empty arrays pass, so
        // a shop section may have nothing to sell.
        if (s.coinConfig?.items == null || s.skinConfig?.items == null || s.weaponConfig?.items == null)
            throw new RemoteValueException("a section or its items is null");
        foreach (var c in s.coinConfig.items)
        {
            if (c == null) throw new RemoteValueException("a coin pack is null");
            // The type has only a lower bound here, so a large picture number is accepted.
            if (!Amount(c.numCoin, MaxCoins) || !Amount(c.priceVideo, MaxVideos) || c.type < 0) throw new RemoteValueException("a coin pack has a negative or outsized value");
        }
        foreach (var c in s.skinConfig.items)
        {
            if (c == null) throw new RemoteValueException("a character entry is null");
            if (c.characterType < SurvialCharacterType.BOY1 || c.characterType >= SurvialCharacterType.NUM) throw new RemoteValueException($"character {(int)c.characterType} is unknown");
            if (!Amount(c.priceCoin, MaxCoins) || !Amount(c.priceVideo, MaxVideos)) throw new RemoteValueException("a character has a negative or outsized price");
        }
        foreach (var c in s.weaponConfig.items)
        {
            if (c == null) throw new RemoteValueException("a weapon entry is null");
            if (c.weaponType < WeaponDataType.HAMMER || c.weaponType >= WeaponDataType.NUM) throw new RemoteValueException($"weapon {(int)c.weaponType} is unknown");
            if (!Amount(c.priceCoin, MaxCoins) || !Amount(c.priceVideo, MaxVideos)) throw new RemoteValueException("a weapon has a negative or outsized price");
        }
    }

    public static void Check(BonusConfig b)
    {
        // A longer list is allowed, and the loop below checks its extra days too, so one bad entry
        // beyond DAYS still refuses the whole list.
        if (b.itemConfigs == null || b.itemConfigs.Length < BonusConfig.DAYS)
            throw new RemoteValueException($"the bonus list holds fewer than {BonusConfig.DAYS} days");
        foreach (var d in b.itemConfigs)
        {
            if (d == null) throw new RemoteValueException("a bonus day is null");
            if (!Amount(d.numCoin, MaxCoins) || d.typeCoin < 0) throw new RemoteValueException("a bonus day has a negative or outsized value");
            // A case whose "when" test fails falls through to default, so a CHARACTER day with
            // type 7 is refused just like an unknown kind. Only the field that belongs to the kind
            // is tested: a COIN day may carry any characterType or weaponType.
            switch (d.bonusType)
            {
                case BonusType.COIN: break;
                case BonusType.CHARACTER when d.characterType >= SurvialCharacterType.BOY1 && d.characterType < SurvialCharacterType.NUM: break;
                case BonusType.WEAPON when d.weaponType >= WeaponDataType.HAMMER && d.weaponType < WeaponDataType.NUM: break;
                default: throw new RemoteValueException($"a bonus day of kind {(int)d.bonusType} names nothing it can give");
            }
        }
    }
}
