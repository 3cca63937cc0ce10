using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The scrambled layer over the preference store: keys get the "anticheat_" prefix, values are Triple DES
/// (two-key, the MD5 of the passphrase; ECB; PKCS #7) of their UTF-8 bytes, as Base64. A stored value that
/// cannot be read back answers the caller's default, with a log line naming the key.
/// </summary>
public static class AntiCheatPref
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public string key = DeployerSettings.Get("PREF_KEY", BUILT_IN_KEY);
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const string PREFIX = "anticheat_";
    private const string BUILT_IN_KEY = "Kl0bb1x-Pr3fs!7";

    /// <summary>The passphrase; a deployer setting (CLOBBIX_PREF_KEY). Never logged. Must stay the same across versions.</summary>
    public static string key { get => _run.Value.key; set => _run.Value.key = value; }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static void SetString(string key, string? value) =>
        Preferences.Store.SetString(PREFIX + key, Encrypt(value) ?? "");

    public static string? GetString(string key, string? def)
    {
        var stored = Preferences.Store.GetString(PREFIX + key);
        string? plain;
        try { plain = Decrypt(stored); }
        catch (Exception ex) when (ex is FormatException or CryptographicException or DecoderFallbackException)
        {
            Log.Warn($"Stored value of {key} cannot be read ({ex.GetType().Name}); using the default.");
            return def;
        }
        return plain ?? def;
    }

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key, int def)
    {
        var text = GetString(key, def.ToString(CultureInfo.InvariantCulture));
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warn($"Stored value of {key} is not a whole number; using the default.");
        return def;
    }

    /// <summary>A 64-bit whole number (times in seconds since 1970 pass 32 bits in 2038), stored as decimal text like an int.</summary>
    public static void SetLong(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads what <see cref="SetLong"/> or <see cref="SetInt"/> stored.</summary>
    public static long GetLong(string key, long def)
    {
        var text = GetString(key, def.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        Log.Warn($"Stored value of {key} is not a whole number; using the default.");
        return def;
    }

    public static bool HasKey(string key) => Preferences.Store.HasKey(PREFIX + key);

    /// <summary>The stored (scrambled) form, as the platform store holds it.</summary>
    public static string? GetRaw(string key) => Preferences.Store.GetString(PREFIX + key);

    /// <summary>Copies the stored form of one key to another, untouched, so nothing damaged is lost.</summary>
    public static void CopyRaw(string fromKey, string toKey)
    {
        var raw = GetRaw(fromKey);
        if (raw != null) Preferences.Store.SetString(PREFIX + toKey, raw);
    }

    public static string? Encrypt(string? value)
    {
        if (value == null) return null;
        if (value.Length == 0) return "";
        using var des = MakeCipher();
        return Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(value), PaddingMode.PKCS7));
    }

    public static string? Decrypt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var bytes = Convert.FromBase64String(text);
        using var des = MakeCipher();
        return StrictUtf8.GetString(des.DecryptEcb(bytes, PaddingMode.PKCS7));
    }

    // The stored progress of every player is in this format, so its ciphers are the format's, not a choice.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351:Do Not Use Broken Cryptographic Algorithms", Justification = "MD5 of the passphrase is the stored format's key")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350:Do Not Use Weak Cryptographic Algorithms", Justification = "two-key Triple DES is the stored format's cipher")]
    private static TripleDES MakeCipher()
    {
        // Two-key Triple DES is K1 K2 K1; spelt out, since some system libraries take only 24-byte keys.
        var k = MD5.HashData(Encoding.UTF8.GetBytes(key));
        var full = new byte[24];
        k.CopyTo(full, 0);
        Array.Copy(k, 0, full, 16, 8);
        var des = TripleDES.Create();
        des.Key = full;
        return des;
    }
}
