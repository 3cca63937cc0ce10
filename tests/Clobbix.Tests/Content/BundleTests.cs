/*
 * Checks the parts that work on bytes in memory: packing and loading bundles, the size caps, Crc32
 * and Rijndael256. Well-formed input comes from BundleWriter.Pack, while Zip builds archives with
 * entry names a bundle must not have. The caps in BundleLimits are static, so Dispose restores
 * them after each test.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Clobbix.Tests.Content;

public sealed class BundleTests : IDisposable
{
    public void Dispose() => BundleLimits.Reset();

    /// <summary>
    /// ZipArchive accepts repeated names and names that are paths, so the refusal has to come from
    /// the bundle reader. In create mode one entry can be open at a time, so each stream closes
    /// before the next entry is made.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void Assets_come_out_by_name_and_stay_valid_after_unloading()
    {
        var data = BundleWriter.Pack(("level", "{\"a\":1}\n{\"a\":2}"u8.ToArray()), ("art/logo.bin", new byte[] { 0, 1, 2, 255 }));
        var b = Bundle.LoadFromMemory(data, "leveldata");
        Assert.Equal(["level", "art/logo.bin"], b.GetAllAssetNames());
        var level = b.LoadAsset<TextAsset>("level")!;
        Assert.Equal("{\"a\":1}\n{\"a\":2}", level.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.LoadAsset<byte[]>("art/logo.bin"));
        Assert.Equal("{\"a\":1}\n{\"a\":2}", b.LoadAsset<TextAsset>("LEVEL")!.text); // names match ignoring case as a fallback
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        // Taken before level is changed below; its text must still be the original at the end.
        var viaRequest = b.LoadAssetAsync<TextAsset>("level");
        Assert.True(viaRequest.isDone);

        // What was taken out is a copy: changing it or unloading the bundle changes nothing else.
        level.bytes[0] = (byte)'X';
        Assert.Equal((byte)'{', b.LoadAsset<TextAsset>("level")!.bytes[0]);
        b.Unload();
        Assert.False(b.isLoaded);
        // After unloading, a lookup gives null instead of throwing.
        Assert.Null(b.LoadAsset<TextAsset>("level"));
        Assert.Equal((byte)'X', level.bytes[0]);
        Assert.Equal("{\"a\":1}\n{\"a\":2}", ((TextAsset)viaRequest.asset!).text);
    }

    public static TheoryData<string, byte[], string> BadBundles()
    {
        var good = BundleWriter.Pack(("level", Encoding.UTF8.GetBytes(new string('x', 3000))));
        // Cloned so that the "truncated" row still cuts an undamaged bundle.
        var flipped = (byte[])good.Clone();
        // A zip's local header takes 30 bytes plus the name, 5 for "level", so without extra
        // fields the data starts at 35.
        flipped[40] ^= 0x55; // inside the compressed data
        return new()
        {
            { "empty", [], "not a readable bundle" },
            { "garbage", RandomNumberGenerator.GetBytes(2000), "not a readable bundle" },
            { "truncated", good[..(good.Length / 2)], "not a readable bundle" },
            { "flipped byte", flipped, "" },
            { "parent path", Zip(("../x", [1])), "path-like" },
            { "deep parent path", Zip(("a/../../x", [1])), "path-like" },
            { "absolute path", Zip(("/etc/x", [1])), "path-like" },
            { "windows path", Zip(("C:\\x", [1])), "path-like" },
            { "backslash parent", Zip(("..\\x", [1])), "path-like" },
            { "control character", Zip(("a\u0001b", [1])), "path-like" },
            { "twice", Zip(("level", [1]), ("level", [2])), "twice" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_are_refused_with_a_reason(string kind, byte[] data, string reason)
    {
        _ = kind;
        // A refusal returns false with a null bundle, and the error must name the bundle as well
        // as the reason.
        Assert.False(Bundle.TryLoadFromMemory(data, "leveldata", out var b, out var error));
        Assert.Null(b);
        Assert.Contains("leveldata", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Size_caps_stop_big_files_and_zip_bombs()
    {
        var bomb = BundleWriter.Pack(("level", new byte[3_000_000]));
        // Three million zeros pack to under 20,000 bytes, so the file's own size gives no warning
        // and the cap on unpacked bytes has to stop it.
        Assert.True(bomb.Length < 20_000);
        BundleLimits.MaxUnpackedBytes = 1_000_000;
        Assert.False(Bundle.TryLoadFromMemory(bomb, "leveldata", out _, out var e1));
        Assert.Contains("unpacks to more than", e1);

        // Lifts the previous cap, so that the next refusal can only come from the file size, here
        // one byte over.
        BundleLimits.Reset();
        BundleLimits.MaxFileBytes = bomb.Length - 1;
        Assert.False(Bundle.TryLoadFromMemory(bomb, "leveldata", out _, out var e2));
        Assert.Contains("limit", e2);

        BundleLimits.Reset();
        BundleLimits.MaxAssets = 3;
        // Four assets against a cap of three.
        var many = BundleWriter.Pack(("a", [1]), ("b", [1]), ("c", [1]), ("d", [1]));
        Assert.False(Bundle.TryLoadFromMemory(many, "x", out _, out _));
    }

    [Fact]
    public void Crc32_is_the_standard_one()
    {
        // 0xCBF43926 is the well-known check value of CRC-32 for these nine digits.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Append carries on from a finished CRC, so data read in pieces gives the same result as
        // in one go.
        Assert.Equal(Crc32.Compute("123456789"u8), Crc32.Append(Crc32.Compute("1234"u8), "56789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Fact]
    public void Rijndael256_round_trips_and_refuses_a_wrong_key()
    {
        // The plain text is a real bundle, so the bundle reader can judge what a wrong key
        // produces below.
        var plain = BundleWriter.Pack(("level", Encoding.UTF8.GetBytes(new string('q', 1000))));
        var cipher = Rijndael256.Encrypt(plain, "pass word", "salt of the game");
        Assert.Equal(0, cipher.Length % 32); // a 256-bit block
        Assert.NotEqual(plain.AsSpan(0, 32).ToArray(), cipher.AsSpan(0, 32).ToArray());
        Assert.Equal(plain, Rijndael256.Decrypt(cipher, "pass word", "salt of the game"));
        // Covers text, password and data outside ASCII or shorter than a block: "é" is two bytes
        // in UTF-8, so padding must fill the block and come off again.
        Assert.Equal(Encoding.UTF8.GetBytes("é"), Rijndael256.Decrypt(Rijndael256.Encrypt(Encoding.UTF8.GetBytes("é"), "ü", "12345678"), "ü", "12345678"));

        // A wrong key nearly always fails the padding; when it slips through, the bytes are garbage that no bundle reader accepts.
        for (int i = 0; i < 20; i++)
        {
            // Either outcome passes: an exception, or bytes that do not load as a bundle.
            try
            {
                var wrong = Rijndael256.Decrypt(cipher, "wrong " + i, "salt of the game");
                Assert.False(Bundle.TryLoadFromMemory(wrong, "x", out _, out _));
            }
            catch (CryptographicException) { }
        }
        // The cipher is a multiple of 32 bytes, so dropping 5 leaves 27 in the last block, which
        // cannot be decrypted.
        Assert.Throws<CryptographicException>(() => Rijndael256.Decrypt(cipher[..^5], "pass word", "salt of the game"));
        // An eight-character salt works above; this one has five and must fail with the same
        // exception type as damaged data.
        Assert.Throws<CryptographicException>(() => Rijndael256.Decrypt(cipher, "pass word", "short"));
    }
}
