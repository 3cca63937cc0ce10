/*
 * Pins how AntiCheatPref keeps a value in Preferences.Store, under its key with "anticheat_" in
 * front and as Base64 of enciphered text, and what a read gives when nothing usable is there. Some
 * tests write through SetInt or SetString and inspect the raw store; others plant raw text there
 * and read it through the getters. Unreadable values must give the caller's default and a log
 * line, which the tests look up in logs.
 */
using System.Security.Cryptography;
using System.Text;
using Clobbix.Tests.Shell;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Clobbix.Tests.Data;

public sealed class AntiCheatPrefTests : ShellFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(20260309)]
    public void Ints_round_trip_and_absent_keys_give_the_default(int v)
    {
        // Before the write v itself is the default; afterwards 7 is, which is none of the cases,
        // so getting v back proves it came from the store.
        Assert.Equal(v, AntiCheatPref.GetInt("never_written", v));
        AntiCheatPref.SetInt("k", v);
        Assert.Equal(v, AntiCheatPref.GetInt("k", 7));
    }

    [Theory]
    [InlineData("x")]
    [InlineData("exactly8")]
    [InlineData("{\"playerId\":\"PID_Ü→🙂\"}")]
    public void Texts_round_trip_as_padded_base64_of_whole_blocks(string v)
    {
        AntiCheatPref.SetString("t", v);
        Assert.Equal(v, AntiCheatPref.GetString("t", null));
        var stored = Preferences.Store.GetString("anticheat_t")!;
        // Padding is added even to a text that already fills its block: "exactly8" is 8 bytes and
        // is stored as 16.
        Assert.Equal(0, Convert.FromBase64String(stored).Length % 8);
        Assert.DoesNotContain(v, stored);
    }

    [Fact]
    public void Empty_and_absent_values_read_as_the_default()
    {
        AntiCheatPref.SetString("e", "");
        Assert.Equal("", Preferences.Store.GetString("anticheat_e"));
        Assert.Equal("dflt", AntiCheatPref.GetString("e", "dflt"));
        AntiCheatPref.SetString("n", null);
        Assert.Equal("dflt", AntiCheatPref.GetString("n", "dflt"));
        Assert.Equal(3, AntiCheatPref.GetInt("e", 3));
    }

    [Fact]
    public void The_same_value_under_two_keys_is_stored_alike()
    {
        AntiCheatPref.SetString("a", "same value");
        AntiCheatPref.SetString("b", "same value");
        // Equal because neither the key's name nor anything random enters the cipher; mixing
        // either in would also make values already stored unreadable.
        Assert.Equal(Preferences.Store.GetString("anticheat_a"), Preferences.Store.GetString("anticheat_b"));
    }

    [Fact]
    public void A_standard_two_key_triple_des_reads_what_is_stored()
    {
        AntiCheatPref.SetString("pref_data", "{\"coin\":1234}");
        var cipher = Convert.FromBase64String(Preferences.Store.GetString("anticheat_pref_data")!);
        // The MD5 of the passphrase gives two 8-byte keys, the first serving again as the third.
        // The engine runs without a chaining mode, so each block stands alone. The 13 bytes of
        // text fill 16 with padding, which DoFinal strips, leaving n at 13.
        var key = MD5.HashData(Encoding.UTF8.GetBytes(AntiCheatPref.key)); // 16 bytes: two-key
        var des = new PaddedBufferedBlockCipher(new DesEdeEngine(), new Pkcs7Padding());
        des.Init(false, new DesEdeParameters(key));
        var plain = new byte[des.GetOutputSize(cipher.Length)];
        int n = des.ProcessBytes(cipher, 0, cipher.Length, plain, 0);
        n += des.DoFinal(plain, n);
        Assert.Equal("{\"coin\":1234}", Encoding.UTF8.GetString(plain, 0, n));
    }

    /// <summary>
    /// Three stages of failure: text that is not Base64, one whole 8-byte block that does not
    /// decipher to a padded text, and 3 bytes, which are no whole block.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAAAAAAAAA=")]
    [InlineData("AAAA")]
    public void A_stored_value_that_cannot_be_read_gives_the_default_and_a_line_naming_the_key(string stored)
    {
        Preferences.Store.SetString("anticheat_pref_coins", stored);
        Assert.Equal("d", AntiCheatPref.GetString("pref_coins", "d"));
        Assert.Equal(9, AntiCheatPref.GetInt("pref_coins", 9));
        Assert.True(Logged("pref_coins"));
        lock (logs) Assert.DoesNotContain(logs, l => l.text.Contains(stored, StringComparison.Ordinal));
    }

    /// <summary>
    /// These decipher well and fail only as numbers: trailing letters, a fraction, a leading space,
    /// and a value above 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12abc")]
    [InlineData("1.5")]
    [InlineData(" 4")]
    [InlineData("99999999999")]
    public void A_stored_int_that_is_no_whole_number_gives_the_default(string text)
    {
        AntiCheatPref.SetString("pref_rated", text);
        Assert.Equal(0, AntiCheatPref.GetInt("pref_rated", 0));
        Assert.True(Logged("pref_rated"));
    }

    [Fact]
    public void The_passphrase_never_reaches_the_log()
    {
        AntiCheatPref.SetString("x", "v");
        Preferences.Store.SetString("anticheat_y", "garbage");
        AntiCheatPref.GetString("y", null);
        lock (logs) Assert.DoesNotContain(logs, l => l.text.Contains(AntiCheatPref.key, StringComparison.Ordinal));
        // The cipher key is derived from the passphrase, so changing it loses all stored values;
        // the length catches an added or dropped character.
        Assert.Equal(15, AntiCheatPref.key.Length);
    }
}
